using Drums.Lessons;
using Drums.Platform.Loop;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.Scenes;

namespace Drums.Bench;

/// <summary>
/// A 20-minute lesson 1 at tempo 1 on the kit, offline and simulated (so it runs in seconds):
/// the loop turns every millisecond and, about every 1/60 s, its thread is held up as drawing
/// or recording a frame holds it, while the output renders on in real time one buffer ahead.
/// Counts the plays the mixer had to start later than their frame, for the stalls of the old
/// loop (whole frames drawn on the loop's thread, 24 to 45 ms) and of the render-thread loop
/// (a frame's recording, with now and then a thread preempted on a busy machine), each with the
/// old scheduling delay (two buffers) and the current one.
/// </summary>
internal static class LessonStallBench
{
    private const int BufferFrames = 128;

    public static void Run()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        var oldDelay = 2L * BufferFrames;
        Func<Random, double> wholeFrames = r => 0.024 + 0.021 * r.NextDouble();
        Func<Random, double> recording = r => r.Next(50) == 0 ? 0.020 : 0.0003 + 0.0027 * r.NextDouble();
        var before = Lesson20Minutes(wholeFrames, oldDelay);
        Console.WriteLine($"20-minute lesson 1 at tempo 1, {before.Strikes} strikes; later than their frame with whole frames drawn on the loop's thread (24 to 45 ms a frame) "
            + $"and the delay of two buffers ({oldDelay} frames): {before.Late}");
        var thread = Lesson20Minutes(recording, oldDelay);
        var now = Lesson20Minutes(recording, null);
        Console.WriteLine($"  with frames drawn on the render thread (the loop's thread held 0.3 to 3 ms a frame recording it, 1 frame in 50 for 20 ms as if preempted): "
            + $"{thread.Late} with the delay of two buffers, {now.Late} with the delay now ({now.Delay} frames, {now.Delay * 1000.0 / Mixer.SampleRate:F1} ms) (goal 0)"
            + (now.OffGrid < 0 ? "" : $"; strikes off the step grid: {now.OffGrid} (with whole frames drawn on the loop's thread: {before.OffGrid})"));
    }

    private static (long Strikes, long Late, long Delay, long OffGrid) Lesson20Minutes(Func<Random, double> stall, long? delay)
    {
        Lesson.ResetForTests();
        var host = new HeadlessHost(AppScenes.CreateBuild());
        var output = new OfflineAudioOutput(BufferFrames, record: false);
        var audio = new AudioSystem(output, new ClipStore(SdlAudioSystem.DefaultSoundsRoot, new RaylibClipDecoder(), host.Log), host.Log);
        if (delay is { } d)
            audio.ScheduleDelayFrames = d;
        host.Services.Add(audio);
        host.Runtime.LoadFirstScene("Drum-kit-full-master");
        var random = new Random(11);
        void Turn(double seconds)
        {
            host.Clock.Advance(seconds);
            // The device takes a buffer ahead of what it plays: those frames are fixed.
            output.RenderUntil(audio.FrameOf(host.Clock.Now) + BufferFrames);
            host.Input.BeginFrame();
            host.Runtime.Frame();
        }

        for (var i = 0; i < 10; i++)
            Turn(0.001);
        var lesson = host.Runtime.FindComponents<Lesson>().Single();
        var starts = new List<long>();
        var strikes = 0L;
        using var hits = host.Services.Get<Drums.Play.HitChannel>()?.Subscribe(h => starts.Add(h.Frame));
        var lateBefore = audio.Mixer.LatePlayCount;
        lesson.setLesson1();
        var end = host.Clock.Now + 20 * 60;
        var nextFrame = host.Clock.Now;
        var pattern = BuiltInLessons.Get(1).Tracks;
        var steps = 0L;
        while (host.Clock.Now < end)
        {
            if (host.Clock.Now >= nextFrame)
            {
                nextFrame += 1.0 / 60;
                Turn(stall(random));
            }
            else
            {
                Turn(0.001);
            }
        }

        // Strikes: a hit light that comes on, step by step round the pattern.
        steps = (long)Math.Floor(20 * 60 * 3.0) + 1;
        foreach (var track in pattern)
        {
            for (var s = 0L; s < steps; s++)
            {
                var c = track[(int)(s % track.Length)];
                var previous = s == 0 ? '0' : track[(int)((s - 1) % track.Length)];
                if (c == '1' && previous != '1')
                    strikes++;
            }
        }

        Lesson.stopLesson();
        var offGrid = 0L;
        if (starts.Count > 1)
        {
            // From one strike to the next lies a whole number of steps of the 32-bit period (its
            // decimal value, 0.33333334 s), give or take the rounding of each to a frame.
            var period = double.Parse((1f / 3f).ToString("R", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture) * Mixer.SampleRate;
            for (var i = 1; i < starts.Count; i++)
            {
                var gap = starts[i] - starts[i - 1];
                if (Math.Abs(gap - Math.Round(gap / period) * period) > 1.5)
                    offGrid++;
            }
        }

        return (strikes, audio.Mixer.LatePlayCount - lateBefore, audio.ScheduleDelayFrames, starts.Count > 1 ? offGrid : -1);
    }
}
