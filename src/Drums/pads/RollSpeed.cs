using Drums.App;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Pads;

/// <summary>
/// How fast a held piece rolls, in strokes a second: set by a slider in the volume panel and
/// remembered under "rollRate", like a pad's volume.
/// </summary>
public sealed class RollSpeed : Component
{
    public const float MinRate = 4;

    public const float MaxRate = 24;

    public const float DefaultRate = 12;

    public ISlider? slider;

    public float rate = DefaultRate;

    protected override void Start()
    {
        var stored = Services.Prefs.GetFloat(PrefKeys.RollRate, 0);
        if (float.IsFinite(stored) && stored >= MinRate && stored <= MaxRate)
            rate = stored;
        if (slider is not null && slider.value != rate)
            slider.value = rate;
    }

    public void updateRate()
    {
        if (slider is null)
            return;
        rate = Math.Clamp(slider.value, MinRate, MaxRate);
        Services.Prefs.SetFloat(PrefKeys.RollRate, rate);
    }

    /// <summary>Seconds between two strokes.</summary>
    public float Period => 1f / Math.Clamp(rate, MinRate, MaxRate);
}
