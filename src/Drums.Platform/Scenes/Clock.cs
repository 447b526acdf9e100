using System.Diagnostics;

namespace Drums.Platform.Scenes;

/// <summary>The runtime's time base, in seconds. Never runs backwards.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The system's monotonic clock, from the moment it was made.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when a test moves it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock cannot run backwards.");
        Now += seconds;
    }

    public void Set(double now)
    {
        if (now < Now)
            throw new ArgumentOutOfRangeException(nameof(now), now, "A clock cannot run backwards.");
        Now = now;
    }
}
