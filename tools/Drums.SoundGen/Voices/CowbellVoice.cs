using Drums.SoundGen.Dsp;

namespace Drums.SoundGen.Voices;

/// <summary>Cowbell: two square partials a bit under a fifth apart, band-passed, with a quick clank then a short ring.</summary>
internal sealed record CowbellVoice(double LowHz, double HighHz, double BandHz, double RingTau, double Seconds)
{
    public double[] Render()
    {
        var low = new Oscillator();
        var high = new Oscillator(0.37);
        var band = Biquad.BandPass(BandHz, 1.6);
        var clean = Biquad.HighPass(350, 0.707);

        var buffer = Synth.Render(Seconds, t =>
        {
            var env = 0.55 * Envelope.Decay(t, 0.012) + 0.45 * Envelope.Decay(t, RingTau);
            var tone = 0.8 * low.Square(LowHz) + high.Square(HighHz);
            return clean.Process(band.Process(tone)) * env;
        });

        return Synth.Finish(buffer, Math.Min(0.1, Seconds * 0.25));
    }
}
