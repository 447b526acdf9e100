/*
 * Turns the command line into one AppOptions object and merges the settings file with the settings
 * given on that line. Parse walks the arguments once, sends each value through a small checking
 * helper and returns the filled object; apart from the overrides list, its state can be set only
 * from inside the class. LoadSettings is then called on that object, since it needs the overrides
 * Parse collected. Bad options, values and settings end in an AppOptionsException whose message
 * names the problem.
 */
using System.Globalization;
using System.Text.Json;
using Drums.Platform;

namespace Drums;

/// <summary>The command line of the app. <see cref="Parse"/> takes "--name value" and "--name=value".</summary>
public sealed class AppOptions
{
    /// <summary>
    /// The defaults shown here are plain text, repeated from the property initialisers (60,
    /// 1280x720, 3), so both places must change together. The empty line before the closing quotes
    /// makes the text end with a line break.
    /// </summary>
    public const string Usage = """
        Usage: Drums [options]
          --data-dir DIR          where the preferences live (also DRUMS_DATA_DIR)
          --scene NAME            the scene to open first (default: the build's first)
          --platform KIND         desktop, android or ios: the platform to behave as
          --no-sound              run without an audio device
          --verbose               show information lines of the log
          --log-file PATH         also write every log line to PATH
          --fps N                 frames drawn per second (default 60)
          --size WxH              window size in pixels (default 1280x720)
          --screenshot PATH       save a PNG of a drawn frame to PATH
          --screenshot-frame N    which drawn frame to save (default 3)
          --exit-after-screenshot quit once the screenshot is saved
          --quit-after SECONDS    quit after running this long
          --setting KEY=VALUE     override a setting (socialPageUrl, bannerAdUnitId, analytics)
          --trace-input           log when each press was polled and delivered
          --always-draw           draw every frame, even one like the frame on screen
          --help                  show this text

        """;

    public string? DataDir { get; private set; }

    public string? Scene { get; private set; }

    public PlatformKind Platform { get; private set; } = PlatformKind.Desktop;

    public bool NoSound { get; private set; }

    public bool Verbose { get; private set; }

    public string? LogFile { get; private set; }

    public double Fps { get; private set; } = 60;

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public string? Screenshot { get; private set; }

    public int ScreenshotFrame { get; private set; } = 3;

    public bool ExitAfterScreenshot { get; private set; }

    /// <summary>
    /// Null means the option was not given, which differs from 0, a value Parse accepts.
    /// </summary>
    public double? QuitAfter { get; private set; }

    public bool TraceInput { get; private set; }

    public bool AlwaysDraw { get; private set; }

    /// <summary>
    /// Setting this does not stop the parsing: a bad argument after --help still throws.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>Settings given on the command line, in order; later ones win.</summary>
    public List<KeyValuePair<string, string>> SettingOverrides { get; } = new();

    /// <exception cref="AppOptionsException">An unknown option, a missing or bad value.</exception>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Splits at the first '=' only, so "--setting=analytics=off" gives the name
            // "--setting" and the value "analytics=off". An index above 2 demands at least one
            // character after the dashes; "--=x" stays whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Gives the inline value if there is one, otherwise takes the next argument and
            // advances the loop's own index, so that argument is not read again as an option. Call
            // it at most once per option, because a second call could consume another argument.
            string Value()
            {
                if (inline is not null)
                    return inline;
                if (i + 1 >= args.Count)
                    throw new AppOptionsException($"{name} needs a value after it.");
                return args[++i];
            }

            // An inline value that is empty still counts as one: "--verbose=" is refused just like
            // "--verbose=1".
            void NoValue()
            {
                if (inline is not null)
                    throw new AppOptionsException($"{name} takes no value.");
            }

