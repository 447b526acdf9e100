namespace Drums.Platform.Loop;

/// <summary>
/// Chooses the processor the loop's thread keeps to. The loop stays where it is while it gets
/// its processor when it wants it; once it has waited for it (another program busy there) for
/// more than <see cref="WaitShare"/> of an interval, it moves to the processor that was idle
/// the most in that interval, if that one was idle for at least half of it.
/// </summary>
public static class HomeProcessor
{
    /// <summary>The share of an interval the loop may wait for its processor before it moves.</summary>
    public const double WaitShare = 0.01;

    /// <summary>The processor to keep to next; <paramref name="idle"/> holds each processor's idle
    /// time in the interval (negative: not allowed), <paramref name="waited"/> how long the loop
    /// waited to run, both in the unit of <paramref name="interval"/>.</summary>
    public static int Choose(int current, double waited, double interval, IReadOnlyList<double> idle)
    {
        if (interval <= 0 || waited <= WaitShare * interval)
            return current;
        var best = current;
        var bestIdle = interval / 2;
        for (var cpu = 0; cpu < idle.Count; cpu++)
        {
            if (cpu != current && idle[cpu] > bestIdle)
            {
                best = cpu;
                bestIdle = idle[cpu];
            }
        }

        return best;
    }
}
