/*
 * Drives one play-along session from key strikes to pictures. The single test plays a muted lesson
 * with strikes at chosen offsets, then runs a latency calibration with slightly uneven taps, and
 * paints the scene at three moments. Frame turns the scene into an image, Rect finds where an
 * element lies, and Shot.Count counts the pixels near a colour inside it, so a check fails if the
 * element is absent, misplaced or in another colour. The lesson's state is static, so it is reset
 * before and after the test.
 */
using System.Numerics;
using Drums.Art;
using Drums.Lessons;
using Drums.Platform.Desktop;
using Drums.Platform.Input;
using Drums.Platform.UI;
using Drums.Play;
using Drums.Tests.Desktop;
using Drums.Tests.EndToEnd;
using Drums.Tests.Kits;

namespace Drums.Tests.Play;

/// <summary>
/// What play-along looks like, drawn by the real painter off screen from the kit scene on the
/// manual clock, where strikes land exactly: the judgements on their pieces, a pass's summary
/// and the calibration's result, each in its colour where it belongs. DRUMS_SHOTS=DIR keeps the
/// frames as PNGs for a look. In the kit scenes' collection, which runs alone: another kit
/// scene starting meanwhile would stop the one class-wide lesson. Its window is its own, opened
/// when the window collection (which runs among the others) has closed its.
/// </summary>
[Collection(Custom.CustomMenuCollection.Name)]
public sealed class PlayAlongLookTests : IDisposable, IClassFixture<WindowFixture>
{
    /// <summary>
    /// With a supersample of 1 the image has one pixel per layout unit, which is what lets Count
    /// use layout rectangles as pixel coordinates.
    /// </summary>
    private static readonly Vector2 Screen = new(1280, 720);
    private readonly WindowFixture _window;

    public PlayAlongLookTests(WindowFixture window)
    {
        _window = window;
        Lesson.ResetForTests();
    }

    public void Dispose() => Lesson.ResetForTests();

    [XvfbFact]
    public void Judgements_a_summary_and_a_calibration_are_drawn_in_their_colours_where_they_belong()
    {
        using var kit = new KitHarness(screen: Screen);
        // The measurer takes its fonts from the same window host whose painter draws the frames,
        // so labels are laid out with the widths they are drawn in.
        kit.Host.Services.Add<ITextMeasurer>(new RaylibTextMeasurer(_window.Host!.Fonts));
        // Strike reads steps[0].Frame as the start of the pass, so the handler must be attached
        // before the lesson starts, and step 0 must have been reported before the first strike.
        var steps = new List<LessonStep>();
        Lesson.StepPlayed += steps.Add;
        try
        {
            var lesson = kit.Runtime.Find("Lesson")!.GetComponent<Lesson>()!;
            lesson.setLesson1();
            lesson.mute();
            kit.Step(0.001);
            // Steps lie 16,000 frames apart and 48 frames make a millisecond: step 2 at -28 ms is
            // 32,000 - 1,344 = 30,656 frames after step 0. The wait runs 128 frames past the
            // target because a key sounds only from the buffer after its press. Calls must come in
            // rising order of time, since the clock only moves forward.
            void Strike(Key key, int step, double ms)
            {
                var target = steps[0].Frame + step * 16000L + (long)(ms * 48);
                while (kit.Audio.FrameOf(kit.Host.Clock.Now) < target + 128)
                    kit.Step(0.001);
                kit.Host.Input.KeyDown(key);
                kit.Step(0.001);
                kit.Host.Input.KeyUp(key);
                kit.Step(0.001);
            }

            Strike(Key.F, 0, 4);
            Strike(Key.S, 0, 12);
            Strike(Key.S, 2, -28);
            Strike(Key.S, 4, 6);
            Strike(Key.Space, 6, 3);
            // The hi-hat's badge shows its latest judgement, so this strike, 44 ms late, puts GOOD
            // there in place of what step 4 left.
            Strike(Key.S, 6, 44);
            kit.Step(0.05);
            var judged = Frame("judgements", kit);
            Assert.True(judged.Count(Rect(kit, "UI/JUDGEMENTS/J-Kick"), JudgementBadge.PerfectColor) > 150, "no PERFECT on the kick");
            Assert.True(judged.Count(Rect(kit, "UI/JUDGEMENTS/J-HiHatClosed"), JudgementBadge.GoodColor) > 150, "no GOOD on the hi-hat");
            Assert.True(judged.Count(Rect(kit, "UI/TopBar/Score"), new Color(30, 84, 58)) > 3000, "no score in the lesson bar");

            // Steps 8 and 10 hold the last hi-hats of the pass; 0.4 s later the window of step 10
            // has closed and the summary is up.
            Strike(Key.S, 8, -2);
            Strike(Key.S, 10, 9);
            kit.RunFor(0.4);
            var summary = Frame("summary", kit);
            var panel = Rect(kit, "UI/PassSummary");
            Assert.True(summary.Count(panel, PanelGraphic.Body, 6) > panel.Width * panel.Height / 3, "no summary panel");
            Assert.True(summary.Count(panel, JudgementBadge.PerfectColor, 40) > 20, "the summary's new best is not shown in its colour");
            // The bar already counts the next pass from zero while the panel still shows the
            // finished one.
            Assert.Equal("Pass 2 · 0% · 0 perfect · 0 good · 0 miss", kit.Runtime.Find("UI/TopBar/Score/Text")!.GetComponent<Label>()!.text);

            lesson.stopL();
            kit.RunFor(1.0);
            var view = kit.Runtime.Find("UI/PlayAlong")!.GetComponent<CalibrationView>()!;
            view.openCalibration();
            view.startCalibration();
            var calibrator = kit.Runtime.Find("UI/PlayAlong")!.GetComponent<LatencyCalibrator>()!;
            var clicks = new List<long>();
            calibrator.Finished += (_, _) => { };
            // One entry for each tap, so there must be at least LatencyCalibrator.Taps of them.
            // They add up to 8 over 16 taps: with the 21 ms below, both the mean and the median
            // tap is 21.5 ms late, inside the 18 to 26 expected at the end.
            var jitter = new[] { 3, -4, 1, 5, -2, 0, -3, 4, 2, -1, 6, -5, 1, -2, 3, 0 };
            // The first click's frame is worked out from the clock, so this must run before any
            // step follows startCalibration. Clicks are 28,800 frames (0.6 s) apart, and the taps
            // begin after the CountIn clicks.
            var first = kit.Audio.FrameOf(kit.Host.Clock.Now) + Metronome.LookAhead(kit.Audio);
            for (var i = 0; i < LatencyCalibrator.Taps; i++)
            {
                var target = first + (long)Math.Round((LatencyCalibrator.CountIn + i) * 28800.0) + (long)((21 + jitter[i]) * 48);
                while (kit.Audio.FrameOf(kit.Host.Clock.Now) < target + 128)
                    kit.Step(0.001);
                // The press needs its own step to be handled; the release is picked up by the
                // first step of the next wait, or by the run after the loop.
                kit.Host.Input.KeyDown(Key.B);
                kit.Step(0.001);
                kit.Host.Input.KeyUp(Key.B);
            }

            kit.RunFor(0.6);
            Assert.False(calibrator.IsRunning);
            var calibrated = Frame("calibration", kit);
            var result = Rect(kit, "UI/Calibration/Panel/Result");
            Assert.True(calibrated.Count(result, JudgementBadge.PerfectColor, 40) > 40, "the calibration's result is not shown as a good one");
            Assert.InRange(kit.Host.Prefs.GetFloat(PlayPrefs.LatencyMs), 18, 26);
        }
        finally
        {
            Lesson.StepPlayed -= steps.Add;
        }
    }

