using System.Numerics;
using Drums.App;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// A pad button's drawing: the piece, its key, a brief flash when struck (purely visual: the
/// strike itself is the pad's) and, in edit mode, a dashed outline that says it can be moved.
/// It catches the pointer only on the piece as drawn, not in the corners of its box.
/// </summary>
public sealed class PieceGraphic : Graphic
{
    public const double FlashSeconds = 0.12;

    public PieceLook look = null!;

    private double _struckAt = double.NegativeInfinity;

    /// <summary>What is left of the flash now, 1 right after a strike down to 0.</summary>
    public float Flash => SceneObject.Runtime is { } rt ? PieceArt.FlashLeft(rt.Time - _struckAt, FlashSeconds) : 0;

    /// <summary>Lights the piece up, unless edit mode turns touches into drags.</summary>
    public void Strike()
    {
        if (Services.Prefs.GetInt(PrefKeys.EditMode, 0) == 1)
            return;
        _struckAt = Runtime.Time;
    }

    public override void Draw(IPainter painter, Rect rect)
    {
        PieceArt.Paint(painter, look, rect.Center, rect.Size, Flash);
        var services = SceneObject.Runtime?.Services;
        if (services is null)
            return;
        if (services.Prefs.GetInt(PrefKeys.EditMode, 0) == 1)
            EditOutline(painter, rect);
        else if (services.Get<EventSystem>()?.IsHovered(SceneObject) == true)
            HoverGlow(painter, rect);
    }

    public override bool HitTest(Vector2 point, Rect rect) => PieceArt.Hits(look, rect.Center, rect.Size, point);

    /// <summary>A faint rim under the mouse, so a desktop player sees what a click will strike.</summary>
    private void HoverGlow(IPainter p, Rect rect)
    {
        var color = new Color(255, 236, 200, 60);
        if (look.Kind == PieceKind.Zone)
            EllipseShapes.Outline(p, rect.Center, rect.Size / 2 + new Vector2(2, 2), 3, new Color(255, 236, 200, 110));
        else if (look.IsRound)
            p.Ring(rect.Center, MathF.Min(rect.Width, rect.Height) / 2, MathF.Min(rect.Width, rect.Height) / 2 + 3, color);
        else
            p.StrokeRoundedRect(rect.Min - new Vector2(3, 3), rect.Size + new Vector2(6, 6), 8, 2, color);
    }

    private void EditOutline(IPainter p, Rect rect)
    {
        var color = new Color(120, 220, 255, 200);
        if (look.IsRound)
            ArtShapes.DashedCircle(p, rect.Center, MathF.Min(rect.Width, rect.Height) / 2 + 4, 28, 2.5f, color);
        else
            ArtShapes.DashedRect(p, rect.Min - new Vector2(4, 4), rect.Size + new Vector2(8, 8), 8, 2.5f, color);
    }
}
