/*
 * Drives the kit scene through clicks, keys and stepped frames, and checks what ends up in the
 * take folder and on the screen. A TakeLibrary is put into the host's services and the scene is
 * loaded again, after which the scene's TakeControls lists and saves takes through it. Saving,
 * exporting and loading finish on a worker, so the tests step frames with Until before they look
 * at results. Reopening the scene brings new controls, while the library lives on across visits.
 */
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Input;
using Drums.Platform.UI;
using Drums.Play;
using Drums.Tests.Kits;
using Drums.Tests.Lessons;

namespace Drums.Tests.Play;

/// <summary>Takes kept in the library on the classic kit, headless: saved as they stop or when
/// the player leaves, listed, played, exported and deleted from the list.</summary>
public sealed class TakeKeepingTests : LessonStateReset
{
    /// <summary>The kit scene started again with <paramref name="library"/> as the run's take library.</summary>
    private static KitHarness Kit(TakeLibrary library)
    {
        // The harness is already running when the library is added, so the scene is loaded again
        // for its controls to start with the library in place.
        var kit = new KitHarness();
        kit.Host.Services.Add(library);
        Reopen(kit);
        return kit;
    }

    /// <summary>
    /// Stands for another visit to the kit. A TakeControls fetched earlier belongs to the scene
    /// before, so callers must fetch it again with Takes afterwards.
    /// </summary>
    private static void Reopen(KitHarness kit)
    {
        kit.Runtime.LoadScene(kit.Kit.Scene);
        kit.Step();
        kit.Step();
    }

    private static TakeControls Takes(KitHarness kit) => kit.Runtime.Find("UI/PlayAlong")!.GetComponent<TakeControls>()!;

    private static string TextAt(KitHarness kit, string path) => kit.Runtime.Find(path)!.GetComponent<Label>()!.text;

    /// <summary>
    /// Each key is down for one frame and is followed by 0.15 s of running, so strikes come one
    /// after another and four of them fill at least 0.6 s of a take.
    /// </summary>
    private static void Strike(KitHarness kit, params Key[] keys)
    {
        foreach (var key in keys)
        {
            kit.Host.Input.KeyDown(key);
            kit.Step();
            kit.Host.Input.KeyUp(key);
            kit.RunFor(0.15);
        }
    }

    /// <summary>Steps a frame at a time until <paramref name="done"/>, waiting a little for the worker between frames.</summary>
    private static void Until(KitHarness kit, Func<bool> done)
    {
        // The 500 rounds give the worker at least 2.5 s of real time, while the kit's own clock
        // moves on by no more than 0.25 s. Notices and sounds timed by that clock therefore hardly
        // age during the wait.
        for (var i = 0; i < 500 && !done(); i++)
        {
            Thread.Sleep(5);
            kit.Step(0.0005);
        }

        Assert.True(done(), "the worker did not finish");
    }

    /// <summary>
    /// Builds a take without playing it: one strike a second from frame 0, ending a second after
    /// the last. With 3 strikes the hits are at frames 0, 48,000 and 96,000 and the take ends at
    /// 192,000; with none it is a second of silence.
    /// </summary>
    private static Take Synthetic(string kit, DateTime when, int strikes)
    {
        var take = new Take(kit, when, 0, 32) { EndFrame = 48_000L * (strikes + 1) };
        for (var i = 0; i < strikes; i++)
            take.Hits.Add(new HitRecord("Snare", 48_000L * i, 0.5f, HitSource.Key));
        return take;
    }

