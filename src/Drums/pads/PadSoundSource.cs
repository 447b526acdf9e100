using System.Numerics;
using Drums.App;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Drums.Play;

namespace Drums.Pads;

/// <summary>
/// A touchable drum piece: sounds its sample when struck, keeps its volume in step with its
/// slider and remembers it under the clip's name, and in edit mode drags its pad button instead
/// of sounding. On Android it plays through the bridge's sound pool, elsewhere through the
/// bridge's engine audio source.
/// <para>Every strike, whoever makes it (pointer, key, lesson light, later MIDI and play-along),
/// comes through <see cref="Strike"/>, where the rules of a strike are kept once: edit mode turns
/// a player's touch or key into a grab and silences every other strike; a switched-off piece
/// does not sound for the player; while the block canvas is shown the player's strikes do not reach the pad. A
/// strike that sounds is published once on the run's <see cref="HitChannel"/>.</para>
/// </summary>
public sealed class PadSoundSource : Component
{
    private const string PadButtonPrefix = "UI/DRUMS/BTN-";

    public NativeAudioBridge? m_audioBridge;
    public string m_audioFile = "";
    private float offsetX;
    private float offsetY;
    private SceneObject? selection;
    private AudioClip? clip;
    public ISlider? slider;
    private float m_slider;
    public int m_priority = 1;
    public float m_volume = 1.0f;
    public float m_rate = 1.0f;
    public bool m_playOnAwake;
    public bool m_loop;
    private int m_soundId;

    /// <summary>Recorded layers, soft to hard, each a list of take files; none means the one
    /// <see cref="m_audioFile"/>. Filled from the kit file.</summary>
    public string[][]? m_layers;

    /// <summary>Pads whose ringing sound a strike of this one stops. Filled from the kit file.</summary>
    public string[]? m_chokes;

    /// <summary>The pad button (the piece as shown); while its own flag is off the piece is
    /// switched off and the player cannot strike it. None: always on.</summary>
    public SceneObject? m_button;

    /// <summary>The block canvas; while it is shown the player's own strikes do not reach the pad.</summary>
    public SceneObject? m_blocker;

    /// <summary>The velocity of a touch or key, which carry none of their own.</summary>
    public const float DefaultVelocity = 1f;

    /// <summary>The velocity the player's touches and keys strike at: the stored preference
    /// when there is one, else <see cref="DefaultVelocity"/>; the volumes panel sets it.</summary>
    public float m_velocity = DefaultVelocity;

    private HitChannel? _hits;

    // The recorded layers and takes (the one clip when the kit names none), the sound ids of
    // the same takes on Android, and the choke tags: this pad's own and those it stops.
    private SoundSet? _sounds;
    private int[][]? _soundIds;
    private int _chokeTag;
    private int[] _chokedTags = [];

    internal AudioClip? Clip => clip;

    internal int SoundId => m_soundId;

    internal SceneObject? Selection => selection;

    internal Vector2 GrabOffset => new(offsetX, offsetY);

    internal float StartSliderValue => m_slider;

    /// <summary>The volume key: the clip's name, none without a clip.</summary>
    private string? VolumeKey => clip?.name;

    /// <summary>
    /// <paramref name="audioFile"/> with every ".wav" and then every ".mp3" removed, compared
    /// exactly; folders stay.
    /// </summary>
    public static string ResourcePath(string audioFile) =>
        audioFile.Replace(".wav", "", StringComparison.Ordinal).Replace(".mp3", "", StringComparison.Ordinal);

    private NativeAudioBridge Bridge => m_audioBridge ?? throw new InvalidOperationException(
        $"Pad '{Name}' has no m_audioBridge; the scene must set it.");

    private bool IsEditMode => Services.Prefs.GetInt(PrefKeys.EditMode, 0) == 1;

    protected override void Start()
    {
        if (slider is not null)
            m_slider = slider.value;

        if (string.IsNullOrEmpty(m_audioFile))
        {
            Log.Error("Audio file not specified in " + Name);
            return;
        }

        if (Services.Platform == PlatformKind.Android)
            m_soundId = Bridge.RegisterSound(m_audioFile);

        // The bridge knows the scene's sounds folder (the kit's own); a pad without one uses the default.
        clip = (m_audioBridge?.Clips ?? Services.Get<AudioSystem>()?.Clips)?.Load(ResourcePath(m_audioFile));

        // Without a clip there is no volume key, so nothing to restore or store.
        if (VolumeKey is { } key)
        {
            var stored = Services.Prefs.GetFloat(key, 0f);
            if (IsUsableVolume(stored))
            {
                if (slider is not null)
                    slider.value = stored;
                m_volume = stored;
            }
            else
            {
                updateVolume();
            }
        }

        var stroke = Services.Prefs.GetFloat(PrefKeys.StrikeVelocity, 0f);
        if (stroke > 0 && stroke <= 1)
            m_velocity = stroke;
        PrepareSounds();

        if (m_playOnAwake)
            Play();
    }

