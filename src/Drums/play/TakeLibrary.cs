using System.Globalization;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Prefs;

namespace Drums.Play;

/// <summary>
/// The takes kept in the data directory ("takes"), one file a take, for the whole run (a
/// service). Each is written atomically (a fresh temporary file, created exclusively, renamed into
/// place), so a crash leaves the take whole or not at all. A file that cannot be read is reported in
/// one line, once, and left where it is. Deleting moves a file aside, so it can be taken back
/// until <see cref="Purge"/>; what is still aside when the library opens or closes goes.
/// Headers are kept per file (by size and time), so listing again reads only new files.
/// Thread-safe: saving runs on a worker.
/// </summary>
public sealed class TakeLibrary : IDisposable
{
    public const string DeletedSuffix = ".deleted";

    private readonly DebugLog _log;
    private readonly object _gate = new();
    private readonly Dictionary<string, (long Length, DateTime Written, TakeHeader? Header)> _headers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly List<Action> _onClose = new();
    private readonly List<(Take Take, Func<AudioClip, string> ClipName)> _unsaved = new();

    public TakeLibrary(string folder, DebugLog log)
    {
        Folder = Path.GetFullPath(folder);
        _log = log;
        Purge();
        ClearStaleTemporaries();
    }

    public string Folder { get; }

    /// <summary>Saves <paramref name="take"/> under a new name of its date and kit. Throws the
    /// file system's exception when it cannot (the caller keeps the take and says why).</summary>
    public SavedTake Save(Take take, Func<AudioClip, string> clipName)
    {
        Directory.CreateDirectory(Folder);
        string path;
        lock (_gate)
        {
            path = FreePath(take);
            // Held while writing, so a second save of the same second takes the next name.
            _headers[path] = (-1, default, null);
        }

        try
        {
            AtomicFile.Replace(path, stream => TakeFile.Write(stream, take, clipName));
        }
        catch
        {
            lock (_gate)
                _headers.Remove(path);
            throw;
        }

        var header = TakeFile.ReadHeader(path);
        var info = new FileInfo(path);
        lock (_gate)
            _headers[path] = (info.Length, info.LastWriteTimeUtc, header);
        return new SavedTake(path, header);
    }

    /// <summary>The takes of <paramref name="kit"/>, newest first.</summary>
    public IReadOnlyList<SavedTake> List(string kit)
    {
        var found = new List<SavedTake>();
        IEnumerable<string> files;
        try
        {
            files = Directory.Exists(Folder) ? Directory.EnumerateFiles(Folder, "*" + TakeFile.Extension) : [];
            foreach (var file in files)
            {
                if (!file.EndsWith(TakeFile.Extension, StringComparison.Ordinal))
                    continue;
                if (HeaderOf(file) is { } header && header.Kit == kit)
                    found.Add(new SavedTake(file, header));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportOnce(Folder, $"The takes folder cannot be listed: {Folder}: {e.Message}");
        }

        found.Sort((a, b) => b.Header.Started != a.Header.Started
            ? b.Header.Started.CompareTo(a.Header.Started)
            : string.CompareOrdinal(b.Path, a.Path));
        return found;
    }

    /// <summary>Reads a saved take whole. A list reads only headers, so damage further in shows
    /// here: such a file gives a <see cref="TakeFileException"/>, is reported in one line, is left
    /// alone and from now on left out of the list.</summary>
    public Take Load(SavedTake saved, Func<string, int, AudioClip?> resolve) => Reported(saved, () => TakeFile.Read(saved.Path, resolve));

    /// <summary>As <see cref="Load"/>, for a worker: the recordings are bound afterwards.</summary>
    public UnboundTake LoadUnbound(SavedTake saved) => Reported(saved, () => TakeFile.ReadUnbound(saved.Path));

    private T Reported<T>(SavedTake saved, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is TakeFileException or System.Text.DecoderFallbackException)
        {
            var info = new FileInfo(saved.Path);
            var problem = e as TakeFileException ?? new TakeFileException(saved.Path, e.Message);
            ReportOnce(saved.Path + "|" + info.LastWriteTimeUtc.Ticks, $"Take skipped: {problem.Message}");
            lock (_gate)
                _headers[saved.Path] = (info.Length, info.LastWriteTimeUtc, null);
            throw problem;
        }
    }

    /// <summary>Moves the take aside; <see cref="Restore"/> brings it back until it is purged.</summary>
    public void Delete(SavedTake saved)
    {
        File.Move(saved.Path, saved.Path + DeletedSuffix, overwrite: true);
        lock (_gate)
            _headers.Remove(saved.Path);
    }

    public void Restore(SavedTake saved)
    {
        File.Move(saved.Path + DeletedSuffix, saved.Path, overwrite: false);
    }

