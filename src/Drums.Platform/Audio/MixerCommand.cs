namespace Drums.Platform.Audio;

/// <summary>What a mixer command does; public so a recorded command can be stored and read back.</summary>
public enum MixerCommandKind : byte
{
    Play,
    ReleaseGroup,
    ReleaseAll,
    Choke,
}

/// <summary>One message from the main thread to the mixer; a plain struct so the queue's
/// slots are preallocated and posting copies values without allocating.</summary>
internal struct MixerCommand
{
    public MixerCommandKind Kind;
    public AudioClip? Clip;
    public float GainLeft;
    public float GainRight;
    public float Rate;
    public bool Loop;
    public int Priority;
    public int Group;

    /// <summary>Output frame to start on, or -1 for the start of the next rendered buffer.</summary>
    public long StartFrame;

    /// <summary>A metronome click: played on the click voices, which no other play takes or steals.</summary>
    public bool Click;

    /// <summary>The choke tag a play carries, or the tag a choke fades out (0: none).</summary>
    public int ChokeTag;
}
