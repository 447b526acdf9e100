/*
 * Checks that takes survive being written and read, and that files which cannot be read are
 * refused with one line and left on disk. Make builds repeatable takes, TakeFile.Write stores each
 * clip by name, and Read hands the name and length to a resolver such as Resolve to get the clip
 * back. The later tests go through TakeLibrary, which lists, loads and saves takes in one folder,
 * logs what it skips and clears leftover temporaries when it is constructed. Each test case has
 * its own temporary folder.
 */
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Play;

namespace Drums.Tests.Play;

/// <summary>A take written to its file and read back, and the files that cannot be read.</summary>
public sealed class TakeFileTests : IDisposable
{
    /// <summary>
    /// The two clips differ in name and in length, and Resolve asks for both to match.
    /// </summary>
    private static readonly AudioClip s_kick = new("Kick", new float[2400]);
    private static readonly AudioClip s_snare = new("Snare", new float[4802]);
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Returns the same clip objects the takes were built with, so clips can be compared directly
    /// after reading; null stands for a recording that is not there.
    /// </summary>
    private static AudioClip? Resolve(string name, int frames) =>
        new[] { s_kick, s_snare }.FirstOrDefault(c => c.name == name && c.Frames == frames);

    /// <summary>
    /// The random generator is seeded with the number of strikes, so the same arguments give the
    /// same take each time.
    /// </summary>
    private static Take Make(int strikes, HitSource[] sources, bool sounds, string? lesson = null, int? bpm = null)
    {
        // The extra 4,567 ticks are a fraction of a millisecond, so a date stored only to the
        // millisecond would not compare equal. Eight strikes make a second, with one second as the
        // least: 2 strikes end at frame 1,048,000, the number the "end before start" damage looks
        // for, and 40 end at 1,240,000.
        var take = new Take("Classic kit", new DateTime(2026, 12, 24, 9, 11, 4, 123, DateTimeKind.Local).AddTicks(4567), 1_000_000, 32)
        {
            EndFrame = 1_000_000 + 48_000L * Math.Max(1, strikes / 8),
            Lesson = lesson,
            TempoLevel = lesson is null ? null : 2,
            Bpm = bpm,
        };
        var random = new Random(strikes);
        for (var i = 0; i < strikes; i++)
        {
            // Velocities with no short decimal form, and the odd one that is not a number at all.
            var velocity = i % 97 == 96 ? float.NaN : (float)random.NextDouble();
            // Strikes are 6,000 frames apart and shifted by 0 to 6, so they stay in order. With
            // two strikes the first is a Kick and the second a HiHatClosed, which the damage cases
            // count on.
            take.Hits.Add(new HitRecord(i % 3 == 0 ? "Kick" : "HiHatClosed", take.StartFrame + 6000L * i + random.Next(7), velocity, sources[i % sources.Length]));
        }

        if (sounds)
        {
            for (var i = 0; i < strikes; i++)
            {
                var at = take.StartFrame + 6000L * i;
                // The values vary by index so that fields differ between events: every fifth start
                // frame is -1, every fourth choke tag is 7, and a gain of a third has no short
                // decimal form.
                take.Sounds.Add(new MixerEvent(at, MixerCommandKind.Play, i % 2 == 0 ? s_kick : s_snare, 0.1f * (i % 10), 1f / 3, 1f,
                    false, 1, 0, i % 5 == 0 ? -1 : at + 1440, false, i % 4 == 0 ? 7 : 0));
                // Chokes carry no clip, so reading has to cope with an event that names no
                // recording.
                if (i % 7 == 3)
                    take.Sounds.Add(new MixerEvent(at + 128, MixerCommandKind.Choke, null, 0, 0, 0, false, 0, 0, at + 200, false, 7));
            }

            // Both releases are without a clip too; one has a group and the other has its loop
            // flag set, so neither field may be dropped for such commands.
            take.Sounds.Add(new MixerEvent(take.EndFrame, MixerCommandKind.ReleaseGroup, null, 0, 0, 0, false, 0, 3, -1, false, 0));
            take.Sounds.Add(new MixerEvent(take.EndFrame, MixerCommandKind.ReleaseAll, null, 0, 0, 0, true, 0, 0, -1, false, 0));
        }

        return take;
    }

    /// <summary>
    /// Enum.GetValues brings a source added later into these rows by itself. The long take has
    /// 12,000 strikes, 25 minutes at eight a second.
    /// </summary>
    public static TheoryData<string, int, HitSource[], bool, string?, int?> Takes => new()
    {
        { "empty", 0, [HitSource.Key], false, null, null },
        { "one strike", 1, [HitSource.Pointer], true, null, null },
        { "every source", 10, Enum.GetValues<HitSource>(), true, "setLesson3", null },
        { "with the metronome", 40, [HitSource.Key, HitSource.Lesson], true, null, 97 },
        { "long", 12_000, Enum.GetValues<HitSource>(), true, "setLesson12", 240 },
    };

