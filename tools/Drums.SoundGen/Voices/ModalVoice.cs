using Drums.SoundGen.Dsp;

namespace Drums.SoundGen.Voices;

/// <summary>One vibration mode of a struck body: its frequency as a multiple of the pitch,
/// its level and how fast it dies.</summary>
internal readonly record struct Mode(double Ratio, double Level, double Tau);

/// <summary>
/// A struck membrane, bar or plate as a sum of decaying modes that all follow one pitch curve:
/// the strike's tension glides the pitch down to <see cref="PitchHz"/>, and a hand pressing
/// the head (<see cref="BendRatio"/>) pushes it up and lets it fall back. A band of noise is the
/// hand, stick or beater on the skin, wood or metal. Hand drums, taiko, gongs and small
/// cymbals are all tunings of this one voice.
/// </summary>
internal sealed record ModalVoice
{
    public required double PitchHz { get; init; }

    public required Mode[] Modes { get; init; }

    /// <summary>Pitch at the instant of the strike, as a multiple of <see cref="PitchHz"/>.</summary>
    public double StartRatio { get; init; } = 1.0;

    public double GlideTau { get; init; } = 0.02;

    /// <summary>Peak of a pressed bend (1 = none), reached after <see cref="BendRise"/> seconds.</summary>
    public double BendRatio { get; init; } = 1.0;

    public double BendDelay { get; init; }

    public double BendRise { get; init; } = 0.1;

    /// <summary>How long the pressed pitch takes to fall back (time constant); infinity holds it.</summary>
    public double BendFallTau { get; init; } = double.PositiveInfinity;

    /// <summary>Slight detuning of a second body (a pair of hand cymbals), 0 for one body.</summary>
    public double PairDetune { get; init; }

    public double NoiseLevel { get; init; }

    public double NoiseHz { get; init; } = 2000;

    public double NoiseQ { get; init; } = 0.8;

    public double NoiseTau { get; init; } = 0.01;

    /// <summary>Saturation of the summed modes; 0 leaves them clean.</summary>
    public double Drive { get; init; }

    public required double Seconds { get; init; }

    public double FadeSeconds { get; init; } = 0.1;

    public required uint Seed { get; init; }

    public double[] Render()
    {
        var oscillators = new Oscillator[Modes.Length * (PairDetune != 0 ? 2 : 1)];
        for (var k = 0; k < oscillators.Length; k++)
        {
            // Spread start phases so the modes do not all peak together on the first frame.
            oscillators[k] = new Oscillator(k * 0.618034);
        }

        var noise = new XorShift32(Seed);
        var band = Biquad.BandPass(NoiseHz, NoiseQ);
        var pair = PairDetune != 0;

        var buffer = Synth.Render(Seconds, t =>
        {
            var pitch = PitchHz * Envelope.Glide(t, StartRatio, 1.0, GlideTau) * Bend(t);
            var sum = 0.0;
            for (var k = 0; k < Modes.Length; k++)
            {
                var mode = Modes[k];
                var env = mode.Level * Envelope.Decay(t, mode.Tau);
                sum += env * oscillators[k].Sine(pitch * mode.Ratio);
                if (pair)
                    sum += env * oscillators[Modes.Length + k].Sine(pitch * mode.Ratio * (1 + PairDetune));
            }

            if (Drive > 0)
                sum = DetMath.Tanh(Drive * sum) / Drive;
            return sum + NoiseLevel * band.Process(noise.NextBipolar()) * Envelope.Decay(t, NoiseTau);
        });

        return Synth.Finish(buffer, Math.Min(FadeSeconds, Seconds * 0.3));
    }

    private double Bend(double t)
    {
        if (BendRatio == 1.0 || t < BendDelay)
            return 1.0;
        var s = t - BendDelay;
        var rise = s >= BendRise ? 1.0 : Envelope.Rise(s, BendRise);
        var fall = s <= BendRise || double.IsPositiveInfinity(BendFallTau) ? 1.0 : Envelope.Decay(s - BendRise, BendFallTau);
        return 1.0 + (BendRatio - 1.0) * rise * fall;
    }
}
