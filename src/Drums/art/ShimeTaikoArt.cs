using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// The small, high taiko: a pale head sewn onto an iron hoop, laced to its twin behind by a
/// thick rope drawn tight, the rope's zigzag crossing the narrow body all round, on a low
/// stand. The head fills 78 % of the box's circle; the laced rim is the rest.
/// </summary>
public static class ShimeTaikoArt
{
    public const float HeadShare = 0.78f;

    public static void Paint(IPainter p, PieceLook look, Vector2 c, float r, float flash)
    {
        var metal = new Color(60, 60, 64);
        TaikoParts.Beam(p, c + new Vector2(-r * 0.6f, -r * 0.5f), c + new Vector2(-r * 0.75f, -r * 1.18f), r * 0.08f, metal);
        TaikoParts.Beam(p, c + new Vector2(r * 0.6f, -r * 0.5f), c + new Vector2(r * 0.75f, -r * 1.18f), r * 0.08f, metal);
        TaikoParts.Drum(p, c, r, HeadShare, look.Color, look.Accent, 0, flash);
        // Iron hoop of the head, then the rope: loops over the hoop, zigzag between.
        var head = r * HeadShare;
        p.Ring(c, head * 1.02f, head * 1.09f, TaikoParts.Iron);
        var rope = new Color(232, 120, 40);
        const int loops = 16;
        for (var i = 0; i < loops; i++)
        {
            var a0 = MathF.Tau * i / loops;
            var a1 = MathF.Tau * (i + 0.5f) / loops;
            var a2 = MathF.Tau * (i + 1) / loops;
            p.Line(ArtShapes.Polar(c, head * 1.06f, a0), ArtShapes.Polar(c, r * 0.97f, a1), r * 0.045f, Tint.Darken(rope, 0.2f));
            p.Line(ArtShapes.Polar(c, r * 0.97f, a1), ArtShapes.Polar(c, head * 1.06f, a2), r * 0.045f, rope);
        }
    }
}
