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

    /// <summary>What a choke names to fade this voice out (0: nothing chokes it).</summary>
    public int ChokeTag;

    /// <summary>Output frame at which a choke starts fading the voice; long.MaxValue while none is due.</summary>
    public long ChokeFrame = long.MaxValue;

    /// <summary>The fade's gain (1 until a choke starts), lowered by <see cref="ReleaseStep"/> a frame.</summary>
    public float ReleaseGain = 1f;

    public float ReleaseStep;

    public void Stop()
    {
        Active = false;
        Data = [];
        ChokeTag = 0;
        ChokeFrame = long.MaxValue;
        ReleaseGain = 1f;
        ReleaseStep = 0;
    }
}
