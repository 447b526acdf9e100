namespace Drums.Platform.Audio;

/// <summary>
/// Maps names that come from scene data to files under the sounds folder, and refuses any name
/// that would reach outside it: a "..", an absolute path, or a symbolic link pointing out.
/// </summary>
public sealed class SoundPaths
{
    private readonly string _root;

    public SoundPaths(string root)
    {
        Root = Path.GetFullPath(root);
        _root = RealPath(Root);
    }

    /// <summary>The sounds folder as given (made absolute).</summary>
    public string Root { get; }

    /// <summary>
    /// The file for <paramref name="relative"/> (a path with '/' between folders), or null with
    /// a reason when the name is unsafe. The file need not exist.
    /// </summary>
    public string? Resolve(string relative, out string? refusal)
    {
        refusal = null;
        if (string.IsNullOrEmpty(relative))
        {
            refusal = "the name is empty";
            return null;
        }

        if (relative.Contains('\0'))
        {
            refusal = "the name holds a NUL character";
            return null;
        }

        if (Path.IsPathRooted(relative) || relative.StartsWith('/') || relative.StartsWith('\\') || relative.Contains(':'))
        {
            refusal = "absolute paths are not allowed";
            return null;
        }

        foreach (var part in relative.Split('/', '\\'))
        {
            if (part == "..")
            {
                refusal = "'..' may not leave the sounds folder";
                return null;
            }
        }

        var full = Path.GetFullPath(Path.Combine(Root, relative));
        string real;
        try
        {
            real = RealPath(full);
        }
        catch (IOException e)
        {
            refusal = e.Message;
            return null;
        }

        if (!IsInside(real, _root))
        {
            refusal = "it leads outside the sounds folder";
            return null;
        }

        return full;
    }

    private static bool IsInside(string path, string root)
    {
        var withSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(withSeparator, StringComparison.Ordinal);
    }

    /// <summary>The path with every symbolic link along it resolved, the way the system will open it.</summary>
    internal static string RealPath(string path, int depth = 0)
    {
        if (depth > 32)
            throw new IOException("too many levels of symbolic links");
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full) ?? "/";
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target is not null)
                next = RealPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target), depth + 1);
            current = next;
        }

        return current;
    }
}
