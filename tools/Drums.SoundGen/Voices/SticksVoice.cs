/*
 * Renders a stick click sample by sample: one noise source feeds two band-pass filters, a sine
 * adds the tone, and Synth.Finish completes the buffer.
 */
using Drums.SoundGen.Dsp;

namespace Drums.SoundGen.Voices;

/// <summary>Two sticks struck together: a resonant noise burst near 2.5 kHz and a short woody tone.</summary>
internal sealed record SticksVoice(double ResonanceHz, double ToneHz, double Seconds, uint Seed)
{
    public double[] Render()
    {
        var noise = new XorShift32(Seed);
        var resonance = Biquad.BandPass(ResonanceHz, 6);
        var knock = new Oscillator();
        var body = Biquad.BandPass(ToneHz * 0.55, 2);

        var buffer = Synth.Render(Seconds, t =>
        {
            // Drawn once and shared by both filters; a second draw would change the sound made
            // from a given seed.
            var white = noise.NextBipolar();
            var burst = 3 * resonance.Process(white) * Envelope.Decay(t, 0.011);
            var tone = 0.5 * knock.Sine(Envelope.Glide(t, ToneHz * 1.05, ToneHz, 0.005)) * Envelope.Decay(t, 0.016);
            var thud = 0.6 * body.Process(white) * Envelope.Decay(t, 0.004);
            return burst + tone + thud;
        });

        return Synth.Finish(buffer, Math.Min(0.04, Seconds * 0.3));
    }
}
