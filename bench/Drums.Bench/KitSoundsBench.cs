/*
 * Measures what recorded kit sounds cost to decode and what choking voices costs the mixer. Run
 * goes through the kit folders in a fixed order and has Decode time the WAV and OGG files
 * separately, then all of them together through a clip store. ChokeCost needs no files: it renders
 * a generated tone through a mixer with and without a choke. All results go to the console.
 */
using System.Diagnostics;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;

namespace Drums.Bench;

/// <summary>What a kit's recorded sounds cost when its scene loads: the time to decode every
/// file (WAV beside OGG, so the codec's price shows beside the reference), the memory the decoded
/// clips hold in the mixer's format, and the size on disk; and what a choke costs the mixer.</summary>
public sealed class KitSoundsBench : IBench
{
    public string Name => "kitsounds";

    public void Run()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning); // one line per decoded file otherwise
        var kits = Path.Combine(AppContext.BaseDirectory, "assets", "kits");
        foreach (var folder in Directory.GetDirectories(kits).Order(StringComparer.Ordinal))
            Decode(folder);
        ChokeCost();
    }

    private static void Decode(string folder)
    {
        var files = Directory.GetFiles(folder).Where(f => f.EndsWith(".wav", StringComparison.Ordinal) || f.EndsWith(".ogg", StringComparison.Ordinal)).ToArray();
        // A folder with neither kind of file prints nothing.
        if (files.Length == 0)
            return;
        var decoder = new RaylibClipDecoder();
        foreach (var f in files)
            ClipConverter.ToMixerFormat(decoder.Decode(f)); // warm the decoder and the file cache

        foreach (var ext in new[] { ".wav", ".ogg" })
        {
            var some = files.Where(f => f.EndsWith(ext, StringComparison.Ordinal)).ToArray();
            // Without files of this kind the seconds of audio would be zero, and the cost per
            // second would have no meaning.
            if (some.Length == 0)
                continue;
            const int rounds = 5;
            long bytes = 0;
            double audioSeconds = 0;
            var watch = Stopwatch.StartNew();
            for (var r = 0; r < rounds; r++)
            {
                // Both totals start again each round, so they end up holding one pass over the
                // files, while the elapsed time covers all five and is divided by the rounds
                // below.
                bytes = 0;
                audioSeconds = 0;
                foreach (var f in some)
                {
                    var samples = ClipConverter.ToMixerFormat(decoder.Decode(f));
                    bytes += samples.Length * sizeof(float);
                    // Samples are interleaved stereo, two floats a frame: 96,000 of them are
                    // 48,000 frames and 384,000 bytes.
                    audioSeconds += samples.Length / 2.0 / Mixer.SampleRate;
                }
            }

            watch.Stop();
            var ms = watch.Elapsed.TotalMilliseconds / rounds;
            var disk = some.Sum(f => new FileInfo(f).Length);
            Console.WriteLine($"{Path.GetFileName(folder)} kit, {some.Length} {ext} files: decoded in {ms:F1} ms ({ms / audioSeconds:F2} ms per second of sound), {bytes / 1e6:F1} MB decoded, {disk / 1e6:F2} MB on disk");
        }

        var (log, _) = DebugLog.InMemory();
        // The store is new but the decoder is the warmed one, so this figure adds the store's own
        // work to decoding rather than first-use costs.
        var store = new ClipStore(folder, decoder, log);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watchAll = Stopwatch.StartNew();
        foreach (var f in files)
            store.LoadFile(Path.GetFileName(f));
        watchAll.Stop();
        Console.WriteLine($"{Path.GetFileName(folder)} kit, all {files.Length} files through the clip store: {watchAll.Elapsed.TotalMilliseconds:F1} ms, {(GC.GetAllocatedBytesForCurrentThread() - before) / 1e6:F1} MB allocated");
    }

    /// <summary>A buffer in which 16 voices are choked costs what beside one where they just play.</summary>
    private static void ChokeCost()
    {
        // 48,000 stereo frames, far more than the four 128-frame buffers a round renders, so the
        // tone doesn't run out while it is measured. The low amplitude keeps the sum of 16 voices
        // small.
        var s = new float[96000];
        for (var i = 0; i < s.Length; i++)
            s[i] = 0.01f * MathF.Sin(i * 0.03f);
        var clip = new AudioClip("ring", s);
        var buf = new float[256];
        const int rounds = 2000;
        double Time(bool choke)
        {
            var mixer = new Mixer();
            var watch = new Stopwatch();
            for (var r = 0; r < rounds; r++)
            {
                for (var v = 0; v < 16; v++)
                    mixer.Play(clip, 0.5f, 0.5f, chokeTag: 5);
                // Untimed, so that taking up the 16 new voices stays out of the figure and the
                // choke meets voices that are already sounding.
                mixer.Render(buf);
                if (choke)
                    mixer.Choke(5);
                // Start and Stop accumulate over the rounds without a reset, so only these two
                // renders count; hence the division by the rounds and by 2 at the end.
                watch.Start();
                mixer.Render(buf);
                mixer.Render(buf);
                watch.Stop();
                // Lets the voices go between rounds, outside the timing, before the next 16 are
                // played.
                mixer.ReleaseAll();
                mixer.Render(buf);
            }

            return watch.Elapsed.TotalMicroseconds / rounds / 2;
        }

        // The result is dropped: this run only warms up the code, choke included, so that the
        // plain case measured next isn't charged for it.
        Time(true);
        var plain = Time(false);
        var choked = Time(true);
        Console.WriteLine($"a 128-frame buffer with 16 voices: {plain:F2} µs playing, {choked:F2} µs while all 16 fade out under a choke ({choked / plain:F1}x)");
    }
}