    [Theory]
    [InlineData("leave with Esc")]
    [InlineData("leave for another scene")]
    [InlineData("quit")]
    public void A_take_still_recording_is_kept_when_the_player_leaves_or_quits(string how)
    {
        using var folder = new TempDirectory();
        var library = new TakeLibrary(folder.Path, new DebugLog());
        using var kit = Kit(library);
        var takes = Takes(kit);
        kit.Click("UI/TopBar/PlayControls/ButtonRecord");
        // The hit log may hold strikes from before the recording, so the comparison starts at this
        // count.
        var from = kit.HitLog.Count;
        Strike(kit, Key.Space, Key.F, Key.S, Key.F);
        Assert.True(takes.IsRecording);
        var played = kit.HitLog.Skip(from).ToList();
        Assert.Equal(4, played.Count);

        switch (how)
        {
            case "leave with Esc":
                kit.Host.Input.KeyDown(Key.Escape);
                kit.Step();
                kit.Host.Input.KeyUp(Key.Escape);
                kit.Step();
                Assert.NotEqual(kit.Kit.Scene, kit.Runtime.ActiveScene!.Name);
                break;
            case "leave for another scene":
                kit.Runtime.LoadScene("Start-menu");
                kit.Step();
                break;
            default:
                library.Dispose(); // what the app does on its way out
                break;
        }

        // A second library on the same folder has nothing in memory, so what it lists must already
        // be on disk. There is no Until before it: leaving or disposing has to have finished the
        // save by now.
        var saved = Assert.Single(new TakeLibrary(folder.Path, new DebugLog()).List(takes.kitName));
        // The lookup answers null throughout, as the hits and the length are compared here and not
        // the sounds.
        var back = TakeFile.Read(saved.Path, (_, _) => null);
        Assert.Equal(played, back.Hits);
        Assert.True(back.Seconds > 0.5, $"the take lasts {back.Seconds} s");
        // A leftover temporary file would mean that a save was broken off or not tidied up.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp*"));
    }

    [Fact]
    public void Past_takes_of_the_kit_are_listed_newest_first_a_page_at_a_time_and_a_deletion_can_be_taken_back()
    {
        using var folder = new TempDirectory();
        var library = new TakeLibrary(folder.Path, new DebugLog());
        using var kit = Kit(library);
        var title = Takes(kit).kitName;
        // The days come out as 1, 6, 4, 2, 7, 5, 3, so the order of saving is neither oldest nor
        // newest first and the list has to sort by date.
        var dates = Enumerable.Range(0, 7).Select(i => new DateTime(2025, 3, 1 + (i * 5 % 7), 20, i, 0)).ToList();
        foreach (var (when, i) in dates.Select((d, i) => (d, i)))
            library.Save(Synthetic(title, when, i), c => c.name);
        // Dated later than the others, this take would head the list if takes were not picked by
        // kit.
        library.Save(Synthetic("Another kit", new DateTime(2025, 6, 1), 3), c => c.name);
        // The takes went straight into the library, behind the back of the controls; a new visit
        // makes them read the list.
        Reopen(kit);
        var takes = Takes(kit);
        var newestFirst = dates.OrderByDescending(d => d).ToList();
        Assert.Equal(newestFirst, takes.Saved.Select(s => s.Header.Started));

        kit.Click("UI/ButtonTakes");
        Assert.NotNull(kit.Runtime.Find("UI/TakeList"));
        Assert.Equal(TakeList.DateText(newestFirst[0]), TextAt(kit, "UI/TakeList/Row0/Date"));
        // Five rows make a page, so seven takes leave two for the next one: Row0 and Row1 are
        // there and Row2 is not.
        Assert.Equal("1–5 of 7", TextAt(kit, "UI/TakeList/Page"));
        kit.Click("UI/TakeList/ButtonNext");
        Assert.Equal(TakeList.DateText(newestFirst[5]), TextAt(kit, "UI/TakeList/Row0/Date"));
        Assert.Null(kit.Runtime.Find("UI/TakeList/Row2"));
        kit.Click("UI/TakeList/ButtonPrevious");

        // A take just recorded is saved as it stops and heads the list.
        kit.Click("UI/TopBar/PlayControls/ButtonRecord");
        Strike(kit, Key.Space);
        kit.Click("UI/TopBar/PlayControls/ButtonRecord");
        kit.RunFor(0.2);
        // Eight is the seven saved above and the new one. Waiting for both conditions matters, as
        // the saving ends on the worker and the list is brought up to date from there.
        Until(kit, () => !takes.IsSaving && takes.Saved.Count == 8);
        Assert.Equal(takes.Take!.Hits, TakeFile.Read(takes.Saved[0].Path, (_, _) => null).Hits);
        Assert.Equal(1, takes.Saved[0].Header.Strikes);
        // Kept, the take's panel can be put away, and the corner button leads to the list again.
        Assert.Null(kit.Runtime.Find("UI/ButtonTakes"));
        kit.Click("UI/TakePanel/ButtonClose");
        Assert.Null(kit.Runtime.Find("UI/TakePanel"));
        kit.Step();
        Assert.Equal("Takes · 8", TextAt(kit, "UI/ButtonTakes/Text"));
        kit.Click("UI/ButtonTakes");
        Assert.Equal("1–5 of 8", TextAt(kit, "UI/TakeList/Page"));

        // The new take is at index 0, so this is newestFirst[0]. Once it is deleted,
        // newestFirst[1] moves up into Row1.
        var second = takes.Saved[1];
        kit.Click("UI/TakeList/Row1/ButtonDelete");
        Assert.Equal(7, takes.Saved.Count);
        Assert.DoesNotContain(second, takes.Saved);
        Assert.False(File.Exists(second.Path));
        Assert.Equal(TakeList.DateText(newestFirst[1]), TextAt(kit, "UI/TakeList/Row1/Date"));
        Assert.StartsWith("Deleted the take of " + TakeList.DateText(second.Header.Started), TextAt(kit, "UI/TakeNotice/Text"));
        // The notice's button takes the deletion back: the file is at its old path again and the
        // take at its old place in the list, not at the end.
        kit.Click("UI/TakeNotice/Action");
        Assert.Equal(second, takes.Saved[1]);
        Assert.True(File.Exists(second.Path));
        Assert.Equal(TakeList.DateText(second.Header.Started), TextAt(kit, "UI/TakeList/Row1/Date"));

        // Not taken back in time, it goes for good; another kit's take was never touched.
        kit.Click("UI/TakeList/Row1/ButtonDelete");
        // Half a second beyond the time allowed for undoing, so the notice has gone and the
        // deletion has become final.
        kit.RunFor(TakeControls.UndoSeconds + 0.5);
        Assert.Null(kit.Runtime.Find("UI/TakeNotice"));
        Assert.False(File.Exists(second.Path));
        // The name with the suffix must be gone as well, or the deleted take would still take up
        // room in the folder.
        Assert.False(File.Exists(second.Path + TakeLibrary.DeletedSuffix));
        Assert.Equal(7, library.List(title).Count);
        Assert.Single(library.List("Another kit"));
    }

