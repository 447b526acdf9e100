/*
 * Runs four measurements in turn, each printing one line with its goal beside it. They share only
 * the buffer length, the clip helper and the sample rate, so one can change without touching the
 * others. Three drive a Mixer directly, while PlayCost goes through a headless scene, a decoded
 * file and the audio system to time what a pad really costs. In each, set-up and draining stay
 * outside the measured span, which is what keeps the figures comparable between runs.
 */
using System.Diagnostics;
using Drums.Pads;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.Scenes;

namespace Drums.Bench;

/// <summary>Mixing cost, the cost of a strike on the main thread, allocation in the render
/// callback, and the time from a play to its first sample leaving the mixer.</summary>
public sealed class AudioBench : IBench
{
    /// <summary>
    /// Counted in frames; samples are interleaved stereo, so a render buffer holds twice as many
    /// floats, 256 here.
    /// </summary>
    private const int Buffer = 128;

    public string Name => "audio";

    public void Run()
    {
        MixingCost();
        PlayCost();
        RenderAllocation();
        PlayToFirstSample();
    }

    /// <summary>
    /// Both channels get the same sine. Its peak of 0.01 keeps 64 voices in step at 0.64 in sum,
    /// before their gains.
    /// </summary>
    private static AudioClip Clip(int frames)
    {
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
            s[i * 2] = s[i * 2 + 1] = 0.01f * MathF.Sin(i * 0.05f);
        return new AudioClip("tone", s);
    }

