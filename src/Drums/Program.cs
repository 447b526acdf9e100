using System.Collections;
using System.Runtime.InteropServices;
using Drums.Kits;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.Loop;
using Drums.Platform.Prefs;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums;

public static class Program
{
    /// <summary>Exit codes: 0 done, 1 no display, 2 a bad command line or settings file.</summary>
    public static int Main(string[] args) =>
        Run(args, Environment.GetEnvironmentVariables(), Console.Out, Console.Error);

    internal static int Run(string[] args, IDictionary environment, TextWriter output, TextWriter errors)
    {
        AppOptions options;
        SceneBuildList build;
        try
        {
            options = AppOptions.Parse(args);
            if (options.Help)
            {
                output.Write(AppOptions.Usage);
                return 0;
            }

            build = AppScenes.CreateBuild(new KitCatalog(KitCatalog.DefaultBuiltInRoot, UserKits(options, environment), new RaylibClipDecoder()));
            if (options.Scene is { } first && build.IndexOf(first) < 0)
                throw new AppOptionsException($"--scene: the build has no scene named '{first}'.");
        }
        catch (AppOptionsException e)
        {
            errors.WriteLine($"drums: {e.Message} (see --help)");
            return 2;
        }

        // Before anything else is touched: no store opened, no device, no files.
        if (DesktopHost.NoDisplayReason(environment) is { } reason)
        {
            errors.WriteLine($"drums: {reason}");
            return 1;
        }

        Settings settings;
        try
        {
            settings = options.LoadSettings(Path.Combine(AppContext.BaseDirectory, "settings.json"));
        }
        catch (AppOptionsException e)
        {
            errors.WriteLine($"drums: {e.Message}");
            return 2;
        }

        var log = new DebugLog(new StderrLogSink(options.Verbose, errors));
        using var logFile = options.LogFile is { } logPath ? new FileLogSink(logPath) : null;
        if (logFile is not null)
            log.AddSink(logFile);

        DesktopHost host;
        try
        {
            host = DesktopHost.Open(HostOptions(options), log);
        }
        catch (DisplayUnavailableException e)
        {
            errors.WriteLine($"drums: {e.Message}");
            return 1;
        }

        using (host)
        {
            PreferenceStore prefs;
            try
            {
                prefs = OpenStore(options, environment, log);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                errors.WriteLine($"drums: cannot open the preferences: {e.Message}");
                return 2;
            }

            host.OnShutdown(prefs);
            var app = new DesktopAppControl(log);
            // Ctrl+C and a polite kill end the loop like the window's close button, so the
            // store is saved and the device closed on the way out.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

            void Stop(PosixSignalContext context)
            {
                context.Cancel = true;
                app.Quit();
            }

            var services = new PlatformServices(log, prefs, host.Input)
            {
                Platform = options.Platform,
                App = app,
                UrlOpener = new DesktopUrlOpener(log),
            };
            services.Add(settings);
            AddWindowServices(services, host);
            var analytics = new Services.AnalyticsService(new Services.AnalyticsSetup
            {
                Enabled = settings.analytics == "on",
                DataDirectory = Path.GetDirectoryName(prefs.Path),
                Environment = environment,
            });
            host.OnShutdown(analytics);
            services.Add(analytics);
            // The one channel every strike is reported on, for the whole run.
            services.Add(new Play.HitChannel());
            var audio = OpenAudio(options, log);
            IClock clock = new RealClock();
            if (audio is not null)
            {
                host.OnShutdown(audio);
                services.Add(audio);
                // Timer due times become output frames: the runtime runs on the device's clock.
                clock = audio.Clock;
            }

            // Every take is kept in the data directory; closing saves one still being recorded
            // (disposed before the audio, which it still needs for that).
            var takes = new Play.TakeLibrary(Path.Combine(Path.GetDirectoryName(prefs.Path)!, "takes"), log);
            host.OnShutdown(takes);
            services.Add(takes);

            var runtime = new SceneRuntime(services, clock, build);
            audio?.Attach(runtime);
            EventSystem.Install(runtime);
            runtime.SceneLoaded += scene => log.Info($"Scene loaded: {scene.Name}");
            runtime.LoadFirstScene(options.Scene);
            var renderer = new UiRenderer(runtime);
            host.Run(runtime, app, renderer.Draw);
        }

        return 0;
    }

    /// <summary>What the open window gives the UI: text measured in its fonts, and the system clipboard.</summary>
    internal static void AddWindowServices(PlatformServices services, DesktopHost host)
    {
        services.Add<ITextMeasurer>(new RaylibTextMeasurer(host.Fonts));
        services.Add<IClipboard>(new RaylibClipboard());
        services.Add<IWindowFocus>(new RaylibWindowFocus());
    }

    private static DesktopHostOptions HostOptions(AppOptions o) => new()
    {
        Width = o.Width,
        Height = o.Height,
        FramesPerSecond = o.Fps,
        Verbose = o.Verbose,
        ScreenshotPath = o.Screenshot,
        ScreenshotFrame = o.ScreenshotFrame,
        QuitAfterScreenshot = o.ExitAfterScreenshot,
        QuitAfter = o.QuitAfter,
        TraceInput = o.TraceInput,
        AlwaysDraw = o.AlwaysDraw,
    };

    /// <summary>The user's own kits: "kits" in the data directory; none when no directory is named
    /// (opening the store then says why).</summary>
    private static string? UserKits(AppOptions options, IDictionary environment)
    {
        string[] args = options.DataDir is { } dir ? new[] { StoreLocation.Option, dir } : Array.Empty<string>();
        try
        {
            return Path.Combine(StoreLocation.ResolveDirectory(args, environment), KitCatalog.UserFolder);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The store in the data directory that the option, DRUMS_DATA_DIR or XDG names.</summary>
    private static PreferenceStore OpenStore(AppOptions options, IDictionary environment, DebugLog log)
    {
        string[] args = options.DataDir is { } dir ? new[] { StoreLocation.Option, dir } : Array.Empty<string>();
        var path = StoreLocation.Resolve(args, environment);
        log.Info($"Preferences: {path}");
        return new PreferenceStore(path, log);
    }

    /// <summary>The SDL3 device, or its silent dummy driver with --no-sound (the app still
    /// mixes, so everything behaves the same); null when not even that opens.</summary>
    private static AudioSystem? OpenAudio(AppOptions options, DebugLog log)
    {
        try
        {
            if (options.NoSound)
                log.Info("Sound is off (--no-sound): audio goes to a silent device.");
            return SdlAudioSystem.Create(log, silent: options.NoSound);
        }
        catch (InvalidOperationException e)
        {
            log.Error($"No audio device could be opened, the app runs without sound: {e.Message}");
            return null;
        }
    }
}
