using System.Globalization;

namespace Drums.Platform.Prefs;

/// <summary>
/// The preference store kept in one JSON file. All reads and writes come from the main thread
/// and work on an in-memory map; a worker thread writes the file shortly after a change, and
/// <see cref="Dispose"/> (or process exit) writes whatever is still pending.
/// </summary>
/// <remarks>
/// Only the main thread mutates the map, and it does so under <see cref="_gate"/>; the worker
/// copies the map under the same lock. Reads take no lock: the main thread never reads while it
/// writes, and concurrent reads of a dictionary are safe. That keeps a pad's per-frame read of
/// "editMode" a plain look-up with no allocation.
/// </remarks>
public sealed class PreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>Longest key or text accepted; the JSON writer refuses longer strings.</summary>
    public const int MaxTextLength = 100_000_000;

    public static readonly TimeSpan DefaultFlushDelay = TimeSpan.FromMilliseconds(200);

    private readonly Dictionary<string, PrefValue> _map;
    private readonly object _gate = new();
    private readonly object _saving = new();
    private readonly DebugLog _log;
    private readonly TimeSpan _flushDelay;
    private readonly Thread? _worker;
    private readonly bool _persistent;
    private long _version;
    private long _savedVersion;
    private long _failedVersion = -1;
    private bool _stopping;
    private bool _idle;
    private bool _disposed;
    private bool _lastSaveFailed;

    /// <param name="path">The file; its directory is made on the first save.</param>
    /// <param name="log">Receives the warnings about an unreadable file or a failed save.</param>
    /// <param name="flushDelay">How long after a change the file is written; changes in between share one write.</param>
    public PreferenceStore(string path, DebugLog log, TimeSpan? flushDelay = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        _flushDelay = flushDelay ?? DefaultFlushDelay;
        (_map, _persistent) = Load(Path, log);
        if (!_persistent)
            return;
        _worker = new Thread(FlushLoop) { IsBackground = true, Name = "prefs-flush" };
        _worker.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>The full path of the file.</summary>
    public string Path { get; }

    public int GetInt(string key, int defaultValue = 0) =>
        _map.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _map.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _map.TryGetValue(key, out var v) && v.Kind == PrefKind.Text ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PrefValue.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, PrefValue.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        CheckLength(value, nameof(value));
        Set(key, PrefValue.OfText(value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_gate)
        {
            if (_map.Remove(key))
                Changed();
        }
    }

    /// <summary>Writes pending changes now and stops the worker.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_worker is null)
            return;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }

        _worker.Join();
        SaveIfChanged();
    }

    /// <summary>Writes pending changes now, on the calling thread; for tests.</summary>
    internal void Flush() => SaveIfChanged();

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        CheckLength(key, nameof(key));
        ObjectDisposedException.ThrowIf(_disposed, this);
        // A slider reports the same value many times; an unchanged value costs no write.
        if (_map.TryGetValue(key, out var old) && old.Equals(value))
            return;
        lock (_gate)
        {
            _map[key] = value;
            Changed();
        }
    }

    private static void CheckLength(string text, string name)
    {
        if (text.Length > MaxTextLength)
            throw new ArgumentException($"A preference key or text is at most {MaxTextLength:N0} characters; this one has {text.Length:N0}.", name);
    }

    // Called under _gate.
    private void Changed()
    {
        _version++;
        // Only an idle worker needs waking; one that is already waiting to write sees the change.
        if (_idle)
            Monitor.Pulse(_gate);
    }

    private void FlushLoop()
    {
        while (true)
        {
            lock (_gate)
            {
                _idle = true;
                while ((_version == _savedVersion || _version == _failedVersion) && !_stopping)
                    Monitor.Wait(_gate);
                _idle = false;
                if (_stopping)
                    return;
                // Let the changes of the next moments join this write; Dispose cuts the wait short.
                var due = Environment.TickCount64 + (long)_flushDelay.TotalMilliseconds;
                for (var left = due - Environment.TickCount64; left > 0 && !_stopping; left = due - Environment.TickCount64)
                    Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
                if (_stopping)
                    return;
            }

            SaveIfChanged();
        }
    }

    private void SaveIfChanged()
    {
        if (!_persistent)
            return;
        // One writer at a time: the worker, or Dispose after the worker has stopped, or a test.
        lock (_saving)
        {
            KeyValuePair<string, PrefValue>[] snapshot;
            long version;
            lock (_gate)
            {
                if (_version == _savedVersion)
                    return;
                version = _version;
                snapshot = _map.ToArray();
            }

            try
            {
                Array.Sort(snapshot, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
                AtomicFile.Replace(Path, stream => PrefsFileFormat.Write(stream, snapshot));
            }
            catch (Exception e)
            {
                // Never fatal to the app. The changes stay pending and the next change (or Dispose) tries
                // again; one warning per run of failures.
                if (!_lastSaveFailed)
                    _log.Warning($"Preferences could not be saved to {Path}: {e.Message}");
                _lastSaveFailed = true;
                lock (_gate)
                    _failedVersion = version;
                return;
            }

            _lastSaveFailed = false;
            lock (_gate)
                _savedVersion = version;
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    private static (Dictionary<string, PrefValue> Map, bool Persistent) Load(string path, DebugLog log)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (new Dictionary<string, PrefValue>(StringComparer.Ordinal), true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SetAside(path, e.Message, log);
        }

        try
        {
            return (PrefsFileFormat.Read(bytes), true);
        }
        catch (InvalidDataException e)
        {
            return SetAside(path, e.Message, log);
        }
    }

    /// <summary>
    /// Moves an unreadable file out of the way so that nothing is lost and the store can start
    /// empty. If even that fails the store keeps its changes in memory only, rather than write
    /// over a file it could not read.
    /// </summary>
    private static (Dictionary<string, PrefValue>, bool) SetAside(string path, string reason, DebugLog log)
    {
        var empty = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var aside = $"{path}.corrupt-{stamp}" + (attempt == 0 ? "" : "-" + attempt.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside))
                continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                log.Warning($"Preferences file {path} could not be read ({reason}); kept it as {aside} and started empty");
                return (empty, true);
            }
            catch (IOException) when (File.Exists(aside))
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Preferences file {path} could not be read ({reason}) nor moved to {aside} ({e.Message}); changes are kept in memory only");
                return (empty, false);
            }
        }

        log.Warning($"Preferences file {path} could not be read ({reason}) and no free name was found beside it; changes are kept in memory only");
        return (empty, false);
    }
}
