using Drums.App;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Pads;

/// <summary>
/// The volumes panel's strike-force slider: how hard the player's touches and keys strike, which
/// picks the recorded layer (soft to hard) and level of every piece. Kept under
/// <see cref="PrefKeys.StrikeVelocity"/>; the pads read it when they start, and this control
/// hands every change to them at once.
/// </summary>
public sealed class StrikeVelocity : Component
{
    /// <summary>The softest strike the slider offers; 0 would be silence, not a touch.</summary>
    public const float Softest = 0.1f;

    public Slider? slider;

    public PadSoundSource[] pads = [];

    protected override void Start()
    {
        if (slider is null)
            return;
        slider.minValue = Softest;
        slider.maxValue = 1f;
        var stored = Services.Prefs.GetFloat(PrefKeys.StrikeVelocity, 0f);
        slider.SetValueWithoutNotify(stored is >= Softest and <= 1f ? stored : PadSoundSource.DefaultVelocity);
        Apply(slider.value);
    }

    /// <summary>Bound to the slider's change.</summary>
    public void updateVelocity()
    {
        if (slider is null)
            return;
        Services.Prefs.SetFloat(PrefKeys.StrikeVelocity, slider.value);
        Apply(slider.value);
    }

    private void Apply(float velocity)
    {
        foreach (var pad in pads)
            pad.m_velocity = velocity;
    }
}
