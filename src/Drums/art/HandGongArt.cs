using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// The small hand gong seen into its dish: a thick brass bowl with a turned lip, its flat
/// inner floor (struck there and held, the ring is stopped), hung from a red cord, and the
/// beater of bamboo with a deer-horn tip resting across it.
/// </summary>
public static class HandGongArt
{
    /// <summary>The dish's flat floor, as a share of its radius.</summary>
    public const float Floor = 0.5f;

    public static void Paint(IPainter p, PieceLook look, Vector2 c, float r, float flash)
    {
        var brass = look.Color;
        var cord = new Color(200, 40, 40);
        p.Line(c + new Vector2(-r * 0.3f, r * 0.9f), c + new Vector2(-r * 0.1f, r * 1.25f), 3, cord);
        p.Line(c + new Vector2(r * 0.3f, r * 0.9f), c + new Vector2(r * 0.1f, r * 1.25f), 3, cord);
        ArtShapes.CircleShadow(p, c, r, 0.9f);
        p.FillCircle(c, r, Tint.Darken(brass, 0.45f));
        p.FillCircleGradient(c, r * 0.96f, Tint.Darken(brass, 0.25f), Tint.Lighten(brass, 0.25f));
        p.Ring(c, r * 0.86f, r * 0.9f, Tint.Fade(Tint.Lighten(look.Accent, 0.3f), 0.7f));
        p.FillCircleGradient(c, r * Floor, Tint.Lighten(look.Accent, 0.2f), Tint.Darken(brass, 0.1f));
        p.Ring(c, r * Floor, r * (Floor + 0.02f), Tint.Fade(Tint.Darken(brass, 0.5f), 0.6f));
        ArtShapes.Sheen(p, c, r * 0.9f, 2.3f, 0.1f, Tint.Fade(Color.White, 0.25f));
        // The beater lies across the lower right.
        var from = c + new Vector2(r * 0.5f, -r * 0.55f);
        var to = c + new Vector2(r * 1.3f, -r * 1.15f);
        p.Line(from + new Vector2(3, -4), to + new Vector2(3, -4), r * 0.09f, Tint.Fade(Color.Black, 0.3f));
        p.Line(from, to, r * 0.08f, new Color(196, 170, 110));
        p.FillEllipse(from, new Vector2(r * 0.11f, r * 0.08f), new Color(236, 226, 204));

        if (flash > 0)
            p.FillCircle(c, r, Tint.Fade(Tint.Lighten(look.Accent, 0.6f), 0.45f * flash));
    }
}
