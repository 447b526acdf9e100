using System.Collections.Concurrent;

namespace Drums.Platform.Audio;

/// <summary>
/// The sound-clip resources: files under the sounds folder, decoded once and kept by path.
/// A resource path carries no extension (the pads strip ".wav" and ".mp3"); the known ones are
/// tried on disk in turn, names compared case-sensitively; a path that ends in ".ogg" or ".flac"
/// names its file as it is. Every failure writes one error line naming the file and gives no
/// clip. <see cref="Prefetch"/> decodes ahead on background threads; a load waits only for a
/// file a background thread is on, and decodes one none has begun itself. Error lines found in
/// the background are written by the thread that loads or calls <see cref="ReportFound"/> (the
/// loop's), so the log reads as if it had decoded them. Any thread may load.
/// </summary>
public sealed class ClipStore : IDisposable
{
    /// <summary>Extensions tried for a resource path, in order. FLAC is listed so that such a
    /// file is reported as undecodable rather than as missing.</summary>
    public static readonly string[] Extensions = [".wav", ".mp3", ".ogg", ".flac"];

    private readonly IClipDecoder _decoder;
    private readonly DebugLog _log;
    private readonly Lazy<DecodeWorkers> _workers;
    private readonly bool _ownsWorkers;
    private readonly object _gate = new();
    private readonly Dictionary<string, ClipLoad> _byResource = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ClipLoad> _byFile = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ClipLoad> _byPath = new(StringComparer.Ordinal);
    private readonly Queue<(ClipLoad Load, string ResourcePath)> _ahead = new();
    private readonly ConcurrentQueue<string> _found = new();
    private int _generation;
    private int _decodeCount;
    private bool _disposed;

    public ClipStore(string root, IClipDecoder decoder, DebugLog log)
        : this(root, decoder, log, new Lazy<DecodeWorkers>(() => new DecodeWorkers()), ownsWorkers: true)
    {
    }

    /// <summary>A store whose background decoding runs on <paramref name="workers"/>, which it
    /// does not dispose.</summary>
    public ClipStore(string root, IClipDecoder decoder, DebugLog log, DecodeWorkers workers)
        : this(root, decoder, log, new Lazy<DecodeWorkers>(workers), ownsWorkers: false)
    {
    }

    private ClipStore(string root, IClipDecoder decoder, DebugLog log, Lazy<DecodeWorkers> workers, bool ownsWorkers)
    {
        Paths = new SoundPaths(root);
        _decoder = decoder;
        _log = log;
        _workers = workers;
        _ownsWorkers = ownsWorkers;
    }

    public SoundPaths Paths { get; }

    /// <summary>The background threads, once there has been work for them.</summary>
    internal DecodeWorkers? Workers => _workers.IsValueCreated ? _workers.Value : null;

    /// <summary>A store of the same kind for the files of another folder (a kit's own),
    /// decoding in the background on this store's threads.</summary>
    public ClipStore ForFolder(string root) => new(root, _decoder, _log, _workers, ownsWorkers: false);

    /// <summary>Files decoded so far (a cache hit decodes nothing), on whatever thread.</summary>
    public int DecodeCount => Volatile.Read(ref _decodeCount);

    /// <summary>The clip at resource path <paramref name="resourcePath"/> ("Kick", "kits/Kick").</summary>
    public AudioClip? Load(string resourcePath) => Take(_byResource, resourcePath, FindAndDecode);

    /// <summary>The clip in the file <paramref name="fileName"/>, extension included.</summary>
    public AudioClip? LoadFile(string fileName) => Take(_byFile, fileName, FindFile);

    /// <summary>Starts decoding resource path <paramref name="resourcePath"/> on a background
    /// thread, unless it is loaded or on its way; returns at once.</summary>
    public void Prefetch(string resourcePath)
    {
        ClipLoad load;
        lock (_gate)
        {
            if (_disposed || _byResource.ContainsKey(resourcePath))
                return;
            _byResource[resourcePath] = load = new ClipLoad(_generation);
            _ahead.Enqueue((load, resourcePath));
        }

        // Once the threads are gone a load finds the job unclaimed and does it itself.
        _workers.Value.Post(() => RunAhead());
    }

