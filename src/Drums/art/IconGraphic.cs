/*
 * Strokes one of four line icons, chosen by a field, into the box it is given. Coordinates are
 * multiples of half the box's shorter side, measured from the centre with y pointing up, so one
 * set of numbers serves every size and a wide box leaves margins instead of stretching the icon.
 * Nothing is kept between draws, so each Draw takes the kind and colour as they stand then.
 */
using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

public enum IconKind
{
    Menu,
    Back,
    Close,
    Delete,
}

/// <summary>A small line icon centred in its box, in <see cref="Graphic.color"/>; it leaves
/// the pointer to the button it sits on.</summary>
public sealed class IconGraphic : Graphic
{
    /// <summary>
    /// Menu, the enum's zero value, until set; a value without a case in Draw paints nothing.
    /// </summary>
    public IconKind kind;

    public IconGraphic() => raycastTarget = false;

    public override void Draw(IPainter p, Rect rect)
    {
        var c = rect.Center;
        var s = MathF.Min(rect.Width, rect.Height) / 2;
        // Thickness is 16 % of the half-side but at least 2: a 48-wide square gives s = 24 and t =
        // 3.84, while under s = 12.5 the minimum holds.
        var t = MathF.Max(2, s * 0.16f);
        switch (kind)
        {
            case IconKind.Menu:
                for (var i = -1; i <= 1; i++)
                    p.Line(c + new Vector2(-s * 0.7f, i * s * 0.5f), c + new Vector2(s * 0.7f, i * s * 0.5f), t, color);
                break;
            case IconKind.Back:
                // The shaft stops at -0.55 s, short of the tip at -0.7 s, so its end does not poke
                // through the point.
                p.Line(c + new Vector2(s * 0.7f, 0), c + new Vector2(-s * 0.55f, 0), t, color);
                p.Line(c + new Vector2(-s * 0.7f, 0), c + new Vector2(-s * 0.1f, s * 0.58f), t, color);
                p.Line(c + new Vector2(-s * 0.7f, 0), c + new Vector2(-s * 0.1f, -s * 0.58f), t, color);
                // A disc as wide as the stroke fills the joint where the two head strokes meet.
                p.FillCircle(c + new Vector2(-s * 0.68f, 0), t / 2, color);
                break;
            case IconKind.Close:
                p.Line(c + new Vector2(-s * 0.55f, -s * 0.55f), c + new Vector2(s * 0.55f, s * 0.55f), t, color);
                p.Line(c + new Vector2(-s * 0.55f, s * 0.55f), c + new Vector2(s * 0.55f, -s * 0.55f), t, color);
                break;
            case IconKind.Delete:
                // A waste bin, so deleting never looks like closing: lid, handle, and a body with ribs.
                p.Line(c + new Vector2(-s * 0.62f, s * 0.5f), c + new Vector2(s * 0.62f, s * 0.5f), t, color);
                p.Line(c + new Vector2(-s * 0.2f, s * 0.72f), c + new Vector2(s * 0.2f, s * 0.72f), t, color);
                p.Line(c + new Vector2(-s * 0.2f, s * 0.72f), c + new Vector2(-s * 0.2f, s * 0.5f), t, color);
                p.Line(c + new Vector2(s * 0.2f, s * 0.72f), c + new Vector2(s * 0.2f, s * 0.5f), t, color);
                // The sides start below the lid, leaving a gap, and lean in from 0.48 s to 0.38 s.
                p.Line(c + new Vector2(-s * 0.48f, s * 0.34f), c + new Vector2(-s * 0.38f, -s * 0.74f), t, color);
                p.Line(c + new Vector2(s * 0.48f, s * 0.34f), c + new Vector2(s * 0.38f, -s * 0.74f), t, color);
                p.Line(c + new Vector2(-s * 0.38f, -s * 0.74f), c + new Vector2(s * 0.38f, -s * 0.74f), t, color);
                p.Line(c + new Vector2(0, s * 0.2f), c + new Vector2(0, -s * 0.56f), t * 0.8f, color);
                p.Line(c + new Vector2(-s * 0.2f, s * 0.2f), c + new Vector2(-s * 0.17f, -s * 0.56f), t * 0.8f, color);
                p.Line(c + new Vector2(s * 0.2f, s * 0.2f), c + new Vector2(s * 0.17f, -s * 0.56f), t * 0.8f, color);
                break;
        }
    }
}
