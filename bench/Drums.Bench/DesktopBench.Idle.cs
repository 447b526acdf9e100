using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;

namespace Drums.Bench;

/// <summary>
/// The CPU share of the app left alone on the start menu and on the kit, at both sizes: all
/// four running at once (the figure this bench has always printed) and each alone, with where
/// each one's time goes by thread. DRUMS_BENCH_BASELINE_APP names another build's Drums.dll to
/// measure beside this one in the same run. Then how soon a play after a long silence is
/// rendered when the device has rested, beside one that never rests.
/// </summary>
public sealed partial class DesktopBench
{
    private static readonly (string Scene, string Label, string Size)[] IdleCases =
    [
        ("Start-menu", "start menu", "1280x720"),
        ("Start-menu", "start menu", "1920x1080"),
        ("Drum-kit-full-master", "kit", "1280x720"),
        ("Drum-kit-full-master", "kit", "1920x1080"),
    ];

    private static void IdleCpu(string display)
    {
        var builds = new List<(string Name, string Dll)> { ("this build", App.AppDll) };
        if (Environment.GetEnvironmentVariable("DRUMS_BENCH_BASELINE_APP") is { Length: > 0 } baseline)
            builds.Add(("baseline " + baseline, baseline));
        var thisBuild = App.AppDll;
        try
        {
            foreach (var (name, dll) in builds)
            {
                App.AppDll = dll;
                var windows = IdleShares(display, IdleCases, 12, 70);
                Console.WriteLine($"idle CPU share of a core, nothing touched, all four at once ({name}): "
                    + string.Join(", ", IdleCases.Select((c, i) => $"{c.Label} {c.Size} {windows[0][i].Share:P1}")) + " (goal < 3 %); "
                    + "a minute later, past the recompiling of code run once a second: "
                    + string.Join(", ", IdleCases.Select((c, i) => $"{c.Label} {c.Size} {windows[1][i].Share:P1}")));
            }

            foreach (var (name, dll) in builds)
            {
                App.AppDll = dll;
                foreach (var c in IdleCases)
                {
                    var alone = IdleShares(display, [c], 12)[0][0];
                    Console.WriteLine($"idle CPU share of a core, {c.Label} {c.Size} alone ({name}): {alone.Share:P1} (goal < 3 %); by thread: {alone.Threads}");
                }
            }
        }
        finally
        {
            App.AppDll = thisBuild;
        }

        RestedDeviceLatency();
    }

    /// <summary>Each case's share of a core over 8 s from each of <paramref name="from"/> (seconds
    /// after start; the first past start-up and the runtime's recompiling of hot code, which runs
    /// for seconds), with its threads; sound off (SDL's dummy driver, which times the clock as a
    /// device does). One row a window, one column a case.</summary>
    private static (double Share, string Threads)[][] IdleShares(string display, (string Scene, string Label, string Size)[] cases, params int[] from)
    {
        const int seconds = 8;
        var runs = new List<App>();
        try
        {
            var quit = (from.Max() + seconds + 4).ToString(CultureInfo.InvariantCulture);
            foreach (var c in cases)
                runs.Add(App.Start(display, "--scene", c.Scene, "--size", c.Size, "--quit-after", quit));
            var launched = Stopwatch.StartNew();
            var rows = new List<(double, string)[]>();
            foreach (var f in from)
            {
                while (launched.Elapsed.TotalSeconds < f)
                    Thread.Sleep(50);
                var start = runs.Select(r => r.Process.HasExited ? null : ThreadTicks(r.Process.Id)).ToArray();
                var wall = Stopwatch.StartNew();
                Thread.Sleep(seconds * 1000);
                rows.Add(runs.Select((r, i) => Shares(r, start[i], wall.Elapsed.TotalSeconds)).ToArray());
            }

            return rows.ToArray();
        }
        finally
        {
            foreach (var app in runs)
                app.Dispose();
        }
    }

