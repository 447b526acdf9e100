/*
 * Checks the path from command line to running app: AppOptions.Parse reads the arguments,
 * LoadSettings merges a settings file with the overrides they carry, and Program.Run turns
 * failures into exit codes and messages. Bad input to the first two is expected as an
 * AppOptionsException whose message names the reason. Files are written to a temporary directory
 * that the constructor creates and Dispose deletes. Program.Run gets its environment and writers
 * as arguments, so these tests do not depend on the machine's own display or console.
 */
using System.Collections;
using Drums.Platform;

namespace Drums.Tests.Desktop;

public sealed class AppOptionsTests : IDisposable
{
    /// <summary>
    /// Eight hex digits of a new GUID keep directories of tests that run at the same time apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "drums-options-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case, including each row of a
    /// theory, starts with an empty directory.
    /// </summary>
    public AppOptionsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void No_options_give_the_defaults()
    {
        var o = AppOptions.Parse(Array.Empty<string>());
        Assert.Equal((PlatformKind.Desktop, 60.0, 1280, 720), (o.Platform, o.Fps, o.Width, o.Height));
        Assert.Null(o.DataDir);
        Assert.Null(o.Scene);
        Assert.Null(o.QuitAfter);
        Assert.False(o.NoSound || o.Verbose || o.Help || o.TraceInput || o.AlwaysDraw);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Mixes "--name value" with "--name=value". Exit-after-screenshot is accepted here because
        // a screenshot is also asked for; alone it is refused.
        var o = AppOptions.Parse(new[]
        {
            "--data-dir", "/tmp/d", "--scene=Credit-scene", "--platform", "IOS", "--no-sound", "--verbose",
            "--fps=144", "--size", "1920x1080", "--screenshot", "s.png", "--screenshot-frame=7", "--exit-after-screenshot",
            "--quit-after", "2.5", "--setting", "socialPageUrl=https://a.example/x?y=1", "--setting=bannerAdUnitId=",
            "--log-file", "l.txt", "--trace-input", "--always-draw",
        });
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("Credit-scene", o.Scene);
        Assert.Equal(PlatformKind.IOS, o.Platform);
        Assert.True(o.NoSound && o.Verbose && o.ExitAfterScreenshot && o.TraceInput && o.AlwaysDraw);
        Assert.Equal(144, o.Fps);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.Equal(("s.png", 7), (o.Screenshot, o.ScreenshotFrame));
        Assert.Equal(2.5, o.QuitAfter);
        Assert.Equal("l.txt", o.LogFile);
        // Only the first '=' after the key splits it from the value, so the address keeps its own
        // "y=1", and "bannerAdUnitId=" gives an empty value, not an error. Overrides keep the
        // order of the command line.
        Assert.Equal(new[] { KeyValuePair.Create("socialPageUrl", "https://a.example/x?y=1"), KeyValuePair.Create("bannerAdUnitId", "") }, o.SettingOverrides);
    }

    [Theory]
    [InlineData("--android", "Unknown option")]
    [InlineData("--scene", "needs a value")]
    [InlineData("--scene=", "empty value")]
    [InlineData("--platform windows", "desktop, android or ios")]
    [InlineData("--fps 0", "from 1 to 1000")]
    [InlineData("--fps fast", "needs a number")]
    [InlineData("--fps NaN", "needs a number")]
    [InlineData("--quit-after -1", "from 0")]
    [InlineData("--size 1280", "WIDTHxHEIGHT")]
    [InlineData("--size 10x10", "WIDTHxHEIGHT")]
    [InlineData("--screenshot-frame 1.5", "needs a number")]
    [InlineData("--setting socialPageUrl", "KEY=VALUE")]
    [InlineData("--setting =x", "KEY=VALUE")]
    [InlineData("--verbose=yes", "takes no value")]
    [InlineData("--exit-after-screenshot", "needs --screenshot")]
    public void Bad_command_lines_are_refused_with_a_clear_reason(string line, string reason)
    {
        // Splitting at spaces makes "--scene" a lone option with its value missing, while
        // "--scene=" stays one argument with an empty value; the two have different messages.
        // "NaN" needs its own row because .NET's double parser accepts it as a number.
        var e = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(line.Split(' ')));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Settings_come_from_the_file_and_the_command_line_wins()
    {
        // The file sets both keys and the command line only one, so the result shows that an
        // override replaces its own key and leaves the other as the file had it.
        var file = Write("settings.json", """{ "socialPageUrl": "https://file.example/", "bannerAdUnitId": "unit-1" }""");
        var o = AppOptions.Parse(new[] { "--setting", "bannerAdUnitId=unit-2" });
        var settings = o.LoadSettings(file);
        Assert.Equal(("https://file.example/", "unit-2"), (settings.socialPageUrl, settings.bannerAdUnitId));
    }

