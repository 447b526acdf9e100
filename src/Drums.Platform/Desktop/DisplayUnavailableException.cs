namespace Drums.Platform.Desktop;

/// <summary>No window can be opened: no display, or the display refused.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message)
        : base(message)
    {
    }
}
