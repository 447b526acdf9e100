using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>Soft warm spotlights and a floor line behind the shell's screens.</summary>
public sealed class StageLights : Graphic
{
    public StageLights() => raycastTarget = false;

    public override void Draw(IPainter painter, Rect rect)
    {
        var r = rect.Height * 0.55f;
        painter.FillCircleGradient(new Vector2(rect.Min.X + rect.Width * 0.2f, rect.Max.Y), r, Color.Parse("#ffb45a22"), Color.Parse("#ffb45a00"));
        painter.FillCircleGradient(new Vector2(rect.Min.X + rect.Width * 0.8f, rect.Max.Y), r, Color.Parse("#ff7a4a1c"), Color.Parse("#ff7a4a00"));
        painter.FillGradientRect(rect.Min, new Vector2(rect.Width, rect.Height * 0.18f), Color.Parse("#00000066"), Color.Parse("#00000000"));
    }
}
