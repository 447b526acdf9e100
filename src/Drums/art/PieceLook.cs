using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>How one piece is drawn: its kind, colours and the key printed on it. A zone's
/// <paramref name="Hole"/> is the share of its size left out in the middle, making it a ring.</summary>
public sealed record PieceLook(PieceKind Kind, Color Color, Color Accent, string KeyLabel, string Label, bool Open = false, float Hole = 0)
{
    /// <summary>Chrome of hoops, lugs and stands.</summary>
    public static readonly Color Chrome = new(214, 218, 224);

    public static readonly Color ChromeDark = new(108, 114, 124);

    public bool IsRound => Kind is not (PieceKind.BassDrum or PieceKind.Cowbell or PieceKind.Sticks or PieceKind.CrossStick or PieceKind.Brushes or PieceKind.BarrelDrum or PieceKind.Zone);
}
