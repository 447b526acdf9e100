/*
 * Paints two warm glows hanging from the top edge and a shadow rising from the bottom, all sized
 * from the rect passed to each draw, so it keeps no state between draws.
 */
using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>Soft warm spotlights and a floor line behind the shell's screens.</summary>
public sealed class StageLights : Graphic
{
    /// <summary>
    /// Each Clear colour repeats its partner's red, green and blue at zero alpha, so a glow fades
    /// out without shifting hue.
    /// </summary>
    private static readonly Color LeftWarm = Color.Parse("#ffb45a22");
    private static readonly Color LeftClear = Color.Parse("#ffb45a00");
    private static readonly Color RightWarm = Color.Parse("#ff7a4a1c");
    private static readonly Color RightClear = Color.Parse("#ff7a4a00");
    private static readonly Color FloorShadow = Color.Parse("#00000066");
    private static readonly Color FloorClear = Color.Parse("#00000000");

    public StageLights() => raycastTarget = false;

    public override void Draw(IPainter painter, Rect rect)
    {
        var r = rect.Height * 0.55f;
        painter.FillCircleGradient(new Vector2(rect.Min.X + rect.Width * 0.2f, rect.Max.Y), r, LeftWarm, LeftClear);
        painter.FillCircleGradient(new Vector2(rect.Min.X + rect.Width * 0.8f, rect.Max.Y), r, RightWarm, RightClear);
        // Y grows upwards, so rect.Min starts this strip at the bottom edge.
        painter.FillGradientRect(rect.Min, new Vector2(rect.Width, rect.Height * 0.18f), FloorShadow, FloorClear);
    }
}
