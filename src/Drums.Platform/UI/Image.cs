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
        var radius = MathF.Min(cornerRadius, MathF.Min(rect.Width, rect.Height) / 2);
        if (sprite is not null)
            painter.Image(sprite, rect.Min, rect.Size, color);
        else if (gradientTop is { } top)
            painter.FillGradientRect(rect.Min, rect.Size, color, top);
        else if (color.A > 0)
        {
            if (radius > 0)
                painter.FillRoundedRect(rect.Min, rect.Size, radius, color);
            else
                painter.FillRect(rect.Min, rect.Size, color);
        }

        if (outlineWidth > 0 && outlineColor.A > 0)
            painter.StrokeRoundedRect(rect.Min, rect.Size, radius, outlineWidth, outlineColor);
    }
}
