/*
 * Times reads and saves on a real preference file in a temporary folder. Run fills one store with
 * keys, then passes it to IntRead and to Save, which both print their own line. IntRead goes first
 * and leaves the values alone, while Save overwrites one key again and again. The folder is
 * removed at the end even if a step throws.
 */
using System.Diagnostics;
using Drums.Platform;
using Drums.Platform.Prefs;

namespace Drums.Bench;

/// <summary>Cost of a preference read, which pads make every frame, and of a save.</summary>
public sealed class PrefsBench : IBench
{
    public string Name => "prefs";

    public void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "drums-prefs-bench-" + Environment.ProcessId);
        try
        {
            // Scoped to the try block, so the store is disposed before the finally block deletes
            // its folder.
            using var store = new PreferenceStore(Path.Combine(dir, StoreLocation.FileName), new DebugLog());
            // A store of realistic size: the fixed keys, 50 setup slots and 40 volume keys.
            store.SetInt("editMode", 0);
            store.SetInt("curTable", 2);
            store.SetInt("setupCount", 50);
            // Three keys for each of 50 slots make 150; with the 3 above and the 40 below that is
            // the 193 Save prints. Its sum is written out by hand, so change both together.
            for (var i = 0; i < 50; i++)
            {
                store.SetString("drumSetup" + i, new string('s', 2_000));
                store.SetString("drumName" + i, "Kit " + i);
                store.SetInt("drumDeleted" + i, i % 3 == 0 ? 1 : 0);
            }

            for (var i = 0; i < 40; i++)
                store.SetFloat("Drum-sample-" + i, 0.5f);

            IntRead(store);
            Save(store);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void IntRead(PreferenceStore store)
    {
        const int reads = 1_000_000;
        var sum = 0L;
        // An untimed million reads first, so that compiling and other first-call costs stay out of
        // the measured runs.
        for (var i = 0; i < reads; i++)
            sum += store.GetInt("editMode");

        var best = double.MaxValue;
        var allocated = 0L;
        // Keeps the fastest of five runs, the one least disturbed by other work, but the largest
        // allocation, so a single allocating run is enough to show.
        for (var run = 0; run < 5; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < reads; i++)
                sum += store.GetInt("editMode");
            var elapsed = Stopwatch.GetElapsedTime(start);
            allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            best = Math.Min(best, elapsed.TotalNanoseconds / reads);
        }

        // Printing the sum keeps the reads in use, so they cannot be optimised away.
        Console.WriteLine($"integer read of \"editMode\": {best:F1} ns (goal < 50 ns), {allocated} bytes allocated by {reads:N0} reads (goal 0) [{sum}]");
    }

    private static void Save(PreferenceStore store)
    {
        const int saves = 50;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < saves; i++)
        {
            // The value differs from the stored one each time, starting with 0 over 2, so every
            // flush has a change to write.
            store.SetInt("curTable", i);
            store.Flush();
        }

        watch.Stop();
        Console.WriteLine($"save of {3 + 150 + 40} keys ({new FileInfo(store.Path).Length / 1024} KiB) with fsync and rename: {watch.Elapsed.TotalMilliseconds / saves:F2} ms, on the worker thread");
    }
}
