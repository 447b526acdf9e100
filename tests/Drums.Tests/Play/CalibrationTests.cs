/*
 * Checks how latency is worked out from taps, first on the calculation alone and then on the
 * component running in an audio harness. The calculation tests tap at chosen distances from the
 * click frames that the calibration lists. The component test finds the clicks in the rendered
 * sound instead, publishes strikes on the hit channel and waits for the Finished event. A steady
 * run must end up in the preferences, while a scattered one is only reported.
 */
using Drums.Play;
using Drums.Platform.Scenes;
using Drums.Tests.Audio;

namespace Drums.Tests.Play;

public sealed class CalibrationTests
{
    // Jitter around the true offset in ms, as a person taps: uneven, and not symmetric in order.
    private static readonly double[] s_jitter = { -6, 5, -3, 2.5, -1, 1.5, -2, 3, -5, 6, 0.5, -4, 4, -2.5, 7 };

    [Theory]
    [InlineData(37.0)]
    [InlineData(-12.0)]
    [InlineData(0.0)]
    [InlineData(84.5)]
    public void The_median_of_taps_with_a_known_offset_and_jitter_is_the_offset_within_a_millisecond(double offsetMs)
    {
        const double perBeat = 28800; // 100 a minute
        var calibration = new LatencyCalibration(48_000, perBeat, countIn: 4, taps: 16);
        var used = 0;
        // Taps during the count-in do not count; click 9 is missed; click 12 is struck twice.
        Assert.False(calibration.Tap(calibration.Clicks[1] + Ms(offsetMs)));
        for (var i = 0; i < 16; i++)
        {
            // Index 5 is click 9, because the four count-in clicks come first; its jitter of 1.5
            // is therefore never used.
            if (i == 5)
                continue;
            // The table has 15 entries, so i = 15 wraps round to -6. The fifteen jitters used have
            // a median of -1, which lies exactly on the edge of the range accepted below; changing
            // the table can break the test.
            var frame = calibration.Clicks[4 + i] + Ms(offsetMs + s_jitter[i % s_jitter.Length]);
            if (calibration.Tap(frame))
                used++;
            // At the largest offset this second strike lies 84.5 - 5 + 90 = 169.5 ms after click
            // 12, still far nearer to it than to the next click 600 ms on.
            if (i == 8)
                Assert.False(calibration.Tap(frame + Ms(90)));
        }

        Assert.Equal(15, used);
        var result = calibration.Result()!.Value;
        Assert.Equal(15, result.Taps);
        Assert.InRange(result.LatencyMs, offsetMs - 1, offsetMs + 1);
        Assert.InRange(result.SpreadMs, 2, 8);
    }

    [Fact]
    public void Too_few_taps_give_no_result_and_far_taps_are_not_taps()
    {
        var calibration = new LatencyCalibration(0, 28800, 4, 16);
        // One tap short of the minimum, each 480 frames or 10 ms late. Click 12 must stay
        // untouched by this loop for the steps below, which holds while MinTaps is 9 or less.
        for (var i = 0; i < LatencyCalibration.MinTaps - 1; i++)
            Assert.True(calibration.Tap(calibration.Clicks[4 + i] + 480));
        Assert.Null(calibration.Result());
        // 250 ms is under half the 600 ms beat, so click 12 is still the nearest and the tap is
        // refused for its distance. The refusal does not use up the click: the tap 150 ms early is
        // then accepted and completes the minimum.
        Assert.False(calibration.Tap(calibration.Clicks[12] + Ms(250)));
        Assert.True(calibration.Tap(calibration.Clicks[12] - Ms(150)));
        Assert.NotNull(calibration.Result());
    }

