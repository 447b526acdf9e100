namespace Drums;

/// <summary>Measures of the classic kit scene's screen, in reference pixels (1280x720, y up).</summary>
public static class ClassicKitLayout
{
    public const float Width = 1280;

    public const float Height = 720;

    /// <summary>The strip at the top that holds the menu and back buttons; no piece reaches under it.</summary>
    public const float TopBarHeight = 52;
}
