using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// A two-headed barrel drum lying across the lap: the box is the bass head, seen at an angle;
/// the bulging wooden body reaches <see cref="BodyLength"/> head widths to the right, to the
/// smaller treble head. Cotton ropes zigzag between the heads' leather rims, with the steel
/// tuning rings threaded on them.
/// </summary>
public static class BarrelDrumArt
{
    /// <summary>From the bass head's centre to the treble head's, in bass head widths.</summary>
    public const float BodyLength = 3.2f;

    /// <summary>The treble head's size against the bass head's.</summary>
    public const float TrebleScale = 0.84f;

    private const int Laces = 9;

    public static Vector2 TrebleCenter(Vector2 c, Vector2 size) => c + new Vector2(size.X * BodyLength, 0);

    public static void Paint(IPainter p, PieceLook look, Vector2 c, Vector2 size, float flash)
    {
        var bass = size / 2;
        var treble = bass * TrebleScale;
        var right = TrebleCenter(c, size);
        var wood = look.Color;

        Body(p, c + new Vector2(6, -10), bass, right + new Vector2(6, -10), treble, Tint.Fade(Color.Black, 0.3f));
        Body(p, c, bass, right, treble, Tint.Darken(wood, 0.35f));
        Body(p, c, bass * 0.97f, right, treble * 0.97f, wood);
        // Turned grooves and the light along the barrel's top.
        for (var i = 1; i < 6; i++)
        {
            var x = c.X + (right.X - c.X) * i / 6f;
            var ry = Lerp(bass.Y, treble.Y, i / 6f) * (1 + 0.12f * Bulge(i / 6f));
            p.Line(new Vector2(x, c.Y - ry * 0.95f), new Vector2(x, c.Y + ry * 0.95f), 1.5f, Tint.Fade(Tint.Darken(wood, 0.45f), 0.5f));
        }

        Body(p, c + new Vector2(0, bass.Y * 0.45f), bass * new Vector2(0.97f, 0.22f), right + new Vector2(0, treble.Y * 0.45f), treble * new Vector2(0.97f, 0.22f), Tint.Fade(Tint.Lighten(wood, 0.45f), 0.35f));

        // Ropes from rim to rim, V after V, each with a ring where it is pulled tight.
        var rope = new Color(236, 226, 204);
        for (var i = 0; i < Laces; i++)
        {
            var t0 = (i + 0.25f) / Laces;
            var t1 = (i + 0.75f) / Laces;
            var a = RimPoint(c, bass, -MathF.PI / 2 + MathF.PI * t0, false);
            var b = RimPoint(right, treble, -MathF.PI / 2 + MathF.PI * t1, true);
            var a2 = RimPoint(c, bass, -MathF.PI / 2 + MathF.PI * ((i + 1.25f) / Laces), false);
            p.Line(a + new Vector2(2, -3), b + new Vector2(2, -3), 3.2f, Tint.Fade(Color.Black, 0.3f));
            p.Line(a, b, 2.6f, rope);
            if (i < Laces - 1)
                p.Line(b, a2, 2.6f, Tint.Darken(rope, 0.08f));
            var ring = a + (b - a) * 0.28f;
            p.Ring(ring, 3.2f, 5.6f, PieceLook.ChromeDark);
            p.Ring(ring, 3.6f, 5f, PieceLook.Chrome);
        }

        Head(p, right, treble, look.Accent, 0.06f);
        Head(p, c, bass, Tint.Darken(look.Accent, 0.12f), 0.0f);

        if (flash > 0)
            p.FillEllipse(c, bass * 0.86f, Tint.Fade(Color.White, 0.4f * flash));
    }

    private static void Head(IPainter p, Vector2 c, Vector2 radii, Color skin, float lighter)
    {
        // Leather rim, the rope loops over it, then the skin, darker where hands have played it.
        p.FillEllipse(c, radii, new Color(70, 38, 22));
        p.FillEllipse(c, radii * 0.93f, new Color(120, 74, 40));
        p.FillEllipse(c, radii * 0.86f, Tint.Darken(skin, 0.2f));
        p.FillEllipse(c, radii * 0.83f, Tint.Lighten(skin, lighter));
        p.FillEllipse(c + new Vector2(0, -radii.Y * 0.1f), radii * 0.5f, Tint.Fade(Tint.Darken(skin, 0.3f), 0.25f));
        p.FillEllipse(c + new Vector2(-radii.X * 0.25f, radii.Y * 0.4f), radii * new Vector2(0.3f, 0.2f), Tint.Fade(Color.White, 0.22f));
    }

    private static Vector2 RimPoint(Vector2 c, Vector2 radii, float angle, bool facesLeft)
    {
        // Ropes leave the rim on the side that faces the body.
        var x = facesLeft ? -MathF.Abs(MathF.Cos(angle)) : MathF.Abs(MathF.Cos(angle));
        return c + new Vector2(radii.X * 0.6f * x, radii.Y * 0.92f * MathF.Sin(angle));
    }

    private static void Body(IPainter p, Vector2 left, Vector2 leftRadii, Vector2 right, Vector2 rightRadii, Color color)
    {
        const int n = 12;
        Span<Vector2> pts = stackalloc Vector2[2 * n + 2];
        for (var i = 0; i <= n; i++)
        {
            var t = (float)i / n;
            var x = left.X + (right.X - left.X) * t;
            var y = left.Y + (right.Y - left.Y) * t;
            var ry = Lerp(leftRadii.Y, rightRadii.Y, t) * (1 + 0.12f * Bulge(t));
            pts[i] = new Vector2(x, y + ry);
            pts[2 * n + 1 - i] = new Vector2(x, y - ry);
        }

        p.FillPolygon(pts, color);
    }

    private static float Bulge(float t) => 4 * t * (1 - t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
