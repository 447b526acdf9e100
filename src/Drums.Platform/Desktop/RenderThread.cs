using Drums.Platform.Loop;

namespace Drums.Platform.Desktop;

/// <summary>
/// A thread that holds the window's GL context while the loop runs, so that drawing, the
/// driver's work and showing a frame never hold the loop's input polling back: with a
/// software renderer on a busy machine a frame can take tens of milliseconds, and the loop
/// goes on turning at about 1 kHz meanwhile. One job at a time; the loop posts the next only
/// when the last is done. The context comes back to the starting thread when it stops. Drawing
/// runs at a lower priority than the loop, so on a machine short of cores input wins.
/// </summary>
internal sealed class RenderThread : IDisposable
{
    private readonly object _gate = new();
    private readonly (IntPtr Display, IntPtr Drawable, IntPtr Context) _context;
    private readonly Thread _thread;
    private readonly RaylibFonts _fonts;
    private Action? _job;
    private Exception? _failure;
    private bool _stopping;
    private bool _busy;

    private RenderThread((IntPtr, IntPtr, IntPtr) context, RaylibFonts fonts)
    {
        _context = context;
        _fonts = fonts;
        _thread = new Thread(Run) { Name = "Render", IsBackground = true };
    }

    /// <summary>True while a job runs or waits.</summary>
    public bool Busy
    {
        get
        {
            lock (_gate)
                return _busy;
        }
    }

    /// <summary>Moves the current GL context to a new render thread; null where it cannot move.</summary>
    public static RenderThread? TryStart(RaylibFonts fonts)
    {
        if (!Glx.CanMoveContext)
            return null;
        var context = Glx.Current;
        if (!Glx.MakeCurrent(default))
            return null;
        var render = new RenderThread(context, fonts);
        fonts.GlThread = render._thread;
        render._thread.Start();
        // After the start: a new thread begins on its creator's processors.
        ThreadPlacement.PinLoop();
        return render;
    }

    /// <summary>Hands <paramref name="job"/> to the thread; it must not be busy.</summary>
    public void Post(Action job)
    {
        lock (_gate)
        {
            if (_busy)
                throw new InvalidOperationException("The render thread is still busy.");
            ThrowFailure();
            _job = job;
            _busy = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Runs <paramref name="job"/> on the thread and waits for it.</summary>
    public void Invoke(Action job)
    {
        WaitIdle();
        Post(job);
        WaitIdle();
    }

    public void WaitIdle()
    {
        lock (_gate)
        {
            while (_busy)
                Monitor.Wait(_gate);
            ThrowFailure();
        }
    }

    /// <summary>Ends the thread and makes the context current on the calling thread again.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping)
                return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }

        _thread.Join();
        ThreadPlacement.UnpinLoop();
        _fonts.GlThread = null;
        Glx.MakeCurrent(_context);
    }

    /// <summary>
    /// Makes this thread, and a software renderer's own threads, give way to the loop's thread
    /// when cores are short: drawing may take a frame longer, input must not. They also keep off
    /// the loop's own processor (<see cref="ThreadPlacement"/>). Raising one's own threads'
    /// niceness needs no privilege; where it fails nothing changes.
    /// </summary>
    private static void Yield()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            ThreadPlacement.Background(ThreadPlacement.CurrentThread);
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                var name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                // Mesa's software rasteriser names its threads after itself.
                if (name.StartsWith("llvmpipe", StringComparison.Ordinal) && int.TryParse(Path.GetFileName(task), out var tid))
                    ThreadPlacement.Background(tid);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
        {
            // Priorities are a refinement; drawing works without them.
        }
    }

    private void ThrowFailure()
    {
        if (_failure is { } e)
        {
            _failure = null;
            throw new InvalidOperationException("Drawing failed on the render thread: " + e.Message, e);
        }
    }

    private void Run()
    {
        Yield();
        if (!Glx.MakeCurrent(_context))
            _failure = new InvalidOperationException("The GL context could not be made current on the render thread.");
        while (true)
        {
            Action job;
            lock (_gate)
            {
                while (_job is null && !_stopping)
                    Monitor.Wait(_gate);
                if (_job is null)
                    break;
                job = _job;
            }

            try
            {
                if (_failure is null)
                    job();
            }
            catch (Exception e)
            {
                _failure = e;
            }

            lock (_gate)
            {
                _job = null;
                _busy = false;
                Monitor.PulseAll(_gate);
            }
        }

        GlFrameSync.Finish();
        Glx.MakeCurrent(default);
    }
}