    [Theory]
    [InlineData(1.0, true)]
    [InlineData(12.0, false)] // strikes scattered over ±80 ms: reported, not kept
    public void A_calibration_run_clicks_on_its_frames_takes_strikes_from_the_hit_channel_and_keeps_a_steady_latency(double scatter, bool kept)
    {
        // The scene's build callback fills this in, so it is read only after Start and a first
        // Step.
        LatencyCalibrator? calibrator = null;
        var build = new SceneBuildList().Add("Free", scene => calibrator = scene.CreateRoot("Calibration").AddComponent<LatencyCalibrator>());
        using var harness = new AudioHarness(build);
        var hits = new HitChannel();
        harness.Host.Services.Add(hits);
        harness.Start();
        harness.Step(1 / 60.0);
        CalibrationResult? finished = null;
        bool? wasKept = null;
        calibrator!.Finished += (r, k) => (finished, wasKept) = (r, k);
        calibrator.startCalibration();

        // The player strikes 23 ms after each click they hear (with jitter), from the count-in's end.
        var clicks = new List<long>();
        var scanned = 0;
        var silent = true;
        var tapped = 0;
        var offset = 23.0;
        // Twenty clicks 0.6 s apart need about 12 s, so the 20 s limit only ends a run that is
        // stuck, and the IsRunning check then fails.
        while (calibrator.IsRunning && harness.Host.Clock.Now < 20)
        {
            harness.Step(1 / 240.0);
            var now = harness.Audio.FrameOf(harness.Host.Clock.Now);
            // The clicks heard so far: onsets in the newly rendered output.
            var recording = harness.Output.Recording;
            // The recording interleaves left and right, so frame n has its left sample at 2n.
            // Keeping the position and the silent flag between steps means each frame is examined
            // once and a click spanning two steps is counted once.
            for (; scanned < recording.Count / 2; scanned++)
            {
                var loud = Math.Abs(recording[scanned * 2]) > 1e-6f;
                if (loud && silent)
                    clicks.Add(scanned);
                silent = !loud;
            }

            // One strike per click after the count-in, published once its time has come.
            var due = tapped + LatencyCalibrator.CountIn;
            if (due < clicks.Count)
            {
                var frame = clicks[due] + Ms(offset + scatter * s_jitter[tapped % s_jitter.Length]);
                // A strike waits until output has reached its frame. With scatter 12 and jitter -6
                // it falls 23 - 72 = -49 ms from its click, already past when the click is
                // detected, and is published at once.
                if (frame <= now)
                {
                    hits.Publish(new HitRecord("Kick", frame, 0.8f, HitSource.Key));
                    tapped++;
                }
            }
        }

        Assert.False(calibrator.IsRunning);
        harness.Render(0.5);
        // Four clicks to listen to and sixteen to strike along with, exactly 28800 frames apart.
        var all = AudioHarness.Onsets(harness.Left()).Select(o => (long)o).ToList();
        Assert.Equal(LatencyCalibrator.CountIn + LatencyCalibrator.Taps, all.Count);
        Assert.All(all.Zip(all.Skip(1)), p => Assert.Equal(28800, p.Second - p.First));

        var result = Assert.NotNull(finished);
        Assert.Equal(16, result.Taps);
        Assert.Equal(kept, wasKept);
        if (kept)
        {
            // All sixteen strikes count here, and the middle two jitters are -1 and 0.5, so a
            // median taken from either or between them stays within 1 ms.
            Assert.InRange(result.LatencyMs, offset - 1, offset + 1);
            Assert.Equal((float)result.LatencyMs, harness.Host.Prefs.GetFloat(PlayPrefs.LatencyMs));
            Assert.Equal((float)result.SpreadMs, harness.Host.Prefs.GetFloat(PlayPrefs.LatencySpreadMs));
        }
        else
        {
            Assert.True(result.SpreadMs > LatencyCalibrator.MaxSpreadMs);
            // Getting the supplied default of -1 back shows that the rejected run stored no
            // latency.
            Assert.Equal(-1f, harness.Host.Prefs.GetFloat(PlayPrefs.LatencyMs, -1f));
        }
    }

    /// <summary>
    /// Converts milliseconds to frames at 48 a millisecond, the 48 kHz rate that the beat of 28800
    /// frames also assumes.
    /// </summary>
    private static long Ms(double ms) => (long)Math.Round(ms * 48);
}
