using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// The very large, low taiko: a head of one whole hide with three rows of tacks' worth of
/// nailing, a body of dark old wood, held upright in a heavy frame of square timbers, slung
/// from its top rail by straw ropes to its carrying rings. The head fills 84 % of the box's circle.
/// </summary>
public static class OdaikoArt
{
    public const float HeadShare = 0.84f;

    public static void Paint(IPainter p, PieceLook look, Vector2 c, float r, float flash)
    {
        var wood = new Color(92, 58, 34);
        // The frame: two posts either side, a sill below and a top rail over the drum.
        var postX = r * 1.08f;
        TaikoParts.Beam(p, c + new Vector2(-postX, -r * 1.18f), c + new Vector2(-postX, r * 1.08f), r * 0.1f, wood);
        TaikoParts.Beam(p, c + new Vector2(postX, -r * 1.18f), c + new Vector2(postX, r * 1.08f), r * 0.1f, wood);
        TaikoParts.Beam(p, c + new Vector2(-postX * 1.1f, r * 1.1f), c + new Vector2(postX * 1.1f, r * 1.1f), r * 0.09f, wood);
        TaikoParts.Beam(p, c + new Vector2(-postX * 1.12f, -r * 1.12f), c + new Vector2(postX * 1.12f, -r * 1.12f), r * 0.12f, wood);
        TaikoParts.Beam(p, c + new Vector2(-postX * 0.9f, -r * 0.86f), c + new Vector2(postX * 0.9f, -r * 0.86f), r * 0.08f, Tint.Darken(wood, 0.15f));
        TaikoParts.Drum(p, c, r, HeadShare, look.Color, look.Accent, 40, flash);
        // A thick straw rope across the top, tied to the posts.
        var rope = new Color(214, 190, 130);
        // It hangs from the top rail to the drum's carrying rings, holding the drum up.
        for (var side = -1f; side <= 1f; side += 2f)
        {
            var from = c + new Vector2(side * postX * 0.7f, r * 1.06f);
            var to = c + new Vector2(side * r * 0.99f, -r * 0.1f);
            p.Line(from, to, r * 0.05f, Tint.Darken(rope, 0.3f));
            p.Line(from, to, r * 0.03f, rope);
        }

        TaikoParts.Handle(p, c + new Vector2(-r * 0.99f, -r * 0.1f), r * 0.1f);
        TaikoParts.Handle(p, c + new Vector2(r * 0.99f, -r * 0.1f), r * 0.1f);
    }
}
