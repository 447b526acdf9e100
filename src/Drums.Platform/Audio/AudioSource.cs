using Drums.Platform.Scenes;

namespace Drums.Platform.Audio;

/// <summary>
/// The engine audio source: one-shot plays of a clip at a volume scale, each overlapping
/// whatever already plays. Its voices form one group, stopped when the source is destroyed.
/// Without an audio service (headless, no sound) it does nothing.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The source's own volume, multiplied with each play's volume scale.</summary>
    public float volume = 1f;

    /// <summary>Priority of its voices when the mixer has to steal one.</summary>
    public int priority;

    private AudioSystem? _audio;
    private int _group;

    private AudioSystem? Audio
    {
        get
        {
            if (_audio is null && Services.Get<AudioSystem>() is { } audio)
            {
                _audio = audio;
                _group = audio.Mixer.NewGroup();
            }

            return _audio;
        }
    }

    /// <summary>Plays <paramref name="clip"/> once and gives the output frame it starts on,
    /// or -1 when nothing is played (no clip, no audio, silent, or the queue is full).</summary>
    public long PlayOneShot(AudioClip? clip, float volumeScale = 1f) => PlayOneShot(clip, volumeScale, 0);

    /// <summary>A one-shot that a later <see cref="Choke"/> of <paramref name="chokeTag"/> can fade out.</summary>
    public long PlayOneShot(AudioClip? clip, float volumeScale, int chokeTag)
    {
        if (clip is null || !IsAlive || Audio is not { } audio)
            return -1;
        var gain = volume * volumeScale;
        if (!(gain > 0))
            return -1; // silent, negative or NaN: nothing to hear
        var frame = audio.Mixer.PlayAt(clip, gain, gain, 1f, false, priority, _group, audio.StartFrameFor(Runtime), chokeTag);
        if (frame < 0)
            Log.Warning($"AudioSource on '{Name}': the audio queue is full; '{clip.name}' was not played.");
        return frame;
    }

    /// <summary>Fades out what plays under <paramref name="chokeTag"/>, from the frame a play made
    /// now would start on, so a scheduled strike chokes exactly where it sounds.</summary>
    public void Choke(int chokeTag)
    {
        if (chokeTag == 0 || !IsAlive || Audio is not { } audio)
            return;
        audio.Mixer.Choke(chokeTag, audio.StartFrameFor(Runtime));
    }

    protected internal override void OnDestroy()
    {
        _audio?.Mixer.ReleaseGroup(_group);
    }
}