            // A repeated option overwrites its earlier value, except --setting, which adds to the
            // list.
            switch (name)
            {
                case "--data-dir": o.DataDir = NonEmpty(name, Value()); break;
                case "--scene": o.Scene = NonEmpty(name, Value()); break;
                case "--platform": o.Platform = ParsePlatform(Value()); break;
                case "--no-sound": NoValue(); o.NoSound = true; break;
                case "--verbose": NoValue(); o.Verbose = true; break;
                case "--log-file": o.LogFile = NonEmpty(name, Value()); break;
                case "--fps": o.Fps = Number(name, Value(), 1, 1000); break;
                case "--size": (o.Width, o.Height) = ParseSize(Value()); break;
                case "--screenshot": o.Screenshot = NonEmpty(name, Value()); break;
                // The cast loses nothing: the value has been parsed as an integer and lies between
                // 1 and 100,000.
                case "--screenshot-frame": o.ScreenshotFrame = (int)Number(name, Value(), 1, 100_000, integer: true); break;
                case "--exit-after-screenshot": NoValue(); o.ExitAfterScreenshot = true; break;
                case "--quit-after": o.QuitAfter = Number(name, Value(), 0, 1e7); break;
                case "--setting": o.SettingOverrides.Add(ParseSetting(Value())); break;
                case "--trace-input": NoValue(); o.TraceInput = true; break;
                case "--always-draw": NoValue(); o.AlwaysDraw = true; break;
                case "--help" or "-h": NoValue(); o.Help = true; break;
                default: throw new AppOptionsException($"Unknown option '{arg}'.");
            }
        }

        // Checked after the loop so that the two options may come in either order.
        if (o.ExitAfterScreenshot && o.Screenshot is null)
            throw new AppOptionsException("--exit-after-screenshot needs --screenshot PATH.");
        return o;
    }

    /// <summary>
    /// The settings shipped in <paramref name="path"/>, then the command line's overrides. A
    /// missing file gives empty settings; a file that is not a JSON object of the known text
    /// settings is an error, so a typo is never silently ignored.
    /// </summary>
    public Settings LoadSettings(string path)
    {
        var settings = new Settings();
        if (File.Exists(path))
        {
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(File.ReadAllText(path));
            }
            catch (JsonException e)
            {
                // Only JSON syntax errors are converted here; a failure to read the file reaches
                // the caller as it is.
                throw new AppOptionsException($"The settings file {path} is not valid JSON: {e.Message}");
            }

            using (document)
            {
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                    throw new AppOptionsException($"The settings file {path} must hold one JSON object.");
                foreach (var property in document.RootElement.EnumerateObject())
                {
                    // A JSON null has a kind of its own and is refused here too, which is why
                    // GetString below cannot return null.
                    if (property.Value.ValueKind != JsonValueKind.String)
                        throw new AppOptionsException($"The setting '{property.Name}' in {path} must be a text.");
                    Apply(settings, property.Name, property.Value.GetString()!, path);
                }
            }
        }

        // Applied after the file, so an override replaces the file's value for the same key.
        foreach (var (key, value) in SettingOverrides)
            Apply(settings, key, value, "--setting");
        return settings;
    }

    /// <summary>
    /// Keys match the property names exactly, including case, for the file and the command line
    /// alike. Renaming a property in Settings changes the accepted key, but not the names spelled
    /// out in the messages and the usage text.
    /// </summary>
    private static void Apply(Settings settings, string key, string value, string source)
    {
        switch (key)
        {
            case nameof(Settings.socialPageUrl): settings.socialPageUrl = value; break;
            case nameof(Settings.bannerAdUnitId): settings.bannerAdUnitId = value; break;
            // Any other value, "On" included, falls through to the next case and throws.
            case nameof(Settings.analytics) when value is "on" or "off": settings.analytics = value; break;
            case nameof(Settings.analytics):
                throw new AppOptionsException($"The setting 'analytics' in {source} must be on or off, not '{value}'.");
            default:
                throw new AppOptionsException($"Unknown setting '{key}' in {source}; the settings are socialPageUrl, bannerAdUnitId and analytics.");
        }
    }

    /// <summary>
    /// Catches forms such as "--scene=", where a value is present but has no characters.
    /// </summary>
    private static string NonEmpty(string name, string value) =>
        value.Length > 0 ? value : throw new AppOptionsException($"{name} was given an empty value.");

    /// <summary>
    /// Lower-casing with the invariant culture lets "iOS" or "IOS" match under any system language.
    /// </summary>
    private static PlatformKind ParsePlatform(string value) => value.ToLowerInvariant() switch
    {
        "desktop" => PlatformKind.Desktop,
        "android" => PlatformKind.Android,
        "ios" => PlatformKind.IOS,
        _ => throw new AppOptionsException($"--platform must be desktop, android or ios, not '{value}'."),
    };

    /// <summary>
    /// Both bounds are inclusive. The invariant culture makes the decimal separator a point
    /// everywhere; with integer set, "3" passes while "3.5" and "1e3" are refused.
    /// </summary>
    private static double Number(string name, string value, double min, double max, bool integer = false)
    {
        var style = integer ? NumberStyles.Integer : NumberStyles.Float;
        // NaN needs its own test because it compares false with both bounds and would pass the
        // range check.
        if (!double.TryParse(value, style, CultureInfo.InvariantCulture, out var n) || double.IsNaN(n))
            throw new AppOptionsException($"{name} needs a number, not '{value}'.");
        if (n < min || n > max)
            throw new AppOptionsException($"{name} must be from {min} to {max}, not {value}.");
        return n;
    }

    private static (int, int) ParseSize(string value)
    {
        var parts = value.Split('x', 'X');
        // NumberStyles.None admits digits only, so signs and spaces are refused. "1280x720" gives
        // (1280, 720), while "1280x720x2" splits into three parts and fails.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 200 and <= 16384 && h is >= 150 and <= 16384)
            return (w, h);
        throw new AppOptionsException($"--size must be WIDTHxHEIGHT from 200x150 to 16384x16384, not '{value}'.");
    }

    private static KeyValuePair<string, string> ParseSetting(string value)
    {
        var eq = value.IndexOf('=');
        // The key must not be empty, but the value may be. "bannerAdUnitId=a=b" gives the value
        // "a=b". Whether the key is known is checked only when LoadSettings applies it.
        if (eq <= 0)
            throw new AppOptionsException($"--setting needs KEY=VALUE, not '{value}'.");
        return new(value[..eq], value[(eq + 1)..]);
    }
}

/// <summary>A command line or settings file the app cannot run with.</summary>
public sealed class AppOptionsException : Exception
{
    public AppOptionsException(string message)
        : base(message)
    {
    }
}
