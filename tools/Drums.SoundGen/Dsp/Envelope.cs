namespace Drums.SoundGen.Dsp;

/// <summary>Envelope shapes, evaluated at a time in seconds.</summary>
internal static class Envelope
{
    /// <summary>exp(−t/τ): falls to 1/e after τ seconds.</summary>
    public static double Decay(double t, double tau) => DetMath.Exp(-t / tau);

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> with time constant τ.</summary>
    public static double Glide(double t, double from, double to, double tau) => to + (from - to) * DetMath.Exp(-t / tau);

    /// <summary>Raised-cosine rise from exactly 0 to 1 over <paramref name="length"/> seconds.</summary>
    public static double Rise(double t, double length)
    {
        if (t >= length)
        {
            return 1.0;
        }

        // sin² rather than (1 − cos)/2: it is exactly 0 at t = 0, with no rounding residue.
        var s = DetMath.SinCycles(t / length / 4);
        return s * s;
    }
}
