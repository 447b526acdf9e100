using Drums.Platform.Audio;

namespace Drums.Play;

/// <summary>
/// The metronome's two clicks, made by code: a short, bright tone that starts at full level on
/// its first sample (so it is heard, and found, exactly on its frame) and dies away in a few
/// milliseconds. The accented first beat is higher and louder.
/// </summary>
public static class ClickSounds
{
    // Prime frequencies: no sample of the ring falls on an exact zero, so a click is one unbroken
    // sound from its first frame to its last (and onset detection finds it once).
    public static AudioClip Accent { get; } = Make("metronome-accent", 1733, 0.55f);

    public static AudioClip Beat { get; } = Make("metronome-beat", 1171, 0.38f);

    private static AudioClip Make(string name, double hertz, float peak)
    {
        const double seconds = 0.045;
        const double decay = 0.009;
        var frames = (int)(seconds * Mixer.SampleRate);
        var samples = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / Mixer.SampleRate;
            // A cosine starts at its peak; the tail's last millisecond fades to nothing, so no step at the end.
            var tail = Math.Min(1.0, (seconds - t) / 0.001);
            var v = (float)(peak * Math.Cos(2 * Math.PI * hertz * t) * Math.Exp(-t / decay) * tail);
            samples[i * 2] = v;
            samples[i * 2 + 1] = v;
        }

        return new AudioClip(name, samples);
    }
}
