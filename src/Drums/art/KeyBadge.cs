/*
 * Measures the label, sizes a keycap to it, then paints shadow, body, edge and text in that order,
 * each over the last; an empty label leaves no cap.
 */
using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>The key that plays a piece, as a small keycap printed on it.</summary>
public static class KeyBadge
{
    public static void Paint(IPainter p, string label, Vector2 center, float textSize)
    {
        if (label.Length == 0)
            return;
        var text = p.MeasureText(label, textSize);
        // At size 20 a label 10 wide gets the minimum width of 30, since 10 + 18 is less.
        var size = new Vector2(MathF.Max(text.X + textSize * 0.9f, textSize * 1.5f), textSize * 1.45f);
        var min = center - size / 2;
        var radius = textSize * 0.35f;
        p.FillRoundedRect(min + new Vector2(0, -2), size, radius, Tint.Fade(Color.Black, 0.45f));
        p.FillRoundedRect(min, size, radius, new Color(24, 20, 18, 205));
        p.StrokeRoundedRect(min, size, radius, 1.2f, new Color(255, 236, 200, 90));
        p.Text(label, new Vector2(center.X - text.X / 2, center.Y - text.Y / 2), textSize, new Color(255, 244, 226, 235));
    }
}
