/*
 * Checks on which output frame a pad strike sounds, when it comes from a repeating timer and when
 * it comes from a direct call. Scene wires a bridge, a pad and a Metronome together, and the tests
 * advance the harness and compare the onsets found in the left channel with computed frames. Timer
 * strikes are placed at their due time plus ScheduleDelayFrames, so a late timer call does no harm
 * while that delay covers it.
 */
using Drums.Pads;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Scenes;

namespace Drums.Tests.Audio;

public class SchedulingTests
{
    /// <summary>Strikes its pad from a repeating timer, the way the lesson sequencer does.</summary>
    private sealed class Metronome : Component
    {
        public PadSoundSource? pad;
        /// <summary>
        /// Kept so a test can work out each due time: StartedAt + 0.1 s, then every 0.25 s.
        /// </summary>
        public double StartedAt;

        protected internal override void Start()
        {
            StartedAt = Runtime.Time;
            InvokeRepeating(nameof(Tick), 0.1f, 0.25f);
        }

        public void Tick() => pad!.Play();
    }

    private static (AudioHarness Harness, Metronome Metronome) Scene(PlatformKind platform)
    {
        Metronome? metronome = null;
        var build = new SceneBuildList().Add("Drum-kit", scene =>
        {
            var bridge = scene.CreateRoot("Bridge").AddComponent<NativeAudioBridge>();
            var pad = scene.CreateRoot("Snare").AddComponent(new PadSoundSource { m_audioBridge = bridge, m_audioFile = "Snare.wav" });
            metronome = scene.CreateRoot("Lesson").AddComponent(new Metronome { pad = pad });
        });
        var harness = new AudioHarness(build, platform);
        TestWav.WriteConstant(harness.Sounds.File("Snare.wav"), 0.5f, 100);
        harness.Start();
        return (harness, metronome!);
    }

    [Theory]
    [InlineData(30.0, 2048L, PlatformKind.Desktop)]
    [InlineData(60.0, 2048L, PlatformKind.Desktop)]
    [InlineData(240.0, 2048L, PlatformKind.Desktop)]
    [InlineData(240.0, 2048L, PlatformKind.Android)]
    [InlineData(1000.0, -1L, PlatformKind.Desktop)] // the desktop loop's logic rate, with the default delay
    [InlineData(1000.0, -1L, PlatformKind.Android)]
    public void Timer_strikes_land_on_an_even_frame_grid_whatever_the_frame_rate(double fps, long delay, PlatformKind platform)
    {
        // The delay has to cover how late a timer call can run: up to a whole frame at low rates.
        var (harness, metronome) = Scene(platform);
        using var _ = harness;
        // A negative value keeps the default delay. 2048 frames are about 43 ms at 48 kHz, longer
        // than the 33 ms frame at 30 fps.
        if (delay >= 0)
            harness.Audio.ScheduleDelayFrames = delay;
        harness.RunFor(2.6, fps);

        var onsets = AudioHarness.Onsets(harness.Left());
        // Strikes fall due 0.1 to 2.35 s after the start; an eleventh, due at 2.6 s plus the
        // delay, would sound beyond the end of the run.
        Assert.Equal(10, onsets.Count);
        var first = harness.Audio.FrameOf(harness.Runtime.ClockOrigin + metronome.StartedAt + 0.1f) + harness.Audio.ScheduleDelayFrames;
        // 0.25 s at 48 kHz is 12000 frames, and the match is exact, with no tolerance for jitter.
        Assert.Equal(Enumerable.Range(0, 10).Select(k => first + k * 12000L), onsets.Select(o => (long)o));
        Assert.Equal(0, harness.Audio.Mixer.LatePlayCount);
    }

    [Fact]
    public void A_strike_outside_a_timer_starts_as_soon_as_possible()
    {
        var (harness, metronome) = Scene(PlatformKind.Desktop);
        using var _ = harness;
        // Silences the timer, as a second onset would make Single throw below.
        metronome.Enabled = false;
        harness.Step(0.01);
        metronome.CancelInvoke();
        // Read before the strike: the count of frames already output is also the index of the next
        // one to be rendered.
        var next = harness.Output.Frames;
        metronome.pad!.Play();
        harness.Render(0.01);
        Assert.Equal(next, AudioHarness.Onsets(harness.Left()).Single());
    }

    [Fact]
    public void Late_plays_are_counted_and_reported_once_on_the_main_thread()
    {
        var (harness, _) = Scene(PlatformKind.Desktop);
        using var h = harness;
        harness.Audio.Attach(harness.Runtime);
        harness.Audio.ScheduleDelayFrames = 0; // too short for 30 fps: every strike is late
        harness.RunFor(0.9, 30);
        // Four strikes fall due within 0.9 s, at 0.1, 0.35, 0.6 and 0.85 s, hence the upper bound.
        Assert.InRange(harness.Audio.Mixer.LatePlayCount, 1, 4); // a strike whose due time falls on a frame is still on time
        Assert.Single(harness.Host.LogLines.Texts(LogLevel.Warning), w => w.Contains("plays started late", StringComparison.Ordinal));
    }
}
