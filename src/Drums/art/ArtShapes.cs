/*
 * Builds shadows, dashed outlines and light streaks from the discs, rounded rectangles, lines and
 * polygons an IPainter can draw. The methods keep no state and draw at once, so a caller paints a
 * shadow before the shape that is to cover it. DashedRect hands its four sides to DashedLine,
 * while the round shapes place their points by angle in radians.
 */
using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>Shapes the painter does not have, made from its primitives without allocating.</summary>
public static class ArtShapes
{
    /// <summary>A soft drop shadow: a few growing discs of falling opacity.</summary>
    public static void CircleShadow(IPainter p, Vector2 center, float radius, float strength = 1f)
    {
        var at = center + new Vector2(radius * 0.05f + 3, -radius * 0.07f - 4);
        // Largest and faintest first: the discs overlap, so the shadow is darkest in the middle
        // and steps out to a soft edge.
        p.FillCircle(at, radius * 1.06f, Tint.Fade(Color.Black, 0.16f * strength));
        p.FillCircle(at, radius * 1.02f, Tint.Fade(Color.Black, 0.22f * strength));
        p.FillCircle(at, radius * 0.97f, Tint.Fade(Color.Black, 0.3f * strength));
    }

    public static void RectShadow(IPainter p, Vector2 min, Vector2 size, float radius, float strength = 1f)
    {
        var off = new Vector2(4, -6);
        // Grown by 3 on each side, hence 6 in size; the radius grows by 3 too, so both layers'
        // corners share a centre.
        p.FillRoundedRect(min + off - new Vector2(3, 3), size + new Vector2(6, 6), radius + 3, Tint.Fade(Color.Black, 0.16f * strength));
        p.FillRoundedRect(min + off, size, radius, Tint.Fade(Color.Black, 0.3f * strength));
    }

    /// <summary>A circle of <paramref name="dashes"/> dashes with equal gaps.</summary>
    public static void DashedCircle(IPainter p, Vector2 center, float radius, int dashes, float thickness, Color color)
    {
        var step = MathF.Tau / dashes;
        for (var i = 0; i < dashes; i++)
        {
            var a0 = i * step;
            // A dash takes 55% of its step: with 12 dashes, 16.5 of 30 degrees. Each is a straight
            // chord, so very few dashes look angular.
            var a1 = a0 + step * 0.55f;
            p.Line(center + radius * new Vector2(MathF.Cos(a0), MathF.Sin(a0)),
                center + radius * new Vector2(MathF.Cos(a1), MathF.Sin(a1)), thickness, color);
        }
    }

    /// <summary>A dashed rectangle outline, dashes of about <paramref name="dash"/> pixels.</summary>
    public static void DashedRect(IPainter p, Vector2 min, Vector2 size, float dash, float thickness, Color color)
    {
        var max = min + size;
        DashedLine(p, min, new Vector2(max.X, min.Y), dash, thickness, color);
        DashedLine(p, new Vector2(max.X, min.Y), max, dash, thickness, color);
        DashedLine(p, max, new Vector2(min.X, max.Y), dash, thickness, color);
        DashedLine(p, new Vector2(min.X, max.Y), min, dash, thickness, color);
    }

    public static void DashedLine(IPainter p, Vector2 from, Vector2 to, float dash, float thickness, Color color)
    {
        var length = Vector2.Distance(from, to);
        // Coinciding ends would make the direction below a division by zero.
        if (length <= 0)
            return;
        // Rounds to whole periods, at least one, then stretches them to fit: length 100 with dash
        // 8 gives 6 periods of 16.7, so dashes of 8.3.
        var count = Math.Max(1, (int)MathF.Round(length / (dash * 2)));
        var dir = (to - from) / length;
        var period = length / count;
        for (var i = 0; i < count; i++)
        {
            // A quarter period stays empty at both ends, which leaves a rectangle's corners open.
            var s = from + dir * (i * period + period * 0.25f);
            p.Line(s, s + dir * (period * 0.5f), thickness, color);
        }
    }

    /// <summary>A thin triangle from the centre to an arc of the rim: a streak of reflected light.</summary>
    public static void Sheen(IPainter p, Vector2 center, float radius, float angle, float halfWidth, Color color)
    {
        Span<Vector2> tri = stackalloc Vector2[3];
        tri[0] = center;
        tri[1] = center + radius * new Vector2(MathF.Cos(angle - halfWidth), MathF.Sin(angle - halfWidth));
        tri[2] = center + radius * new Vector2(MathF.Cos(angle + halfWidth), MathF.Sin(angle + halfWidth));
        p.FillPolygon(tri, color);
    }

    public static Vector2 Polar(Vector2 center, float radius, float angle) =>
        center + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
}
