using Drums.Platform;

namespace Drums.Services;

/// <summary>
/// The analytics layer: events by name, without parameters, kept on the user's machine unless
/// the user names a collector. A dependency check decides whether events are delivered; until
/// the first check ends they are held (in order, with their own times), then delivered or, when
/// it ends unavailable, dropped. An event logged before any check was asked for starts one.
/// One instance serves the whole run.
/// </summary>
public sealed class AnalyticsService : IDisposable
{
    /// <summary>The name of the layer's own login event.</summary>
    public const string EventLogin = "login";

    /// <summary>Events held before the first check ends, at most; more are dropped.</summary>
    internal const int HeldLimit = 512;

    private const long MaxFileBytes = 8 << 20;

    private readonly AnalyticsSetup _setup;
    private readonly object _gate = new();
    private readonly object _openGate = new();
    private readonly List<AnalyticsEvent> _held = new();
    private IAnalyticsBackend? _backend;
    private AnalyticsStatus? _lastStatus;
    private bool _checkAsked;
    private bool _disposed;

    public AnalyticsService(AnalyticsSetup setup) => _setup = setup;

    /// <summary>The run's analytics; a host without one gets events kept in memory.</summary>
    public static AnalyticsService Of(PlatformServices services)
    {
        var existing = services.Get<AnalyticsService>();
        if (existing is not null)
            return existing;
        var memory = new AnalyticsService(new AnalyticsSetup { Enabled = services.Settings.analytics != "off" });
        services.Add(memory);
        return memory;
    }

    public AnalyticsSetup Setup => _setup;

    /// <summary>What the last finished check found; null before any has finished.</summary>
    public AnalyticsStatus? LastStatus
    {
        get
        {
            lock (_gate)
                return _lastStatus;
        }
    }

    /// <summary>The events delivered so far when they are kept in memory; empty otherwise.</summary>
    public IReadOnlyList<AnalyticsEvent> MemoryEvents
    {
        get
        {
            lock (_gate)
                return (_backend as MemoryAnalyticsBackend)?.Events ?? Array.Empty<AnalyticsEvent>();
        }
    }

    /// <summary>Checks, on a worker thread, that events can be delivered, and makes what is
    /// missing where it can (the events folder). Returns at once.</summary>
    public Task<AnalyticsStatus> CheckAndFixDependenciesAsync()
    {
        lock (_gate)
            _checkAsked = true;
        return Task.Run(RunCheck);
    }

    /// <summary>Logs an event without parameters. Never waits for a file or the network.</summary>
    public void LogEvent(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var time = DateTime.UtcNow;
        IAnalyticsBackend? backend;
        var startCheck = false;
        lock (_gate)
        {
            if (_disposed)
                return;
            backend = _backend;
            if (backend is null)
            {
                // Unavailable: nothing is kept for later.
                if (_lastStatus is not null)
                    return;
                if (_held.Count < HeldLimit)
                    _held.Add(new AnalyticsEvent(name, time));
                startCheck = !_checkAsked;
                _checkAsked = true;
            }
        }

        if (backend is not null)
            backend.Emit(name, time);
        else if (startCheck)
            _ = Task.Run(RunCheck);
    }

    /// <summary>Waits up to <paramref name="milliseconds"/> for delivered events to be written out.</summary>
    public bool Flush(int milliseconds = 5000)
    {
        IAnalyticsBackend? backend;
        lock (_gate)
            backend = _backend;
        return backend?.Flush(milliseconds) ?? true;
    }

    /// <summary>Writes out what is left and closes the events file.</summary>
    public void Dispose()
    {
        IAnalyticsBackend? backend;
        lock (_gate)
        {
            _disposed = true;
            backend = _backend;
            _backend = null;
            _held.Clear();
        }

        backend?.Dispose();
    }

    private AnalyticsStatus RunCheck()
    {
        // One opening at a time: two checks never open the events file twice.
        lock (_openGate)
        {
            lock (_gate)
            {
                if (_disposed)
                    return AnalyticsStatus.Failed;
                if (_backend is not null)
                    return Finish(AnalyticsStatus.Available, null);
            }

            AnalyticsStatus status;
            IAnalyticsBackend? opened = null;
            try
            {
                status = Open(out opened);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                opened?.Dispose();
                opened = null;
                status = AnalyticsStatus.Failed;
            }

            lock (_gate)
            {
                if (_disposed)
                {
                    opened?.Dispose();
                    return AnalyticsStatus.Failed;
                }

                return Finish(status, opened);
            }
        }
    }

    /// <summary>Under the gate: records the status and, when available, delivers what was held.</summary>
    private AnalyticsStatus Finish(AnalyticsStatus status, IAnalyticsBackend? opened)
    {
        _lastStatus = status;
        if (status != AnalyticsStatus.Available)
        {
            _held.Clear();
            return status;
        }

        if (opened is not null)
        {
            foreach (var e in _held)
                opened.Emit(e.Name, e.Time);
            _held.Clear();
            _backend = opened;
        }

        return status;
    }

    private AnalyticsStatus Open(out IAnalyticsBackend? backend)
    {
        backend = null;
        if (!_setup.Enabled || string.Equals(_setup.Variable("OTEL_SDK_DISABLED"), "true", StringComparison.OrdinalIgnoreCase))
            return AnalyticsStatus.TurnedOff;
        if (!OtlpCollector.TryRead(_setup, out var collector))
            return AnalyticsStatus.CollectorSettingsInvalid;
        if (_setup.EventsFile is not { } path)
        {
            backend = new MemoryAnalyticsBackend();
            return AnalyticsStatus.Available;
        }

        Stream file;
        try
        {
            file = OpenEventsFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return AnalyticsStatus.DataDirectoryNotWritable;
        }

        try
        {
            backend = new OtelAnalyticsBackend(file, _setup.FileDelayMilliseconds, collector);
        }
        catch
        {
            file.Dispose();
            throw;
        }

        return AnalyticsStatus.Available;
    }

    /// <summary>Opens the events file to append, making its folder; a file grown past 8 MiB is
    /// moved aside (one old file kept), so the events never fill the disk.</summary>
    private static FileStream OpenEventsFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var info = new FileInfo(path);
        if (info.Exists && info.Length > MaxFileBytes)
            File.Move(path, path + ".1", overwrite: true);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
    }
}
