using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>A cowbell from above: a brushed steel trapezoid, its dark mouth at the wide end and
/// its clamp at the narrow one.</summary>
public static class CowbellArt
{
    public static void Paint(IPainter p, PieceLook look, Vector2 c, Vector2 size, float flash)
    {
        var w = size.X;
        var h = size.Y;
        var bottom = c.Y - h * 0.42f;
        var top = c.Y + h * 0.36f;
        var metal = look.Color;

        Span<Vector2> body = stackalloc Vector2[4];
        Trapezoid(body, c.X, bottom, top, w * 0.46f, w * 0.27f, new Vector2(4, -6));
        p.FillPolygon(body, Tint.Fade(Color.Black, 0.35f));

        // Clamp and rod at the narrow end.
        p.FillRect(new Vector2(c.X - w * 0.05f, top - h * 0.02f), new Vector2(w * 0.1f, h * 0.12f), Tint.Gray(45));
        p.FillRect(new Vector2(c.X - w * 0.13f, top + h * 0.02f), new Vector2(w * 0.26f, h * 0.06f), PieceLook.ChromeDark);

        Trapezoid(body, c.X, bottom, top, w * 0.46f, w * 0.27f, Vector2.Zero);
        p.FillPolygon(body, Tint.Darken(metal, 0.3f));
        Trapezoid(body, c.X, bottom + h * 0.03f, top - h * 0.03f, w * 0.43f, w * 0.24f, Vector2.Zero);
        p.FillPolygon(body, metal);

        // Brushed light along the left of the body.
        Span<Vector2> sheen = stackalloc Vector2[4];
        sheen[0] = new Vector2(c.X - w * 0.34f, bottom + h * 0.1f);
        sheen[1] = new Vector2(c.X - w * 0.16f, bottom + h * 0.1f);
        sheen[2] = new Vector2(c.X - w * 0.08f, top - h * 0.06f);
        sheen[3] = new Vector2(c.X - w * 0.17f, top - h * 0.06f);
        p.FillPolygon(sheen, Tint.Fade(Tint.Lighten(look.Accent, 0.5f), 0.55f));

        // The mouth, dark inside, with a bright lip.
        p.FillEllipse(new Vector2(c.X, bottom + h * 0.03f), new Vector2(w * 0.44f, h * 0.08f), Tint.Lighten(metal, 0.35f));
        p.FillEllipse(new Vector2(c.X, bottom + h * 0.035f), new Vector2(w * 0.39f, h * 0.055f), new Color(22, 20, 20));

        if (flash > 0)
        {
            Trapezoid(body, c.X, bottom, top, w * 0.5f, w * 0.3f, Vector2.Zero);
            p.FillPolygon(body, Tint.Fade(Color.White, 0.45f * flash));
        }
    }

    /// <summary>Fills the four corners counter-clockwise, wide end at <paramref name="bottom"/>.</summary>
    private static void Trapezoid(Span<Vector2> pts, float cx, float bottom, float top, float halfWide, float halfNarrow, Vector2 offset)
    {
        pts[0] = new Vector2(cx - halfWide, bottom) + offset;
        pts[1] = new Vector2(cx + halfWide, bottom) + offset;
        pts[2] = new Vector2(cx + halfNarrow, top) + offset;
        pts[3] = new Vector2(cx - halfNarrow, top) + offset;
    }
}
