/*
 * Clicks through the take panel and the metronome as a player would and compares the recorded
 * output with what it should be. The first test records keys and a lesson, then plays the take
 * back, exports it and discards it; each stage uses the take the one before left, so their order
 * matters. Rendering and exporting run on a worker, which Until waits for while stepping the
 * scene. The second test changes the tempo, runs the metronome and checks its clicks by frame
 * number.
 */
using Drums.Lessons;
using Drums.Platform.Input;
using Drums.Platform.UI;
using Drums.Play;
using Drums.Tests.Kits;
using Drums.Tests.Lessons;
using NAudio.Midi;

namespace Drums.Tests.Play;

/// <summary>The record button and the take's panel on the classic kit, headless.</summary>
public sealed class TakeControlsTests : LessonStateReset
{
    [Fact]
    public void A_take_of_keys_and_a_sounding_lesson_plays_back_as_heard_and_exports_to_the_chosen_folder()
    {
        using var kit = new KitHarness();
        using var folder = new TempDirectory();
        var takes = kit.Runtime.Find("UI/PlayAlong")!.GetComponent<TakeControls>()!;
        // Replacing the folder function sends the export to a temporary directory, which goes when
        // the test ends.
        takes.folder = () => folder.Path;
        var lesson = kit.Runtime.Find("Lesson")!.GetComponent<Lesson>()!;

        kit.Click("UI/TopBar/PlayControls/ButtonRecord");
        Assert.True(takes.IsRecording);
        Assert.StartsWith("Stop 0:0", kit.Runtime.Find("UI/TopBar/PlayControls/ButtonRecord/Text")!.GetComponent<Label>()!.text);
        // The 0.2 s after each key keeps the three strikes apart and in this order, which the
        // checks on the hits and on the MIDI notes rely on.
        foreach (var key in new[] { Key.Space, Key.F, Key.S })
        {
            kit.Host.Input.KeyDown(key);
            kit.Step();
            kit.Host.Input.KeyUp(key);
            kit.RunFor(0.2);
        }

        // The lesson's own strikes go into the take while it sounds.
        lesson.setLesson1();
        kit.RunFor(0.7);
        lesson.stopL();
        kit.RunFor(0.6);
        kit.Click("UI/TopBar/PlayControls/ButtonRecord");
        kit.RunFor(0.1);
        var take = Assert.IsType<Take>(takes.Take);
        Assert.Equal(new[] { "Kick", "Snare", "HiHatClosed" }, take.Hits.Take(3).Select(h => h.Piece));
        Assert.Contains(take.Hits, h => h.Source == HitSource.Lesson);
        Assert.Equal(("setLesson1", Lesson.TempoLevel), (take.Lesson, take.TempoLevel));
        var panel = kit.Runtime.Find("UI/TakePanel");
        Assert.NotNull(panel);
        Assert.StartsWith("Take 0:0", kit.Runtime.Find("UI/TakePanel/Info")!.GetComponent<Label>()!.text);

        // Played back, the output is the take again, sample for sample, from where it starts.
        var rendered = new List<float>();
        // Each block arrives as a span, which cannot be kept, so its samples are copied into the
        // list.
        TakeRenderer.Render(take, s => rendered.AddRange(s.ToArray()));
        kit.RunFor(1.0); // everything rings out first
        var before = kit.Output.Recording.Count;
        kit.Click("UI/TakePanel/ButtonPlayTake");
        // The take is rendered on a worker; playback starts in the frame after it is done.
        Until(kit, () => takes.IsPlayingBack);
        Assert.Equal("Stop", kit.Runtime.Find("UI/TakePanel/ButtonPlayTake/Text")!.GetComponent<Label>()!.text);
        // Two samples make a stereo frame, so half the count over 48,000 is the take's length in
        // seconds; 0.2 s more lets the playback end by itself.
        kit.RunFor(rendered.Count / 2 / 48000.0 + 0.2);
        Assert.False(takes.IsPlayingBack);
        var played = kit.Output.Recording.Skip(before).ToArray();
        // Playback begins at whatever frame the scene had reached, and the render may open with
        // silence, so both are lined up on their first non-zero sample. The 20,000 samples
        // compared from there are 10,000 frames, about 0.21 s.
        var start = Array.FindIndex(played, v => v != 0);
        Assert.True(start >= 0, "the playback was not heard");
        var firstSound = rendered.FindIndex(v => v != 0);
        Assert.Equal(rendered.Skip(firstSound).Take(20_000), played.Skip(start).Take(20_000));

        kit.Click("UI/TakePanel/ButtonExport");
        Until(kit, () => !takes.IsBusy);
        var export = Assert.IsType<TakeExport.Result>(takes.LastExport);
        Assert.Equal(folder.Path, Path.GetDirectoryName(export.WavPath));
        // Compared float for float, so the file must keep the samples without rounding.
        Assert.Equal(rendered, WavFile.Read(export.WavPath));
        // A note-on with velocity 0 means note-off in MIDI, so only the others count as strikes.
        var notes = new MidiFile(export.MidiPath, strictChecking: true).Events[0].OfType<NoteOnEvent>().Where(n => n.Velocity > 0).ToList();
        Assert.Equal(take.Hits.Count, notes.Count);
        // The General MIDI drum notes for the kick, the snare and the closed hi-hat, in the order
        // the keys were pressed.
        Assert.Equal(new[] { 36, 38, 42 }, notes.Take(3).Select(n => n.NoteNumber));
        // The range drops the four characters of ".wav", leaving the name shared by the exported
        // files.
        Assert.Contains(Path.GetFileName(export.WavPath)[..^4], kit.Runtime.Find("UI/TakePanel/Message")!.GetComponent<Label>()!.text);
        Assert.Contains(kit.Host.LogLines.Lines, l => l.Text.StartsWith("Take exported: " + export.WavPath, StringComparison.Ordinal));

        kit.Click("UI/TakePanel/ButtonDiscard");
        Assert.Null(takes.Take);
        Assert.Null(kit.Runtime.Find("UI/TakePanel"));
    }

