using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// The face of a button: a rounded pill in <see cref="Graphic.color"/> (which the button
/// shades on hover and press) with a highlight along its top and a fine rim.
/// </summary>
public sealed class PillGraphic : Graphic
{
    public float cornerRadius = 12;

    public Color rim = new(255, 230, 190, 70);

    public override void Draw(IPainter p, Rect rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A == 0)
            return;
        var scale = Transform.LossyScale.Y;
        var radius = MathF.Min(cornerRadius * scale, MathF.Min(rect.Width, rect.Height) / 2);
        p.FillRoundedRect(rect.Min + new Vector2(0, -2 * scale), rect.Size, radius, new Color(0, 0, 0, (byte)(color.A * 0.45f)));
        p.FillRoundedRect(rect.Min, rect.Size, radius, Tint.Darken(color, 0.04f));
        var top = new Vector2(rect.Width - 2 * scale, rect.Height * 0.5f);
        p.FillRoundedRect(new Vector2(rect.Min.X + scale, rect.Max.Y - top.Y - scale), top, MathF.Max(0, radius - scale), Tint.Lighten(color, 0.035f));
        // A fine light edge along the top, as if lit from above.
        var inset = MathF.Max(radius, 2 * scale);
        p.FillRect(new Vector2(rect.Min.X + inset, rect.Max.Y - 1.6f * scale), new Vector2(rect.Width - 2 * inset, 1.2f * scale), Tint.Fade(Tint.Lighten(color, 0.5f), 0.6f));
        p.StrokeRoundedRect(rect.Min, rect.Size, radius, 1.2f * scale, rim);
    }
}
