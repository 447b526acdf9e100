using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// A stroke's area on an instrument drawn by another piece: only a faint dashed edge, so the
/// player sees where one stroke ends and the next begins, its name and key, and the flash.
/// </summary>
public static class ZoneArt
{
    public static void Paint(IPainter p, PieceLook look, Vector2 c, Vector2 size, float flash)
    {
        var outer = size / 2;
        var inner = outer * look.Hole;
        var edge = Tint.Fade(look.Accent, 0.55f);
        EllipseShapes.Outline(p, c, outer, 1.6f, Tint.Fade(Color.Black, 0.35f), dashed: true);
        EllipseShapes.Outline(p, c + new Vector2(0, 1), outer, 1.2f, edge, dashed: true);
        if (flash > 0)
        {
            var glow = Tint.Fade(Tint.Lighten(look.Accent, 0.6f), 0.5f * flash);
            if (look.Hole > 0)
                EllipseShapes.Ring(p, c, outer, inner, glow);
            else
                p.FillEllipse(c, outer, glow);
        }

        var badge = BadgeCenter(look, c, size);
        // A ring's band is narrow: the name goes beside the key rather than over the next band.
        if (look.Hole > 0)
            PieceArt.Caption(p, look.Label, badge + new Vector2(p.MeasureText(look.Label, 13).X / 2 + 24, 0), 13);
        else
            PieceArt.Caption(p, look.Label, badge + new Vector2(0, 22), 13);
    }

    /// <summary>The key sits low in the band of a ring, or a little below the middle of a disc.</summary>
    public static Vector2 BadgeCenter(PieceLook look, Vector2 c, Vector2 size)
    {
        var ry = size.Y / 2;
        return look.Hole > 0 ? c - new Vector2(0, ry * (1 + look.Hole) / 2 + 10) : c - new Vector2(0, ry * 0.35f);
    }
}
