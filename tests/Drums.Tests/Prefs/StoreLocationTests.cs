/*
 * Pins down how the data directory, and the prefs.json path inside it, are chosen from
 * command-line arguments and a table of environment variables. Each test hands both in as values,
 * built by Env, so a case spells out every input it means to test. The table covers the order of
 * precedence; the other tests cover relative paths, which depend on the current directory, and the
 * inputs that must throw.
 */
using System.Collections;
using Drums.Platform.Prefs;

namespace Drums.Tests.Prefs;

public class StoreLocationTests
{
    /// <summary>
    /// Reads the list as name, value, name, value, so it needs an even count; an odd one would
    /// index past the end.
    /// </summary>
    private static Hashtable Env(params string[] pairs)
    {
        var env = new Hashtable();
        for (var i = 0; i < pairs.Length; i += 2)
            env[pairs[i]] = pairs[i + 1];
        return env;
    }

    /// <summary>
    /// Columns are arguments, environment pairs and the expected directory. Rows also fix the edge
    /// cases: a repeated option takes its last value, an empty variable counts as unset, a relative
    /// XDG_DATA_HOME is skipped, "--" ends the options, and a longer option that merely starts with
    /// the same letters does not match.
    /// </summary>
    public static TheoryData<string[], string[], string> Cases() => new()
    {
        { ["--data-dir", "/opt/d"], ["DRUMS_DATA_DIR", "/env", "XDG_DATA_HOME", "/xdg", "HOME", "/home/u"], "/opt/d" },
        { ["--data-dir=/opt/eq"], ["DRUMS_DATA_DIR", "/env"], "/opt/eq" },
        { ["--scene", "Menu", "--data-dir", "/a", "--nosound"], [], "/a" },
        { ["--data-dir", "/first", "--data-dir", "/last"], [], "/last" },
        { ["--data-dir", "/opt/d/../e/"], [], "/opt/e/" },
        { [], ["DRUMS_DATA_DIR", "/env", "XDG_DATA_HOME", "/xdg", "HOME", "/home/u"], "/env" },
        { [], ["DRUMS_DATA_DIR", "", "XDG_DATA_HOME", "/xdg", "HOME", "/home/u"], "/xdg/drums" },
        { [], ["XDG_DATA_HOME", "/xdg", "HOME", "/home/u"], "/xdg/drums" },
        { [], ["XDG_DATA_HOME", "relative/xdg", "HOME", "/home/u"], "/home/u/.local/share/drums" },
        { [], ["XDG_DATA_HOME", "", "HOME", "/home/u"], "/home/u/.local/share/drums" },
        { [], ["HOME", "/home/u"], "/home/u/.local/share/drums" },
        { ["--", "--data-dir", "/ignored"], ["HOME", "/home/u"], "/home/u/.local/share/drums" },
        { ["--data-directory", "/ignored"], ["HOME", "/home/u"], "/home/u/.local/share/drums" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_option_wins_over_the_variable_which_wins_over_XDG_then_HOME(string[] args, string[] env, string expected)
    {
        Assert.Equal(expected, StoreLocation.ResolveDirectory(args, Env(env)));
        // Path.Combine adds no second separator, so "/opt/e/" must lead to "/opt/e/prefs.json".
        Assert.Equal(Path.Combine(expected, "prefs.json"), StoreLocation.Resolve(args, Env(env)));
    }

    [Fact]
    public void Relative_directories_are_taken_from_the_working_directory()
    {
        var cwd = Directory.GetCurrentDirectory();
        Assert.Equal(Path.Combine(cwd, "here"), StoreLocation.ResolveDirectory(["--data-dir", "here"], Env()));
        Assert.Equal(Path.Combine(cwd, "there"), StoreLocation.ResolveDirectory([], Env("DRUMS_DATA_DIR", "there")));
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir=")]
    public void An_option_without_a_directory_is_a_clear_error(string arg)
    {
        // HOME is usable here, so the exception proves that a valueless option is not passed over
        // in favour of a fallback.
        var e = Assert.Throws<ArgumentException>(() => StoreLocation.ResolveDirectory([arg], Env("HOME", "/home/u")));
        Assert.Contains("--data-dir", e.Message);
    }

    [Fact]
    public void With_nothing_to_go_on_the_error_names_every_way_to_choose()
    {
        if (OperatingSystem.IsWindows())
            return;
        // An empty HOME counts as no HOME, which leaves nothing to choose from.
        var e = Assert.Throws<InvalidOperationException>(() => StoreLocation.ResolveDirectory([], Env("HOME", "")));
        Assert.All(new[] { "--data-dir", "DRUMS_DATA_DIR", "XDG_DATA_HOME", "HOME" }, word => Assert.Contains(word, e.Message));
    }
}
