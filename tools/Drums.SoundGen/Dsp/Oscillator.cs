namespace Drums.SoundGen.Dsp;

/// <summary>
/// Phase-accumulating oscillator; the frequency may change every sample, so pitch glides stay
/// continuous. The square output is band-limited with PolyBLEP so its edges do not alias.
/// </summary>
internal sealed class Oscillator
{
    private double _phase;

    public Oscillator(double startPhaseCycles = 0)
    {
        _phase = startPhaseCycles - Math.Floor(startPhaseCycles);
    }

    public double Sine(double freq)
    {
        var y = DetMath.SinCycles(_phase);
        Advance(freq / Synth.SampleRate);
        return y;
    }

    public double Square(double freq)
    {
        var dt = freq / Synth.SampleRate;
        var y = _phase < 0.5 ? 1.0 : -1.0;
        y += PolyBlep(_phase, dt);
        var falling = _phase + 0.5;
        y -= PolyBlep(falling - Math.Floor(falling), dt);
        Advance(dt);
        return y;
    }

    private void Advance(double dt)
    {
        _phase += dt;
        if (_phase >= 1)
        {
            _phase -= Math.Floor(_phase);
        }
    }

    // Two-sample polynomial correction around a step at phase 0 (Välimäki's PolyBLEP).
    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }

        return 0;
    }
}
