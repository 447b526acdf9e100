using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// The mid taiko of bound cedar staves: its head on a black-lacquered iron ring, ropes drawn
/// from it over the body to the far head in long V's, on a stand of two splayed legs. The
/// head fills 80 % of the box's circle.
/// </summary>
public static class OkedoTaikoArt
{
    public const float HeadShare = 0.8f;

    public static void Paint(IPainter p, PieceLook look, Vector2 c, float r, float flash)
    {
        var wood = new Color(140, 96, 56);
        TaikoParts.Beam(p, c + new Vector2(-r * 0.4f, -r * 0.6f), c + new Vector2(-r * 0.95f, -r * 1.2f), r * 0.09f, wood);
        TaikoParts.Beam(p, c + new Vector2(r * 0.4f, -r * 0.6f), c + new Vector2(r * 0.95f, -r * 1.2f), r * 0.09f, wood);
        TaikoParts.Drum(p, c, r, HeadShare, look.Color, look.Accent, 0, flash);
        // Staves show between the ropes as fine lines around the rim.
        for (var i = 0; i < 36; i++)
        {
            var a = MathF.Tau * i / 36;
            p.Line(ArtShapes.Polar(c, r * 0.86f, a), ArtShapes.Polar(c, r * 0.99f, a), 1.2f, Tint.Fade(Tint.Darken(look.Color, 0.5f), 0.6f));
        }

        var head = r * HeadShare;
        p.Ring(c, head * 1.03f, head * 1.1f, new Color(24, 22, 22));
        var rope = new Color(196, 40, 40);
        const int loops = 10;
        for (var i = 0; i < loops; i++)
        {
            var a0 = MathF.Tau * i / loops;
            var a1 = MathF.Tau * (i + 0.5f) / loops;
            var a2 = MathF.Tau * (i + 1) / loops;
            p.Line(ArtShapes.Polar(c, head * 1.07f, a0), ArtShapes.Polar(c, r * 1.0f, a1), r * 0.04f, Tint.Darken(rope, 0.25f));
            p.Line(ArtShapes.Polar(c, r * 1.0f, a1), ArtShapes.Polar(c, head * 1.07f, a2), r * 0.04f, rope);
        }
    }
}
