namespace Drums.Platform.Loop;

/// <summary>How the desktop window is opened and run.</summary>
public sealed class DesktopHostOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Drums";

    /// <summary>Frames drawn per second; input and logic run about 1,000 times a second regardless.</summary>
    public double FramesPerSecond { get; init; } = 60;

    public bool Msaa { get; init; } = true;

    /// <summary>Opens the window hidden (for pixel tests).</summary>
    public bool Hidden { get; init; }

    public bool Verbose { get; init; }

    /// <summary>Where to save a screenshot of drawn frame <see cref="ScreenshotFrame"/>, if anywhere.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotFrame { get; init; } = 3;

    public bool QuitAfterScreenshot { get; init; }

    /// <summary>Quits after this many seconds of running, if set.</summary>
    public double? QuitAfter { get; init; }

    /// <summary>Draws every frame even when it is the one on screen (to see the full drawing cost).</summary>
    public bool AlwaysDraw { get; init; }

    /// <summary>Keeps the picture between frames and redraws only what changed (false: every
    /// drawn frame is drawn whole, straight into the window).</summary>
    public bool KeepPicture { get; init; } = true;

    /// <summary>Draws frames on a thread of their own while the loop runs (false: on the loop's thread).</summary>
    public bool RenderThread { get; init; } = true;

    /// <summary>After this many seconds without input, sound or a changed frame, the loop
    /// sleeps until input arrives or a timer falls due.</summary>
    public double IdleAfterSeconds { get; init; } = 0.25;

    /// <summary>Logs when each pointer press was polled and delivered, for latency measurements.</summary>
    public bool TraceInput { get; init; }

    /// <summary>Compiles the app's code in the background after the first frame, so first calls do not wait on the JIT.</summary>
    public bool WarmUp { get; init; } = true;
}
