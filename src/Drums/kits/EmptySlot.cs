using Drums.Art;
using Drums.Platform.UI;

namespace Drums.Kits;

/// <summary>What the carousel shows when its remembered kit is outside the list (a user kit
/// went away): a line pointing at the arrow that leads back to the kits.</summary>
public sealed class EmptySlot : Graphic
{
    public TableController controller = null!;

    public EmptySlot() => raycastTarget = false;

    public override void Draw(IPainter p, Rect rect)
    {
        var tables = controller.tables;
        if (tables is null)
            return;
        foreach (var table in tables)
        {
            if (table.ActiveSelf)
                return;
        }

        var text = tables.Count == 0
            ? "No further kits are here yet."
            : controller.curTable < 0 ? "No kit here: flip on with  ›" : "No kit here: flip back with  ‹";
        var size = p.MeasureText(text, Theme.BodySize * Scale(rect));
        p.Text(text, rect.Center - size / 2, Theme.BodySize * Scale(rect), Tint.Fade(Theme.TextDim, 0.9f));
    }

    private static float Scale(Rect rect) => rect.Height / 220f;
}
