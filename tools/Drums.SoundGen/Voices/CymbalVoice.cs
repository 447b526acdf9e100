using Drums.SoundGen.Dsp;

namespace Drums.SoundGen.Voices;

/// <summary>One inharmonic sine partial of a bell, with its own level and decay.</summary>
internal readonly record struct BellPartial(double Hz, double Level, double Tau);

/// <summary>
/// Hi-hats and cymbals the analogue way: a bank of square oscillators at inharmonic
/// frequencies gives the metallic clang, noise gives the wash; both are high-passed steeply and
/// darkened by a low-pass that closes as the sound dies. An optional bell adds a pitched ping.
/// </summary>
internal sealed record CymbalVoice
{
    public required double[] SquareHz { get; init; }
    public required double MetalLevel { get; init; }
    public required double NoiseLevel { get; init; }
    public required double MetalBandHz { get; init; }
    public double MetalBandQ { get; init; } = 0.8;
    public required double HighPassHz { get; init; }
    public required double BrightStartHz { get; init; }
    public required double BrightEndHz { get; init; }
    public double BrightTau { get; init; } = 0.5;

    /// <summary>Share of the level in the fast first stage of the decay.</summary>
    public double FastLevel { get; init; }
    public double FastTau { get; init; } = 0.05;
    public required double DecayTau { get; init; }
    public BellPartial[] Bell { get; init; } = [];
    public required double Seconds { get; init; }
    public required double FadeSeconds { get; init; }
    public required uint Seed { get; init; }

    // The sweeping low-pass is recomputed in small blocks; a step every 32 frames is inaudible.
    private const int SweepBlock = 32;

    public double[] Render()
    {
        var squares = new Oscillator[SquareHz.Length];
        for (var k = 0; k < squares.Length; k++)
        {
            // Spread start phases so the partials do not all jump together on the first frame.
            squares[k] = new Oscillator(k * 0.618034);
        }

        var bells = new Oscillator[Bell.Length];
        for (var k = 0; k < bells.Length; k++)
        {
            bells[k] = new Oscillator();
        }

        var noise = new XorShift32(Seed);
        var band = Biquad.BandPass(MetalBandHz, MetalBandQ);
        var high1 = Biquad.HighPass(HighPassHz, 0.707);
        var high2 = Biquad.HighPass(HighPassHz, 0.707);
        var bright = Biquad.LowPass(BrightStartHz, 0.707);
        var bellHigh = Biquad.HighPass(400, 0.707);

        var buffer = new double[Synth.Frames(Seconds)];
        var metalScale = 1.0 / squares.Length;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Synth.SampleRate;
            if (i % SweepBlock == 0)
            {
                bright.SetLowPass(Envelope.Glide(t, BrightStartHz, BrightEndHz, BrightTau), 0.707);
            }

            var metal = 0.0;
            for (var k = 0; k < squares.Length; k++)
            {
                metal += squares[k].Square(SquareHz[k]);
            }

            var clang = MetalLevel * band.Process(metal * metalScale) + NoiseLevel * noise.NextBipolar();
            var shimmer = bright.Process(high2.Process(high1.Process(clang)));
            var env = FastLevel * Envelope.Decay(t, FastTau) + (1 - FastLevel) * Envelope.Decay(t, DecayTau);

            var ping = 0.0;
            for (var k = 0; k < bells.Length; k++)
            {
                ping += Bell[k].Level * bells[k].Sine(Bell[k].Hz) * Envelope.Decay(t, Bell[k].Tau);
            }

            buffer[i] = shimmer * env + bellHigh.Process(ping);
        }

        return Synth.Finish(buffer, FadeSeconds);
    }
}
