namespace Drums.Platform.Audio;

/// <summary>
/// The sound-clip resources: files under the sounds folder, decoded once and kept by path.
/// A resource path carries no extension (the pads strip ".wav" and ".mp3"); the known ones are
/// tried on disk in turn, names compared case-sensitively; a path that ends in ".ogg" or ".flac"
/// names its file as it is. Every failure writes one error line
/// naming the file and gives no clip.
/// </summary>
public sealed class ClipStore
{
    /// <summary>Extensions tried for a resource path, in order. FLAC is listed so that such a
    /// file is reported as undecodable rather than as missing.</summary>
    public static readonly string[] Extensions = [".wav", ".mp3", ".ogg", ".flac"];

    private readonly IClipDecoder _decoder;
    private readonly DebugLog _log;
    private readonly Dictionary<string, AudioClip?> _byResource = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _byFile = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _byPath = new(StringComparer.Ordinal);

    public ClipStore(string root, IClipDecoder decoder, DebugLog log)
    {
        Paths = new SoundPaths(root);
        _decoder = decoder;
        _log = log;
    }

    public SoundPaths Paths { get; }

    /// <summary>A store of the same kind for the files of another folder (a kit's own).</summary>
    public ClipStore ForFolder(string root) => new(root, _decoder, _log);

    /// <summary>Files decoded so far (a cache hit decodes nothing).</summary>
    public int DecodeCount { get; private set; }

    /// <summary>The clip at resource path <paramref name="resourcePath"/> ("Kick", "kits/Kick").</summary>
    public AudioClip? Load(string resourcePath)
    {
        if (_byResource.TryGetValue(resourcePath, out var cached))
            return cached;
        var clip = FindAndDecode(resourcePath);
        _byResource[resourcePath] = clip;
        return clip;
    }

    /// <summary>The clip in the file <paramref name="fileName"/>, extension included.</summary>
    public AudioClip? LoadFile(string fileName)
    {
        if (_byFile.TryGetValue(fileName, out var cached))
            return cached;
        AudioClip? clip = null;
        var path = Paths.Resolve(fileName, out var refusal);
        if (path is null)
            _log.Error($"Sound file '{fileName}' refused: {refusal}.");
        else if (!File.Exists(path))
            _log.Error($"Sound file not found: {path}");
        else
            clip = Decode(path);
        _byFile[fileName] = clip;
        return clip;
    }

    private AudioClip? FindAndDecode(string resourcePath)
    {
        var bare = Paths.Resolve(resourcePath, out var refusal);
        if (bare is null)
        {
            _log.Error($"Sound resource '{resourcePath}' refused: {refusal}.");
            return null;
        }

        // A name that already ends in an extension the pads do not strip (a kit's "Crash.ogg")
        // is its own file; the clip is still named without the extension.
        if (OwnExtension(resourcePath) && File.Exists(bare) && DirectoryNameMatches(bare))
            return Decode(bare);

        foreach (var ext in Extensions)
        {
            var file = bare + ext;
            if (!File.Exists(file))
                continue;
            // The extension adds a component that a link could redirect, so check the real file too.
            if (Paths.Resolve(resourcePath + ext, out refusal) is null)
            {
                _log.Error($"Sound resource '{resourcePath}' refused: {refusal}.");
                return null;
            }

            if (DirectoryNameMatches(file))
                return Decode(file);
        }

        _log.Error($"Sound resource not found: {bare} (tried {string.Join(", ", Extensions)})");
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
    /// both by resource path and by file name).</summary>
    private AudioClip? Decode(string file)
    {
        if (!_byPath.TryGetValue(file, out var clip))
            _byPath[file] = clip = DecodeNow(file);
        return clip;
    }

    private AudioClip? DecodeNow(string file)
    {
        try
        {
            DecodeCount++;
            var audio = _decoder.Decode(file);
            var samples = ClipConverter.ToMixerFormat(audio);
            if (samples.Length == 0)
            {
                _log.Error($"Cannot decode sound file {file}: it holds no samples.");
                return null;
            }

            return new AudioClip(Path.GetFileNameWithoutExtension(file), samples, file);
        }
        catch (ClipDecodeException e)
        {
            _log.Error($"Cannot decode sound file {file}: {e.Message}.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Cannot read sound file {file}: {e.Message}");
            return null;
        }
    }
}
