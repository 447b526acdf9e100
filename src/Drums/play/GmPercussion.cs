using Drums.Art;

namespace Drums.Play;

/// <summary>
/// The General MIDI percussion keys (channel 10) our pieces export as. A piece is known by its
/// pad name where the name says more than its drawing (which tom, which kick), else by its kind.
/// </summary>
public static class GmPercussion
{
    public const int Channel = 10;

    public const int AcousticBassDrum = 35;
    public const int BassDrum = 36;
    public const int SideStick = 37;
    public const int Snare = 38;
    public const int LowFloorTom = 41;
    public const int ClosedHiHat = 42;
    public const int HighFloorTom = 43;
    public const int PedalHiHat = 44;
    public const int LowTom = 45;
    public const int OpenHiHat = 46;
    public const int LowMidTom = 47;
    public const int HighMidTom = 48;
    public const int Crash = 49;
    public const int HighTom = 50;
    public const int Ride = 51;
    public const int Splash = 55;
    public const int Cowbell = 56;
    public const int Sticks = 31;

    private static readonly Dictionary<string, int> s_byPad = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Kick"] = BassDrum,
        ["ExtraKick"] = AcousticBassDrum,
        ["Snare"] = Snare,
        ["SideStick"] = SideStick,
        ["Tom1"] = HighTom,
        ["Tom2"] = HighMidTom,
        ["Tom3"] = LowMidTom,
        ["Tom4"] = LowTom,
        ["Floor"] = LowFloorTom,
        ["FloorTom"] = LowFloorTom,
        ["FloorTom2"] = HighFloorTom,
        ["HiHatClosed"] = ClosedHiHat,
        ["HiHatPedal"] = PedalHiHat,
        ["HiHatOpen"] = OpenHiHat,
        ["Crash"] = Crash,
        ["Ride"] = Ride,
        ["Splash"] = Splash,
        ["BigSplash"] = Splash,
        ["Cowbell"] = Cowbell,
        ["Sticks"] = Sticks,
    };

    /// <summary>The key of a piece: by pad name first, else by drawing kind (an open hi-hat apart).</summary>
    public static int NoteFor(string pad, PieceKind? kind = null, bool open = false)
    {
        if (s_byPad.TryGetValue(pad, out var note))
            return note;
        return kind switch
        {
            PieceKind.BassDrum => BassDrum,
            PieceKind.Snare => Snare,
            PieceKind.Tom => HighMidTom,
            PieceKind.FloorTom => LowFloorTom,
            PieceKind.HiHat => open ? OpenHiHat : ClosedHiHat,
            PieceKind.Cymbal => Crash,
            PieceKind.Ride => Ride,
            PieceKind.Splash => Splash,
            PieceKind.Cowbell => Cowbell,
            PieceKind.Sticks => Sticks,
            _ => Snare,
        };
    }

    /// <summary>A strike's velocity (0 to 1) as a MIDI velocity, 1 to 127: a note-on of 0 would be a note-off.</summary>
    public static int Velocity(float velocity) =>
        float.IsFinite(velocity) ? Math.Clamp((int)Math.Round(velocity * 127), 1, 127) : 100;
}
