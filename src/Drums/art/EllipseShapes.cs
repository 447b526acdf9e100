using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>Ellipse outlines and rings, which the painter has only as circles, built from
/// convex pieces so any painter fills them.</summary>
public static class EllipseShapes
{
    private const int Segments = 48;

    public static Vector2 At(Vector2 c, Vector2 radii, float angle) =>
        c + new Vector2(radii.X * MathF.Cos(angle), radii.Y * MathF.Sin(angle));

    /// <summary>The band between two ellipses of one centre.</summary>
    public static void Ring(IPainter p, Vector2 c, Vector2 outer, Vector2 inner, Color color)
    {
        Span<Vector2> quad = stackalloc Vector2[4];
        for (var i = 0; i < Segments; i++)
        {
            var a0 = MathF.Tau * i / Segments;
            var a1 = MathF.Tau * (i + 1) / Segments;
            quad[0] = At(c, outer, a0);
            quad[1] = At(c, outer, a1);
            quad[2] = At(c, inner, a1);
            quad[3] = At(c, inner, a0);
            p.FillPolygon(quad, color);
        }
    }

    public static void Outline(IPainter p, Vector2 c, Vector2 radii, float thickness, Color color, bool dashed = false)
    {
        for (var i = 0; i < Segments; i++)
        {
            if (dashed && i % 2 == 1)
                continue;
            var a0 = MathF.Tau * i / Segments;
            var a1 = MathF.Tau * (i + 1) / Segments;
            p.Line(At(c, radii, a0), At(c, radii, a1), thickness, color);
        }
    }

    /// <summary>Whether <paramref name="point"/> is inside the ellipse and outside its hole.</summary>
    public static bool Inside(Vector2 c, Vector2 radii, float hole, Vector2 point)
    {
        if (radii.X <= 0 || radii.Y <= 0)
            return false;
        var d = (point - c) / radii;
        var r2 = d.LengthSquared();
        return r2 <= 1 && r2 >= hole * hole;
    }
}
