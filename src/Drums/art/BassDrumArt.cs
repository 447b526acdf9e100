using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// A bass drum from above, lying with its batter head towards the drummer (the bottom of the
/// box): the cylinder of the shell shaded across, wooden hoops at both ends with their claws,
/// the plain front head seen as an ellipse, spurs, and the pedal at the drummer's end.
/// </summary>
public static class BassDrumArt
{
    public static void Paint(IPainter p, PieceLook look, Vector2 c, Vector2 size, float flash)
    {
        var w = size.X;
        var h = size.Y;
        var left = c.X - w / 2;
        var bottom = c.Y - h / 2;
        var shell = look.Color;

        var bodyMin = new Vector2(left + w * 0.04f, bottom + h * 0.14f);
        var bodySize = new Vector2(w * 0.92f, h * 0.74f);
        ArtShapes.RectShadow(p, bodyMin, bodySize, w * 0.06f);

        Spur(p, new Vector2(bodyMin.X, bodyMin.Y + bodySize.Y * 0.78f), -1, w);
        Spur(p, new Vector2(bodyMin.X + bodySize.X, bodyMin.Y + bodySize.Y * 0.78f), 1, w);
        Pedal(p, new Vector2(c.X, bottom), w, h);

        // The shell as a cylinder: dark at the sides, a soft highlight along the top.
        p.FillRoundedRect(bodyMin, bodySize, w * 0.05f, Tint.Darken(shell, 0.3f));
        var band = bodySize.X / 7;
        for (var i = 0; i < 7; i++)
        {
            var t = MathF.Abs(i - 3) / 3f;
            var col = Tint.Lighten(Tint.Darken(shell, 0.28f * t * t), 0.16f * (1 - t));
            p.FillRect(new Vector2(bodyMin.X + band * i + (i == 0 ? band * 0.3f : 0), bodyMin.Y + h * 0.02f),
                new Vector2(i is 0 or 6 ? band * 0.7f : band + 0.5f, bodySize.Y - h * 0.04f), col);
        }

        p.FillRect(new Vector2(c.X - w * 0.05f, bodyMin.Y + h * 0.03f), new Vector2(w * 0.1f, bodySize.Y - h * 0.06f),
            Tint.Fade(Tint.Lighten(shell, 0.6f), 0.18f));

        // Tension rods running from each hoop to its lugs.
        for (var i = 0; i < 4; i++)
        {
            var x = bodyMin.X + bodySize.X * (0.16f + 0.225f * i);
            Rod(p, new Vector2(x, bodyMin.Y + h * 0.04f), new Vector2(x, bodyMin.Y + h * 0.13f), w);
            Rod(p, new Vector2(x, bodyMin.Y + bodySize.Y - h * 0.04f), new Vector2(x, bodyMin.Y + bodySize.Y - h * 0.13f), w);
        }

        Hoop(p, new Vector2(bodyMin.X - w * 0.015f, bodyMin.Y - h * 0.015f), new Vector2(bodySize.X + w * 0.03f, h * 0.05f), shell);

        // Front head: seen down the drum as an ellipse, plain, in its own hoop.
        var front = new Vector2(c.X, bodyMin.Y + bodySize.Y + h * 0.005f);
        p.FillEllipse(front, new Vector2(w * 0.49f, h * 0.085f), Tint.Darken(shell, 0.45f));
        p.FillEllipse(front, new Vector2(w * 0.45f, h * 0.07f), Tint.Darken(look.Accent, 0.06f));
        p.FillEllipse(front + new Vector2(-w * 0.12f, h * 0.02f), new Vector2(w * 0.16f, h * 0.025f), Tint.Fade(Color.White, 0.35f));
        Hoop(p, new Vector2(bodyMin.X - w * 0.015f, bodyMin.Y + bodySize.Y - h * 0.06f), new Vector2(bodySize.X + w * 0.03f, h * 0.05f), shell);

        if (flash > 0)
        {
            p.FillRoundedRect(bodyMin, bodySize, w * 0.05f, Tint.Fade(Color.White, 0.4f * flash));
            p.StrokeRoundedRect(bodyMin - new Vector2(4, 4), bodySize + new Vector2(8, 8), w * 0.07f, 4, Tint.Fade(Tint.Lighten(look.Accent, 0.5f), 0.85f * flash));
        }
    }

    private static void Hoop(IPainter p, Vector2 min, Vector2 size, Color shell)
    {
        p.FillRoundedRect(min, size, size.Y / 2, new Color(44, 26, 18));
        p.FillRoundedRect(min + new Vector2(0, size.Y * 0.2f), new Vector2(size.X, size.Y * 0.6f), size.Y * 0.3f, Tint.Darken(shell, 0.1f));
        p.FillRect(min + new Vector2(size.X * 0.02f, size.Y * 0.45f), new Vector2(size.X * 0.96f, MathF.Max(1, size.Y * 0.12f)), Tint.Fade(Color.White, 0.25f));
    }

    private static void Rod(IPainter p, Vector2 from, Vector2 to, float w)
    {
        p.Line(from, to, w * 0.03f, PieceLook.ChromeDark);
        p.Line(from, to, w * 0.018f, PieceLook.Chrome);
        p.FillCircle(to, w * 0.022f, PieceLook.Chrome);
    }

    private static void Spur(IPainter p, Vector2 at, float side, float w)
    {
        var end = at + new Vector2(side * w * 0.12f, w * 0.08f);
        p.Line(at, end, w * 0.03f, PieceLook.ChromeDark);
        p.Line(at, end, w * 0.018f, PieceLook.Chrome);
        p.FillCircle(end, w * 0.022f, Tint.Gray(35));
    }

    private static void Pedal(IPainter p, Vector2 bottomCenter, float w, float h)
    {
        var plate = new Vector2(w * 0.22f, h * 0.13f);
        var min = new Vector2(bottomCenter.X - plate.X / 2, bottomCenter.Y);
        p.FillRoundedRect(min + new Vector2(2, -3), plate, w * 0.03f, Tint.Fade(Color.Black, 0.4f));
        p.FillRoundedRect(min, plate, w * 0.03f, Tint.Gray(52));
        p.FillRoundedRect(min + new Vector2(plate.X * 0.12f, plate.Y * 0.12f), plate * 0.76f, w * 0.02f, Tint.Gray(78));
        for (var i = 1; i < 4; i++)
            p.Line(new Vector2(min.X + plate.X * 0.2f, min.Y + plate.Y * i / 4), new Vector2(min.X + plate.X * 0.8f, min.Y + plate.Y * i / 4), 1, Tint.Gray(40));
        // The beater, resting against the batter head.
        p.FillRoundedRect(new Vector2(bottomCenter.X - w * 0.08f, min.Y + plate.Y * 0.9f), new Vector2(w * 0.16f, h * 0.035f), h * 0.015f, Tint.Gray(225));
    }
}
