namespace Drums.Platform;

/// <summary>The kind of platform the app runs as. Desktop is the real one; android and ios are
/// emulated on the desktop so every platform branch of the components can run here.</summary>
public enum PlatformKind
{
    Desktop,
    Android,
    IOS,
}
