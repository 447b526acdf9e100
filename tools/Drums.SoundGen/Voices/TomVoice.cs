using Drums.SoundGen.Dsp;

namespace Drums.SoundGen.Voices;

/// <summary>
/// Tom: the fundamental glides down to its tuned pitch after the hit, with the membrane's first
/// overtone (about 1.59 times higher) dying sooner, and a little stick noise on the attack.
/// </summary>
internal sealed record TomVoice(double BodyHz, double StartRatio, double GlideTau, double DecayTau, double Seconds, uint Seed)
{
    private const double OvertoneRatio = 1.594;

    public double[] Render()
    {
        var fundamental = new Oscillator();
        var overtone = new Oscillator(0.25);
        var noise = new XorShift32(Seed);
        var stick = Biquad.BandPass(BodyHz * 9, 1.2);

        var buffer = Synth.Render(Seconds, t =>
        {
            var freq = Envelope.Glide(t, BodyHz * StartRatio, BodyHz, GlideTau);
            var tone = fundamental.Sine(freq) * Envelope.Decay(t, DecayTau);
            var ring = 0.35 * overtone.Sine(freq * OvertoneRatio) * Envelope.Decay(t, DecayTau * 0.35);
            var hit = 0.5 * stick.Process(noise.NextBipolar()) * Envelope.Decay(t, 0.006);
            return DetMath.Tanh(1.4 * (tone + ring + hit));
        });

        return Synth.Finish(buffer, Math.Min(0.15, Seconds * 0.2));
    }
}
