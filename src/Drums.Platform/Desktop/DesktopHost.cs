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
/// frame. About every 1/60 s a turn records the frame (a walk of the scene) and hands it to the
/// render thread, which holds the GL context while the loop runs: it redraws the frame where it
/// changed and shows it while the loop goes on turning, so a press reaches its handler within a
/// couple of milliseconds even while a software renderer draws, and no press shorter than a
/// frame is lost. Turns with nothing to draw wait up to a millisecond for input (spun where
/// sleeps end late, <see cref="InputWait"/>); when nothing at all is going on (no input, no
/// sound, no timer soon, an unchanged screen) the loop sleeps until the next input or due time.
/// The loop keeps to a processor that no other thread of the app uses (<see cref="ThreadPlacement"/>),
/// and the app's code is compiled in the background after the first frame (<see cref="CodeWarmup"/>).
/// </summary>
public sealed partial class DesktopHost : IDisposable
{
    private static readonly Raylib_cs.Color Background = new(18, 20, 28, 255);

    /// <summary>How often an unchanged picture is shown again regardless.</summary>
    private const double ReshowSeconds = 5;

    private readonly DesktopHostOptions _options;
    private readonly DebugLog _log;
    private readonly List<IDisposable> _shutdown = new();
    private readonly FrameDrawer _drawer;
    private readonly LoopPhases _phases = new();
    private RenderThread? _render;
    private bool _open;
    private long _lastPoll;
    private bool _inFlight;
    private bool _lastDrawn;
    private bool _spinTold;
    private volatile bool _sawInput;
    private bool _postponed;
    private readonly List<(long Polled, long Delivered)> _awaitingSound = new();

    private DesktopHost(DesktopHostOptions options, DebugLog log)
    {
        _options = options;
        _log = log;
        Fonts = new RaylibFonts(log: log);
        Painter = new RaylibPainter(Fonts, log);
        Input = new RaylibInput();
        _drawer = new FrameDrawer(Painter, Fonts, Background, options.KeepPicture);
        _open = true;
    }

    public RaylibInput Input { get; }

    public RaylibPainter Painter { get; }

    public RaylibFonts Fonts { get; }

    /// <summary>Frames due so far, drawn or found unchanged.</summary>
    public long FrameTicks { get; private set; }

    /// <summary>Frames drawn (or shown again) so far.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>The longest time between two polls of input since the first frame, in seconds
    /// (sleeps of an idle loop, which input ends at once, do not count).</summary>
    public double LongestPollGap { get; private set; }

    /// <summary>The same, counted from the first input on (start-up's own stalls left out).</summary>
    public double LongestPollGapPlaying { get; private set; }

    /// <summary>The same, counted only while a frame was on its way to the screen.</summary>
    public double LongestPollGapDrawing { get; private set; }

    /// <summary>Wall time the loop spent waiting for its render thread or drawing itself, in seconds.</summary>
    public double DrawSeconds { get; private set; }

    public double SleepSeconds { get; private set; }

    /// <summary>Wall time spent walking the scene into the recorder.</summary>
    public double RecordSeconds { get; private set; }

    public double PollSeconds { get; private set; }

    /// <summary>Turns of the loop (runtime frames) so far.</summary>
    public long Turns { get; private set; }

    /// <summary>Turns that slept until input or a due time because nothing was going on.</summary>
    public long IdleSleeps { get; private set; }

    /// <summary>Share of the screen that frames redrew, summed over drawn frames.</summary>
    public double RedrawnScreens { get; private set; }

    /// <summary>True once frames are known to be redrawn only where they change.</summary>
    public bool KeepsPicture => _drawer.KeepsPicture;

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
        // Compiling the app's code alongside start-up leaves the first strike nothing to compile,
        // and the collection its allocations bring falls before the first frame, not into play.
        DesktopHost? host = null;
        if (options.WarmUp)
            WarmUp(log, () => host is { _sawInput: true });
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
        host = new DesktopHost(options, log);
        return host;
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
        var idle = new IdleWatch(runtime, _options.IdleAfterSeconds);
        long frameTurn = 0;
        var lastShownAt = double.NegativeInfinity;
        var wait = new InputWait();
        _log.Info(wait.WakesOnInput ? "Waiting between turns on the X connection." : "Sleeping a millisecond between turns.");
        // Full blocking collections would stop the loop for milliseconds; background ones do not.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        if (ThreadPlacement.RaiseLoop() is var nice and < 0)
            _log.Info($"The loop runs at niceness {nice}, ahead of ordinary work on a busy machine.");
        if (wait.Spins)
        {
            _spinTold = true;
            _log.Info("Running in a virtual machine, whose idle processors wake late: the loop spins between polls while something is going on.");
        }

