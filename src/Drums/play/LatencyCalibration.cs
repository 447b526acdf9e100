namespace Drums.Play;

/// <summary>
/// Latency calibration: a steady click, and the player taps along. Each tap is matched to the
/// nearest click; the median of the offsets is the latency (robust to a missed or doubled tap),
/// the spread is the median absolute deviation scaled to a standard deviation. The first clicks
/// are a count-in and are not used.
/// </summary>
public sealed class LatencyCalibration
{
    /// <summary>Taps farther than this from every click are not taps along with it.</summary>
    public const double MaxOffsetMs = 200;

    /// <summary>Fewer taps than this give no result.</summary>
    public const int MinTaps = 8;

    private readonly long[] _clicks;
    private readonly double?[] _offsets;
    private readonly int _countIn;

    /// <param name="firstClick">Output frame of the first click.</param>
    /// <param name="framesPerBeat">Frames between clicks.</param>
    /// <param name="countIn">Clicks at the start that are only listened to.</param>
    /// <param name="taps">Clicks to tap along with, after the count-in.</param>
    public LatencyCalibration(long firstClick, double framesPerBeat, int countIn, int taps)
    {
        if (!(framesPerBeat > 0) || countIn < 0 || taps < 1)
            throw new ArgumentOutOfRangeException(nameof(taps), "A calibration needs a positive beat and at least one tap.");
        _countIn = countIn;
        _clicks = new long[countIn + taps];
        for (var i = 0; i < _clicks.Length; i++)
            _clicks[i] = firstClick + (long)Math.Round(i * framesPerBeat);
        _offsets = new double?[taps];
    }

    /// <summary>Output frames of every click, count-in first.</summary>
    public IReadOnlyList<long> Clicks => _clicks;

    /// <summary>The frame after which no tap can count any more.</summary>
    public long EndFrame => _clicks[^1] + (long)Math.Ceiling(JudgeWindows.FramesOf(MaxOffsetMs));

    public int TapCount
    {
        get
        {
            var n = 0;
            foreach (var o in _offsets)
            {
                if (o is not null)
                    n++;
            }

            return n;
        }
    }

    /// <summary>A tap that sounds at <paramref name="frame"/>. Only the first tap on a click counts;
    /// false when the tap was not used.</summary>
    public bool Tap(long frame)
    {
        var nearest = -1;
        var best = long.MaxValue;
        for (var i = _countIn; i < _clicks.Length; i++)
        {
            var d = Math.Abs(frame - _clicks[i]);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }

        if (nearest < 0 || JudgeWindows.MsOf(best) > MaxOffsetMs || _offsets[nearest - _countIn] is not null)
            return false;
        _offsets[nearest - _countIn] = JudgeWindows.MsOf(frame - _clicks[nearest]);
        return true;
    }

    /// <summary>The result, or null with fewer than <see cref="MinTaps"/> taps.</summary>
    public CalibrationResult? Result()
    {
        var values = new List<double>();
        foreach (var o in _offsets)
        {
            if (o is { } v)
                values.Add(v);
        }

        if (values.Count < MinTaps)
            return null;
        var median = Median(values);
        var deviations = values.Select(v => Math.Abs(v - median)).ToList();
        return new CalibrationResult(median, 1.4826 * Median(deviations), values.Count);
    }

    public static double Median(List<double> values)
    {
        if (values.Count == 0)
            throw new ArgumentException("No values.", nameof(values));
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}

/// <summary>The latency found: how late the player's taps sound after the click (ms, negative
/// when early), how widely they scatter, and how many taps counted.</summary>
public readonly record struct CalibrationResult(double LatencyMs, double SpreadMs, int Taps);
