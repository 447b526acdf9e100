namespace Drums.Platform.Audio;

/// <summary>One playing (or scheduled) sound. Voices live in the mixer's fixed array and are
/// reused; only the audio thread touches them.</summary>
internal sealed class Voice
{
    public bool Active;
    public float[] Data = [];
    public int Frames;
    public double Position;
    public float Rate = 1f;
    public float GainLeft;
    public float GainRight;
    public bool Loop;
    public int Priority;
    public long Age;
    public int Group;
    public long StartFrame;

    public void Stop()
    {
        Active = false;
        Data = [];
    }
}
