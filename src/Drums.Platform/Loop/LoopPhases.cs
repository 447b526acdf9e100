using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Drums.Platform.Loop;

/// <summary>
/// Where the loop's time between two polls of input went: each turn marks the ends of its
/// steps, and a gap longer than <see cref="SlowGapSeconds"/> is charged to the step that took
/// longest in it (a garbage collection's pause, when one fell in the gap, is told apart). The
/// longest gap is kept step by step. Costs a timestamp a step.
/// </summary>
public sealed class LoopPhases
{
    public const double SlowGapSeconds = 0.002;

    private static readonly string[] Names = { "poll", "collect", "frame", "after frame", "record", "hand over", "checks", "wait" };

    private readonly long[] _at = new long[Names.Length];
    private readonly bool[] _set = new bool[Names.Length];
    private readonly double[] _worst = new double[Names.Length + 1];
    private readonly double[] _segment = new double[Names.Length + 1];
    private readonly int[] _charged = new int[Names.Length + 1];
    private readonly long _born = Stopwatch.GetTimestamp();
    private long _pollStart;
    private long _pollEnd;
    private TimeSpan _pauseAtPoll;
    private double _longest;
    private readonly List<(double Gap, double At, double[] Steps)> _slow = new();

    /// <summary>Gaps longer than <see cref="SlowGapSeconds"/> so far.</summary>
    public int SlowGaps { get; private set; }


    /// <summary>Step <paramref name="step"/> ended now (or at <paramref name="at"/>, in <see cref="Stopwatch"/> ticks).</summary>
    public void Mark(int step, long at = 0)
    {
        _at[step] = at != 0 ? at : Stopwatch.GetTimestamp();
        _set[step] = true;
    }

    /// <summary>A poll starts <paramref name="gap"/> seconds after the last one started (0: not counted).</summary>
    public void PollStarted(long now, double gap)
    {
        var pause = GC.GetTotalPauseDuration();
        if (gap > 0 && _pollStart != 0)
        {
            Array.Clear(_segment);
            _segment[0] = Seconds(_pollStart, _pollEnd);
            var from = _pollEnd;
            for (var i = 1; i < Names.Length; i++)
            {
                if (!_set[i])
                    continue;
                _segment[i] = Seconds(from, _at[i]);
                from = _at[i];
            }

            // What is left is the step between the last mark and this poll, counted as waiting.
            _segment[^2] += Seconds(from, now);
            _segment[^1] = (pause - _pauseAtPoll).TotalSeconds;
            if (gap > SlowGapSeconds)
            {
                SlowGaps++;
                var top = 0;
                for (var i = 1; i < _segment.Length; i++)
                {
                    if (_segment[i] > _segment[top])
                        top = i;
                }

                _charged[top]++;
                // Kept as numbers and told at the end: the loop's thread builds no text.
                if (_slow.Count < 400)
                    _slow.Add((gap, Stopwatch.GetElapsedTime(_born).TotalSeconds, (double[])_segment.Clone()));
            }

            if (gap > _longest)
            {
                _longest = gap;
                Array.Copy(_segment, _worst, _segment.Length);
            }
        }

        Array.Clear(_set);
        _pollStart = now;
        _pauseAtPoll = pause;
    }

    public void PollEnded(long now) => _pollEnd = now;

    /// <summary>One line: the slow gaps by step, and the longest gap step by step.</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{SlowGaps} gaps between polls over {SlowGapSeconds * 1000:F0} ms");
        var charged = Enumerable.Range(0, _charged.Length).Where(i => _charged[i] > 0).Select(i => $"{Name(i)} {_charged[i]}");
        text.Append(" (longest step: ").Append(string.Join(", ", charged)).Append(')');
        text.Append(CultureInfo.InvariantCulture, $"; the longest, {_longest * 1000:F1} ms: ");
        text.Append(string.Join(", ", Enumerable.Range(0, _worst.Length).Where(i => _worst[i] > 0.00005).Select(i => $"{Name(i)} {_worst[i] * 1000:F1}")));
        foreach (var (g, at, steps) in _slow.OrderByDescending(x => x.Gap).Take(12))
        {
            var named = Enumerable.Range(0, steps.Length).Where(i => steps[i] > 0.0003).Select(i => $"{Name(i)} {steps[i] * 1000:F1}");
            text.Append(CultureInfo.InvariantCulture, $" | {g * 1000:F1}: at {at:F2} s: {string.Join(" ", named)}");
        }
        return text.ToString();
    }

    private static string Name(int i) => i < Names.Length ? Names[i] : "collector's pause";

    private static double Seconds(long from, long to) => to > from ? (to - from) / (double)Stopwatch.Frequency : 0;
}
