using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// A menu panel: a soft shadow, a dark warm body with a lighter top, a thin brass border and
/// an optional title bar. It catches the pointer, so touches on a panel never reach the kit.
/// </summary>
public sealed class PanelGraphic : Graphic
{
    public static readonly Color Body = new(34, 24, 20, 252);

    public static readonly Color Brass = new(214, 170, 96);

    public string title = "";

    public float cornerRadius = 16;

    public override void Draw(IPainter p, Rect rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        var scale = Transform.LossyScale.Y;
        var radius = MathF.Min(cornerRadius * scale, MathF.Min(rect.Width, rect.Height) / 2);
        var shadow = 10 * scale;
        p.FillRoundedRect(rect.Min + new Vector2(-shadow * 0.3f, -shadow), rect.Size + new Vector2(shadow * 0.6f, shadow * 0.4f), radius + shadow * 0.5f, new Color(0, 0, 0, 70));
        p.FillRoundedRect(rect.Min + new Vector2(0, -shadow * 0.4f), rect.Size, radius, new Color(0, 0, 0, 90));
        p.FillRoundedRect(rect.Min, rect.Size, radius, Body);
        var inset = radius * 0.6f;
        p.FillGradientRect(new Vector2(rect.Min.X + inset, rect.Max.Y - 90 * scale), new Vector2(rect.Width - 2 * inset, 90 * scale - inset),
            new Color(60, 42, 32, 0), new Color(60, 42, 32, 140));
        p.StrokeRoundedRect(rect.Min, rect.Size, radius, 1.5f * scale, Tint.Fade(Brass, 0.55f));
        if (title.Length == 0)
            return;
        var size = 24 * scale;
        var text = p.MeasureText(title, size);
        var baseY = rect.Max.Y - 20 * scale - size;
        p.Text(title, new Vector2(rect.Center.X - text.X / 2, baseY), size, new Color(250, 232, 204));
        p.FillRect(new Vector2(rect.Min.X + 24 * scale, baseY - 12 * scale), new Vector2(rect.Width - 48 * scale, 1.2f * scale), Tint.Fade(Brass, 0.45f));
    }
}