    private static (double Share, string Threads) Shares(App run, Dictionary<int, (string Name, long Ticks)>? before, double seconds)
    {
        if (run.Process.HasExited || before is null)
            return (double.NaN, "ended early");
        var byName = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (tid, (name, ticks)) in ThreadTicks(run.Process.Id))
        {
            var used = ticks - (before.TryGetValue(tid, out var b) ? b.Ticks : 0);
            if (used > 0)
                byName[name] = byName.GetValueOrDefault(name) + used;
        }

        var total = byName.Values.Sum() / 100.0 / seconds;
        var threads = string.Join(", ", byName.OrderByDescending(p => p.Value)
            .Select(p => FormattableString.Invariant($"{p.Key} {p.Value / 100.0 / seconds:P1}")));
        return (total, threads.Length == 0 ? "none" : threads);
    }

    /// <summary>CPU ticks (1/100 s) of each thread of a process, with the thread's name, numbers
    /// dropped so that a pool of like threads adds up under one name.</summary>
    private static Dictionary<int, (string Name, long Ticks)> ThreadTicks(int pid)
    {
        var result = new Dictionary<int, (string, long)>();
        foreach (var dir in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                name = name == "dotnet" ? "main" : Regex.Replace(name, @"[-\s]?\d+$", "");
                result[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = (name, ticks);
            }
            catch (IOException)
            {
                // The thread ended between the listing and the read.
            }
        }

        return result;
    }

    /// <summary>
    /// Through SDL's disk driver in this process: a play posted after a second of silence, on a
    /// device that rests after 0.3 s (as is, and woken by input shortly before the play) and on
    /// one that never rests; the time from the post to the start of the buffer that mixes it
    /// (the output publishes the time before it mixes). DRUMS_BENCH_REST_DRIVER picks another driver.
    /// </summary>
    private static void RestedDeviceLatency()
    {
        var clip = new AudioClip("hit", Enumerable.Range(0, 4800).SelectMany(i => new[] { 0.5f, 0.5f }).ToArray());
        var driver = Environment.GetEnvironmentVariable("DRUMS_BENCH_REST_DRIVER") ?? "disk";
        var results = new List<string>();
        foreach (var (what, rest, wakeFirst) in new[] { ("resting after 0.3 s", 0.3, false), ("resting, woken by input 50 ms before the play", 0.3, true), ("never resting", 0.0, false) })
        {
            var file = Path.Combine(Path.GetTempPath(), $"drums-bench-rest-{Environment.ProcessId}.raw");
            var (log, _) = DebugLog.InMemory();
            using var output = SdlAudioOutput.Open(log, 240, driver: driver, diskOutputFile: file, parkAfterSeconds: rest);
            var mixer = new Mixer();
            output.Start(mixer);
            var waits = new List<double>();
            var rested = 0;
            for (var i = 0; i < 12; i++)
            {
                Thread.Sleep(1000);
                if (mixer.IsParked)
                    rested++;
                if (wakeFirst)
                {
                    mixer.Wake(); // a pointer's move before its press
                    Thread.Sleep(50);
                }

                var posted = Stopwatch.GetTimestamp();
                mixer.Play(clip, 1, 1);
                long stamp;
                var watch = Stopwatch.StartNew();
                do
                {
                    Thread.SpinWait(20);
                    output.Position.Read(out _, out _, out stamp);
                }
                while (stamp <= posted && watch.ElapsedMilliseconds < 2000);
                waits.Add((stamp - posted) * 1000.0 / Stopwatch.Frequency);
            }

            output.Dispose();
            File.Delete(file);
            results.Add(FormattableString.Invariant(
                $"{what}: mean {waits.Average():F2} ms, worst {waits.Max():F2} ms ({rested}/12 rested)"));
        }

        Console.WriteLine($"a play after 1 s of silence, from its post to the start of the buffer that mixes it ({driver} driver, 240-frame buffers of 5 ms asked for): "
            + string.Join("; ", results));
    }
}