    private Shot Frame(string name, KitHarness kit)
    {
        var renderer = new UiRenderer(kit.Runtime);
        var image = OffscreenFrame.Render(_window.Host!.Painter, Screen, renderer.Draw, new Color(0, 0, 0), supersample: 1);
        try
        {
            // An unset or empty variable saves nothing.
            if (Environment.GetEnvironmentVariable("DRUMS_SHOTS") is { Length: > 0 } dir)
                OffscreenFrame.SavePng(image, Path.Combine(dir, "playalong-" + name + ".png"));
            // The pixels must be read before the finally block unloads the image, whose memory is
            // not garbage collected.
            return new Shot(OffscreenFrame.Pixels(image), image.Width, image.Height);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private static Rect Rect(KitHarness kit, string path) =>
        (kit.Runtime.Find(path) ?? throw new InvalidOperationException($"'{path}' is not shown.")).GetComponent<RectLayout>()!.WorldRect;

    private sealed record Shot(Color[] Data, int Width, int Height)
    {
        /// <summary>Pixels near <paramref name="color"/> inside <paramref name="rect"/> (y up).</summary>
        public int Count(Rect rect, Color color, int tolerance = 20)
        {
            var n = 0;
            // Clamping to the image keeps a rectangle that reaches over the edge from indexing
            // outside Data.
            for (var y = Math.Max(0, (int)rect.Min.Y); y < Math.Min(Height, (int)rect.Max.Y); y++)
            {
                for (var x = Math.Max(0, (int)rect.Min.X); x < Math.Min(Width, (int)rect.Max.X); x++)
                {
                    // Layout y grows upwards while the rows are stored from the top, so y = 0 in a
                    // 720-high image reads row 719.
                    var c = Data[(Height - 1 - y) * Width + x];
                    if (Math.Abs(c.R - color.R) <= tolerance && Math.Abs(c.G - color.G) <= tolerance && Math.Abs(c.B - color.B) <= tolerance)
                        n++;
                }
            }

            return n;
        }
    }
}
