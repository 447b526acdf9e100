using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>The stage the kit stands on, seen from above: dark warm boards, a drum rug under
/// the kit and a spotlight falling on it.</summary>
public static class StageArt
{
    private static readonly Color Deep = new(18, 11, 8);
    private static readonly Color Warm = new(44, 27, 18);

    public static void Paint(IPainter p, Vector2 min, Vector2 size, float scale)
    {
        p.FillGradientRect(min, size, Warm, Deep);

        // Boards: faint seams, every other one a touch lighter.
        var plank = 52 * scale;
        var rows = (int)(size.Y / plank) + 1;
        for (var i = 0; i < rows; i++)
        {
            var y = min.Y + i * plank;
            p.FillRect(new Vector2(min.X, y), new Vector2(size.X, MathF.Max(1, 1.5f * scale)), new Color(0, 0, 0, 60));
            if (i % 2 == 0)
                p.FillRect(new Vector2(min.X, y + 1.5f * scale), new Vector2(size.X, plank - 1.5f * scale), new Color(255, 220, 180, 5));
            // Butt joints, staggered from row to row.
            var offset = (i * 373 % 7) * 97 * scale;
            for (var x = min.X + offset % (420 * scale); x < min.X + size.X; x += 420 * scale)
                p.FillRect(new Vector2(x, y), new Vector2(MathF.Max(1, 1.5f * scale), plank), new Color(0, 0, 0, 45));
        }

        // The spotlight's pool of warm light and the rug under the kit.
        var center = min + new Vector2(size.X * 0.5f, size.Y * 0.46f);
        p.FillCircleGradient(center, size.Y * 0.85f, new Color(255, 190, 120, 34), new Color(255, 190, 120, 0));
        var rugSize = new Vector2(MathF.Min(size.X * 0.9f, 1120 * scale), size.Y * 0.84f);
        var rugMin = new Vector2(min.X + (size.X - rugSize.X) / 2, min.Y + size.Y * 0.04f);
        p.FillRoundedRect(rugMin + new Vector2(0, -4 * scale), rugSize, 40 * scale, new Color(0, 0, 0, 70));
        p.FillRoundedRect(rugMin, rugSize, 40 * scale, new Color(70, 24, 22, 120));
        p.StrokeRoundedRect(rugMin + new Vector2(14, 14) * scale, rugSize - new Vector2(28, 28) * scale, 30 * scale, 2 * scale, new Color(214, 160, 90, 50));
        p.StrokeRoundedRect(rugMin + new Vector2(22, 22) * scale, rugSize - new Vector2(44, 44) * scale, 24 * scale, 1 * scale, new Color(214, 160, 90, 30));

        // Darker edges draw the eye to the kit.
        p.FillGradientRect(min, new Vector2(size.X, size.Y * 0.18f), new Color(0, 0, 0, 110), new Color(0, 0, 0, 0));
        p.FillGradientRect(new Vector2(min.X, min.Y + size.Y * 0.8f), new Vector2(size.X, size.Y * 0.2f), new Color(0, 0, 0, 0), new Color(0, 0, 0, 120));
    }
}
