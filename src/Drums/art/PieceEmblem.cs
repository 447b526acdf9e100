using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>A kit's own instrument, drawn as the emblem of its menu card: the piece's drawing
/// without a key, which the card does not take.</summary>
public sealed class PieceEmblem : Graphic
{
    public PieceLook look = null!;

    public PieceEmblem() => raycastTarget = false;

    public override void Draw(IPainter painter, Rect rect) => PieceArt.Paint(painter, look, rect.Center, rect.Size * 0.84f, 0);
}
