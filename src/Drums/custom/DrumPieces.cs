namespace Drums.Custom;

/// <summary>
/// The piece table: the 14 pieces of the customisable kit in table order, which every walk over
/// the pieces follows. Each entry binds the controller's piece and off-state fields to the
/// record's flag and place of the same name.
/// </summary>
public static class DrumPieces
{
    public static readonly DrumPiece Kick = new(1, "Kick", m => m.customKick, m => m.customKickOff, s => ref s.customKick, s => ref s.m_customKick);
    public static readonly DrumPiece ExtraKick = new(2, "ExtraKick", m => m.customExtraKick, m => m.customExtraKickOff, s => ref s.customExtraKick, s => ref s.m_customExtraKick);
    public static readonly DrumPiece Snare = new(3, "Snare", m => m.customSnare, m => m.customSnareOff, s => ref s.customSnare, s => ref s.m_customSnare);
    public static readonly DrumPiece Tom1 = new(4, "Tom1", m => m.customTom1, m => m.customTom1Off, s => ref s.customTom1, s => ref s.m_customTom1);
    public static readonly DrumPiece Tom2 = new(5, "Tom2", m => m.customTom2, m => m.customTom2Off, s => ref s.customTom2, s => ref s.m_customTom2);
    public static readonly DrumPiece Tom3 = new(6, "Tom3", m => m.customTom3, m => m.customTom3Off, s => ref s.customTom3, s => ref s.m_customTom3);
    public static readonly DrumPiece Floor = new(7, "Floor", m => m.customFloor, m => m.customFloorOff, s => ref s.customFloor, s => ref s.m_customFloor);
    public static readonly DrumPiece HiHatOpen = new(8, "HiHatOpen", m => m.customHiHatOpen, m => m.customHiHatOpenOff, s => ref s.customHiHatOpen, s => ref s.m_customHiHatOpen);
    public static readonly DrumPiece HiHatClosed = new(9, "HiHatClosed", m => m.customHiHatClosed, m => m.customHiHatClosedOff, s => ref s.customHiHatClosed, s => ref s.m_customHiHatClosed);
    public static readonly DrumPiece Crash = new(10, "Crash", m => m.customCrash, m => m.customCrashOff, s => ref s.customCrash, s => ref s.m_customCrash);
    public static readonly DrumPiece Ride = new(11, "Ride", m => m.customRide, m => m.customRideOff, s => ref s.customRide, s => ref s.m_customRide);
    public static readonly DrumPiece BigSplash = new(12, "BigSplash", m => m.customBigSplash, m => m.customBigSplashOff, s => ref s.customBigSplash, s => ref s.m_customBigSplash);
    public static readonly DrumPiece Cowbell = new(13, "Cowbell", m => m.customCowbell, m => m.customCowbellOff, s => ref s.customCowbell, s => ref s.m_customCowbell);
    public static readonly DrumPiece Sticks = new(14, "Sticks", m => m.customSticks, m => m.customSticksOff, s => ref s.customSticks, s => ref s.m_customSticks);

    public static readonly IReadOnlyList<DrumPiece> All = new[]
    {
        Kick, ExtraKick, Snare, Tom1, Tom2, Tom3, Floor, HiHatOpen, HiHatClosed, Crash, Ride, BigSplash, Cowbell, Sticks,
    };
}