    [Theory]
    [MemberData(nameof(Takes))]
    public void A_take_read_back_is_the_take_that_was_written(string name, int strikes, HitSource[] sources, bool sounds, string? lesson, int? bpm)
    {
        var take = Make(strikes, sources, sounds, lesson, bpm);
        var path = _dir.File(name + ".take");
        using (var file = File.Create(path))
            TakeFile.Write(file, take, c => c.name);

        var back = TakeFile.Read(path, Resolve);
        Assert.Equal(take.Hits, back.Hits); // records compare NaN velocities as equal, bit for bit
        Assert.Equal(
            take.Sounds.Select(e => (e.AppliedAt, e.Kind, e.Clip, e.GainLeft, e.GainRight, e.Rate, e.Loop, e.Priority, e.Group, e.StartFrame, e.IsClick, e.ChokeTag)),
            back.Sounds.Select(e => (e.AppliedAt, e.Kind, e.Clip, e.GainLeft, e.GainRight, e.Rate, e.Loop, e.Priority, e.Group, e.StartFrame, e.IsClick, e.ChokeTag)));
        // Two DateTime values compare equal even when their kinds differ, so Kind is compared
        // separately.
        Assert.Equal((take.Kit, take.Started, take.Started.Kind, take.StartFrame, take.EndFrame, take.Voices, take.Lost, take.Lesson, take.TempoLevel, take.Bpm),
            (back.Kit, back.Started, back.Started.Kind, back.StartFrame, back.EndFrame, back.Voices, back.Lost, back.Lesson, back.TempoLevel, back.Bpm));
        Assert.Equal(0, back.Missing);
        // The header alone must give the number of strikes and the length, without reading the
        // strikes.
        var header = TakeFile.ReadHeader(path);
        Assert.Equal((take.Hits.Count, take.Seconds), (header.Strikes, header.Seconds));
    }

    [Fact]
    public void A_recording_the_kit_no_longer_has_is_left_out_and_counted()
    {
        var take = Make(6, [HitSource.Key], sounds: true);
        var path = _dir.File("t.take");
        using (var file = File.Create(path))
            TakeFile.Write(file, take, c => c.name);
        // Six strikes play the kick at 0, 2 and 4 and the snare at 1, 3 and 5. Missing counts the
        // sounds left out, not the recordings: one lost snare gives 3.
        var back = TakeFile.Read(path, (name, frames) => name == "Kick" ? s_kick : null);
        Assert.Equal(3, back.Missing);
        Assert.All(back.Sounds.Where(s => s.IsPlay), s => Assert.Same(s_kick, s.Clip));
        Assert.Equal(take.Hits, back.Hits); // the strikes (and so the MIDI file) are whole
    }

