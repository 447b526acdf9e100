using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// A piece's off-state counterpart: its ghost, drawn where the piece stands (so a piece moved
/// and then switched off leaves its ghost at the new place). It catches no pointer.
/// </summary>
public sealed class PieceGhostGraphic : Graphic
{
    public PieceLook look = null!;

    /// <summary>The pad button whose place the ghost shows; its own box when unset.</summary>
    public SceneObject? piece;

    private Graphic? _pieceGraphic;

    public PieceGhostGraphic() => raycastTarget = false;

    public override void Draw(IPainter painter, Rect rect)
    {
        if (piece is { IsDestroyed: false })
        {
            _pieceGraphic ??= piece.GetComponent<Graphic>();
            if (_pieceGraphic is not null)
                rect = _pieceGraphic.WorldRect;
        }

        GhostArt.Paint(painter, look, rect.Center, rect.Size);
    }
}
