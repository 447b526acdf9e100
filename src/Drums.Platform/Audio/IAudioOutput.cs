namespace Drums.Platform.Audio;

/// <summary>
/// Where mixed frames go: a sound device, or a renderer that tests drive. An output pulls from
/// the mixer it is started with and publishes how far it has got, which the audio clock follows.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>The driver's name ("pulseaudio", "disk", "dummy", "offline").</summary>
    string Driver { get; }

    int SampleRate { get; }

    /// <summary>Frames the device asks for at a time.</summary>
    int BufferFrames { get; }

    /// <summary>False when the output plays nothing a person could hear (dummy, offline).</summary>
    bool Audible { get; }

    OutputPosition Position { get; }

    void Start(Mixer mixer);
}
