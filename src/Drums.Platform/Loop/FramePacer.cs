namespace Drums.Platform.Loop;

/// <summary>
/// Decides which turns of the loop draw. Input and logic run every turn (about 1 kHz); drawing
/// happens once per frame interval. A loop that fell far behind (a stall, a debugger) starts
/// afresh instead of drawing a burst of frames to catch up.
/// </summary>
public sealed class FramePacer
{
    private double _next = double.NegativeInfinity;

    public FramePacer(double framesPerSecond)
    {
        if (!(framesPerSecond > 0) || double.IsInfinity(framesPerSecond))
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, "The frame rate must be a positive number.");
        Interval = 1.0 / framesPerSecond;
    }

    public double Interval { get; }

    /// <summary>True when the turn at <paramref name="now"/> (seconds) should draw; marks the draw.</summary>
    public bool ShouldDraw(double now)
    {
        if (now < _next)
            return false;
        _next = now - _next > Interval ? now + Interval : _next + Interval;
        return true;
    }

    /// <summary>True when a draw is due at <paramref name="now"/>; unlike <see cref="ShouldDraw"/> it marks nothing.</summary>
    public bool IsDue(double now) => now >= _next;

    /// <summary>Makes the next draw due at once (after a sleep, whatever woke the loop shows).</summary>
    public void Reset() => _next = double.NegativeInfinity;

    /// <summary>Seconds until the next draw is due (0 when due now).</summary>
    public double UntilNextDraw(double now) => Math.Max(0, _next - now);
}