    /// <summary>Loads (and on Android registers) every take once, at the start, so a strike
    /// costs a pick and one play. A take that cannot be loaded is left out (the clip store has
    /// said why); a layer left with none is dropped.</summary>
    private void PrepareSounds()
    {
        var audio = Services.Get<AudioSystem>();
        var clips = m_audioBridge?.Clips ?? audio?.Clips;
        var android = Services.Platform == PlatformKind.Android;
        if (m_layers is { Length: > 0 } layers && clips is not null)
        {
            var loaded = new List<AudioClip[]>();
            var ids = new List<int[]>();
            foreach (var layer in layers)
            {
                var takes = layer.Select(f => (File: f, Clip: clips.Load(ResourcePath(f)))).Where(t => t.Clip is not null).ToArray();
                if (takes.Length == 0)
                    continue;
                loaded.Add(takes.Select(t => t.Clip!).ToArray());
                ids.Add(android ? takes.Select(t => Bridge.RegisterSound(t.File)).ToArray() : []);
            }

            if (loaded.Count > 0)
            {
                _sounds = new SoundSet(loaded);
                _soundIds = android ? ids.ToArray() : null;
            }
        }

        if (_sounds is null && clip is not null)
        {
            _sounds = new SoundSet(clip);
            _soundIds = android ? [[m_soundId]] : null;
        }

        if (audio is not null)
        {
            _chokeTag = audio.ChokeTag(Name);
            _chokedTags = (m_chokes ?? []).Where(c => c != Name).Select(audio.ChokeTag).ToArray();
        }
    }

    /// <summary>
    /// A stored volume counts only as a positive, finite number in the slider's range (0 to 1
    /// without a slider, the range of <see cref="m_volume"/>): anything else, an infinity from a
    /// damaged file among them, is as good as none.
    /// </summary>
    private bool IsUsableVolume(float stored)
    {
        var min = slider?.minValue ?? 0f;
        var max = slider?.maxValue ?? 1f;
        return float.IsFinite(stored) && stored > 0 && stored >= min && stored <= max;
    }

    /// <summary>A touch on the pad: a strike by the pointer at the player's velocity.</summary>
    public void Play() => Strike(m_velocity, HitSource.Pointer);

    /// <summary>
    /// Strikes the pad at <paramref name="velocity"/> (0 to 1) on behalf of <paramref name="source"/>.
    /// True when it sounded, and then the hit has been published with the output frame its sound
    /// starts on (-1 when the run has no audio output at all).
    /// </summary>
    public bool Strike(float velocity, HitSource source)
    {
        if (IsEditMode)
        {
            // Only a real touch or key takes hold of the piece; a lesson light must not drag it.
            if (source is HitSource.Pointer or HitSource.Key)
                Grab();
            return false;
        }

        // A switched-off piece cannot be touched, so no key or controller plays it either; the
        // lesson still strikes every track its pattern holds.
        if (IsPlayers(source) && m_button is { ActiveSelf: false })
            return false;
        if (IsPlayers(source) && m_blocker is { ActiveInHierarchy: true })
            return false;

        if (m_rate < 0.5f)
            m_rate = 0.5f;
        else if (m_rate > 2.0f)
            m_rate = 2.0f;

        velocity = float.IsNaN(velocity) ? DefaultVelocity : Math.Clamp(velocity, 0f, 1f);
        var android = Services.Platform == PlatformKind.Android;
        long frame;
        if (_sounds is null)
        {
            // No clip to pick from: the plain play, which the bridge answers as it can.
            frame = android
                ? Bridge.PlaySound(m_soundId, m_volume, m_volume, m_priority, m_loop ? -1 : 0, m_rate)
                : Bridge.audioSource.PlayOneShot(clip, m_volume);
        }
        else
        {
            var (layer, take, gain) = _sounds.Pick(velocity);
            if (!(gain > 0))
                return false; // a strike of no force makes no sound
            // The choke is placed on the frame this strike's own sound starts on.
            foreach (var tag in _chokedTags)
            {
                if (android)
                    Bridge.ChokeSounds(tag);
                else
                    Bridge.audioSource.Choke(tag);
            }

            var level = m_volume * gain;
            frame = android
                ? Bridge.PlaySound(_soundIds![layer][take], level, level, m_priority, m_loop ? -1 : 0, m_rate, _chokeTag)
                : Bridge.audioSource.PlayOneShot(_sounds.Take(layer, take), level, _chokeTag);
        }

        if (frame < 0 && Services.Get<AudioSystem>() is not null)
            return false;

        _hits ??= HitChannel.Of(Services);
        _hits.Publish(new HitRecord(Name, frame, velocity, source));
        return true;
    }

    /// <summary>Strikes the player makes, which the block canvas holds back.</summary>
    private static bool IsPlayers(HitSource source) => source is HitSource.Pointer or HitSource.Key or HitSource.Midi;

    public void updateVolume()
    {
        if (slider is null)
            return;
        m_volume = slider.value;
        if (VolumeKey is { } key)
            Services.Prefs.SetFloat(key, slider.value);
    }

    public void resetVolume()
    {
        if (slider is null)
            return;
        Log.Info("Deleting");
        if (VolumeKey is { } key)
            Services.Prefs.DeleteKey(key);
        slider.value = m_slider;
        updateVolume();
    }

    private void Grab()
    {
        selection = Runtime.Find(PadButtonPrefix + Name);
        if (selection is null)
            return;
        var p = Services.Input.PointerPosition;
        var b = selection.Transform.Position;
        offsetX = p.X - b.X;
        offsetY = p.Y - b.Y;
    }

    protected override void Update()
    {
        if (!IsEditMode || selection is null)
            return;
        var p = Services.Input.PointerPosition;
        var b = selection.Transform.Position;
        selection.Transform.Position = new Vector3(p.X - offsetX, p.Y - offsetY, b.Z);
    }

    public void unSelect()
    {
        if (!IsEditMode)
            return;
        offsetX = 0;
        offsetY = 0;
        selection = null;
    }
}
