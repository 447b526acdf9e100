using Drums.SoundGen.Dsp;

namespace Drums.SoundGen.Voices;

/// <summary>Bass drum: a sine gliding down to the sub body pitch, softly driven, plus a beater click.</summary>
internal sealed record KickVoice(
    double StartHz,
    double BodyHz,
    double GlideTau,
    double DecayTau,
    double Drive,
    double ClickLevel,
    double ClickHz,
    double ClickTau,
    double Seconds,
    uint Seed)
{
    public double[] Render()
    {
        var body = new Oscillator();
        var blip = new Oscillator();
        var noise = new XorShift32(Seed);
        var clickFilter = Biquad.BandPass(ClickHz, 0.9);
        var tame = Biquad.LowPass(9000, 0.707);
        var driveNorm = DetMath.Tanh(Drive);

        var buffer = Synth.Render(Seconds, t =>
        {
            var freq = Envelope.Glide(t, StartHz, BodyHz, GlideTau);
            // Drive rounds the sine toward a square early on, which is the punch; it fades with the level.
            var level = Envelope.Decay(t, DecayTau);
            var tone = DetMath.Tanh(Drive * body.Sine(freq) * level) / driveNorm;

            // The beater: a band of noise and a falling blip, both gone within a few milliseconds.
            var clickEnv = Envelope.Decay(t, ClickTau);
            var click = clickFilter.Process(noise.NextBipolar()) * 2.5 + 0.6 * blip.Sine(Envelope.Glide(t, ClickHz * 0.6, BodyHz * 4, 0.004));
            return tame.Process(tone + ClickLevel * click * clickEnv);
        });

        return Synth.Finish(buffer, Math.Min(0.12, Seconds * 0.2));
    }
}
