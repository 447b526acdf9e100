namespace Drums.Play;

/// <summary>The running count of one pass: judgements, which expected hits are taken, and the
/// sums for the mean and spread of the offsets. Reused from pass to pass, so judging allocates nothing.</summary>
internal sealed class PassTally
{
    private bool[] _matched = [];

    public int Ordinal { get; private set; } = -1;

    /// <summary>A pass that began in the middle of the pattern (after a tempo change): judged, never summed up.</summary>
    public bool Partial { get; private set; }

    public int Perfect;
    public int Good;
    public int Missed;
    public int Stray;
    public int Strikes;
    public double OffsetSum;
    public double OffsetSquares;
    public int Offsets;

    public void Begin(int ordinal, int slots, bool partial)
    {
        Ordinal = ordinal;
        Partial = partial;
        if (_matched.Length < slots)
            _matched = new bool[slots];
        else
            Array.Clear(_matched, 0, slots);
        Perfect = Good = Missed = Stray = Strikes = Offsets = 0;
        OffsetSum = OffsetSquares = 0;
    }

    public void Clear() => Ordinal = -1;

    public bool IsMatched(int slot) => _matched[slot];

    public void Match(int slot) => _matched[slot] = true;

    public void Add(Judgement judgement, double offsetMs)
    {
        Strikes++;
        if (judgement == Judgement.Perfect)
            Perfect++;
        else
            Good++;
        OffsetSum += offsetMs;
        OffsetSquares += offsetMs * offsetMs;
        Offsets++;
    }

    public PassSummary Summary(string lesson, int tempo)
    {
        var mean = Offsets == 0 ? double.NaN : OffsetSum / Offsets;
        var spread = Offsets == 0 ? double.NaN : Math.Sqrt(Math.Max(0, OffsetSquares / Offsets - mean * mean));
        return new PassSummary(lesson, tempo, Ordinal, Perfect, Good, Missed, Stray, Strikes, mean, spread);
    }
}
