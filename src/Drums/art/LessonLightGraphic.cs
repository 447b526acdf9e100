using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// A lesson light: a glowing ring ("LO-", strike now) or a softer one ("LO2-", coming next)
/// around the piece it stands for, following the piece wherever it was dragged. The lesson
/// strikes through its pointer-down, not by a touch, so it catches no pointer.
/// </summary>
public sealed class LessonLightGraphic : Graphic
{
    /// <summary>True for the softer second light.</summary>
    public bool next;

    public bool round = true;

    /// <summary>The pad button the light stands over; its own box when unset.</summary>
    public SceneObject? piece;

    private Graphic? _pieceGraphic;

    public LessonLightGraphic() => raycastTarget = false;

    public override void Draw(IPainter painter, Rect rect)
    {
        if (piece is { IsDestroyed: false })
        {
            _pieceGraphic ??= piece.GetComponent<Graphic>();
            if (_pieceGraphic is not null)
                rect = _pieceGraphic.WorldRect;
        }

        if (round)
        {
            var r = MathF.Min(rect.Width, rect.Height) / 2 * 1.04f;
            if (next)
                LightArt.PaintNext(painter, rect.Center, r);
            else
                LightArt.PaintHit(painter, rect.Center, r);
        }
        else if (next)
        {
            LightArt.PaintNextBox(painter, rect.Min, rect.Size);
        }
        else
        {
            LightArt.PaintHitBox(painter, rect.Min, rect.Size);
        }
    }
}
