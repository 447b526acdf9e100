using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// The big barrel taiko facing the player on its slanted stand: the cowhide head ("don" in its
/// middle) nailed on with two rows of tacks, the lacquered body's rim around it ("ka"), iron
/// carrying rings at the sides, and the stand's legs below. The head fills 80 % of the box's
/// circle; the rim is the rest.
/// </summary>
public static class NagadoTaikoArt
{
    public const float HeadShare = 0.8f;

    public static void Paint(IPainter p, PieceLook look, Vector2 c, float r, float flash)
    {
        var wood = new Color(120, 78, 44);
        // Slanted stand: two legs from behind the drum to the floor, a cross timber.
        TaikoParts.Beam(p, c + new Vector2(-r * 0.55f, -r * 0.3f), c + new Vector2(-r * 0.85f, -r * 1.22f), r * 0.11f, wood);
        TaikoParts.Beam(p, c + new Vector2(r * 0.55f, -r * 0.3f), c + new Vector2(r * 0.85f, -r * 1.22f), r * 0.11f, wood);
        TaikoParts.Beam(p, c + new Vector2(-r * 0.95f, -r * 1.0f), c + new Vector2(r * 0.95f, -r * 1.0f), r * 0.09f, Tint.Darken(wood, 0.1f));
        TaikoParts.Drum(p, c, r, HeadShare, look.Color, look.Accent, 28, flash);
        TaikoParts.Handle(p, c + new Vector2(-r * 0.99f, 0), r * 0.14f);
        TaikoParts.Handle(p, c + new Vector2(r * 0.99f, 0), r * 0.14f);
    }
}