    /// <summary>Steps a frame at a time until <paramref name="done"/>, waiting a little for the worker between frames.</summary>
    private static void Until(KitHarness kit, Func<bool> done)
    {
        // At most 500 rounds of 5 ms, about 2.5 s of real time, while the scene moves on by no
        // more than 0.25 s. The small step keeps a playback that has just begun from running far
        // before the caller looks at it.
        for (var i = 0; i < 500 && !done(); i++)
        {
            Thread.Sleep(5);
            kit.Step(0.0005);
        }

        Assert.True(done(), "the worker did not finish");
    }

    [Fact]
    public void The_metronome_button_clicks_on_the_frame_grid_and_the_tempo_buttons_change_it()
    {
        using var kit = new KitHarness();
        var caption = kit.Runtime.Find("UI/TopBar/PlayControls/ButtonMetronome/Text")!.GetComponent<Label>()!;
        Assert.Equal("Click 100", caption.text);
        kit.Click("UI/TopBar/PlayControls/ButtonFaster");
        kit.Click("UI/TopBar/PlayControls/ButtonFaster");
        kit.Step();
        // Two presses take the tempo from 100 to 110, so each adds 5; the caption follows in the
        // next step.
        Assert.Equal("Click 110", caption.text);
        var metronome = kit.Runtime.Find("UI/PlayAlong")!.GetComponent<Metronome>()!;
        var frames = new List<long>();
        metronome.Clicked += (f, _) => frames.Add(f);
        // Recorded samples are halved into frames, the unit in which Clicked reports.
        var before = kit.Output.Recording.Count / 2;
        kit.Click("UI/TopBar/PlayControls/ButtonMetronome");
        kit.RunFor(2.0);
        kit.Click("UI/TopBar/PlayControls/ButtonMetronome");
        Assert.False(metronome.IsRunning);
        // At 110 a minute a click comes about every 0.545 s, so 2 s hold at least three, enough
        // for two gaps to compare.
        Assert.True(frames.Count >= 3);
        // The exact gap is 26,181.8 frames. Clicks fall on whole frames, so a gap may be either
        // neighbour, but an error that piled up would leave this range.
        Assert.All(frames.Zip(frames.Skip(1)), p => Assert.InRange(p.Second - p.First, 26181, 26182)); // 48000 * 60 / 110
        // Each click starts on its frame in the output: nothing sounds just before it.
        foreach (var f in frames)
            Assert.True(kit.Output.FrameAt(f - 1).Left == 0 && kit.Output.FrameAt(f).Left != 0, $"no click starts at {f}");
        // The first click must lie ahead of what had been put out when the button was pressed.
        Assert.True(frames[0] > before);
    }
}
