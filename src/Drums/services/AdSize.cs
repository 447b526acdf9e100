namespace Drums.Services;

/// <summary>A banner's size in the UI's reference units (a 1280x720 screen), scaled with the
/// window like the rest of the UI.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>Where on the screen a banner view is anchored.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}
