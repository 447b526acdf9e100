namespace Drums.Platform;

/// <summary>Whether the app's window has the keyboard focus, for layers that need to know
/// when the user comes back from another window. Hosts without windows provide none.</summary>
public interface IWindowFocus
{
    bool IsFocused { get; }
}
