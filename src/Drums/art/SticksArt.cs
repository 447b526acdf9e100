/*
 * Draws two mirrored sticks from a box's centre and size. Paint derives the thickness and the
 * flash-lightened wood, then calls Stick once per stick; the second call lands on top where they
 * cross. Stick layers each one from shadow to highlight, so the order of its calls matters.
 */
using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>A pair of drumsticks crossed, tips up: hickory with a highlight, tapered shoulders
/// and oval tips.</summary>
public static class SticksArt
{
    public static void Paint(IPainter p, PieceLook look, Vector2 c, Vector2 size, float flash)
    {
        var w = size.X;
        var h = size.Y;
        // The tighter side limits the thickness: a 200 by 100 box gives min(12, 14) = 12.
        var thick = MathF.Min(h * 0.12f, w * 0.07f);
        var wood = look.Color;
        if (flash > 0)
            wood = Tint.Lighten(wood, 0.5f * flash);

        Stick(p, new Vector2(c.X - w * 0.44f, c.Y - h * 0.3f), new Vector2(c.X + w * 0.42f, c.Y + h * 0.34f), thick, wood, look.Accent);
        Stick(p, new Vector2(c.X + w * 0.44f, c.Y - h * 0.3f), new Vector2(c.X - w * 0.42f, c.Y + h * 0.34f), thick, wood, look.Accent);

        // The sticks cross about 0.027 of the height above c, so the glow sits almost on the
        // crossing.
        if (flash > 0)
            p.FillCircle(c + new Vector2(0, h * 0.02f), thick * 2.2f, Tint.Fade(Color.White, 0.5f * flash));
    }

    private static void Stick(IPainter p, Vector2 butt, Vector2 tip, float thick, Color wood, Color accent)
    {
        var shadow = new Vector2(4, -6);
        // Butt and tip must differ, as normalizing a zero vector gives NaN.
        var dir = Vector2.Normalize(tip - butt);
        var shoulder = tip - dir * thick * 3.2f;
        var neck = tip - dir * thick * 0.9f;
        p.Line(butt + shadow, shoulder + shadow, thick, Tint.Fade(Color.Black, 0.35f));
        p.Line(shoulder + shadow, neck + shadow, thick * 0.55f, Tint.Fade(Color.Black, 0.35f));

        p.Line(butt, shoulder, thick, Tint.Darken(wood, 0.25f));
        p.FillCircle(butt, thick * 0.5f, Tint.Darken(wood, 0.25f));
        p.Line(butt, shoulder, thick * 0.72f, wood);
        p.FillCircle(butt, thick * 0.36f, wood);
        // Taper to the neck, then the oval tip.
        p.Line(shoulder, neck, thick * 0.72f, wood);
        p.Line(shoulder - dir * thick * 0.5f, neck, thick * 0.5f, wood);
        // A quarter turn anticlockwise from dir, which puts the highlight on the left side of both
        // sticks.
        var normal = new Vector2(-dir.Y, dir.X);
        p.Line(butt + normal * thick * 0.16f, shoulder + normal * thick * 0.12f, thick * 0.16f, Tint.Fade(accent, 0.8f));
        p.FillEllipse(tip - dir * thick * 0.35f, new Vector2(thick * 0.42f, thick * 0.42f), Tint.Lighten(wood, 0.1f));
        p.FillCircle(tip - dir * thick * 0.3f + normal * thick * 0.12f, thick * 0.14f, Tint.Fade(Color.White, 0.5f));
    }
}
