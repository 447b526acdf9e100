namespace Drums.Art;

/// <summary>The kinds of drawing a kit piece can have.</summary>
public enum PieceKind
{
    BassDrum,
    Snare,
    Tom,
    FloorTom,
    HiHat,
    Cymbal,
    Ride,
    Splash,
    Cowbell,
    Sticks,
}
