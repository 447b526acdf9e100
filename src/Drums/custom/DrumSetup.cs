using System.Numerics;

namespace Drums.Custom;

/// <summary>
/// One arrangement of the kit: its name, which of the 14 pieces are on and where each stands
/// (local position, relative to the piece's parent). A new record has no name, every piece off
/// and every place at (0, 0, 0). The field order is the order of the stored JSON text, so it
/// must not change; <see cref="DrumPieces"/> binds each pair of fields to its piece.
/// </summary>
public sealed class DrumSetup
{
    public string? name;

    public bool customKick;
    public bool customExtraKick;
    public bool customSnare;
    public bool customTom1;
    public bool customTom2;
    public bool customTom3;
    public bool customFloor;
    public bool customHiHatOpen;
    public bool customHiHatClosed;
    public bool customCrash;
    public bool customRide;
    public bool customBigSplash;
    public bool customCowbell;
    public bool customSticks;

    public Vector3 m_customKick;
    public Vector3 m_customExtraKick;
    public Vector3 m_customSnare;
    public Vector3 m_customTom1;
    public Vector3 m_customTom2;
    public Vector3 m_customTom3;
    public Vector3 m_customFloor;
    public Vector3 m_customHiHatOpen;
    public Vector3 m_customHiHatClosed;
    public Vector3 m_customCrash;
    public Vector3 m_customRide;
    public Vector3 m_customBigSplash;
    public Vector3 m_customCowbell;
    public Vector3 m_customSticks;
}
