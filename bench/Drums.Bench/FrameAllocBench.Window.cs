using System.Diagnostics;
using System.Globalization;
using Drums.Kits;
using Drums.Platform;
using Drums.Platform.Desktop;
using Drums.Platform.Input;
using Drums.Platform.Loop;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Drums.Play;
using Drums.Tests.EndToEnd;

namespace Drums.Bench;

/// <summary>
/// The same question asked of the real desktop loop in a window under Xvfb: what the whole
/// process allocates a second once running (the loop's thread, the render thread, the audio
/// device's; measured once the host's background warm-up has compiled the app's code), and its
/// gen0 collections, idle and with every key of the classic kit struck 20 times a second by xdotool.
/// </summary>
public sealed partial class FrameAllocBench
{
    private const string WindowVariable = "DRUMS_BENCH_WINDOW";

    /// <summary>Seconds measured, once the scene runs and the background warm-up has compiled the app's code.</summary>
    private const double MeasureSeconds = 6;

    private static void Window()
    {
        if (XvfbServer.Unavailable is { } missing)
        {
            Console.WriteLine("window: skipped, " + missing);
            return;
        }

        using var x = XvfbServer.Start(1280, 720);
        double? idleRate = null;
        foreach (var struck in new[] { false, true })
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
            start.ArgumentList.Add(typeof(FrameAllocBench).Assembly.Location);
            start.ArgumentList.Add("framealloc");
            start.Environment[WindowVariable] = "1";
            start.Environment["DISPLAY"] = x.Display;
            start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
            using var child = Process.Start(start)!;
            string? figures = null;
            double? rate = null;
            // The child says when it starts measuring; the keys are struck from then on.
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("measuring", StringComparison.Ordinal) && struck)
                    StrikeKeys(x.Display, child);
                else if (line.StartsWith("window ", StringComparison.Ordinal))
                    figures = line["window ".Length..];
                else if (line.StartsWith("rate ", StringComparison.Ordinal))
                    rate = double.Parse(line["rate ".Length..], CultureInfo.InvariantCulture);
            }

            child.WaitForExit();
            // What the process does whatever the scene (its timers' own work) shows in the idle run.
            var above = struck && rate is { } r && idleRate is { } i ? string.Create(CultureInfo.InvariantCulture, $"; {r - i:F0} bytes a second more than idle") : "";
            Console.WriteLine($"window, classic kit {(struck ? "with every key struck 20 times a second" : "idle")}: {figures ?? "no figures (the child failed)"}{above}");
            if (!struck)
                idleRate = rate;
        }
    }

    /// <summary>Every key of the classic kit at once, 20 times a second, through the X server,
    /// for the measured span.</summary>
    private static void StrikeKeys(string display, Process child)
    {
        var keys = Kit.Load(Kit.BuiltInFolder(AppScenes.ClassicFolder)).Pieces.Select(p => p.KeyCode).Where(k => k != Key.None)
            .Select(k => k.ToString().ToLowerInvariant()).Distinct().ToArray();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < MeasureSeconds + 0.5 && !child.HasExited)
        {
            var next = watch.Elapsed.TotalSeconds + 0.05;
            var tool = new ProcessStartInfo("xdotool") { UseShellExecute = false };
            tool.ArgumentList.Add("key");
            tool.ArgumentList.Add("--delay");
            tool.ArgumentList.Add("0");
            foreach (var k in keys)
                tool.ArgumentList.Add(k);
            tool.Environment["DISPLAY"] = display;
            Process.Start(tool)?.WaitForExit();
            var rest = next - watch.Elapsed.TotalSeconds;
            if (rest > 0)
                Thread.Sleep(TimeSpan.FromSeconds(rest));
        }
    }

    /// <summary>The app's own set-up of the classic kit in a window; a watcher thread waits for
    /// the warm-up to finish, then counts the process's allocations and collections.</summary>
    private static void WindowChild()
    {
        var (log, lines) = DebugLog.InMemory();
        var host = DesktopHost.Open(new DesktopHostOptions { QuitAfter = 60 }, log);
        var app = new DesktopAppControl(log);
        var services = new PlatformServices(log, new Platform.Prefs.MemoryPreferenceStore(), host.Input) { App = app };
        Drums.Program.AddWindowServices(services, host);
        services.Add(new HitChannel());
        var audio = SdlAudioSystem.Create(log, silent: true);
        host.OnShutdown(audio);
        services.Add(audio);
        var runtime = new SceneRuntime(services, audio.Clock, AppScenes.CreateBuild());
        audio.Attach(runtime);
        EventSystem.Install(runtime);
        runtime.LoadFirstScene(AppScenes.ClassicScene);
        var renderer = new UiRenderer(runtime);
        string? figures = null;
        var watcher = new Thread(() =>
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < 30 && !lines.Lines.Any(l => l.Text.StartsWith("Warm-up compiled", StringComparison.Ordinal)))
                Thread.Sleep(100);
            Thread.Sleep(1000);
            var (bytes, gen0, turns, frames) = (GC.GetTotalAllocatedBytes(precise: true), GC.CollectionCount(0), host.Turns, host.DrawnFrames);
            var from = watch.Elapsed.TotalSeconds;
            Console.WriteLine("measuring");
            Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
            var seconds = watch.Elapsed.TotalSeconds - from;
            bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes;
            figures = string.Create(CultureInfo.InvariantCulture,
                $"{bytes / seconds:F0} bytes a second allocated by the process, {GC.CollectionCount(0) - gen0} gen0 collections in {seconds:F0} s; "
                + $"{(host.Turns - turns) / seconds:F0} turns and {(host.DrawnFrames - frames) / seconds:F0} drawn frames a second (from {from:F1} s on)");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rate {bytes / seconds:F0}"));
            app.Quit();
        }) { IsBackground = true };
        watcher.Start();
        try
        {
            host.Run(runtime, app, renderer.Draw);
        }
        finally
        {
            host.Dispose();
        }

        watcher.Join(TimeSpan.FromSeconds(5));
        Console.WriteLine("window " + (figures ?? "ended before the measured span did"));
    }
}
