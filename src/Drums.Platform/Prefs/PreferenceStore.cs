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
public sealed class PreferenceStore : IPreferenceStore, ISavingStore, IDisposable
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
    private long _failures;
    private SaveStatus _status = SaveStatus.Fine;

    /// <param name="path">The file; its directory is made on the first save.</param>
    /// <param name="log">Receives the warnings about an unreadable file or a failed save.</param>
    /// <param name="flushDelay">How long after a change the file is written; changes in between share one write.</param>
    public PreferenceStore(string path, DebugLog log, TimeSpan? flushDelay = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        _flushDelay = flushDelay ?? DefaultFlushDelay;
        var loaded = Load(Path, log);
        (_map, _persistent, Target) = (loaded.Map, loaded.Persistent, loaded.Target);
        if (loaded.Problem is { } problem)
        {
            // Already said in the load's one line; the failed saves it foretells stay quiet.
            _lastSaveFailed = true;
            _status = new SaveStatus(_failures = 1, problem);
        }

        if (!_persistent)
            return;
        var cleared = AtomicFile.ClearStale(Target);
        if (cleared > 0)
            log.Info($"Removed {cleared} temporary preference file(s) that an interrupted save left beside {Target}");
        _worker = new Thread(FlushLoop) { IsBackground = true, Name = "prefs-flush" };
        _worker.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>The full path of the file.</summary>
    public string Path { get; }

    /// <summary>The file that saves replace: <see cref="Path"/>, or the final target when that is a
    /// symbolic link (the link itself stays).</summary>
    public string Target { get; }

    /// <inheritdoc/>
    public SaveStatus SaveStatus => Volatile.Read(ref _status);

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

    /// <remarks>Main thread, like every other read: the keys are walked without the lock.</remarks>
    public IReadOnlyList<int> StoredIndexes(string prefix) => IndexedKeys.Collect(_map, prefix);

    /// <remarks>Main thread, as <see cref="StoredIndexes"/>.</remarks>
    public IReadOnlyList<int> IndexesHolding(string prefix, int value) =>
        IndexedKeys.Collect(_map, prefix, v => v.Kind == PrefKind.Int && v.Bits == value);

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
                // A read-only file is the user's to keep: it is not replaced behind their back.
                if (IsReadOnly(Target))
                    throw new UnauthorizedAccessException($"{Target} is read-only");
                Array.Sort(snapshot, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
                AtomicFile.Replace(Target, stream => PrefsFileFormat.Write(stream, snapshot));
            }
            catch (Exception e)
            {
                // Never fatal to the app. The changes stay pending and the next change (or Dispose) tries
                // again; one warning per run of failures, and the status tells the app every time.
                if (!_lastSaveFailed)
                    _log.Warning($"Preferences could not be saved to {Target}: {e.Message}");
                _lastSaveFailed = true;
                Volatile.Write(ref _status, new SaveStatus(++_failures, e.Message));
                lock (_gate)
                    _failedVersion = version;
                return;
            }

            if (_lastSaveFailed)
                Volatile.Write(ref _status, new SaveStatus(_failures, null));
            _lastSaveFailed = false;
            lock (_gate)
                _savedVersion = version;
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    private readonly record struct Loaded(Dictionary<string, PrefValue> Map, bool Persistent, string Target, string? Problem = null);

    /// <summary>
    /// Reads the file if it is a regular one (through a symbolic link if need be). Anything
    /// else at the path (a directory, a FIFO, a device) is unreadable and kept aside like a bad
    /// file, without ever being opened: opening a FIFO would wait for a writer forever.
    /// </summary>
    private static Loaded Load(string path, DebugLog log)
    {
        var target = path;
        string? linkNote = null;
        try
        {
            var kind = FileKind.Of(path, followLinks: false);
            if (kind == EntryKind.Missing)
                return new Loaded(Empty(), true, path);
            if (kind == EntryKind.SymbolicLink)
            {
                target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
                linkNote = $"Preferences file {path} is a symbolic link to {target}; saves replace {target} and keep the link";
                kind = FileKind.Of(path, followLinks: true);
                if (kind == EntryKind.Missing)
                {
                    log.Warning(linkNote);
                    return new Loaded(Empty(), true, target);
                }
            }

            if (kind != EntryKind.Regular)
                return SetAside(path, $"it is {FileKind.Describe(kind)}, not a regular file", log);

            var map = PrefsFileFormat.Read(FileKind.ReadRegular(path));
            if (linkNote is not null)
                log.Warning(linkNote);
            if (IsReadOnly(target))
            {
                var problem = $"{target} is read-only";
                log.Warning($"Preferences file {target} is read-only: it was read, and changes are kept in memory only until it is made writable");
                return new Loaded(map, true, target, problem);
            }

            return new Loaded(map, true, target);
        }
        catch (FileNotFoundException)
        {
            // Gone between the look and the read.
            return new Loaded(Empty(), true, target);
        }
        catch (NotRegularFileException e)
        {
            return SetAside(path, $"it is {FileKind.Describe(e.Kind)}, not a regular file", log);
        }
        catch (InvalidDataException e)
        {
            return SetAside(path, e.Message, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SetAside(path, e.Message, log);
        }
    }

    private static Dictionary<string, PrefValue> Empty() => new(StringComparer.Ordinal);

    /// <summary>True when <paramref name="file"/> exists and its owner may not write it.</summary>
    private static bool IsReadOnly(string file)
    {
        try
        {
            if (FileKind.Of(file, followLinks: true) != EntryKind.Regular)
                return false;
            return OperatingSystem.IsWindows()
                ? File.GetAttributes(file).HasFlag(FileAttributes.ReadOnly)
                : (File.GetUnixFileMode(file) & UnixFileMode.UserWrite) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Moves an unreadable entry (a symbolic link itself, never its target) out of the way so
    /// that nothing is lost and the store can start empty. If even that fails the store keeps its
    /// changes in memory only, rather than write over a file it could not read.
    /// </summary>
    private static Loaded SetAside(string path, string reason, DebugLog log)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var aside = $"{path}.corrupt-{stamp}" + (attempt == 0 ? "" : "-" + attempt.ToString(CultureInfo.InvariantCulture));
            try
            {
                if (FileKind.Of(aside, followLinks: false) != EntryKind.Missing)
                    continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }

            if (FileKind.TryRename(path, aside, out var failure))
            {
                log.Warning($"Preferences file {path} could not be read ({reason}); kept it as {aside} and started empty");
                return new Loaded(Empty(), true, path);
            }

            var problem = $"{path} could not be read ({reason}) nor moved aside ({failure})";
            log.Warning($"Preferences file {problem}; changes are kept in memory only");
            return new Loaded(Empty(), false, path, problem);
        }

        var crowded = $"{path} could not be read ({reason}) and no free name was found beside it";
        log.Warning($"Preferences file {crowded}; changes are kept in memory only");
        return new Loaded(Empty(), false, path, crowded);
    }
}
