using System.Diagnostics;

namespace Drums.Bench;

/// <summary>The CPU time of a frame run again and again, after a warm-up.</summary>
internal static class FrameTiming
{
    /// <summary>Runs <paramref name="frame"/> 500 times to warm up, then times it
    /// <paramref name="frames"/> times, calling <paramref name="after"/> untimed after each timed
    /// one. Each run gets its index, from 0 in the warm-up and again in the timed runs.</summary>
    public static (double Mean, double P99, double BytesPerFrame) Measure(Action<int> frame, int frames, Action? after = null)
    {
        for (var i = 0; i < 500; i++)
            frame(i);
        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            frame(i);
            times[i] = watch.Elapsed.TotalMicroseconds;
            after?.Invoke();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times.Average(), times[frames * 99 / 100], allocated / (double)frames);
    }
}
