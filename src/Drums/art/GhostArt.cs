/*
 * Draws a faint placeholder centred on the piece's position, taking its outline from whether the
 * look is round. Both branches share the radius, half the shorter side, which also sizes the label
 * drawn last on top.
 */
using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>A piece switched off: a dimmed, dashed outline of its shape with its name, so the
/// place stays recognisable without looking playable.</summary>
public static class GhostArt
{
    private static readonly Color Line = new(236, 220, 200, 110);
    private static readonly Color Fill = new(236, 220, 200, 16);
    private static readonly Color Name = new(236, 220, 200, 130);

    public static void Paint(IPainter p, PieceLook look, Vector2 c, Vector2 size)
    {
        var r = MathF.Min(size.X, size.Y) / 2;
        if (look.IsRound)
        {
            var outer = look.Kind is PieceKind.Snare or PieceKind.Tom or PieceKind.FloorTom ? r * 0.94f : r * 0.98f;
            p.FillCircle(c, outer, Fill);
            // Dash counts follow the radius within limits: an outer radius of 100 gives 20 here
            // and 14 for the inner circle.
            ArtShapes.DashedCircle(p, c, outer, Math.Clamp((int)(outer / 5), 16, 40), 2.5f, Line);
            ArtShapes.DashedCircle(p, c, outer * 0.5f, Math.Clamp((int)(outer / 7), 8, 20), 1.5f, Tint.Fade(Line, 0.6f));
        }
        else
        {
            // Starting 0.46 back with a 0.92 extent keeps the box centred, leaving a 4% margin per
            // side.
            var min = c - size * 0.46f;
            p.FillRoundedRect(min, size * 0.92f, r * 0.12f, Fill);
            ArtShapes.DashedRect(p, min, size * 0.92f, 7, 2.5f, Line);
        }

        var textSize = Math.Clamp(r * 0.2f, 12, 18);
        var text = p.MeasureText(look.Label, textSize);
        p.Text(look.Label, new Vector2(c.X - text.X / 2, c.Y - text.Y / 2), textSize, Name);
    }
}