        Poll();
        try
        {
            while (true)
            {
                _phases.Mark(0);
                Input.Collect();
                Input.BeginFrame();
                if (!_sawInput)
                    _sawInput = AnyPressIn(Input.Events);
                _phases.Mark(1);
                runtime.Frame();
                _phases.Mark(2);
                Turns++;
                var now = watch.Elapsed.TotalSeconds;
                if (Raylib.WindowShouldClose() || app.QuitRequested || now >= (_options.QuitAfter ?? double.PositiveInfinity))
                    break;
                idle.Turned(now, Input.IsQuiet);
                if (_options.TraceInput)
                    TraceSound(runtime);
                if (_inFlight && !(_render?.Busy ?? false))
                {
                    // The render thread is done with the frame handed to it last.
                    _inFlight = false;
                    _render?.WaitIdle();
                    if (_lastDrawn)
                        Shown(frameTurn, now, idle);
                }

                // A scene loaded in this turn is not drawn, nor waited on, before the next turn has
                // run its start steps: they hide what it builds visible for them to find.
                _phases.Mark(3);
                if (runtime.AwaitsFirstFrame)
                    continue;
                // A turn that handled input leaves a due frame to the next turn, a millisecond
                // later, so handling a press and recording the frame it changed never both fall
                // between the same two polls.
                var postpone = DrawnFrames > 0 && !_postponed && Input.Events.Count > 0 && !_inFlight && pacer.IsDue(now);
                _postponed = postpone;
                if (!postpone && !_inFlight && pacer.ShouldDraw(now))
                {
                    FrameTicks++;
                    if (_options.ScreenshotPath is { } path && FrameTicks == _options.ScreenshotFrame)
                    {
                        OnGlThread(() => SaveScreenshot(path, draw));
                        if (_options.QuitAfterScreenshot)
                            break;
                    }

                    if (DrawnFrames == 0)
                    {
                        // The first frame is drawn here, atlases and all, before the context moves.
                        var first = watch.Elapsed.TotalSeconds;
                        DrawFrame(draw);
                        DrawSeconds += watch.Elapsed.TotalSeconds - first;
                        lastShownAt = now;
                        if (_options.TraceInput)
                            _log.Info($"Input trace: frame of turn {Turns - 1} shown");
                        _log.Info($"First frame drawn {(DateTime.Now - launch).TotalMilliseconds:F0} ms after launch.");
                        _log.Info("Collections: " + Collections() + ".");
                        StartRenderThread();
                        Poll();
                        continue;
                    }

                    var recordStart = watch.Elapsed.TotalSeconds;
                    Record(draw);
                    RecordSeconds += watch.Elapsed.TotalSeconds - recordStart;
                    _phases.Mark(4);
                    frameTurn = Turns - 1;
                    // A frame like the one on screen is not drawn again; it is shown again when X
                    // says the window was uncovered, and now and then in case the window lost its
                    // content unsaid (moved between screens).
                    var force = X11ButtonPeek.TakeExposed() || now - lastShownAt >= ReshowSeconds;
                    if (force)
                        lastShownAt = now;
                    HandOver(force);
                    _phases.Mark(5);
                    if (!_inFlight && _lastDrawn)
                        Shown(frameTurn, now, idle);
                }
                else if (!_inFlight && idle.Quiet(now) is { } until)
                {
                    // Nothing is going on: sleep until input arrives or something falls due, but
                    // wake for the next showing and the end of the run.
                    var wake = Math.Min(until, Math.Min(lastShownAt + ReshowSeconds, _options.QuitAfter ?? double.PositiveInfinity));
                    IdleSleeps++;
                    Wait(wait, (int)Math.Clamp(Math.Ceiling((wake - now) * 1000), 1, 1000), watch);
                    // Whatever woke the loop, the frame after it is due at once.
                    pacer.Reset();
                }
                else
                {
                    _phases.Mark(6);
                    Wait(wait, 1, watch);
                }

                _phases.Mark(7);
                Poll();
            }
        }
        finally
        {
            StopRenderThread();
        }

        LogSummary(wait);
    }

    /// <summary>Draws one frame to the window at once, on this thread.</summary>
    public void DrawFrame(Action<IPainter> draw)
    {
        Record(draw);
        _drawer.Draw(force: true);
        DrawnFrames++;
        RedrawnScreens += _drawer.LastShare;
        // The first frame loads the font atlases: polls are counted from after it.
        if (DrawnFrames == 1)
            _lastPoll = 0;
        Poll();
    }

    /// <summary>Records the frame as the scene draws it now.</summary>
    internal void Record(Action<IPainter> draw)
    {
        if (_inFlight)
            throw new InvalidOperationException("The last frame is still being drawn.");
        _drawer.Recorder.Begin(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        if (_options.AlwaysDraw)
            _drawer.Recorder.Invalidate();
        draw(_drawer.Recorder);
    }

    /// <summary>Hands the recorded frame to the render thread (or draws it here without one).</summary>
    internal void HandOver(bool force)
    {
        if (_render is null)
        {
            var start = Stopwatch.GetTimestamp();
            _lastDrawn = _drawer.Draw(force);
            DrawSeconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
            return;
        }

        _inFlight = true;
        _render.Post(() => _lastDrawn = _drawer.Draw(force));
    }

    internal double LastRedrawnShare => _drawer.LastShare;

    /// <summary>Forgets the picture on screen, so the next frame is drawn whole.</summary>
    internal void InvalidatePicture() => _drawer.Recorder.Invalidate();

    /// <summary>Moves the GL context to a render thread of its own, where it can.</summary>
    internal void StartRenderThread()
    {
        if (_render is not null || !_options.RenderThread)
            return;
        _render = RenderThread.TryStart(Fonts);
        _log.Info(_render is null ? "Frames are drawn on the loop's own thread." : "Frames are drawn on a render thread.");
        if (ThreadPlacement.LoopCpu >= 0)
            _log.Info($"The loop keeps to processor {ThreadPlacement.LoopCpu}; every other thread keeps off it.");
    }

    internal void StopRenderThread()
    {
        if (_render is null)
            return;
        _render.Dispose();
        _render = null;
        _inFlight = false;
    }

    private void Shown(long frameTurn, double now, IdleWatch idle)
    {
        DrawnFrames++;
        RedrawnScreens += _drawer.LastShare;
        if (_drawer.LastShare > 0)
            idle.Changed(now);
        if (_options.TraceInput)
            _log.Info($"Input trace: frame of turn {frameTurn} shown");
    }

    private void OnGlThread(Action job)
    {
        if (_render is null)
        {
            job();
            return;
        }

        _render.Invoke(job);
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
        StopRenderThread();
        GlFrameSync.Finish();
        Painter.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}
