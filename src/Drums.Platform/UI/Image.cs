namespace Drums.Platform.UI;

/// <summary>
/// A filled rectangle: a solid colour, or a vertical gradient from <see cref="Graphic.color"/>
/// at the bottom to <see cref="gradientTop"/>, or a PNG sprite tinted by the colour; with
/// optional rounded corners and an outline.
/// </summary>
public class Image : Graphic
{
    /// <summary>Asset path of a PNG to draw instead of a fill; null for none.</summary>
    public string? sprite;

    public float cornerRadius;

    /// <summary>Top colour of a vertical gradient; null for a solid fill.</summary>
    public Color? gradientTop;

    public Color outlineColor = Color.Transparent;

    public float outlineWidth;

    public override void Draw(IPainter painter, Rect rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        // Radius and outline are in canvas units, like the rectangle before scaling.
        var scale = MathF.Abs(Transform.LossyScale.Y);
        var radius = MathF.Min(cornerRadius * scale, MathF.Min(rect.Width, rect.Height) / 2);
        if (sprite is not null)
            painter.Image(sprite, rect.Min, rect.Size, color);
        else if (gradientTop is { } top)
            FillGradient(painter, rect, radius, color, top);
        else if (color.A > 0)
        {
            if (radius > 0)
                painter.FillRoundedRect(rect.Min, rect.Size, radius, color);
            else
                painter.FillRect(rect.Min, rect.Size, color);
        }

        if (outlineWidth > 0 && outlineColor.A > 0)
            painter.StrokeRoundedRect(rect.Min, rect.Size, radius, outlineWidth * scale, outlineColor);
    }

    /// <summary>A vertical gradient inside rounded corners: solid rounded caps of the end
    /// colours, and the gradient over the straight band between them.</summary>
    private static void FillGradient(IPainter painter, Rect rect, float radius, Color bottom, Color top)
    {
        if (radius <= 0)
        {
            painter.FillGradientRect(rect.Min, rect.Size, bottom, top);
            return;
        }

        var w = rect.Width;
        var h = rect.Height;
        var t = radius / h;
        var low = Lerp(bottom, top, t);
        var high = Lerp(bottom, top, 1 - t);
        painter.FillRoundedRect(rect.Min, new System.Numerics.Vector2(w, 2 * radius), radius, low);
        painter.FillRoundedRect(new System.Numerics.Vector2(rect.Min.X, rect.Max.Y - 2 * radius), new System.Numerics.Vector2(w, 2 * radius), radius, high);
        if (h > 2 * radius)
            painter.FillGradientRect(new System.Numerics.Vector2(rect.Min.X, rect.Min.Y + radius), new System.Numerics.Vector2(w, h - 2 * radius), low, high);
    }

    private static Color Lerp(Color a, Color b, float t)
    {
        static byte L(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new Color(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }
}
