using System.Diagnostics;

namespace Drums.Platform.Desktop;

/// <summary>The loop's polls of input and its waits between turns, with the gaps between polls they leave.</summary>
public sealed partial class DesktopHost
{
    /// <summary>The turn's one poll; remembers the longest time between two polls, the
    /// longest a press could have waited.</summary>
    internal void Poll()
    {
        var now = Stopwatch.GetTimestamp();
        var gap = 0.0;
        // From the first frame on: before it, loading the font atlases is allowed its time.
        if (_lastPoll != 0 && DrawnFrames > 0)
        {
            gap = Stopwatch.GetElapsedTime(_lastPoll, now).TotalSeconds;
            LongestPollGap = Math.Max(LongestPollGap, gap);
            if (_sawInput)
                LongestPollGapPlaying = Math.Max(LongestPollGapPlaying, gap);
            if (_inFlight)
                LongestPollGapDrawing = Math.Max(LongestPollGapDrawing, gap);
        }

        _phases.PollStarted(now, gap);
        _lastPoll = now;
        Input.Poll();
        var end = Stopwatch.GetTimestamp();
        _phases.PollEnded(end);
        PollSeconds += Stopwatch.GetElapsedTime(now, end).TotalSeconds;
    }

    private void Wait(InputWait wait, int milliseconds, Stopwatch watch)
    {
        var before = watch.Elapsed.TotalSeconds;
        // A millisecond counted from the last poll, not from the end of this turn's work.
        wait.Wait(milliseconds, milliseconds == 1 && _lastPoll != 0 ? _lastPoll + Stopwatch.Frequency / 1000 : 0);
        SleepSeconds += watch.Elapsed.TotalSeconds - before;
        if (wait.Spins && !_spinTold)
        {
            _spinTold = true;
            _log.Info($"Sleeps of a millisecond end late on this machine ({wait.LateSleeps} so far): the loop spins between polls while something is going on.");
        }

        // An idle sleep is no stall: input ends it at once, so the gap counts from its end.
        if (milliseconds > 1)
            _lastPoll = 0;
    }
}
