using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// A pair of small, thick bell-bronze hand cymbals from above, each a deep cup with a flat
/// rim, tied together by a cotton cord through their centres. Open: held apart, the cord slack
/// between them; closed: pressed together, one over the other.
/// </summary>
public static class HandCymbalsArt
{
    public static void Paint(IPainter p, PieceLook look, Vector2 c, Vector2 size, float flash)
    {
        var r = MathF.Min(size.X / 2, size.Y) * 0.48f;
        Vector2 left, right;
        if (look.Open)
        {
            left = c + new Vector2(-size.X * 0.25f, 0);
            right = c + new Vector2(size.X * 0.25f, 0);
            r = MathF.Min(r, size.X * 0.23f);
        }
        else
        {
            left = c + new Vector2(-r * 0.16f, -r * 0.1f);
            right = c + new Vector2(r * 0.16f, r * 0.1f);
        }

        var cord = new Color(226, 60, 48);
        if (look.Open)
        {
            // A slack cord sags between the two cups.
            var mid = (left + right) / 2 - new Vector2(0, r * 0.55f);
            p.Line(left, mid, 3, cord);
            p.Line(mid, right, 3, cord);
        }

        Cup(p, look, left, r);
        Cup(p, look, right, r);
        if (!look.Open)
            p.Line(right, right + new Vector2(r * 0.9f, r * 0.8f), 3, cord);

        if (flash > 0)
        {
            p.FillCircle(left, r, Tint.Fade(Tint.Lighten(look.Accent, 0.6f), 0.45f * flash));
            p.FillCircle(right, r, Tint.Fade(Tint.Lighten(look.Accent, 0.6f), 0.45f * flash));
        }
    }

    private static void Cup(IPainter p, PieceLook look, Vector2 c, float r)
    {
        var bronze = look.Color;
        ArtShapes.CircleShadow(p, c, r, 0.8f);
        p.FillCircle(c, r, Tint.Darken(bronze, 0.45f));
        p.FillCircleGradient(c, r * 0.97f, Tint.Lighten(bronze, 0.15f), Tint.Darken(bronze, 0.2f));
        p.Ring(c, r * 0.6f, r * 0.64f, Tint.Fade(Tint.Darken(bronze, 0.5f), 0.6f));
        // The deep cup, bright on the side the light falls on.
        p.FillCircleGradient(c, r * 0.6f, Tint.Lighten(look.Accent, 0.35f), Tint.Darken(bronze, 0.05f));
        ArtShapes.Sheen(p, c, r * 0.95f, 2.3f, 0.12f, Tint.Fade(Color.White, 0.25f));
        p.FillCircle(c, r * 0.12f, new Color(160, 40, 36));
        p.FillCircle(c, r * 0.06f, new Color(226, 60, 48));
    }
}
