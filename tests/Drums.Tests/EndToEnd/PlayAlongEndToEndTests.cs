using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Drums.Lessons;
using Drums.Pads;
using Drums.Platform.UI;
using Drums.Play;
using Drums.Tests.Custom;
using Drums.Tests.Kits;
using NAudio.Midi;
using Raylib_cs;
using Color = Drums.Platform.UI.Color;

namespace Drums.Tests.EndToEnd;

/// <summary>
/// Play-along in the real app: a muted lesson judged from real key presses, with the judgements,
/// the score and the pass's summary on screen; then a take recorded from keys, exported, its WAV
/// equal sample for sample to what SDL's disk driver played, its MIDI file read back with NAudio.
/// </summary>
[Collection(CustomMenuCollection.Name)]
public sealed partial class PlayAlongEndToEndTests
{
    private static readonly Vector2 Size = new(1280, 720);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [XvfbFact]
    public void Play_along_a_muted_lesson_then_record_export_and_read_back_a_take()
    {
        var work = Path.Combine(Path.GetTempPath(), "drums-play-e2e-" + Guid.NewGuid().ToString("N")[..8]);
        var music = Path.Combine(work, "music");
        var config = Path.Combine(work, "config");
        Directory.CreateDirectory(music);
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), $"XDG_MUSIC_DIR=\"{music}\"\n");
        var audioFile = Path.Combine(work, "out.raw");
        try
        {
            using var x = XvfbServer.Start();
            var environment = new Dictionary<string, string>
            {
                ["SDL_AUDIO_DRIVER"] = "disk",
                ["SDL_AUDIO_DISK_OUTPUT_FILE"] = audioFile,
                ["XDG_CONFIG_HOME"] = config,
            };
            using var app = AppProcess.Start(x.Display, true, environment, "--scene", AppScenes.ClassicScene,
                "--size", string.Create(CultureInfo.InvariantCulture, $"{Size.X}x{Size.Y}"), "--trace-input");
            app.WaitForWindow(Patience);
            Assert.True(app.WaitForLog("First frame drawn", Patience), "No frame was drawn.\n" + app.Stderr);
            Assert.True(app.WaitForFrameOf(2, Patience), "The kit did not draw a second frame.\n" + app.Stderr);
            var idle = Shot(app, work, "idle");

            // Lesson 1 at tempo 1 (a step every third of a second), muted: the lights lead, the player plays.
            Click(app, "UI/TopBar/ButtonMenu");
            Click(app, "UI/MENUS/SubMenu/ButtonLessons", k => k.Menu.subMenu.SetActive(true));
            Click(app, "UI/MENUS/LessonsMenu/Lesson1", k => k.Menu.toggleLessonsMenu());
            Click(app, "UI/TopBar/LessonBar/ButtonMuteOn", k => Lesson(k).setLesson1());
            app.Tool(TimeSpan.FromSeconds(30), "xdotool", "windowfocus", "--sync", app.WindowId!,
                "key", "--delay", "333", "s", "s", "f", "s", "s", "space", "s", "s", "s");
            var judged = Shot(app, work, "judgements", afterPress: false);
            var hiHat = RectOf("UI/JUDGEMENTS/J-HiHatClosed");
            var badgeColours = Count(judged, hiHat, JudgementBadge.PerfectColor) + Count(judged, hiHat, JudgementBadge.GoodColor) + Count(judged, hiHat, JudgementBadge.MissColor);
            Assert.True(badgeColours > 200, $"no judgement shows on the hi-hat ({badgeColours} pixels of their colours)");
            var score = RectOf("UI/TopBar/Score", k => { Lesson(k).setLesson1(); Lesson(k).mute(); });
            Assert.True(Count(judged, score, new Color(30, 84, 58), 12) > 2000, "the score does not show in the lesson bar");

            // A pass is four seconds long (the first, begun before the mute, is not summed up);
            // the summary shows as the next whole pass ends.
            Assert.True(app.WaitForLog("Pass summary: setLesson1 tempo 1", TimeSpan.FromSeconds(20)), "no pass was summed up");
            Thread.Sleep(300);
            var summed = Shot(app, work, "summary", afterPress: false);
            var summary = RectOf("UI/PassSummary");
            var changed = Screens.DifferingShare(Crop(idle, summary, work), Crop(summed, summary, work));
            Assert.True(changed > 0.05, $"no summary shows after the pass ({changed:P0} of {summary} changed)");

            Click(app, "UI/TopBar/LessonBar/ButtonStop", k => Lesson(k).setLesson1());
            Thread.Sleep(1500); // the lesson's last sounds die away

            // A take of four strikes from the keys.
            Click(app, "UI/TopBar/PlayControls/ButtonRecord");
            app.Tool(TimeSpan.FromSeconds(30), "xdotool", "windowfocus", "--sync", app.WindowId!,
                "key", "--delay", "700", "space", "f", "s", "space");
            Thread.Sleep(1200);
            Click(app, "UI/TopBar/PlayControls/ButtonRecord");
            Assert.True(app.WaitForLog("Take recorded:", Patience), "the take did not finish.\n" + string.Join('\n', app.LogLines()));
            Click(app, "UI/TakePanel/ButtonExport");
            Assert.True(app.WaitForLog("Take exported:", Patience), "the take was not exported.\n" + string.Join('\n', app.LogLines()));
            Thread.Sleep(200); // the frame that shows where the files went
            Shot(app, work, "exported", afterPress: false);

            var line = app.LogLines().Last(l => l.Contains("Take exported:", StringComparison.Ordinal));
            var m = ExportLine().Match(line);
            Assert.True(m.Success, line);
            var (wavPath, midiPath) = (m.Groups[1].Value, m.Groups[2].Value);
            var (from, to) = (long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
            Assert.Equal(music, Path.GetDirectoryName(wavPath));
            Assert.Matches(@"drums-take-\d{4}-\d{2}-\d{2}-\d{6}-classic-kit\.wav$", wavPath);

            // The WAV is what the device played, sample for sample. The disk driver's file runs a
            // few device buffers behind the output's frame count (it starts with silence before the
            // first callback), so where the take lies in it is found from its first sound, within a
            // small bound, and then every sample of the span must agree.
            var wav = WavFile.Read(wavPath);
            Assert.Equal((to - from) * 2, wav.Length);
            const int slack = 8192;
            Assert.True(WaitFor(() => Length(audioFile) >= (to + slack) * 8, Patience), "the disk driver has not written the take's span yet");
            var first = Array.FindIndex(wav, v => v != 0) / 2;
            Assert.True(first >= 0, "the take is silent");
            var around = ReadFloats(audioFile, (from - slack) * 8, (to - from + 2 * slack) * 2);
            var lead = Enumerable.Range(-slack, 2 * slack).Where(d => Enumerable.Range(0, 256).All(i =>
                around[(slack + d + first) * 2 + i] == wav[first * 2 + i])).ToList();
            Assert.True(lead.Count == 1, $"the take's first sound is found {lead.Count} times within {slack} frames of frame {from} in the disk output");
            var played = around.AsSpan((slack + lead[0]) * 2, wav.Length).ToArray();
            var differ = Enumerable.Range(0, wav.Length).FirstOrDefault(i => wav[i] != played[i], -1);
            Assert.True(differ < 0, $"sample {differ} of the WAV (output frames {from} to {to}, the file {lead[0]} frames behind) differs from the output: {(differ < 0 ? 0 : wav[differ])} against {(differ < 0 ? 0 : played[differ])}");
            Assert.Contains(wav, v => Math.Abs(v) > 0.1f);

            // The MIDI file: the four strikes in order, at their velocity, each where its sound starts.
            var notes = new MidiFile(midiPath, strictChecking: true).Events[0].OfType<NoteOnEvent>().Where(n => n.Velocity > 0).ToList();
            Assert.Equal(new[] { 36, 38, 42, 36 }, notes.Select(n => n.NoteNumber));
            Assert.All(notes, n => Assert.Equal((10, GmPercussion.Velocity(PadSoundSource.DefaultVelocity)), (n.Channel, n.Velocity)));
            foreach (var note in notes)
            {
                var at = (int)(note.AbsoluteTime * TakeMidi.FramesPerTick);
                var onset = Onset(wav, at - 200, at + 200);
                // A tick is 25 frames; the sound takes a few frames more to rise clear of what rings before it.
                Assert.True(Math.Abs(onset - at) <= TakeMidi.FramesPerTick + 16, $"note {note.NoteNumber} at frame {at}, its sound starts at {onset}");
            }
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("DRUMS_E2E_KEEP") != "1")
                Directory.Delete(work, recursive: true);
        }
    }

    [GeneratedRegex(@"Take exported: (.+\.wav) and (.+\.mid) \(output frames (\d+) to (\d+)\)")]
    private static partial Regex ExportLine();

    private static Lesson Lesson(KitHarness kit) => kit.Runtime.Find("Lesson")!.GetComponent<Lesson>()!;

    /// <summary>The first frame in the window that stands clearly above what sounded a little before it.</summary>
    private static int Onset(float[] wav, int from, int to)
    {
        from = Math.Max(from, 200);
        for (var f = from; f < to && f * 2 + 1 < wav.Length; f++)
        {
            var before = 0f;
            for (var i = f - 200; i < f - 50; i++)
                before = Math.Max(before, Math.Abs(wav[i * 2]));
            if (Math.Abs(wav[f * 2]) > 4 * before + 1e-3f)
                return f;
        }

        return int.MinValue / 2;
    }
}