    [Fact]
    public void A_take_read_back_plays_and_exports_exactly_what_the_take_in_memory_exports()
    {
        using var folder = new TempDirectory();
        using var inMemory = new TempDirectory();
        using var fromFile = new TempDirectory();
        var library = new TakeLibrary(folder.Path, new DebugLog());
        using var kit = Kit(library);
        var takes = Takes(kit);
        // The metronome is on as the recording starts and off before it stops. The take must still
        // keep its tempo of 100, in memory and in the file's header.
        kit.Click("UI/TopBar/PlayControls/ButtonMetronome");
        kit.Click("UI/TopBar/PlayControls/ButtonRecord");
        Strike(kit, Key.Space, Key.F, Key.S, Key.Space, Key.J);
        kit.Click("UI/TopBar/PlayControls/ButtonMetronome");
        kit.Click("UI/TopBar/PlayControls/ButtonRecord");
        kit.RunFor(0.2);
        Until(kit, () => !takes.IsSaving && takes.Saved.Count == 1);
        var take = takes.Take!;
        Assert.True(take.Sounds.Count(s => s.IsPlay) >= 5);
        Assert.Equal(100, take.Bpm);
        Assert.Equal(100, TakeFile.ReadHeader(takes.Saved[0].Path).Bpm);
        // These exports of the take in memory are the yardstick for the exports made from the file
        // further down; they get a folder of their own so that the two sets cannot mix.
        var wav = TakeExport.ExportWav(take, inMemory.Path);
        var midi = TakeExport.ExportMidi(take, inMemory.Path, takes.noteOf);

        // Another visit of the kit: the take comes from its file.
        Reopen(kit);
        takes = Takes(kit);
        // The export folder is set on the controls just fetched, since the ones from the visit
        // before are no longer in use.
        takes.folder = () => fromFile.Path;
        // With no take in memory, the exports and the playback below have to come from the saved
        // file.
        Assert.Null(takes.Take);
        takes.openTakes();
        kit.Step();
        Assert.EndsWith("5 strikes · 100 bpm", TextAt(kit, "UI/TakeList/Row0/Detail"));
        kit.Click("UI/TakeList/Row0/ButtonWav");
        Until(kit, () => !takes.IsBusy);
        // LastExport is replaced by the next export, so the WAV is compared before the MIDI button
        // is clicked.
        Assert.Equal(WavFile.Read(wav.WavPath), WavFile.Read(takes.LastExport!.WavPath));
        kit.Click("UI/TakeList/Row0/ButtonMidi");
        Until(kit, () => !takes.IsBusy);
        Assert.Equal(File.ReadAllBytes(midi.MidiPath), File.ReadAllBytes(takes.LastExport!.MidiPath));
        Assert.Contains(Path.GetFileNameWithoutExtension(takes.LastExport!.MidiPath), TextAt(kit, "UI/TakeList/Message"));

        // Played back from the list, the output is the render again, sample for sample.
        var rendered = WavFile.Read(wav.WavPath);
        // A second of running lets earlier sounds die away, since the first sample that is not
        // zero is taken below as the start of the playback.
        kit.RunFor(1.0);
        var before = kit.Output.Recording.Count;
        kit.Click("UI/TakeList/Row0/ButtonPlay");
        Until(kit, () => takes.IsPlayingBack);
        Assert.Equal("Stop", TextAt(kit, "UI/TakeList/Row0/ButtonPlay/Text"));
        // The samples are stereo pairs, so half their number over 48,000 is the length in seconds:
        // 96,000 samples last 1 s. The extra 0.3 s covers the delay before the playback starts.
        kit.RunFor(rendered.Length / 2 / 48000.0 + 0.3);
        Assert.False(takes.IsPlayingBack);
        Assert.Equal("Play", TextAt(kit, "UI/TakeList/Row0/ButtonPlay/Text"));
        var played = kit.Output.Recording.Skip(before).ToArray();
        // The delay before the playback is not known, so both sides are lined up at their first
        // sample that is not zero and compared from there to the end of the render.
        var start = Array.FindIndex(played, v => v != 0);
        var first = Array.FindIndex(rendered, v => v != 0);
        Assert.True(start >= 0, "the playback was not heard");
        Assert.Equal(rendered.Skip(first), played.Skip(start).Take(rendered.Length - first));
        Assert.True(takes.Playback is null);
    }

