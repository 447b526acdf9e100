/*
 * Measures how long the calling thread is held up when it logs an event. Run passes three loggers
 * through the same Measure method: a bare concurrent queue as the yardstick, the analytics service
 * writing its events file, and a backend whose stream sleeps on each write. Measure times every
 * call in bursts and runs a clean-up action between them, outside the clock. If the last two stay
 * near the first, the caller is not waiting for the file.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using Drums.Services;

namespace Drums.Bench;

/// <summary>Cost of logging one analytics event on the main thread, beside a bare queue
/// hand-off, with the events file written normally and with its writer stalled.</summary>
public sealed class ServicesBench : IBench
{
    private const int Burst = 1_000;
    private const int Bursts = 20;

    public string Name => "services";

    public void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "drums-services-bench-" + Environment.ProcessId);
        try
        {
            Reference();
            // The block disposes the service before the stalled backend is created, so the two do
            // not run at once.
            using (var analytics = new AnalyticsService(new AnalyticsSetup { DataDirectory = dir, Environment = new Hashtable() }))
            {
                // Waits for the check to finish, and stops the run if the service is unavailable,
                // as timings of a service that logs nothing would mean little.
                if (analytics.CheckAndFixDependenciesAsync().GetAwaiter().GetResult() != AnalyticsStatus.Available)
                    throw new InvalidOperationException("analytics is not available in " + dir);
                Measure("LogEvent, events file in the data directory", analytics.LogEvent, () => analytics.Flush());
                Console.WriteLine($"  events file after the runs: {new FileInfo(analytics.Setup.EventsFile!).Length / 1024} KiB");
            }

            // A disk that takes 200 ms for every write: the writer's thread waits, the logging thread must not.
            using var stalled = new OtelAnalyticsBackend(new StallingStream(TimeSpan.FromMilliseconds(200)), 1000, null);
            // The pause of 50 ms is shorter than one 200 ms write, so a burst can begin while the
            // writer is still stuck.
            Measure("Emit while the file writer stalls 200 ms a write", name => stalled.Emit(name, DateTime.UtcNow), () => Thread.Sleep(50));
            Console.WriteLine("  (with the writer stalled, events past the 2,048 waiting are dropped, never waited for)");
        }
        finally
        {
            // The folder may not exist if something failed before the service created it, and
            // deleting a missing folder throws.
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    private static void Reference()
    {
        var queue = new ConcurrentQueue<(string, DateTime)>();
        // Takes the time and queues a pair, about the least a hand-off to another thread can cost.
        // Clearing between bursts keeps the queue from growing.
        Measure("reference: ConcurrentQueue hand-off of (name, time)", name => queue.Enqueue((name, DateTime.UtcNow)), () => queue.Clear());
    }

    /// <summary>Bursts of events a scene visit's size apart from each other, timed call by call;
    /// <paramref name="between"/> runs untimed after each burst.</summary>
    private static void Measure(string what, Action<string> log, Action between)
    {
        // One untimed burst takes the compiling and first-call costs.
        for (var i = 0; i < Burst; i++)
            log("Warm_up");
        between();

        var names = new[] { "Start_menu", "Choice_menu", "Drum_kit_full_master", "login" };
        // Allocated before the byte counter is first read, so it does not count against the
        // logger.
        var single = new double[Burst * Bursts];
        // Nanoseconds per timer tick. At 10 MHz a tick is 100 ns, and no single call can be timed
        // more finely than that.
        var tick = 1e9 / Stopwatch.Frequency;
        var bestMean = double.MaxValue;
        var allocated = 0L;
        var collections = GC.CollectionCount(0);
        for (var b = 0; b < Bursts; b++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var burstStart = Stopwatch.GetTimestamp();
            for (var i = 0; i < Burst; i++)
            {
                var start = Stopwatch.GetTimestamp();
                // The mask cycles through indexes 0 to 3, so the array must hold four names; a
                // fifth would never be picked.
                log(names[i & 3]);
                single[b * Burst + i] = (Stopwatch.GetTimestamp() - start) * tick;
            }

            // This span also holds the two clock reads and the store for each call, so the mean is
            // a little above the cost of logging alone.
            var mean = (Stopwatch.GetTimestamp() - burstStart) * tick / Burst;
            // Keeps the burst that allocated most. The division when printing drops the fraction,
            // so 32,500 bytes over 1,000 events shows as 32.
            allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            bestMean = Math.Min(bestMean, mean);
            between();
        }

        Array.Sort(single);
        var median = single[single.Length / 2];
        // With 20,000 sorted samples this is index 19,800, which leaves 199 slower calls above it;
        // the median is index 10,000.
        var p99 = single[(int)(single.Length * 0.99)];
        var max = single[^1];
        Console.WriteLine($"{what}: {median / 1000:F2} µs median, {p99 / 1000:F2} µs p99, {max / 1000:F1} µs worst of {single.Length:N0} (goal < 5 µs), "
            + $"best burst {bestMean / 1000:F2} µs an event, {allocated / Burst} bytes allocated an event, {GC.CollectionCount(0) - collections} collections meanwhile");
    }

    /// <summary>A stream whose every write waits, like a disk that has stopped answering.</summary>
    private sealed class StallingStream(TimeSpan stall) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => 0;

        public override long Position { get; set; }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// The bytes are discarded after the wait. The base class routes its other write methods to
        /// this one by default, so they stall as well.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Thread.Sleep(stall);
    }
}