    private static void MixingCost()
    {
        var mixer = new Mixer(new MixerOptions { Voices = 64 });
        var clip = Clip(48000);
        // Looping keeps all 64 voices sounding throughout. Odd voices run from about 0.52 (i = 1)
        // to 1.48 (i = 63) and never hit exactly 1, which only i = 32 would give, so half the
        // voices really do interpolate.
        for (var i = 0; i < 64; i++)
            mixer.Play(clip, 0.5f, 0.5f, rate: i % 2 == 0 ? 1f : 0.5f + i / 64f, loop: true);
        var buf = new float[Buffer * 2];
        // Untimed buffers first, so taking in the 64 plays and compiling the code stay out of the
        // figure.
        for (var i = 0; i < 2000; i++)
            mixer.Render(buf);

        const int buffers = 37_500; // 100 s of audio
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < buffers; i++)
            mixer.Render(buf);
        watch.Stop();
        // Time spent over time produced: one second of mixing for these 100 s of audio prints as 1
        // %.
        var audioSeconds = buffers * (double)Buffer / Mixer.SampleRate;
        Console.WriteLine($"mixing 64 voices (half at unit rate, half interpolated): {watch.Elapsed.TotalSeconds / audioSeconds * 100:F2} % of real time on one core (goal < 2 %), {watch.Elapsed.TotalMicroseconds / buffers:F2} µs per {Buffer}-frame buffer");
    }

    private static void PlayCost()
    {
        var dir = Path.Combine(Path.GetTempPath(), "drums-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            WriteWav(Path.Combine(dir, "Snare.wav"), 4800);
            var host = new HeadlessHost(new SceneBuildList().Add("Kit", scene =>
            {
                var bridge = scene.CreateRoot("Bridge").AddComponent<NativeAudioBridge>();
                scene.CreateRoot("Snare").AddComponent(new PadSoundSource { m_audioBridge = bridge, m_audioFile = "Snare.wav" });
            }));
            var output = new OfflineAudioOutput(Buffer, record: false);
            // The queue must hold a whole batch, since nothing drains it until the batch ends: 500
            // plays against room for 1,024. Raise both together.
            using var audio = new AudioSystem(output, new ClipStore(dir, new RaylibClipDecoder(), host.Log), host.Log, new MixerOptions { QueueCapacity = 1024 });
            host.Services.Add(audio);
            host.Runtime.LoadFirstScene();
            host.Step(0.01);
            var pad = host.Runtime.FindComponents<PadSoundSource>().Single();

            const int batch = 500;
            const int batches = 400;
            var ticks = 0L;
            var allocated = 0L;
            // Negative batches are warm-up: 20 of them, 10,000 plays, run in full but are not
            // added to the totals.
            for (var b = -20; b < batches; b++)
            {
                // The allocation counter is read outside the two timestamps, so reading it is not
                // timed as part of the plays.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                for (var i = 0; i < batch; i++)
                    pad.Play();
                var end = Stopwatch.GetTimestamp();
                var after = GC.GetAllocatedBytesForCurrentThread();
                if (b >= 0)
                {
                    ticks += end - start;
                    allocated += after - before;
                }

                output.RenderBuffer(); // drain the ring between batches
            }

            var plays = (double)batch * batches;
            Console.WriteLine($"PadSoundSource.Play on the main thread (edit-mode read, one-shot, command posted): {ticks * 1e6 / Stopwatch.Frequency / plays:F3} µs (goal < 2 µs), {allocated / plays:F2} bytes allocated (goal 0)");
        }
        finally
        {
            // The audio system is declared inside the try block, so it has been disposed before
            // this deletes the folder its clips came from.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Counts only what Render allocates; the Play and ReleaseGroup calls fall outside the two
    /// readings. The fixed seed repeats the same mix of plays each run, and no warm-up is dropped,
    /// so a one-time allocation shows too.
    /// </summary>
    private static void RenderAllocation()
    {
        var mixer = new Mixer();
        var clip = Clip(2000);
        var buf = new float[Buffer * 2];
        var allocated = 0L;
        var random = new Random(1);
        for (var i = 0; i < 10_000; i++)
        {
            // Keep plays, steals, loops and releases flowing so every path of Render runs.
            mixer.Play(clip, 0.5f, 0.5f, rate: 0.5f + (float)random.NextDouble() * 1.5f, loop: i % 7 == 0, priority: random.Next(2), group: i % 3,
                startFrame: i % 5 == 0 ? mixer.Position + random.Next(400) : -1);
            if (i % 50 == 0)
                mixer.ReleaseGroup(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            mixer.Render(buf);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Console.WriteLine($"bytes allocated in the render callback over 10,000 buffers: {allocated} (goal 0)");
    }

    /// <summary>A render thread calls the mixer every buffer period, as a device would; the main
    /// thread plays at random moments and the render thread notes when the sound first leaves.</summary>
    private static void PlayToFirstSample()
    {
        var mixer = new Mixer();
        // 200 samples are 100 stereo frames, shorter than one 128-frame buffer, so a click is over
        // well before the next play, at least 10 ms later.
        var clip = new AudioClip("click", Enumerable.Repeat(0.5f, 200).ToArray());
        var period = Stopwatch.Frequency * Buffer / Mixer.SampleRate;
        long onsetTicks = 0;
        var running = true;
        var thread = new Thread(() =>
        {
            var buf = new float[Buffer * 2];
            var next = Stopwatch.GetTimestamp();
            var silent = true;
            while (Volatile.Read(ref running))
            {
                while (Stopwatch.GetTimestamp() < next)
                    Thread.SpinWait(20);
                // Advancing from the planned time rather than from now keeps a late turn from
                // shifting all the later ones.
                next += period;
                mixer.Render(buf);
                var loud = buf[^2] != 0 || buf[0] != 0;
                // Only the step from silence to sound is stamped, so a click spread over two
                // buffers counts once. The stamp follows Render, so the latency includes mixing
                // that buffer.
                if (loud && silent)
                    Volatile.Write(ref onsetTicks, Stopwatch.GetTimestamp());
                silent = !loud;
            }
        }) { IsBackground = true, Priority = ThreadPriority.Highest };
        thread.Start();

        var random = new Random(3);
        var latencies = new List<double>();
        for (var i = 0; i < 200; i++)
        {
            // The varying pause makes plays land at different points of the render period instead
            // of always at the same one.
            Thread.Sleep(10 + random.Next(5));
            // Zero means no onset yet. It must be cleared before the play is posted, or the render
            // thread's stamp could be wiped and the wait below would not end.
            Volatile.Write(ref onsetTicks, 0);
            var played = Stopwatch.GetTimestamp();
            mixer.Play(clip, 1, 1);
            while (Volatile.Read(ref onsetTicks) == 0)
                Thread.SpinWait(20);
            latencies.Add((Volatile.Read(ref onsetTicks) - played) * 1000.0 / Stopwatch.Frequency);
        }

        Volatile.Write(ref running, false);
        thread.Join();
        latencies.Sort();
        var bufferMs = Buffer * 1000.0 / Mixer.SampleRate;
        // With 200 sorted values these are indexes 100, 198 and 199.
        Console.WriteLine($"Play to first sample out of the mixer ({Buffer}-frame buffers, {bufferMs:F2} ms): median {latencies[latencies.Count / 2]:F2} ms, 99th percentile {latencies[(int)(latencies.Count * 0.99)]:F2} ms, worst {latencies[^1]:F2} ms (goal at most one buffer, plus that buffer's own mixing)");
    }

    /// <summary>
    /// Writes 16-bit mono PCM at 48 kHz. The sizes follow from two bytes a frame: 4,800 frames give
    /// 9,600 data bytes and a RIFF size of 9,636, which leaves out the first eight bytes of the
    /// file.
    /// </summary>
    private static void WriteWav(string path, int frames)
    {
        using var w = new BinaryWriter(File.Create(path));
        // The u8 literals go out as bare bytes; a string would get a length prefix from
        // BinaryWriter and spoil the header.
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(48000);
        w.Write(96000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (var i = 0; i < frames; i++)
            w.Write((short)(8000 * Math.Sin(i * 0.05)));
    }
}
