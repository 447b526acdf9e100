/*
 * Runs the desktop measurements under a virtual X server and prints each result beside its goal.
 * The same program is also its own baseline: Run looks at the role variable first, and in a child
 * that StartBench or StartBaseline launched it runs one loop and returns. In the parent it goes
 * through the sections, or through a single one chosen by DRUMS_BENCH_ONLY. Most sections start
 * the app as a child, wait for its log and then compare time stamps or CPU times from /proc.
 * FrameCost instead opens a window in this process and measures frames with Measure, on the start
 * menu that StartMenu also builds for BaselineLoop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Drums.Platform.Loop;
using Drums.Platform;
using Drums.Platform.Desktop;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Drums.Tests.EndToEnd;
using Raylib_cs;

namespace Drums.Bench;

/// <summary>
/// The desktop window under Xvfb: a simulated 20-minute lesson's late strikes, launch to first
/// frame, where a whole frame's time goes, the idle CPU share against bare raylib loops and of
/// the start menu and the kit at two sizes, a 20-a-second roll on the kit beside a bare raylib
/// pad (poll gaps, press to sound produced), the delay from a real pointer press to its
/// delivery, and the CPU cost of a start-menu frame. Needs Xvfb (and libXtst for the presses);
/// says so and skips otherwise.
/// Run it from a Release build: dotnet run -c Release --project bench/Drums.Bench -- desktop.
/// </summary>
public sealed partial class DesktopBench : IBench
{
    /// <summary>Set in the child processes that this bench starts as baselines.</summary>
    private const string RoleVariable = "DRUMS_BENCH_ROLE";

    public string Name => "desktop";

    public void Run()
    {
        // Must come before everything else: a child inherits the parent's environment,
        // DRUMS_BENCH_ONLY included, and without this check it would start the sections and an
        // Xvfb of its own.
        switch (Environment.GetEnvironmentVariable(RoleVariable))
        {
            case "bare": BaselineLoop(drawMenu: false); return;
            case "pad": BarePad(); return;
            case "plain": BaselineLoop(drawMenu: true); return;
            case "profile":
                // Profiles sets three words, such as "Drum-kit-full-master 1280 720": the scene,
                // then the two numbers of the size.
                var a = Environment.GetEnvironmentVariable("DRUMS_BENCH_PROFILE")!.Split(' ');
                FrameProfile.Run(a[0], int.Parse(a[1], CultureInfo.InvariantCulture), int.Parse(a[2], CultureInfo.InvariantCulture));
                return;
        }

        var only = Environment.GetEnvironmentVariable("DRUMS_BENCH_ONLY");
        // Runs before Xvfb is looked for, so it gives its result on a machine without one too.
        if (only is null or "lesson")
            LessonStallBench.Run();
        if (XvfbServer.Unavailable is { } missing)
        {
            Console.WriteLine("skipped: " + missing);
            return;
        }

        // The server lives until Run returns, so every section and the children it starts can
        // share the display.
        using var x = XvfbServer.Start();
        Console.WriteLine($"display {x.Display}, {Environment.ProcessorCount} cores; software GL (llvmpipe) under Xvfb");
        // Each of these names runs one section and returns, which spares the long series below.
        if (only is "rolls")
        {
            Rolls(x.Display);
            return;
        }

        if (only is "live")
        {
            LiveLesson(x.Display);
            return;
        }

        if (only is "rested")
        {
            RestedDeviceLatency();
            return;
        }

        if (only is "idle")
        {
            IdleCpu(x.Display);
            return;
        }

        LaunchToFirstFrame(x.Display);
        Profiles(x.Display);
        CpuShare(x.Display);
        IdleCpu(x.Display);
        Rolls(x.Display);
        LiveLesson(x.Display);
        // Once with unchanged frames skipped and once with every frame drawn, which shows what the
        // drawing adds to the delay.
        PressLatency(x.Display, alwaysDraw: false);
        PressLatency(x.Display, alwaysDraw: true);
        FrameCost(x.Display); // last: it opens a window in this process
    }

    /// <summary>
    /// Launches the app five times and keeps two clocks: the bench's own, which includes starting
    /// dotnet and the 2 ms steps of WaitForLine, and the app's count, read from its log line.
    /// </summary>
    private static void LaunchToFirstFrame(string display)
    {
        var outside = new List<double>();
        var inside = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            var watch = Stopwatch.StartNew();
            // The screenshot serves to make the app quit by itself. The name holds this process's
            // id, so the five runs overwrite one file that is deleted at the end.
            using var app = App.Start(display, "--exit-after-screenshot", "--screenshot", Path.Combine(Path.GetTempPath(), $"drums-bench-{Environment.ProcessId}.png"), "--screenshot-frame", "2");
            var line = app.WaitForLine("First frame drawn", TimeSpan.FromSeconds(30));
            outside.Add(watch.Elapsed.TotalMilliseconds);
            // Takes the word after "drawn ", so "First frame drawn 412 ms" gives 412. A launch
            // without a readable number is missing from this list only.
            if (line is not null && double.TryParse(line.Split("drawn ")[1].Split(' ')[0], CultureInfo.InvariantCulture, out var ms))
                inside.Add(ms);
            app.Process.WaitForExit(10_000);
        }

        File.Delete(Path.Combine(Path.GetTempPath(), $"drums-bench-{Environment.ProcessId}.png"));
        Console.WriteLine($"launch to first drawn frame: median {Median(outside):F0} ms, worst {outside.Max():F0} ms from starting 'dotnet Drums.dll' "
            + $"(the app's own count from process start: median {Median(inside):F0} ms) (goal < 1000 ms)");
    }

    /// <summary>Each in a process of its own: raylib has one window per process.</summary>
    private static void Profiles(string display)
    {
        foreach (var size in new[] { "1280 720", "1920 1080" })
        {
            using var child = App.StartBench(display, "profile", new Dictionary<string, string> { ["DRUMS_BENCH_PROFILE"] = "Drum-kit-full-master " + size }, "");
            // The child's error stream becomes its log, so it must have ended before its "where"
            // lines are picked out and repeated here.
            child.Process.WaitForExit(60_000);
            foreach (var line in child.Lines().Where(l => l.StartsWith("where", StringComparison.Ordinal)))
                Console.WriteLine(line);
        }
    }

    private static void CpuShare(string display)
    {
        // All three run at once, the same size and frame rate, so the machine's load hits them alike.
        using var app = App.Start(display, "--quit-after", "14");
        using var bare = StartBaseline(display, "bare");
        using var plain = StartBaseline(display, "plain");
        // Leaves start-up out of the measurement. Together with the 6 seconds below it makes 10,
        // inside the 14 seconds that each of the three runs.
        Thread.Sleep(4000);
        foreach (var (name, p) in new[] { ("app", app.Process), ("bare window", bare), ("plain loop", plain) })
        {
            // The figures come from /proc, which has no entry for a process that has ended, and a
            // share without its two baselines could not be compared.
            if (p.HasExited)
            {
                Console.WriteLine($"idle start menu CPU: the {name} ended early (exit code {p.ExitCode}); not measured");
                return;
            }
        }

        var start = (App: CpuSeconds(app.Process), Bare: CpuSeconds(bare), Plain: CpuSeconds(plain), Wall: Stopwatch.GetTimestamp());
        Thread.Sleep(6000);
        // The sleep may take longer than asked, so the shares are divided by the time that really
        // passed. 0.3 CPU seconds in 6 seconds are 5 % of a core; several busy threads can exceed
        // 100 %.
        var wall = Stopwatch.GetElapsedTime(start.Wall).TotalSeconds;
        var appShare = (CpuSeconds(app.Process) - start.App) / wall;
        var bareShare = (CpuSeconds(bare) - start.Bare) / wall;
        var plainShare = (CpuSeconds(plain) - start.Plain) / wall;
        Console.WriteLine($"idle start menu CPU: app {appShare:P0} of a core; bare window clearing at 60 fps {bareShare:P0} (ratio {appShare / bareShare:F2}, goal <= 1.3); "
            + $"the same start menu in a plain 60 fps raylib loop {plainShare:P0} (ratio {appShare / plainShare:F2}); unchanged frames are not drawn again");
        // The baselines are plain processes without an App around them; disposing of a Process
        // only releases the handle, so they are ended by hand.
        foreach (var p in new[] { bare, plain })
        {
            if (!p.HasExited)
                p.Kill();
        }
    }

    private static void PressLatency(string display, bool alwaysDraw)
    {
        // Asked beforehand, because a missing library would otherwise surface as an exception at
        // the first pointer call.
        if (!NativeLibrary.TryLoad("libXtst.so.6", out _))
        {
            Console.WriteLine("press latency: skipped, libXtst is not installed");
            return;
        }

        // The 60 seconds leave ample room: 200 presses of 70 to 109 ms each take between 14 and 22
        // seconds.
        using var app = alwaysDraw ? App.Start(display, "--trace-input", "--quit-after", "60", "--always-draw") : App.Start(display, "--trace-input", "--quit-after", "60");
        if (app.WaitForLine("First frame drawn", TimeSpan.FromSeconds(30)) is null)
        {
            Console.WriteLine("press latency: the app drew no frame");
            return;
        }

        Thread.Sleep(1000);
        var origin = app.WindowOrigin(display);
        // An empty spot of the start menu, away from every button, so the presses load nothing.
        var (px, py) = (origin.X + 120, origin.Y + 120);

        const int presses = 200;
        var pressedAt = new long[presses];
        // The uneven pauses keep the presses from falling into step with the app's frames, and the
        // fixed seed repeats the same pauses in every run.
        var random = new Random(7);
        using (var x = new XTest(display))
        {
            x.Move(px, py);
            Thread.Sleep(50);
            for (var i = 0; i < presses; i++)
            {
                // Taken before the request, so the delay covers the X server and the app's wait
                // for its next poll.
                pressedAt[i] = Stopwatch.GetTimestamp();
                x.Button(true);
                Thread.Sleep(40);
                x.Button(false);
                Thread.Sleep(30 + random.Next(40));
            }
        }

        // Gives the app time to log the last presses before its log is read.
        Thread.Sleep(200);
        var traces = app.Lines().Where(l => l.Contains("Input trace: pointer down", StringComparison.Ordinal)).ToList();
        var delays = new List<double>();
        var polls = new List<double>();
        var matched = new HashSet<int>();
        foreach (var line in traces)
        {
            // Each trace line carries two stamps of the same clock as pressedAt: when the poll saw
            // the press and when its handler got it.
            var words = line.Split(' ');
            var polled = long.Parse(words[Array.IndexOf(words, "polled") + 1], CultureInfo.InvariantCulture);
            var delivered = long.Parse(words[Array.IndexOf(words, "delivered") + 1], CultureInfo.InvariantCulture);
            // Each delivery belongs to the last press made before it was polled.
            var i = Array.FindLastIndex(pressedAt, t => t <= polled);
            // A press counts once. A second trace that falls to the same press is skipped, as is
            // one polled before the first press, so the set's size is the number of presses that
            // arrived.
            if (i < 0 || !matched.Add(i))
                continue;
            delays.Add((delivered - pressedAt[i]) * 1000.0 / Stopwatch.Frequency);
            polls.Add((polled - pressedAt[i]) * 1000.0 / Stopwatch.Frequency);
        }

        // With 198 different presses matched out of 200, 2 are lost.
        var lost = presses - matched.Count;
        if (delays.Count == 0)
        {
            Console.WriteLine($"press latency: no press arrived ({presses} sent)");
            return;
        }

        // Sorted so that positions can serve as percentiles: of 200 delays the median is at index
        // 100, the 99th percentile at 198 and the worst at 199.
        delays.Sort();
        var drawing = alwaysDraw ? "every frame drawn" : "unchanged frames not drawn";
        Console.WriteLine($"press to pointer-down handler ({drawing}; {presses} presses held 40 ms, XTest, times from just before the press request): "
            + $"mean {delays.Average():F2} ms, median {delays[delays.Count / 2]:F2} ms, 99th {delays[(int)(delays.Count * 0.99)]:F2} ms, worst {delays[^1]:F2} ms; "
            + $"seen by the poll {polls.Average():F2} ms mean; lost {lost} (goal: mean < 1.5 ms, none lost)");
        app.Process.Kill();
    }

    private static void FrameCost(string display)
    {
        // The window library reads DISPLAY from the C environment of this process, which .NET's
        // own setter does not change on Unix, hence the native call before the window opens.
        if (setenv("DISPLAY", display, 1) != 0)
            return;
        var (log, _) = DebugLog.InMemory();
        var host = DesktopHost.Open(new DesktopHostOptions(), log);
        try
        {
            var (runtime, renderer) = StartMenu(host, log);
            // Warm-up frames, so that compiling code on first use and filling caches do not count
            // in the samples.
            for (var i = 0; i < 20; i++)
            {
                host.Input.Collect();
                host.Input.BeginFrame();
                runtime.Frame();
                host.DrawFrame(renderer.Draw);
            }

            var drawn = Measure(host, runtime, renderer, whole: true);
            var idle = Measure(host, runtime, renderer, whole: false);
            // Draws the same menu into a recorder of the same screen size, only to tell how many
            // draw calls the measured frame has.
            var recording = new RecordingPainter(host.Painter.ScreenSize, new RaylibTextMeasurer(host.Fonts));
            renderer.Draw(recording);
            Console.WriteLine($"one start-menu frame drawn whole on the loop's thread ({recording.Calls.Count} draw calls; software GL does its vertex setup in this time too): {drawn}");
            Console.WriteLine($"one idle start-menu frame, unchanged and so not drawn again: {idle}");
        }
        finally
        {
            // Closes the window even when a measurement throws.
            host.Dispose();
        }
    }

    /// <summary>Frames as the loop makes them without a render thread (input, the runtime frame,
    /// the recording and the drawing), 300 of them, each drawn whole or found unchanged.</summary>
    private static string Measure(DesktopHost host, SceneRuntime runtime, UiRenderer renderer, bool whole)
    {
        const int frames = 300;
        var samples = new double[frames];
        // Read after the sample array exists, so that only the frames' own allocations count. The
        // counter covers this thread alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Input.Collect();
            host.Input.BeginFrame();
            runtime.Frame();
            host.Record(renderer.Draw);
            // Placed between recording and handing over: the recorded picture is the same as the
            // last one, and without this call the unforced hand-over would find nothing to draw.
            if (whole)
                host.InvalidatePicture();
            host.HandOver(force: false);
            host.Poll();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        // Read before sorting and formatting, which would otherwise be charged to the frames.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        // With 300 sorted samples the median is at index 150 and the 90th percentile at 270. The
        // samples are milliseconds, so 0.25 prints as 250 µs.
        return $"median {samples[frames / 2] * 1000:F0} µs, 90th {samples[(int)(frames * 0.9)] * 1000:F0} µs, worst {samples[^1] * 1000:F0} µs; "
            + $"{allocated / frames} bytes allocated a frame";
    }

    private static (SceneRuntime, UiRenderer) StartMenu(DesktopHost host, DebugLog log)
    {
        // Preferences are kept in memory, so a measurement neither depends on a user's saved
        // settings nor changes them.
        var services = new PlatformServices(log, new Platform.Prefs.MemoryPreferenceStore(), host.Input)
        {
            App = new DesktopAppControl(log),
        };
        services.Add<ITextMeasurer>(new RaylibTextMeasurer(host.Fonts));
        var runtime = new SceneRuntime(services, new RealClock(), AppScenes.CreateBuild());
        EventSystem.Install(runtime);
        runtime.LoadFirstScene("Start-menu");
        return (runtime, new UiRenderer(runtime));
    }

    /// <summary>A plain raylib loop at 60 fps (the frame rate set in raylib, input polled by
    /// EndDrawing): clearing only, or drawing the same start menu through the same painter.</summary>
    private static void BaselineLoop(bool drawMenu)
    {
        var (log, _) = DebugLog.InMemory();
        var host = DesktopHost.Open(new DesktopHostOptions(), log);
        // Built in both roles, even when only clearing, so that the two loops differ in their work
        // for each frame and not in their set-up.
        var (runtime, renderer) = StartMenu(host, log);
        // With a target set, EndDrawing sleeps away the rest of each sixtieth of a second and
        // polls the input.
        Raylib.SetTargetFPS(60);
        var end = Stopwatch.StartNew();
        // The time limit ends the child even if the parent is gone and cannot kill it.
        while (!Raylib.WindowShouldClose() && end.Elapsed.TotalSeconds < 14)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(18, 20, 28, 255));
            if (drawMenu)
            {
                host.Input.Collect();
                host.Input.BeginFrame();
                runtime.Frame();
                // The menu goes straight to the painter in every frame, without the check for
                // unchanged frames; that is the cost CpuShare compares the app with.
                host.Painter.Begin(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                renderer.Draw(host.Painter);
                host.Painter.End();
            }

            Raylib.EndDrawing();
        }

        host.Dispose();
    }

    /// <summary>
    /// A lighter form of App.StartBench, with no directory and no log: the loops are judged by
    /// their CPU time alone. The caller has to end the process.
    /// </summary>
    private static Process StartBaseline(string display, string role)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(DesktopBench).Assembly.Location);
        start.ArgumentList.Add("desktop");
        start.Environment["DISPLAY"] = display;
        start.Environment[RoleVariable] = role;
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            // Drops lines that begin with INFO and passes the rest on under the role's name, so
            // that trouble in a baseline shows on the console.
            if (e.Data is { Length: > 0 } line && !line.StartsWith("INFO", StringComparison.Ordinal))
                Console.Error.WriteLine($"[{role}] {line}");
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>User plus system CPU seconds of a process, from /proc.</summary>
    private static double CpuSeconds(Process p)
    {
        var stat = File.ReadAllText($"/proc/{p.Id}/stat");
        // The program name in parentheses may itself hold spaces or parentheses, so the split
        // starts after the last one. Index 0 is then the third field of the file, which puts user
        // time at 11 and system time at 12.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        // Counts 100 clock ticks to the second, so 250 ticks are 2.5 seconds.
        return ticks / 100.0;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. With an even count it takes the upper of
    /// the middle two: 1, 2, 3, 4 gives 3. An empty list gives NaN, which prints without an
    /// exception.
    /// </summary>
    private static double Median(List<double> values)
    {
        if (values.Count == 0)
            return double.NaN;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Runs a tool to its end on the given display and returns its standard output, whatever its
    /// exit code; the caller has to make sense of the text.
    /// </summary>
    private static string RunTool(string display, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        // Read to the end before waiting, because a tool with a full output pipe would block and
        // never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30_000);
        return output;
    }

    /// <summary>
    /// Returns 0 on success; a non-zero overwrite replaces a value that is already set.
    /// </summary>
    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);
}
