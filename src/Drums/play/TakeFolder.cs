using System.Collections;
using System.Globalization;

namespace Drums.Play;

/// <summary>
/// Where exported takes go: the user's music folder as the XDG user directories name it
/// (XDG_MUSIC_DIR in user-dirs.dirs, read as data, never run as shell), else ~/Music if it exists,
/// else the app's data directory. Names carry the date, time and kit, and never overwrite a file.
/// </summary>
public static class TakeFolder
{
    /// <summary>The folder for takes; <paramref name="dataDirectory"/> is the fallback.</summary>
    public static string Resolve(IDictionary environment, string dataDirectory)
    {
        var home = Variable(environment, "HOME");
        if (MusicFromUserDirs(environment, home) is { } music && Directory.Exists(music))
            return music;
        if (home is not null)
        {
            var plain = Path.Combine(home, "Music");
            if (Directory.Exists(plain))
                return plain;
        }

        return dataDirectory;
    }

    /// <summary>XDG_MUSIC_DIR from $XDG_CONFIG_HOME/user-dirs.dirs (or ~/.config): only "$HOME/..."
    /// and absolute paths count, and a value that is the home folder itself means "not set".</summary>
    public static string? MusicFromUserDirs(IDictionary environment, string? home)
    {
        var config = Variable(environment, "XDG_CONFIG_HOME") is { } c && Path.IsPathFullyQualified(c)
            ? c
            : home is not null ? Path.Combine(home, ".config") : null;
        if (config is null)
            return null;
        var file = Path.Combine(config, "user-dirs.dirs");
        string[] lines;
        try
        {
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        string? found = null;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal))
                continue;
            var value = line["XDG_MUSIC_DIR=".Length..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"')
                continue;
            value = value[1..^1];
            if (value.StartsWith("$HOME", StringComparison.Ordinal))
            {
                if (home is null)
                    continue;
                var rest = value[5..];
                if (rest.Length > 0 && rest[0] != '/')
                    continue;
                value = home + rest;
            }
            else if (!value.StartsWith('/'))
            {
                continue;
            }

            found = value.TrimEnd('/');
        }

        if (found is null || found.Length == 0)
            return null;
        return home is not null && Path.GetFullPath(found) == Path.GetFullPath(home).TrimEnd('/') ? null : found;
    }

    /// <summary>A name free in <paramref name="folder"/>, like "drums-take-2026-12-24-071503-classic".
    /// Both files of a take share it, so the stem is free for every extension given.</summary>
    public static string FreeStem(string folder, DateTime when, string kit, params string[] extensions)
    {
        var safeKit = new string(kit.ToLowerInvariant().Select(ch => char.IsAsciiLetterOrDigit(ch) ? ch : '-').ToArray()).Trim('-');
        if (safeKit.Length == 0)
            safeKit = "kit";
        var stem = "drums-take-" + when.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture) + "-" + safeKit;
        var candidate = stem;
        for (var n = 2; extensions.Any(e => File.Exists(Path.Combine(folder, candidate + e))); n++)
            candidate = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return Path.Combine(folder, candidate);
    }

    private static string? Variable(IDictionary env, string name) =>
        env[name] is string { Length: > 0 } value ? value : null;
}
