using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Drums.Platform.Input;
using Drums.Platform.Loop;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Raylib_cs;

namespace Drums.Platform.Desktop;

/// <summary>
/// The desktop window and its frame loop. Every turn polls input once and runs one runtime
/// frame; about every 1/60 s a turn submits a frame (unless it is the one on screen) and
/// flushes it to the driver, a later turn swaps it onto the screen, and other turns wait up to
/// a millisecond for input. Splitting submission
/// from the swap keeps the loop polling while the driver renders (a software renderer takes
/// most of a frame), so a press reaches its handler about a millisecond after it happens and
/// no press shorter than a frame is lost.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private static readonly Raylib_cs.Color Background = new(18, 20, 28, 255);

    private readonly DesktopHostOptions _options;
    private readonly DebugLog _log;
    private readonly List<IDisposable> _shutdown = new();
    private bool _open;
    private readonly FrameRecorder _recorder;
    private IntPtr _fence;
    private long _lastPoll;

    private DesktopHost(DesktopHostOptions options, DebugLog log)
    {
        _options = options;
        _log = log;
        Fonts = new RaylibFonts(log: log);
        Painter = new RaylibPainter(Fonts, log);
        Input = new RaylibInput();
        _recorder = new FrameRecorder(Fonts.Measure);
        _open = true;
    }

    public RaylibInput Input { get; }

    public RaylibPainter Painter { get; }

    public RaylibFonts Fonts { get; }

    /// <summary>Frames due so far, drawn or found unchanged.</summary>
    public long FrameTicks { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>How long the last submitted frame took to hand its batch to GL (the driver's
    /// share of the submission; a software driver shades and bins vertices here).</summary>
    public double LastBatchSeconds { get; private set; }

    /// <summary>The longest time between two polls of input since the first frame, in seconds.</summary>
    public double LongestPollGap { get; private set; }

    /// <summary>Wall time spent drawing frames, sleeping between turns and polling, in seconds.</summary>
    public double DrawSeconds { get; private set; }

    public double SleepSeconds { get; private set; }

    /// <summary>Wall time spent walking the scene and handing shapes to raylib (before the swap).</summary>
    public double SubmitSeconds { get; private set; }

    public double PollSeconds { get; private set; }

    /// <summary>Turns of the loop (runtime frames) so far.</summary>
    public long Turns { get; private set; }

    /// <summary>
    /// Why no window can be opened here, before anything tries: on Linux and the BSDs the
    /// window needs an X display (raylib's window library speaks X11; a Wayland session offers
    /// one through Xwayland). Null when one may be there.
    /// </summary>
    public static string? NoDisplayReason(IDictionary environment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return null;
        if (environment["DISPLAY"] is string { Length: > 0 })
            return null;
        return "No display: DISPLAY is not set, so no window can be opened.";
    }

    /// <summary>Opens the window. Throws <see cref="DisplayUnavailableException"/> when it cannot.</summary>
    public static DesktopHost Open(DesktopHostOptions options, DebugLog log)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        using var probe = string.IsNullOrEmpty(display) ? null : X11Probe.Open(display)
            ?? throw new DisplayUnavailableException($"Cannot open a window: the X display '{display}' cannot be reached.");
        if (probe is { HasGlx: false })
            throw new DisplayUnavailableException($"Cannot open a window: the X display '{display}' offers no OpenGL (its GLX extension is missing).");
        // raylib's own lines are noise unless asked for; its failure to open is reported by us.
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.None);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.Msaa)
            flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden)
            flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new DisplayUnavailableException("Cannot open a window: the display refused it (is an X server or Wayland compositor running?).");
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        // Esc belongs to the scenes (it goes back), not to raylib's quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        return new DesktopHost(options, log);
    }

    /// <summary>Disposed when the loop ends, before the window closes (the audio device, the store).</summary>
    public void OnShutdown(IDisposable resource) => _shutdown.Add(resource);

    /// <summary>Runs the loop until the window is closed, the app quits or the time is up.</summary>
    public void Run(SceneRuntime runtime, IAppControl app, Action<IPainter> draw)
    {
        if (_options.TraceInput)
            runtime.InputStage += () => TraceDeliveries();
        var pacer = new FramePacer(_options.FramesPerSecond);
        var watch = Stopwatch.StartNew();
        var launch = Process.GetCurrentProcess().StartTime;
        // A submitted frame is swapped once the driver has rendered it, or after a frame's time
        // at the latest; until then the loop goes on polling.
        double? submittedAt = null;
        long submittedTurn = 0;
        var lastDrawnAt = double.NegativeInfinity;
        var wait = new InputWait();
        _log.Info(wait.WakesOnInput ? "Waiting between turns on the X connection." : "Sleeping a millisecond between turns.");
        Poll();
        while (true)
        {
            Input.Collect();
            Input.BeginFrame();
            runtime.Frame();
            Turns++;
            var now = watch.Elapsed.TotalSeconds;
            if (Raylib.WindowShouldClose() || app.QuitRequested || now >= (_options.QuitAfter ?? double.PositiveInfinity))
                break;
            // A scene loaded in this turn is not drawn, nor waited on, before the next turn has
            // run its start steps: they hide what it builds visible for them to find.
            if (runtime.AwaitsFirstFrame)
                continue;
            if (submittedAt is { } submitted && (GlFrameSync.IsDone(_fence) || now - submitted >= pacer.Interval || DrawnFrames == 0))
            {
                Swap();
                submittedAt = null;
                DrawSeconds += watch.Elapsed.TotalSeconds - now;
                if (_options.TraceInput)
                    _log.Info($"Input trace: frame of turn {submittedTurn} shown");
                if (DrawnFrames == 1)
                    _log.Info($"First frame drawn {(DateTime.Now - launch).TotalMilliseconds:F0} ms after launch.");
            }
            else if (submittedAt is null && pacer.ShouldDraw(now))
            {
                FrameTicks++;
                // A frame like the one on screen is not drawn again, but once a second it is,
                // in case the window lost its content (uncovered, moved between screens).
                if (Submit(draw, force: _options.AlwaysDraw || now - lastDrawnAt >= 1.0))
                {
                    submittedAt = now;
                    submittedTurn = Turns - 1;
                    lastDrawnAt = now;
                    DrawSeconds += watch.Elapsed.TotalSeconds - now;
                }

                if (_options.ScreenshotPath is { } path && FrameTicks == _options.ScreenshotFrame)
                {
                    SaveScreenshot(path, draw);
                    if (_options.QuitAfterScreenshot)
                        break;
                }

                Poll();
            }
            else
            {
                var before = watch.Elapsed.TotalSeconds;
                wait.Wait();
                var slept = watch.Elapsed.TotalSeconds;
                SleepSeconds += slept - before;
                Poll();
                PollSeconds += watch.Elapsed.TotalSeconds - slept;
            }
        }

        _log.Info($"Quitting after {Turns} turns, {FrameTicks} frames of which {DrawnFrames} drawn and the others unchanged "
            + $"(drawing {DrawSeconds * 1000 / Math.Max(1, DrawnFrames):F2} ms a frame of which {SubmitSeconds * 1000 / Math.Max(1, DrawnFrames):F2} ms submitting, "
            + $"waiting {SleepSeconds * 1000 / Math.Max(1, Turns - FrameTicks - DrawnFrames):F2} ms and polling {PollSeconds * 1e6 / Math.Max(1, Turns - FrameTicks - DrawnFrames):F0} µs a turn; "
            + $"at most {LongestPollGap * 1000:F1} ms between polls).");
    }

    /// <summary>Draws one frame to the window at once (submit, swap, poll).</summary>
    public void DrawFrame(Action<IPainter> draw)
    {
        Submit(draw, force: true);
        Swap();
    }

    /// <summary>Walks the scene into the recorder; unless the frame is the one on screen (or
    /// <paramref name="force"/>), hands it to the driver and asks it to start rendering. No
    /// swap, no poll. False when nothing was submitted.</summary>
    internal bool Submit(Action<IPainter> draw, bool force)
    {
        var t0 = Stopwatch.GetTimestamp();
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _recorder.Begin(size);
        draw(_recorder);
        if (!force && _recorder.SameAsKept())
        {
            SubmitSeconds += Stopwatch.GetElapsedTime(t0).TotalSeconds;
            return false;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        Painter.Begin(size);
        _recorder.Replay(Painter);
        Painter.End();
        var batch = Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        LastBatchSeconds = Stopwatch.GetElapsedTime(batch).TotalSeconds;
        _recorder.Keep();
        SubmitSeconds += Stopwatch.GetElapsedTime(t0).TotalSeconds;
        _fence = GlFrameSync.FenceAndFlush();
        return true;
    }

    /// <summary>Shows the submitted frame. EndDrawing would also poll input; the loop polls on
    /// its own, once per turn, so the swap is called alone and the loop polls after it.</summary>
    internal void Swap()
    {
        Raylib.SwapScreenBuffer();
        GlFrameSync.Delete(_fence);
        _fence = IntPtr.Zero;
        Fonts.EndFrame();
        DrawnFrames++;
        Poll();
    }

    /// <summary>Renders the current scene off screen and saves it as a PNG.</summary>
    public void SaveScreenshot(string path, Action<IPainter> draw)
    {
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var image = OffscreenFrame.Render(Painter, size, draw, new UI.Color(Background.R, Background.G, Background.B));
        try
        {
            OffscreenFrame.SavePng(image, path);
            _log.Info($"Screenshot saved to {Path.GetFullPath(path)}");
        }
        catch (IOException e)
        {
            _log.Error(e.Message);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        // The store and the audio device go first: they must not depend on the window.
        for (var i = _shutdown.Count - 1; i >= 0; i--)
        {
            try
            {
                _shutdown[i].Dispose();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
            {
                _log.Error($"Shutting down {_shutdown[i].GetType().Name} failed: {e.Message}");
            }
        }

        _shutdown.Clear();
        GlFrameSync.Finish();
        GlFrameSync.Delete(_fence);
        _fence = IntPtr.Zero;
        Painter.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>The turn's one poll; remembers the longest time between two polls, the
    /// longest a press could have waited.</summary>
    private void Poll()
    {
        var now = Stopwatch.GetTimestamp();
        // From the first frame on: before it, loading the font atlases is allowed its time.
        if (_lastPoll != 0 && DrawnFrames > 0)
            LongestPollGap = Math.Max(LongestPollGap, Stopwatch.GetElapsedTime(_lastPoll, now).TotalSeconds);
        _lastPoll = now;
        Input.Poll();
    }

    private void TraceDeliveries()
    {
        // Runs after the event system in the input stage, so the handlers have already run.
        var delivered = Stopwatch.GetTimestamp();
        var events = Input.Events;
        var stamps = Input.EventStamps;
        for (var i = 0; i < events.Count; i++)
        {
            var kind = events[i].Kind switch
            {
                InputEventKind.PointerDown => "down",
                InputEventKind.PointerUp => "up",
                _ => null,
            };
            if (kind is null)
                continue;
            var p = events[i].Position;
            // The turn tells a test which shown frame is the first to hold what the press did.
            _log.Info($"Input trace: pointer {kind} at {p.X:F0},{p.Y:F0} turn {Turns} polled {stamps[i]} delivered {delivered}");
        }
    }
}

/// <summary>No window can be opened: no display, or the display refused.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message)
        : base(message)
    {
    }
}
