using System.Numerics;
using Drums.App;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Pads;

/// <summary>
/// A touchable drum piece: sounds its sample when struck, keeps its volume in step with its
/// slider and remembers it under the clip's name, and in edit mode drags its pad button instead
/// of sounding. On Android it plays through the bridge's sound pool, elsewhere through the
/// bridge's engine audio source.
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

        clip = Services.Get<AudioSystem>()?.Clips.Load(ResourcePath(m_audioFile));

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

        if (m_playOnAwake)
            Play();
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

    public void Play()
    {
        if (IsEditMode)
        {
            Grab();
            return;
        }

        if (m_rate < 0.5f)
            m_rate = 0.5f;
        else if (m_rate > 2.0f)
            m_rate = 2.0f;

        if (Services.Platform == PlatformKind.Android)
            Bridge.PlaySound(m_soundId, m_volume, m_volume, m_priority, m_loop ? -1 : 0, m_rate);
        else
            Bridge.audioSource.PlayOneShot(clip, m_volume);
    }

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
