/*
 * Filters a signal one sample at a time with low-pass, high-pass, band-pass or peaking
 * coefficients. The factories create an instance and call the matching Set method, which gets its
 * terms from Prepare and stores them normalised. Process then carries two state values between
 * samples, so each signal needs its own instance and samples must arrive in order. CymbalVoice
 * calls SetLowPass on a running filter to darken the sound.
 */
namespace Drums.SoundGen.Dsp;

/// <summary>
/// Second-order filter with coefficients after Robert Bristow-Johnson's audio EQ cookbook,
/// run in transposed direct form II.
/// </summary>
internal sealed class Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    /// <summary>
    /// Both start at zero, as if silence came before the first sample.
    /// </summary>
    private double _z1, _z2;

    private Biquad()
    {
    }

    public static Biquad LowPass(double freq, double q) => new Biquad().SetLowPass(freq, q);

    public static Biquad HighPass(double freq, double q) => new Biquad().SetHighPass(freq, q);

    /// <summary>Band-pass with 0 dB gain at the centre.</summary>
    public static Biquad BandPass(double freq, double q) => new Biquad().SetBandPass(freq, q);

    public static Biquad Peaking(double freq, double q, double gainDb) => new Biquad().SetPeaking(freq, q, gainDb);

    public Biquad SetLowPass(double freq, double q)
    {
        var (cos, alpha) = Prepare(freq, q);
        return Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public Biquad SetHighPass(double freq, double q)
    {
        var (cos, alpha) = Prepare(freq, q);
        // The feedforward terms sum to zero, so a constant offset is removed.
        return Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public Biquad SetBandPass(double freq, double q)
    {
        var (cos, alpha) = Prepare(freq, q);
        return Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public Biquad SetPeaking(double freq, double q, double gainDb)
    {
        var (cos, alpha) = Prepare(freq, q);
        // Half the decibels, because the gain at the centre is a squared: 6 dB gives a of about
        // 1.413 and a peak near 1.995.
        var a = DetMath.DbToGain(gainDb / 2);
        return Set(1 + alpha * a, -2 * cos, 1 - alpha * a, 1 + alpha / a, -2 * cos, 1 - alpha / a);
    }

    public double Process(double x)
    {
        var y = _b0 * x + _z1;
        // Needs the previous sample's _z2, so it must run before the next line.
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    public void ProcessInPlace(double[] buffer)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Process(buffer[i]);
        }
    }

    private static (double Cos, double Alpha) Prepare(double freq, double q)
    {
        // Both frequency limits are exclusive: at 48000 Hz, 24000 is rejected.
        if (freq <= 0 || freq >= Synth.SampleRate / 2.0 || q <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(freq), $"filter at {freq} Hz, Q {q} is outside the usable range");
        }

        var w0 = DetMath.TwoPi * freq / Synth.SampleRate;
        return (DetMath.Cos(w0), DetMath.Sin(w0) / (2 * q));
    }

    // Coefficient changes keep the state, so a filter can sweep while it runs.
    private Biquad Set(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        // Dividing by a0 lets Process leave it out; a0 exceeds 1 here because alpha is positive.
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
        return this;
    }
}