    [Fact]
    public void A_take_that_cannot_be_saved_says_so_stays_playable_and_is_saved_on_a_later_visit()
    {
        using var dir = new TempDirectory();
        var blocker = dir.File("data");
        // A file where the folder should be: as root, permissions would not stop the write.
        File.WriteAllText(blocker, "in the way");
        // Making the library does not fail on a folder that cannot exist; the problem shows when a
        // take is saved.
        var library = new TakeLibrary(Path.Combine(blocker, "takes"), new DebugLog());
        using var kit = Kit(library);
        var takes = Takes(kit);
        kit.Click("UI/TopBar/PlayControls/ButtonRecord");
        Strike(kit, Key.Space, Key.F);
        kit.Click("UI/TopBar/PlayControls/ButtonRecord");
        kit.RunFor(0.2);
        // Saved stays empty after a failed save, so the wait is for the take itself.
        Until(kit, () => !takes.IsSaving && takes.Take is not null);
        Assert.NotNull(takes.SaveProblem);
        Assert.StartsWith("Not saved with your takes: ", TextAt(kit, "UI/TakePanel/Message"));
        Assert.Contains(kit.Host.LogLines.Lines, l => l.Text.StartsWith("The take could not be saved in " + library.Folder, StringComparison.Ordinal));
        var take = takes.Take!;
        Assert.Null(kit.Runtime.Find("UI/TakePanel/ButtonClose")); // not kept: it cannot be put away
        // Exports go to a folder apart from the library's, so a take that could not be kept can
        // still be exported.
        takes.folder = () => dir.Path;
        kit.Click("UI/TakePanel/ButtonExport");
        Until(kit, () => !takes.IsBusy);
        Assert.True(File.Exists(takes.LastExport!.WavPath));

        // Left while unsaved, the take waits in the library; once the folder can be made, the next visit saves it.
        kit.Runtime.LoadScene("Start-menu");
        kit.Step();
        // The way is cleared after the scene has been left, so the save must come from the next
        // visit.
        File.Delete(blocker);
        Reopen(kit);
        takes = Takes(kit);
        Until(kit, () => !takes.IsSaving && takes.Saved.Count == 1);
        // The same object, not a copy read from a file: the library held the take while no kit
        // scene was open.
        Assert.Same(take, takes.Take);
        Assert.Equal(take.Hits, TakeFile.Read(takes.Saved[0].Path, (_, _) => null).Hits);
    }
}
