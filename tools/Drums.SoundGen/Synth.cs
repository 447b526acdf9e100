using Drums.SoundGen.Dsp;

namespace Drums.SoundGen;

/// <summary>Common rate and the finishing steps every sound goes through.</summary>
internal static class Synth
{
    public const int SampleRate = 48000;

    /// <summary>-1 dBFS, the peak every sound is normalised to.</summary>
    public static readonly double PeakGain = DetMath.DbToGain(-1.0);

    // Long enough to hide a step from silence, short enough to keep a beater's or stick's edge.
    private const double AttackSeconds = 0.0015;

    public static int Frames(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double[] Render(double seconds, Func<double, double> sampleAt)
    {
        var buffer = new double[Frames(seconds)];
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = sampleAt((double)i / SampleRate);
        }

        return buffer;
    }

    /// <summary>
    /// Ramps the start in, fades the tail to exactly zero over <paramref name="fadeSeconds"/>,
    /// and scales the peak to -1 dBFS.
    /// </summary>
    public static double[] Finish(double[] buffer, double fadeSeconds)
    {
        if (buffer.Length < 2)
        {
            throw new ArgumentException("a sound needs at least two frames", nameof(buffer));
        }

        var attack = Math.Min(Frames(AttackSeconds), buffer.Length / 2);
        for (var i = 0; i < attack; i++)
        {
            buffer[i] *= Envelope.Rise((double)i / SampleRate, AttackSeconds);
        }

        // The last frame lands on gain 0, so the file ends in true silence.
        var fade = Math.Clamp(Frames(fadeSeconds), 1, buffer.Length - attack);
        var fadeStart = buffer.Length - fade;
        for (var i = fadeStart; i < buffer.Length; i++)
        {
            buffer[i] *= Envelope.Rise((double)(buffer.Length - 1 - i) / fade, 1.0);
        }

        var peak = 0.0;
        foreach (var s in buffer)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        if (peak == 0 || double.IsNaN(peak) || double.IsInfinity(peak))
        {
            throw new InvalidOperationException($"sound has no usable peak ({peak})");
        }

        var scale = PeakGain / peak;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= scale;
        }

        return buffer;
    }
}
