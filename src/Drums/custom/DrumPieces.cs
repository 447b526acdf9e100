/*
 * Lets capture, restore and the JSON check loop over the kit instead of naming every field.
 * CustomMenu passes itself and a DrumSetup to an entry, whose delegates return references into
 * those objects, so the same entry both reads and writes. The table itself holds no scene or setup
 * state, only stateless accessors built once at type initialisation.
 */
namespace Drums.Custom;

/// <summary>
/// The piece table: the 14 pieces of the customisable kit in table order, which every walk over
/// the pieces follows. Each entry binds the controller's piece and off-state fields to the
/// record's flag and place of the same name.
/// </summary>
public static class DrumPieces
{
    /// <summary>
    /// The ref lambdas yield the field itself, not a copy, which is what lets Bind and CaptureSetup
    /// assign through them. The toggle lambda only returns a delegate bound to the given menu;
    /// nothing is switched until it is invoked. The stem "Kick" gives "customKick",
    /// "customKickOff", "m_customKick", "setKick" and "toggleKick"; the compiler does not compare
    /// it with the lambdas, so keep them in step by hand.
    /// </summary>
    public static readonly DrumPiece Kick = new(1, "Kick", m => ref m.customKick, m => ref m.customKickOff, m => m.toggleKick, s => ref s.customKick, s => ref s.m_customKick);
    public static readonly DrumPiece ExtraKick = new(2, "ExtraKick", m => ref m.customExtraKick, m => ref m.customExtraKickOff, m => m.toggleExtraKick, s => ref s.customExtraKick, s => ref s.m_customExtraKick);
    public static readonly DrumPiece Snare = new(3, "Snare", m => ref m.customSnare, m => ref m.customSnareOff, m => m.toggleSnare, s => ref s.customSnare, s => ref s.m_customSnare);
    public static readonly DrumPiece Tom1 = new(4, "Tom1", m => ref m.customTom1, m => ref m.customTom1Off, m => m.toggleTom1, s => ref s.customTom1, s => ref s.m_customTom1);
    public static readonly DrumPiece Tom2 = new(5, "Tom2", m => ref m.customTom2, m => ref m.customTom2Off, m => m.toggleTom2, s => ref s.customTom2, s => ref s.m_customTom2);
    public static readonly DrumPiece Tom3 = new(6, "Tom3", m => ref m.customTom3, m => ref m.customTom3Off, m => m.toggleTom3, s => ref s.customTom3, s => ref s.m_customTom3);
    public static readonly DrumPiece Floor = new(7, "Floor", m => ref m.customFloor, m => ref m.customFloorOff, m => m.toggleFloor, s => ref s.customFloor, s => ref s.m_customFloor);
    /// <summary>
    /// Open and closed hi-hat are independent entries: customHiHatOpenOff is the counterpart shown
    /// when the open one is off, and toggling either leaves the other alone.
    /// </summary>
    public static readonly DrumPiece HiHatOpen = new(8, "HiHatOpen", m => ref m.customHiHatOpen, m => ref m.customHiHatOpenOff, m => m.toggleHiHatOpen, s => ref s.customHiHatOpen, s => ref s.m_customHiHatOpen);
    public static readonly DrumPiece HiHatClosed = new(9, "HiHatClosed", m => ref m.customHiHatClosed, m => ref m.customHiHatClosedOff, m => m.toggleHiHatClosed, s => ref s.customHiHatClosed, s => ref s.m_customHiHatClosed);
    public static readonly DrumPiece Crash = new(10, "Crash", m => ref m.customCrash, m => ref m.customCrashOff, m => m.toggleCrash, s => ref s.customCrash, s => ref s.m_customCrash);
    public static readonly DrumPiece Ride = new(11, "Ride", m => ref m.customRide, m => ref m.customRideOff, m => m.toggleRide, s => ref s.customRide, s => ref s.m_customRide);
    public static readonly DrumPiece BigSplash = new(12, "BigSplash", m => ref m.customBigSplash, m => ref m.customBigSplashOff, m => m.toggleBigSplash, s => ref s.customBigSplash, s => ref s.m_customBigSplash);
    public static readonly DrumPiece Cowbell = new(13, "Cowbell", m => ref m.customCowbell, m => ref m.customCowbellOff, m => m.toggleCowbell, s => ref s.customCowbell, s => ref s.m_customCowbell);
    public static readonly DrumPiece Sticks = new(14, "Sticks", m => ref m.customSticks, m => ref m.customSticksOff, m => m.toggleSticks, s => ref s.customSticks, s => ref s.m_customSticks);

    /// <summary>
    /// Must stay below the entries: static initialisers run in textual order, so placed above them
    /// it would collect nulls. A piece left out here still toggles, but is neither captured,
    /// restored nor checked for finite coordinates before saving.
    /// </summary>
    public static readonly IReadOnlyList<DrumPiece> All = new[]
    {
        Kick, ExtraKick, Snare, Tom1, Tom2, Tom3, Floor, HiHatOpen, HiHatClosed, Crash, Ride, BigSplash, Cowbell, Sticks,
    };
}