    /// <summary>Removes for good the takes deleted and no longer to be taken back (just the one,
    /// or every one when none is named).</summary>
    public void Purge(SavedTake? only = null)
    {
        try
        {
            if (only is not null)
            {
                File.Delete(only.Path + DeletedSuffix);
                return;
            }

            if (!Directory.Exists(Folder))
                return;
            foreach (var file in Directory.EnumerateFiles(Folder, "*" + TakeFile.Extension + DeletedSuffix))
                File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"A deleted take could not be removed: {e.Message}");
        }
    }

    /// <summary>Keeps a take that could not be saved for the rest of the run: the kit's next
    /// scene takes it up again (<see cref="TakeUnsaved"/>), and closing tries once more.</summary>
    public void KeepUnsaved(Take take, Func<AudioClip, string> clipName)
    {
        lock (_gate)
            _unsaved.Add((take, clipName));
    }

    /// <summary>Lets an unsaved take go (the player threw it away).</summary>
    public void Forget(Take take)
    {
        lock (_gate)
            _unsaved.RemoveAll(u => ReferenceEquals(u.Take, take));
    }

    /// <summary>The unsaved takes of <paramref name="kit"/>, oldest first, handed back to the caller.</summary>
    public IReadOnlyList<Take> TakeUnsaved(string kit)
    {
        lock (_gate)
        {
            var mine = _unsaved.Where(u => u.Take.Kit == kit).Select(u => u.Take).ToList();
            _unsaved.RemoveAll(u => u.Take.Kit == kit);
            return mine;
        }
    }

    /// <summary>Runs <paramref name="save"/> when the app closes (a take still being recorded),
    /// until the returned handle is disposed.</summary>
    public IDisposable OnClose(Action save)
    {
        lock (_gate)
            _onClose.Add(save);
        return new Unregister(this, save);
    }

    public void Dispose()
    {
        Action[] pending;
        lock (_gate)
        {
            pending = _onClose.ToArray();
            _onClose.Clear();
        }

        foreach (var save in pending)
        {
            try
            {
                save();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                _log.Error($"A take could not be saved on closing: {e.Message}");
            }
        }

        (Take Take, Func<AudioClip, string> ClipName)[] unsaved;
        lock (_gate)
        {
            unsaved = _unsaved.ToArray();
            _unsaved.Clear();
        }

        foreach (var (take, clipName) in unsaved)
        {
            try
            {
                Save(take, clipName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"A take of {take.Kit} from {take.Started:yyyy-MM-dd HH:mm:ss} is lost: it could not be saved in {Folder}: {e.Message}");
            }
        }

        Purge();
    }

    private TakeHeader? HeaderOf(string file)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(file);
            if (!info.Exists)
                return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        lock (_gate)
        {
            if (_headers.TryGetValue(file, out var known) && known.Length == info.Length && known.Written == info.LastWriteTimeUtc)
                return known.Header;
            if (known.Length < 0)
                return null; // being written
        }

        TakeHeader? header = null;
        try
        {
            header = TakeFile.ReadHeader(file);
        }
        catch (TakeFileException e)
        {
            ReportOnce(file + "|" + info.LastWriteTimeUtc.Ticks, $"Take skipped: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            ReportOnce(file + "|" + info.LastWriteTimeUtc.Ticks, $"Take skipped: {file}: {e.Message}");
        }

        lock (_gate)
            _headers[file] = (info.Length, info.LastWriteTimeUtc, header);
        return header;
    }

    private void ReportOnce(string key, string line)
    {
        lock (_gate)
        {
            if (!_reported.Add(key))
                return;
        }

        _log.Warning(line);
    }

    /// <summary>"2026-12-24-091104-123-classic.take", with "-2" and on where that is taken.</summary>
    private string FreePath(Take take)
    {
        var kit = new string(take.Kit.ToLowerInvariant().Select(ch => char.IsAsciiLetterOrDigit(ch) ? ch : '-').ToArray()).Trim('-');
        if (kit.Length == 0)
            kit = "kit";
        if (kit.Length > 40)
            kit = kit[..40];
        var stem = take.Started.ToString("yyyy-MM-dd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + kit;
        var path = Path.Combine(Folder, stem + TakeFile.Extension);
        for (var n = 2; File.Exists(path) || File.Exists(path + DeletedSuffix) || _headers.ContainsKey(path); n++)
            path = Path.Combine(Folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + TakeFile.Extension);
        return path;
    }

    /// <summary>Temporaries a killed save left behind; never read as takes, removed at start.</summary>
    private void ClearStaleTemporaries()
    {
        try
        {
            if (!Directory.Exists(Folder))
                return;
            foreach (var file in Directory.EnumerateFiles(Folder, "*" + TakeFile.Extension + ".tmp*"))
                AtomicFile.ClearStale(file[..file.IndexOf(TakeFile.Extension + ".tmp", StringComparison.Ordinal)] + TakeFile.Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private sealed class Unregister(TakeLibrary library, Action save) : IDisposable
    {
        public void Dispose()
        {
            lock (library._gate)
                library._onClose.Remove(save);
        }
    }
}
