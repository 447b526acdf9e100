using System.Collections;

namespace Drums.Platform.Prefs;

/// <summary>
/// Where the preference file lives: the directory given by "--data-dir DIR" (or "--data-dir=DIR"),
/// else $DRUMS_DATA_DIR, else $XDG_DATA_HOME/drums, else $HOME/.local/share/drums.
/// </summary>
public static class StoreLocation
{
    public const string FileName = "prefs.json";
    public const string Option = "--data-dir";
    public const string DataDirVariable = "DRUMS_DATA_DIR";
    public const string AppFolder = "drums";

    /// <summary>The full path of the preference file.</summary>
    public static string Resolve(string[] args, IDictionary env) => Path.Combine(ResolveDirectory(args, env), FileName);

    /// <summary>
    /// The data directory. Only the data-directory option is looked at in
    /// <paramref name="args"/>; the last one given wins.
    /// </summary>
    /// <exception cref="ArgumentException">The option has no value, or its value is empty.</exception>
    /// <exception cref="InvalidOperationException">Nothing names a directory: no option, no variable, no home.</exception>
    public static string ResolveDirectory(string[] args, IDictionary env)
    {
        var fromOption = FromArgs(args);
        if (fromOption is not null)
            return Path.GetFullPath(fromOption);
        var fromVariable = Variable(env, DataDirVariable);
        if (fromVariable is not null)
            return Path.GetFullPath(fromVariable);
        // XDG: a relative value is invalid and ignored, like an empty one.
        var xdg = Variable(env, "XDG_DATA_HOME");
        if (xdg is not null && Path.IsPathFullyQualified(xdg))
            return Path.Combine(xdg, AppFolder);
        var home = Variable(env, "HOME");
        if (home is not null && Path.IsPathFullyQualified(home))
            return Path.Combine(home, ".local", "share", AppFolder);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder);
        throw new InvalidOperationException(
            $"No data directory: pass {Option} DIR, or set {DataDirVariable}, XDG_DATA_HOME or HOME.");
    }

    private static string? FromArgs(string[] args)
    {
        string? found = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg == "--")
                break;
            string value;
            if (arg == Option)
            {
                if (i + 1 >= args.Length)
                    throw new ArgumentException($"{Option} needs a directory after it.", nameof(args));
                value = args[++i];
            }
            else if (arg.StartsWith(Option + "=", StringComparison.Ordinal))
            {
                value = arg[(Option.Length + 1)..];
            }
            else
            {
                continue;
            }

            if (value.Length == 0)
                throw new ArgumentException($"{Option} was given an empty directory.", nameof(args));
            found = value;
        }

        return found;
    }

    private static string? Variable(IDictionary env, string name) =>
        env[name] is string { Length: > 0 } value ? value : null;
}
