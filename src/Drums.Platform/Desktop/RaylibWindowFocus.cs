using Raylib_cs;

namespace Drums.Platform.Desktop;

/// <summary>The window's focus as raylib last polled it.</summary>
public sealed class RaylibWindowFocus : IWindowFocus
{
    public bool IsFocused => Raylib.IsWindowFocused();
}
