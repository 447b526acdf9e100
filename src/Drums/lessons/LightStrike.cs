using Drums.Pads;
using Drums.Platform.Input;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Drums.Play;

namespace Drums.Lessons;

/// <summary>
/// The pointer-down handling of a hit light: the sequencer runs it to strike the light's piece,
/// and it strikes as a lesson, so the pad's rules for lesson strikes apply (no grab in edit mode,
/// not held back by the block canvas).
/// </summary>
public sealed class LightStrike : Component, IPointerDownHandler
{
    /// <summary>Scene data: the pad of the light's track.</summary>
    public PadSoundSource pad = null!;

    public void OnPointerDown(PointerEventData eventData) => pad.Strike(PadSoundSource.DefaultVelocity, HitSource.Lesson);
}
