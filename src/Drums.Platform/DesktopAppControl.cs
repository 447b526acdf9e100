namespace Drums.Platform;

/// <summary>
/// Quitting and the screen sleep time-out on the desktop. The window has no sleep control, so
/// the value is kept (components read it back) and the change is logged.
/// </summary>
public sealed class DesktopAppControl : IAppControl
{
    private readonly DebugLog _log;
    private int _sleepTimeout = -2;
    private volatile bool _quit;

    public DesktopAppControl(DebugLog log) => _log = log;

    /// <summary>Set by the app or by a signal's thread; the loop reads it each turn.</summary>
    public bool QuitRequested => _quit;

    public int SleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            _sleepTimeout = value;
            var meaning = value == -1 ? "never sleep" : $"{value} s";
            _log.Info($"Screen sleep time-out set to {value} ({meaning}); the desktop keeps its own power settings.");
        }
    }

    public void Quit() => _quit = true;
}
