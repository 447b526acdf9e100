/*
 * Measures one recorded take first in memory, then on disk. Playback renders the take into one
 * clip and notes its size, drops it, then streams the same take through a mixer and samples the
 * managed heap as it goes, so the two figures can be printed side by side. Keeping saves the take
 * to a temporary folder, reads it back, fills the folder with shorter takes made from it, and
 * times a listing. Both are called by Export with the take that Record made, and the heap figures
 * rely on forced collections around each stage.
 */
using System.Diagnostics;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Play;

namespace Drums.Bench;

/// <summary>The five-minute take played back and kept: memory held by its playback rendered whole
/// (as it was before) beside streamed, and the cost of saving, reading and listing takes.</summary>
public sealed partial class PlayAlongBench
{
    /// <summary>
    /// Any count works with the check on the lists: one take in ten goes to another kit, which
    /// leaves the count times 9/10, rounded down, for Classic.
    /// </summary>
    private const int ListedTakes = 500;

    private static void Playback(Take take)
    {
        // Before: the whole render gathered into one clip, held while it plays.
        var baseline = GC.GetTotalMemory(forceFullCollection: true);
        // This counter covers the calling thread only and grows with each allocation, while the
        // heap total shows just what survives a collection.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        var whole = RenderWhole(take, out var peakList);
        // A clip gathered whole cannot sound until the last sample is rendered, so the full render
        // time stands as the time to first sound.
        var wholeFirst = watch.Elapsed.TotalMilliseconds;
        var wholeHeld = GC.GetTotalMemory(forceFullCollection: true) - baseline;
        var wholeAllocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // Keeps the clip reachable until its memory has been read; without it the forced
        // collection could free it first and the held figure would drop to almost nothing.
        GC.KeepAlive(whole);
        // Lets the clip go before the next baseline is taken, so the streamed figure does not
        // start from a heap that still holds it.
        whole = null;

        // After: streamed through a live mixer on the offline output, sampled every ten seconds of output.
        var mixer = new Mixer();
        using var output = new OfflineAudioOutput(256, record: false);
        output.Start(mixer);
        // Taken again once the mixer and output exist, so only what the playback adds is counted.
        baseline = GC.GetTotalMemory(forceFullCollection: true);
        watch.Restart();
        using var playback = new TakePlayback(take, mixer, mixer.NewGroup(), 512 + Mixer.SampleRate);
        // Stays at -1 if the playback never reports that it started, and is printed as such.
        double first = -1;
        long peak = 0;
        long nextSample = 0;
        // A failed playback must end the loop too, since it might never report an end.
        while (!playback.Ended && !playback.Failed)
        {
            playback.Poll();
            if (playback.Started && first < 0)
                first = watch.Elapsed.TotalMilliseconds;
            output.RenderBuffer();
            // A forced full collection is slow, so it runs only when the output passes the next
            // ten-second mark; the first sample comes at the first buffer.
            if (output.Frames >= nextSample)
            {
                nextSample += 10 * Mixer.SampleRate;
                peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: true) - baseline);
            }
        }

        Console.WriteLine($"playback of the {TakeSeconds / 60:F0}-minute take: rendered whole (before) holds {wholeHeld / 1e6:F1} MB while it plays "
            + $"(up to {peakList / 1e6:F0} MB while gathered, {wholeAllocated / 1e6:F0} MB allocated), first sound after {wholeFirst:F0} ms; "
            + $"streamed (now) holds at most {peak / 1e6:F2} MB ({playback.LargestHeld} chunks of {TakePlayback.ChunkFrames * 8 / 1e3:F0} KB), first sound after {first:F1} ms");
    }

    /// <summary>Playback as it was: the render gathered in a list, then copied into one clip.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static AudioClip RenderWhole(Take take, out long peakBytes)
    {
        var samples = new List<float>();
        TakeRenderer.Render(take, s => samples.AddRange(s));
        var clip = new AudioClip("take", samples.ToArray());
        // Counts the list's capacity, not its length, because the spare room is held too, and adds
        // the clip because both exist during the copy. A list with capacity 4 holding 3 samples
        // gives 16 + 12 = 28 bytes.
        peakBytes = samples.Capacity * 4L + clip.Samples.Length * 4L;
        return clip;
    }

    private static void Keeping(Take take, ClipStore clips)
    {
        var folder = Path.Combine(Path.GetTempPath(), "drums-bench-takes-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var library = new TakeLibrary(folder, DebugLog.InMemory().Log);
            // Clips are named by their path below the store's root, which is the form LoadFile
            // takes when the take is read back.
            string Name(AudioClip c) => Path.GetRelativePath(clips.Paths.Root, c.Path);
            var watch = Stopwatch.StartNew();
            var saved = library.Save(take, Name);
            var save = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            // A clip is accepted only if its length still equals the saved frame count; otherwise
            // the take gets null for it.
            var back = library.Load(saved, (name, frames) => clips.LoadFile(name) is { } c && c.Frames == frames ? c : null);
            var load = watch.Elapsed.TotalMilliseconds;
            // Compares counts only, so it catches lost hits, sounds or clips but not altered
            // values.
            if (back.Hits.Count != take.Hits.Count || back.Sounds.Count != take.Sounds.Count || back.Missing != 0)
                throw new InvalidOperationException("The take read back is not the take saved.");

            // Hundreds of takes of a minute each (and some of other kits) in the folder.
            var minute = new Take("Classic", DateTime.Now, 0, 32) { EndFrame = 60L * Mixer.SampleRate };
            // 480 hits are a minute's worth at the eight strikes a second of Record.
            minute.Hits.AddRange(take.Hits.Take(480));
            minute.Sounds.AddRange(take.Sounds.Take(480));
            for (var i = 0; i < ListedTakes; i++)
            {
                // Start times lie 37 minutes apart, so no two of these takes share one. Every
                // tenth is Jazz, which makes 50 of 500.
                var t = new Take(i % 10 == 0 ? "Jazz" : "Classic", new DateTime(2026, 1, 1).AddMinutes(i * 37), 0, 32) { EndFrame = minute.EndFrame };
                t.Hits.AddRange(minute.Hits);
                t.Sounds.AddRange(minute.Sounds);
                library.Save(t, Name);
            }

            watch.Restart();
            // A new library object has none of the state of the one that did the saving, though
            // the system's file cache may still hold the files.
            var cold = new TakeLibrary(folder, DebugLog.InMemory().Log).List("Classic");
            var coldMs = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            var warm = library.List("Classic");
            var warmMs = watch.Elapsed.TotalMilliseconds;
            // The loop wrote 450 Classic takes, which is the floor; the five-minute take is a
            // Classic one as well and may bring the list to 451.
            if (cold.Count != warm.Count || cold.Count < ListedTakes * 9 / 10)
                throw new InvalidOperationException("The lists differ.");
            Console.WriteLine($"keeping takes: the {TakeSeconds / 60:F0}-minute take's file {new FileInfo(saved.Path).Length / 1e3:F0} KB, saved in {save:F1} ms, read back whole in {load:F1} ms; "
                + $"listing {cold.Count} takes of a kit among {ListedTakes + 1}: {coldMs:F1} ms cold (a new run), {warmMs:F2} ms again");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
