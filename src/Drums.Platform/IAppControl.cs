namespace Drums.Platform;

/// <summary>What components may ask of the running app itself.</summary>
public interface IAppControl
{
    /// <summary>Asks the app to quit at the end of the current frame.</summary>
    void Quit();

    bool QuitRequested { get; }

    /// <summary>The screen sleep time-out in seconds; -1 means never sleep.</summary>
    int SleepTimeout { get; set; }
}

/// <summary>App control for headless runs and tests: records what was asked.</summary>
public sealed class HeadlessAppControl : IAppControl
{
    public bool QuitRequested { get; private set; }

    public int SleepTimeout { get; set; } = -2;

    public void Quit() => QuitRequested = true;
}
