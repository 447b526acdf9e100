using Drums.SoundGen.Dsp;

namespace Drums.SoundGen.Voices;

/// <summary>
/// Snare: two drum-head modes (about 180 and 330 Hz) for the body, and band-passed noise for the
/// wires, which ring on longer than the head.
/// </summary>
internal sealed record SnareVoice(
    double LowModeHz,
    double HighModeHz,
    double ToneTau,
    double WireTau,
    double WireLevel,
    double Seconds,
    uint Seed)
{
    public double[] Render()
    {
        var low = new Oscillator();
        var high = new Oscillator(0.1);
        var noise = new XorShift32(Seed);
        var wireHigh = Biquad.HighPass(1800, 0.707);
        var wireLow = Biquad.LowPass(9500, 0.707);
        var wirePresence = Biquad.Peaking(5200, 1.0, 4);
        var crack = Biquad.BandPass(3000, 0.7);

        var buffer = Synth.Render(Seconds, t =>
        {
            // The head drops a few hertz as the strike's tension eases.
            var bend = Envelope.Glide(t, 1.12, 1.0, 0.015);
            var body = low.Sine(LowModeHz * bend) * Envelope.Decay(t, ToneTau)
                + 0.7 * high.Sine(HighModeHz * bend) * Envelope.Decay(t, ToneTau * 0.7);

            var white = noise.NextBipolar();
            var wires = wirePresence.Process(wireLow.Process(wireHigh.Process(white)));
            var wireEnv = Envelope.Decay(t, WireTau) * (0.7 + 0.3 * Envelope.Decay(t, 0.01));
            var stick = crack.Process(white) * Envelope.Decay(t, 0.004);
            return DetMath.Tanh(1.2 * body) + WireLevel * wires * wireEnv + 0.8 * stick;
        });

        return Synth.Finish(buffer, Math.Min(0.12, Seconds * 0.25));
    }
}
