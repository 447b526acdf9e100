namespace Drums.SoundGen;

/// <summary>One sound of a kit: the file it is written to and how to make its samples.</summary>
internal sealed record KitSound(string FileName, Func<double[]> Render)
{
    /// <summary>The clip name, which is also the pad's volume key.</summary>
    public string ClipName => Path.GetFileNameWithoutExtension(FileName);

    public byte[] RenderWav() => WavFile.Encode(Render(), Synth.SampleRate);
}
