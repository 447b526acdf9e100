namespace Drums.Platform.Audio;

/// <summary>
/// A decoded sound in the mixer's own format: interleaved stereo float at
/// <see cref="Mixer.SampleRate"/>, converted once at load so the mix loop never converts.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, string path = "")
    {
        if (samples.Length % 2 != 0)
            throw new ArgumentException("Stereo samples come in pairs.", nameof(samples));
        this.name = name;
        Samples = samples;
        Path = path;
    }

    /// <summary>The file's name without folders and extension; pads use it as their volume key.</summary>
    public string name { get; }

    /// <summary>Interleaved left, right.</summary>
    public float[] Samples { get; }

    /// <summary>The file it was decoded from, empty for a clip made in memory.</summary>
    public string Path { get; }

    public int Frames => Samples.Length / 2;

    public double Seconds => (double)Frames / Mixer.SampleRate;

    public override string ToString() => $"{name} ({Frames} frames)";
}