    /// <summary>Decodes the next file asked for ahead that no thread has begun; false when there is none.</summary>
    private bool RunAhead()
    {
        ClipLoad load;
        string resourcePath;
        lock (_gate)
        {
            do
            {
                if (!_ahead.TryDequeue(out var next))
                    return false;
                (load, resourcePath) = next;
            }
            while (load.IsDone || load.Generation != _generation);
        }

        Run(load, resourcePath, FindAndDecode);
        return true;
    }

    /// <summary>True when resource path <paramref name="resourcePath"/> is loaded (with or
    /// without a clip), so a load of it returns at once.</summary>
    public bool IsReady(string resourcePath)
    {
        lock (_gate)
            return _byResource.TryGetValue(resourcePath, out var load) && load.IsDone;
    }

    /// <summary>The clip at <paramref name="resourcePath"/> if it is decoded already; never
    /// waits and never decodes.</summary>
    public AudioClip? Peek(string resourcePath)
    {
        lock (_gate)
            return _byResource.TryGetValue(resourcePath, out var load) ? load.ClipIfDone : null;
    }

    /// <summary>Writes the error lines the background threads have found since. Loop's thread.</summary>
    public void ReportFound()
    {
        while (_found.TryDequeue(out var line))
            _log.Error(line);
    }

    /// <summary>Lets go of every decoded clip and drops the decoding not yet done, so the memory
    /// can be had back; a later load decodes afresh. Files that failed stay known, so they are
    /// neither decoded nor reported again. Clips already handed out stay whole where they are.</summary>
    public void Forget()
    {
        ReportFound();
        lock (_gate)
        {
            _generation++;
            _ahead.Clear();
            Drop(_byResource);
            Drop(_byFile);
            Drop(_byPath);
        }
    }

    /// <summary>Stops the background decoding this store owns (its own and its folders'). A file
    /// a thread is on is finished first; what was queued is left for a load to do.</summary>
    public void Dispose()
    {
        lock (_gate)
            _disposed = true;
        if (_ownsWorkers && _workers.IsValueCreated)
            _workers.Value.Dispose();
    }

    private static void Drop(Dictionary<string, ClipLoad> loads)
    {
        foreach (var (key, load) in loads.ToArray())
        {
            if (!load.IsDone || load.ClipIfDone is not null)
                loads.Remove(key);
        }
    }

    private AudioClip? Take(Dictionary<string, ClipLoad> loads, string key, Func<string, int, List<string>, AudioClip?> find)
    {
        ClipLoad? load;
        lock (_gate)
        {
            if (!loads.TryGetValue(key, out load))
                loads[key] = load = new ClipLoad(_generation);
        }

        Run(load, key, find);
        // While a background thread is on this file, the caller decodes others of those asked
        // for ahead rather than idle: the background threads give way to everything else on a
        // busy machine, and an open that waits should not wait on them alone.
        while (!load.IsDone && RunAhead())
        {
        }

        var clip = load.Wait();
        ReportFound();
        return clip;
    }

    /// <summary>Finds and decodes <paramref name="key"/> into <paramref name="load"/>, unless
    /// another thread has claimed it. A load dropped by <see cref="Forget"/> is not done at all.</summary>
    private void Run(ClipLoad load, string key, Func<string, int, List<string>, AudioClip?> find)
    {
        if (!load.TryClaim())
            return;
        var errors = new List<string>(1);
        AudioClip? clip = null;
        try
        {
            if (load.Generation == Volatile.Read(ref _generation))
                clip = find(key, load.Generation, errors);
        }
        catch (Exception e)
        {
            errors.Add($"Cannot decode sound '{key}': {e.Message}");
        }

        // The lines go out before the load is marked done, so a waiting load writes them.
        if (load.Generation == Volatile.Read(ref _generation))
        {
            foreach (var line in errors)
                _found.Enqueue(line);
        }

        load.Finish(clip);
    }

