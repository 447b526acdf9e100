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

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsAlive || Audio is not { } audio)
            return;
        var gain = volume * volumeScale;
        if (!(gain > 0))
            return; // silent, negative or NaN: nothing to hear
        if (!audio.Mixer.Play(clip, gain, gain, 1f, false, priority, _group, audio.StartFrameFor(Runtime)))
            Log.Warning($"AudioSource on '{Name}': the audio queue is full; '{clip.name}' was not played.");
    }

    protected internal override void OnDestroy()
    {
        _audio?.Mixer.ReleaseGroup(_group);
    }
}
