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

    /// <summary>A stroke's own area on another piece's drawing: an ellipse, less its hole.</summary>
    Zone,

    /// <summary>A stick laid across a snare's head, butt on the hoop, for cross-stick strokes.</summary>
    CrossStick,

    /// <summary>A pair of wire brushes laid on a drum.</summary>
    Brushes,

    /// <summary>A snare's batter head seen close up, hoop and tension rods at its edge.</summary>
    SnareHead,

    /// <summary>A two-headed barrel drum lying on its side; the box is its bass head, the body
    /// and the smaller treble head reach out to the right.</summary>
    BarrelDrum,

    /// <summary>The tabla's wooden treble drum from above.</summary>
    TablaDayan,

    /// <summary>The tabla's metal bass drum from above.</summary>
    TablaBayan,

    /// <summary>A pair of small thick hand cymbals on a cord; open: held apart.</summary>
    HandCymbals,

    /// <summary>A barrel-bodied taiko with a tacked head, facing the player on a slanted stand.</summary>
    NagadoTaiko,

    /// <summary>A small, high taiko laced tight with ropes, on a low stand.</summary>
    ShimeTaiko,

    /// <summary>A rope-tensioned mid taiko of staves, on a stand.</summary>
    OkedoTaiko,

    /// <summary>A very large, low taiko in a heavy wooden frame.</summary>
    Odaiko,

    /// <summary>A small brass hand gong held by its cord, with its horn-tipped beater.</summary>
    HandGong,
}