    private AudioClip? FindFile(string fileName, int generation, List<string> errors)
    {
        var path = Paths.Resolve(fileName, out var refusal);
        if (path is null)
        {
            errors.Add($"Sound file '{fileName}' refused: {refusal}.");
            return null;
        }

        if (!File.Exists(path))
        {
            errors.Add($"Sound file not found: {path}");
            return null;
        }

        return Decode(path, generation, errors);
    }

    private AudioClip? FindAndDecode(string resourcePath, int generation, List<string> errors)
    {
        var bare = Paths.Resolve(resourcePath, out var refusal);
        if (bare is null)
        {
            errors.Add($"Sound resource '{resourcePath}' refused: {refusal}.");
            return null;
        }

        // A name that already ends in an extension the pads do not strip (a kit's "Crash.ogg")
        // is its own file; the clip is still named without the extension.
        if (OwnExtension(resourcePath) && File.Exists(bare) && DirectoryNameMatches(bare))
            return Decode(bare, generation, errors);

        foreach (var ext in Extensions)
        {
            var file = bare + ext;
            if (!File.Exists(file))
                continue;
            // The extension adds a component that a link could redirect, so check the real file too.
            if (Paths.Resolve(resourcePath + ext, out refusal) is null)
            {
                errors.Add($"Sound resource '{resourcePath}' refused: {refusal}.");
                return null;
            }

            if (DirectoryNameMatches(file))
                return Decode(file, generation, errors);
        }

        errors.Add($"Sound resource not found: {bare} (tried {string.Join(", ", Extensions)})");
        return null;
    }

    private static bool OwnExtension(string resourcePath) =>
        resourcePath.EndsWith(".ogg", StringComparison.Ordinal) || resourcePath.EndsWith(".flac", StringComparison.Ordinal);

    /// <summary>Exact-case check of the file name, for file systems that ignore case.</summary>
    private static bool DirectoryNameMatches(string file)
    {
        var dir = Path.GetDirectoryName(file);
        if (dir is null)
            return false;
        var name = Path.GetFileName(file);
        foreach (var entry in Directory.EnumerateFiles(dir, name))
        {
            if (string.Equals(Path.GetFileName(entry), name, StringComparison.Ordinal))
                return true;
        }

        return false;
    }

    /// <summary>Decodes each file once, however it was named (a pad on Android loads its file
    /// both by resource path and by file name), and once however many threads ask.</summary>
    private AudioClip? Decode(string file, int generation, List<string> errors)
    {
        ClipLoad? load;
        lock (_gate)
        {
            if (!_byPath.TryGetValue(file, out load))
            {
                load = new ClipLoad(generation);
                // A decode of a dropped generation keeps its clip out of the store.
                if (generation == _generation)
                    _byPath[file] = load;
            }
        }

        if (!load.TryClaim())
            return load.Wait();
        AudioClip? clip = null;
        try
        {
            clip = DecodeNow(file, errors);
        }
        finally
        {
            load.Finish(clip);
        }

        return clip;
    }

    private AudioClip? DecodeNow(string file, List<string> errors)
    {
        try
        {
            Interlocked.Increment(ref _decodeCount);
            var audio = _decoder.Decode(file);
            var samples = ClipConverter.ToMixerFormat(audio);
            if (samples.Length == 0)
            {
                errors.Add($"Cannot decode sound file {file}: it holds no samples.");
                return null;
            }

            return new AudioClip(Path.GetFileNameWithoutExtension(file), samples, file);
        }
        catch (ClipDecodeException e)
        {
            errors.Add($"Cannot decode sound file {file}: {e.Message}.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"Cannot read sound file {file}: {e.Message}");
            return null;
        }
    }
}
