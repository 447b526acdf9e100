using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>The stage behind the kit, filling its box; scaled with the reference resolution.</summary>
public sealed class StageGraphic : Graphic
{
    public StageGraphic() => raycastTarget = false;

    public override void Draw(IPainter painter, Rect rect)
    {
        var scale = MathF.Min(rect.Width / 1280f, rect.Height / 720f);
        StageArt.Paint(painter, rect.Min, rect.Size, scale);
    }
}
