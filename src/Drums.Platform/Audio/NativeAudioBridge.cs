using Drums.Platform.Scenes;

namespace Drums.Platform.Audio;

/// <summary>
/// The sound pool the pads play through on Android: register a file once to get an id, then
/// play it with left and right volume, priority, loop and rate. The pool is prepared when the
/// component is created and released (every voice it started stops) when it is destroyed.
/// Outside the android platform kind, or without an audio service, the pool is not available:
/// registering gives -1 and playing does nothing. It also holds the one engine audio source
/// the pads use on the other platforms.
/// </summary>
public sealed class NativeAudioBridge : Component
{
    private readonly List<AudioClip> _sounds = new();
    private AudioSystem? _pool;
    private int _group;
    private AudioSource? _source;

    /// <summary>The folder the scene's sound files are in (a kit's folder); none means the
    /// audio service's default sounds folder. Set by the scene before the pads start.</summary>
    public string? soundsFolder;

    /// <summary>The clips of <see cref="soundsFolder"/>; none without an audio service.</summary>
    public ClipStore? Clips => Services.Get<AudioSystem>() is { } audio
        ? soundsFolder is { } folder ? audio.ClipsFor(folder) : audio.Clips
        : null;

    /// <summary>True while the sound pool is prepared (android, with an audio service).</summary>
    public bool IsPoolAvailable => _pool is not null;

    /// <summary>The engine audio source this bridge holds.</summary>
    public AudioSource audioSource => _source ??= SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();

    protected internal override void Awake()
    {
        _source ??= SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        if (Services.Platform == PlatformKind.Android && Services.Get<AudioSystem>() is { } audio)
        {
            _pool = audio;
            _group = audio.Mixer.NewGroup();
        }
    }

    protected internal override void OnDestroy()
    {
        _pool?.Mixer.ReleaseGroup(_group);
        _pool = null;
        _sounds.Clear();
    }

    /// <summary>Registers <paramref name="audioFile"/> (a file under the sounds folder, its
    /// extension included) and gives its sound id, or -1 when the pool is not available or
    /// the file cannot be loaded (the clip store has logged why).</summary>
    public int RegisterSound(string audioFile)
    {
        if (_pool is null || string.IsNullOrEmpty(audioFile))
            return -1;
        var clip = Clips!.LoadFile(audioFile);
        if (clip is null)
            return -1;
        _sounds.Add(clip);
        return _sounds.Count - 1;
    }

    /// <summary>
    /// Plays a registered sound at once, over whatever plays. <paramref name="loop"/> is -1 to
    /// repeat until the pool is released, 0 to play once; the rate is clamped to 0.5 to 2.0.
    /// A play that fails writes a warning and nothing else. Gives the output frame the sound
    /// starts on, or -1 when nothing is played.
    /// </summary>
    public long PlaySound(int soundId, float leftVolume, float rightVolume, int priority, int loop, float rate) =>
        PlaySound(soundId, leftVolume, rightVolume, priority, loop, rate, 0);

    /// <summary>A play that <see cref="ChokeSounds"/> of <paramref name="chokeTag"/> can fade out later.</summary>
    public long PlaySound(int soundId, float leftVolume, float rightVolume, int priority, int loop, float rate, int chokeTag)
    {
        if (_pool is null || soundId == -1)
            return -1;
        if (soundId < 0 || soundId >= _sounds.Count)
        {
            Log.Warning($"NativeAudioBridge: no sound with id {soundId}; nothing played.");
            return -1;
        }

        if (loop is not (-1 or 0))
        {
            Log.Warning($"NativeAudioBridge: loop {loop} is not supported (-1 repeats, 0 plays once); nothing played.");
            return -1;
        }

        var clip = _sounds[soundId];
        var left = Volume(leftVolume);
        var right = Volume(rightVolume);
        var frame = _pool.Mixer.PlayAt(clip, left, right, rate, loop == -1, priority, _group, _pool.StartFrameFor(Runtime), chokeTag);
        if (frame < 0)
            Log.Warning($"NativeAudioBridge: the audio queue is full; sound {soundId} ('{clip.name}') was not played.");
        return frame;
    }

    /// <summary>Fades out the pool's sounds played under <paramref name="chokeTag"/> (a closed
    /// hi-hat stopping an open one), from the frame a play made now would start on.</summary>
    public void ChokeSounds(int chokeTag)
    {
        if (_pool is null || chokeTag == 0)
            return;
        _pool.Mixer.Choke(chokeTag, _pool.StartFrameFor(Runtime));
    }

    private static float Volume(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
