/*
 * Paints a flat drum emblem scaled to whatever rectangle it is given. Draw works from back to
 * front, so each disc covers the middle of the one before it, and the sticks come last, over the
 * head. The public fields are read on each Draw, and Shade derives the darker and lighter tones
 * from them.
 */
using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>A drum seen from above (shell, lugs, hoop, head, a crossed pair of sticks), drawn
/// as the emblem of a menu card or the title.</summary>
public sealed class DrumBadge : Graphic
{
    private static readonly Color Shadow = Color.Parse("#00000055");
    private static readonly Color Hoop = Color.Parse("#c9c3bb");
    private static readonly Color Lug = Color.Parse("#f4f1ec");
    private static readonly Color Wood = Color.Parse("#d9a86a");

    public Color shell = Color.Parse("#9c2f2a");

    public Color head = Color.Parse("#efe6d6");

    public bool sticks = true;

    public DrumBadge() => raycastTarget = false;

    public override void Draw(IPainter painter, Rect rect)
    {
        var c = rect.Center;
        // Sticks reach 1.1 r sideways plus half their thickness, about 0.48 of the shorter side,
        // so 0.42 keeps them inside the rectangle.
        var r = MathF.Min(rect.Width, rect.Height) * 0.42f;
        painter.FillCircle(c + new Vector2(0, -r * 0.06f), r * 1.04f, Shadow);
        painter.FillCircle(c, r, shell);
        painter.Ring(c, r * 0.86f, r, Hoop);
        for (var i = 0; i < 8; i++)
        {
            // The half step of 22.5 degrees leaves no lug exactly on an axis.
            var a = i * MathF.PI / 4 + MathF.PI / 8;
            painter.FillCircle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.93f, r * 0.05f, Lug);
        }

        painter.FillCircleGradient(c, r * 0.84f, head, Shade(head, 0.86f));
        painter.Ring(c, r * 0.2f, r * 0.23f, Shade(head, 0.9f));
        if (!sticks)
            return;
        var wood = Wood;
        painter.Line(c + new Vector2(-r * 1.1f, -r * 0.9f), c + new Vector2(r * 0.5f, r * 0.35f), r * 0.09f, wood);
        painter.Line(c + new Vector2(r * 1.1f, -r * 0.9f), c + new Vector2(-r * 0.5f, r * 0.35f), r * 0.09f, wood);
        painter.FillCircle(c + new Vector2(r * 0.5f, r * 0.35f), r * 0.07f, Shade(wood, 1.1f));
        painter.FillCircle(c + new Vector2(-r * 0.5f, r * 0.35f), r * 0.07f, Shade(wood, 1.1f));
    }

    /// <summary>
    /// Factors above 1 brighten; clamping stops the byte cast overflowing, and alpha is kept.
    /// </summary>
    private static Color Shade(Color c, float f) => new(
        (byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);
}
