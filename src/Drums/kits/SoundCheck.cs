using Drums.Platform.Audio;

namespace Drums.Kits;

/// <summary>
/// Whether a kit's sound file can be played: its name stays inside the kit's folder, the file
/// is there, and (with a decoder) it decodes. A file already checked and unchanged since is
/// not decoded again, so coming back to the menu costs nothing.
/// </summary>
public sealed class SoundCheck
{
    /// <summary>Checks the name and that the file is there; for the built-in kits, whose sounds the tests decode.</summary>
    public static readonly SoundCheck ExistsOnly = new(null);

    private readonly IClipDecoder? _decoder;
    private readonly Dictionary<string, (long Length, DateTime Written, string? Problem)> _decoded = new(StringComparer.Ordinal);

    public SoundCheck(IClipDecoder? decoder) => _decoder = decoder;

    /// <summary>Files decoded so far; a check of an unchanged file decodes nothing.</summary>
    public int DecodeCount { get; private set; }

    /// <summary>What is wrong with sound <paramref name="name"/> of the kit in <paramref name="folder"/>, or null.</summary>
    public string? Problem(string folder, string name)
    {
        var path = new SoundPaths(folder).Resolve(name, out var refusal);
        if (path is null)
            return $"'{name}' is refused: {refusal?.Replace("the sounds folder", "the kit's folder", StringComparison.Ordinal)}";
        var file = new FileInfo(path);
        if (!file.Exists)
            return $"'{name}' is not in the kit's folder";
        if (_decoder is null)
            return null;
        if (_decoded.TryGetValue(path, out var known) && known.Length == file.Length && known.Written == file.LastWriteTimeUtc)
            return known.Problem;
        var problem = Decode(path, name);
        _decoded[path] = (file.Length, file.LastWriteTimeUtc, problem);
        return problem;
    }

    private string? Decode(string path, string name)
    {
        try
        {
            DecodeCount++;
            var audio = _decoder!.Decode(path);
            return audio.Samples.Length == 0 ? $"'{name}' holds no sound" : null;
        }
        catch (ClipDecodeException e)
        {
            return $"'{name}' cannot be decoded: {e.Message}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{name}' cannot be read: {e.Message}";
        }
    }
}
