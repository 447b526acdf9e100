namespace Drums.Play;

/// <summary>Where a strike came from.</summary>
public enum HitSource
{
    Pointer,
    Key,
    Lesson,
    Midi,
    PlayAlong,
}

/// <summary>
/// One strike as the pad reported it: which piece, the output frame at which its sound starts
/// (48 kHz frames counted from the start of the output), how hard (0 to 1) and who struck it.
/// </summary>
public readonly record struct HitRecord(string Piece, long Frame, float Velocity, HitSource Source);