    [Fact]
    public void A_missing_settings_file_gives_empty_settings()
    {
        // Nothing writes none.json in this fresh directory. Absence is allowed and gives empty
        // strings, not nulls, unlike a file that exists but is malformed.
        var settings = AppOptions.Parse(Array.Empty<string>()).LoadSettings(Path.Combine(_dir, "none.json"));
        Assert.Equal(("", ""), (settings.socialPageUrl, settings.bannerAdUnitId));
    }

    [Theory]
    [InlineData("{ \"socialPageUrl\": ", "not valid JSON")]
    [InlineData("[]", "one JSON object")]
    [InlineData("{ \"socialPageURL\": \"https://x.example\" }", "Unknown setting 'socialPageURL'")]
    [InlineData("{ \"bannerAdUnitId\": 5 }", "must be a text")]
    public void A_bad_settings_file_is_an_error_not_a_silent_default(string text, string reason)
    {
        // The key "socialPageURL" differs from the real one only in case and is still refused, so
        // setting names match case-sensitively.
        var file = Write("bad.json", text);
        var e = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(Array.Empty<string>()).LoadSettings(file));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void An_unknown_setting_on_the_command_line_is_an_error()
    {
        // Parse takes any KEY=VALUE; the key is checked by LoadSettings, and even when there is no
        // file. A caller that never loads the settings would not see this error.
        var o = AppOptions.Parse(new[] { "--setting", "volume=3" });
        Assert.Contains("Unknown setting 'volume'", Assert.Throws<AppOptionsException>(() => o.LoadSettings(Path.Combine(_dir, "none.json"))).Message);
    }

    [Fact]
    public void The_shipped_settings_file_is_beside_the_app_and_valid()
    {
        // Reads the copy in the test's output directory, so the test also fails when the build
        // stops copying the file. The address doubles as the failure message.
        var settings = AppOptions.Parse(Array.Empty<string>()).LoadSettings(Path.Combine(AppContext.BaseDirectory, "settings.json"));
        Assert.True(UrlPolicy.IsAllowed(settings.socialPageUrl, out _), settings.socialPageUrl);
        Assert.NotEqual("", settings.bannerAdUnitId);
    }

    [Fact]
    public void Without_a_display_the_app_says_so_in_one_line_and_touches_nothing()
    {
        var data = Path.Combine(_dir, "data");
        // Has neither DISPLAY nor WAYLAND_DISPLAY, so the refusal is the same on a machine that
        // does have a screen.
        var env = new Hashtable { ["HOME"] = _dir };
        var (output, errors) = (new StringWriter(), new StringWriter());
        var code = Program.Run(new[] { "--data-dir", data }, env, output, errors);
        Assert.Equal(1, code);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("No display", line);
        // The data directory was named but not made beforehand; finding it here would mean the app
        // began its set-up before checking for a display.
        Assert.False(Directory.Exists(data));
    }

    [Theory]
    [InlineData("--nope", 2, "Unknown option")]
    [InlineData("--scene Nowhere", 2, "no scene named 'Nowhere'")]
    [InlineData("--help", 0, "")]
    public void The_command_line_is_checked_before_any_window(string line, int expectedCode, string message)
    {
        var (output, errors) = (new StringWriter(), new StringWriter());
        // DISPLAY is set so that a missing display cannot be what ends the run. A scene name
        // passes the parser and is looked up later, yet gives exit code 2 like an unknown option;
        // a missing display gives 1.
        var code = Program.Run(line.Split(' '), new Hashtable { ["DISPLAY"] = ":0" }, output, errors);
        Assert.Equal(expectedCode, code);
        // Help goes to the output writer and counts as success, so its row leaves the message
        // empty and the usage text is checked instead.
        if (expectedCode == 0)
            Assert.Contains("--data-dir DIR", output.ToString());
        else
            Assert.Contains(message, errors.ToString());
    }

    /// <summary>
    /// Returns the full path for LoadSettings; the file lies in the test's directory and goes with
    /// it in Dispose.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }
}