    /// <summary>Each damage in a file of two strikes and one sound, and what the one line says.</summary>
    public static TheoryData<string, Func<string, string>, string> Damage => new()
    {
        { "empty", _ => "", "the file is empty" },
        { "not JSON", _ => "RIFF....WAVEfmt ", "line 1: not a take's header" },
        { "another format", t => t.Replace("\"drums-take\"", "\"drums-setup\""), "not a take file" },
        { "newer version", t => t.Replace("\"version\":1", "\"version\":2"), "made by a newer version of the app (take format 2; this one reads 1)" },
        { "no kit", t => t.Replace("\"kit\":\"Classic kit\",", ""), "line 1: \"kit\" is missing" },
        { "bad date", t => t.Replace("2026-12-24", "2026-13-24"), "is not a date" },
        { "cut short", t => t[..t.LastIndexOf('\n', t.Length - 2)], "line 5: the file ends early" },
        { "a line more", t => t + "[1]\n", "line 6: more than the header says" },
        { "unknown source", t => t.Replace("\"Key\"", "\"Foot\""), "line 3: unknown source \"Foot\"" },
        { "source by number", t => t.Replace("\"Key\"", "\"1\""), "unknown source \"1\"" },
        { "frame not a number", t => new System.Text.RegularExpressions.Regex("\\[\"HiHatClosed\",\\d+").Replace(t, "[\"HiHatClosed\",\"soon\"", 1), "line 4: a whole number was expected" },
        { "no such recording", t => t.Replace(",\"Play\",0,", ",\"Play\",5,"), "line 5: no recording 5" },
        { "unknown command", t => t.Replace("\"Play\"", "\"Explode\""), "line 5: unknown command \"Explode\"" },
        { "negative count", t => t.Replace("\"strikes\":2", "\"strikes\":-2"), "line 1: \"strikes\" is -2" },
        { "end before start", t => t.Replace("\"endFrame\":1048000", "\"endFrame\":5"), "the frames or voices make no take" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_newer_file_gives_one_clear_line_and_is_left_alone(string name, Func<string, string> damage, string problem)
    {
        var take = Make(2, [HitSource.Key], sounds: false);
        take.Sounds.Add(new MixerEvent(take.StartFrame, MixerCommandKind.Play, s_kick, 1, 1, 1, false, 1, 0, -1, false, 0));
        using var stream = new MemoryStream();
        TakeFile.Write(stream, take, c => c.name);
        var text = System.Text.Encoding.UTF8.GetString(stream.ToArray());
        var damaged = damage(text);
        // Guards the cases themselves: a Replace that no longer finds its text would leave the
        // file whole.
        Assert.NotEqual(text, damaged);
        var path = _dir.File(name.Replace(' ', '-') + ".take");
        File.WriteAllText(path, damaged);

        var e = Assert.Throws<TakeFileException>(() => TakeFile.Read(path, Resolve));
        Assert.Contains(problem, e.Message);
        Assert.StartsWith(path + ": ", e.Message);
        Assert.DoesNotContain('\n', e.Message);

        // The library lists the good take beside it and says so once, when the list reads the
        // header or else when the take is opened; it never removes the file.
        var (log, sink) = DebugLog.InMemory();
        var library = new TakeLibrary(_dir.Path, log);
        library.Save(Make(1, [HitSource.Key], false), c => c.name);
        // Damage in the header keeps the file out of this list; damage further down shows only
        // when Load reads the rest. Either way the good take must load, so an exception may come
        // only from the damaged path.
        foreach (var saved in library.List("Classic kit"))
        {
            try
            {
                library.Load(saved, Resolve);
            }
            catch (TakeFileException)
            {
                Assert.Equal(path, saved.Path);
            }
        }

        // After a failed load the same library must leave the file out, even though its header can
        // still be read.
        Assert.DoesNotContain(library.List("Classic kit"), t => t.Path == path);
        // Two listings and perhaps a load have met the file by now, yet one warning is allowed.
        var lines = sink.Lines.Where(l => l.Text.Contains(path, StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, lines[0].Level);
        Assert.StartsWith("Take skipped: " + path, lines[0].Text);
        Assert.Equal(damaged, File.ReadAllText(path));
    }

    [Fact]
    public void A_file_that_is_not_text_is_skipped_too()
    {
        var path = _dir.File("noise.take");
        File.WriteAllBytes(path, [0xff, 0xfe, 0x00, 0x81, 0x0a, 0x7b]);
        var (log, sink) = DebugLog.InMemory();
        // No take is opened here, so the listing itself must catch the unreadable header and log
        // it instead of throwing.
        Assert.Empty(new TakeLibrary(_dir.Path, log).List("Classic kit"));
        Assert.Single(sink.Lines, l => l.Text.StartsWith("Take skipped: " + path, StringComparison.Ordinal));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_stale_temporary_is_never_listed_and_goes_when_the_library_next_opens()
    {
        var take = Make(3, [HitSource.Key], sounds: false);
        // The name a save would use plus a temporary ending, with content that stops inside the
        // header, as an interrupted write leaves it.
        var killed = _dir.File("2026-12-24-091104-123-classic-kit.take.tmp-0123456789abcdef");
        File.WriteAllText(killed, "{\"format\":\"drums-take\",\"vers");
        var library = new TakeLibrary(_dir.Path, new DebugLog());
        Assert.False(File.Exists(killed));

        // One left while the library runs is not a take either, and a save of the same name goes beside it.
        File.WriteAllText(killed, "{\"format\":\"drums-take\",\"vers");
        var saved = library.Save(take, c => c.name);
        // The name comes from the start time and the kit: 09:11:04.123 and "Classic kit" give
        // 091104-123-classic-kit.
        Assert.Equal(_dir.File("2026-12-24-091104-123-classic-kit.take"), saved.Path);
        Assert.Equal(saved.Path, Assert.Single(library.List(take.Kit)).Path);
        Assert.Equal(take.Hits, TakeFile.Read(saved.Path, Resolve).Hits);
        // The take and the leftover: saving removed neither and left no temporary of its own
        // behind.
        Assert.Equal(2, Directory.GetFiles(_dir.Path).Length);

        // The same moment twice: the second takes the next name.
        Assert.Equal(_dir.File("2026-12-24-091104-123-classic-kit-2.take"), library.Save(take, c => c.name).Path);
        // Only constructing a library clears the leftover, so a second one is opened on the same
        // folder.
        new TakeLibrary(_dir.Path, new DebugLog()).Dispose();
        Assert.False(File.Exists(killed));
    }
}
