using Drums.Platform.Audio;

namespace Drums.Play;

/// <summary>How close a strike came to the hit it was meant for.</summary>
public enum Judgement
{
    Perfect,
    Good,
    Miss,
}

/// <summary>
/// One judgement as it happens: a strike judged against its expected hit, a strike that matched
/// none (a miss, <see cref="Expected"/> false), or an expected hit nobody played (a miss,
/// <see cref="Struck"/> false). Offsets are in milliseconds, positive when late.
/// </summary>
public readonly record struct JudgedHit(string Piece, Judgement Judgement, double OffsetMs, bool Struck, bool Expected, int Pass);

/// <summary>The timing windows, either side of the expected hit.</summary>
public static class JudgeWindows
{
    public const double PerfectMs = 20;
    public const double GoodMs = 50;

    public static double FramesOf(double ms) => ms * Mixer.SampleRate / 1000.0;

    public static double MsOf(double frames) => frames * 1000.0 / Mixer.SampleRate;

    /// <summary>The judgement of a strike <paramref name="offsetMs"/> from its expected hit.</summary>
    public static Judgement Of(double offsetMs)
    {
        var a = Math.Abs(offsetMs);
        return a <= PerfectMs ? Judgement.Perfect : a <= GoodMs ? Judgement.Good : Judgement.Miss;
    }
}

/// <summary>
/// One pass of the pattern, judged. A miss is either an expected hit nobody played or a strike
/// that matched no expected hit. Accuracy counts a perfect whole and a good half, over every
/// expected hit and every stray strike. The mean offset (positive late) and its spread (standard
/// deviation) are over the strikes that matched; NaN when none did.
/// </summary>
public sealed record PassSummary(
    string Lesson,
    int TempoLevel,
    int Pass,
    int Perfect,
    int Good,
    int Missed,
    int Stray,
    int Strikes,
    double MeanOffsetMs,
    double SpreadMs)
{
    public int Miss => Missed + Stray;

    public int Expected => Perfect + Good + Missed;

    public double Accuracy => Expected + Stray == 0 ? 0 : (Perfect + 0.5 * Good) / (Expected + Stray);
}
