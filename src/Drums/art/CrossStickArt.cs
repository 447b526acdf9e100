using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// A drumstick laid across a snare's head for the cross-stick stroke: the butt rests on the
/// hoop at the right of the box, the tip lies on the head at the left; tapered hickory with a
/// nylon-white tip and the grip's worn band.
/// </summary>
public static class CrossStickArt
{
    public static void Paint(IPainter p, PieceLook look, Vector2 c, Vector2 size, float flash)
    {
        var half = size / 2;
        var butt = c + new Vector2(half.X * 0.95f, 0);
        var neck = c - new Vector2(half.X * 0.72f, 0);
        var thick = MathF.Min(size.Y * 0.42f, size.X * 0.05f);

        // The stick's shadow falls on the head below it.
        Taper(p, butt + new Vector2(4, -7), neck + new Vector2(4, -7), thick, thick * 0.5f, Tint.Fade(Color.Black, 0.3f));
        var wood = look.Color;
        Taper(p, butt, neck, thick, thick * 0.5f, Tint.Darken(wood, 0.25f));
        Taper(p, butt + new Vector2(0, thick * 0.12f), neck + new Vector2(0, thick * 0.06f), thick * 0.7f, thick * 0.32f, wood);
        Taper(p, butt + new Vector2(0, thick * 0.3f), neck + new Vector2(0, thick * 0.15f), thick * 0.22f, thick * 0.1f, Tint.Lighten(wood, 0.35f));
        // Grip band worn darker by hands.
        var grip = c + new Vector2(half.X * 0.58f, 0);
        p.FillRect(grip - new Vector2(size.X * 0.09f, thick * 0.49f), new Vector2(size.X * 0.18f, thick * 0.98f), Tint.Fade(Tint.Darken(wood, 0.4f), 0.35f));
        p.FillCircle(butt, thick * 0.5f, Tint.Darken(wood, 0.3f));
        p.FillCircle(butt, thick * 0.38f, Tint.Lighten(wood, 0.1f));
        var tip = neck - new Vector2(thick * 0.55f, 0);
        p.FillEllipse(tip, new Vector2(thick * 0.6f, thick * 0.36f), Tint.Darken(look.Accent, 0.25f));
        p.FillEllipse(tip + new Vector2(0, thick * 0.06f), new Vector2(thick * 0.5f, thick * 0.28f), look.Accent);

        if (flash > 0)
            Taper(p, butt, neck, thick * 1.5f, thick * 1.0f, Tint.Fade(Tint.Lighten(look.Accent, 0.5f), 0.55f * flash));
    }

    private static void Taper(IPainter p, Vector2 from, Vector2 to, float fromThick, float toThick, Color color)
    {
        Span<Vector2> quad = stackalloc Vector2[4];
        quad[0] = from + new Vector2(0, fromThick / 2);
        quad[1] = to + new Vector2(0, toThick / 2);
        quad[2] = to - new Vector2(0, toThick / 2);
        quad[3] = from - new Vector2(0, fromThick / 2);
        p.FillPolygon(quad, color);
    }
}
