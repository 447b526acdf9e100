using System.Diagnostics;
using Drums.Kits;

namespace Drums.Bench;

/// <summary>
/// What a frame allocates, the way the desktop loop runs it: bytes allocated by the runtime
/// turns (a millisecond apart), by the scene's walks into the frame recorder and by the
/// recorder's comparisons with the kept frame, and the recorder's time a frame; for the idle
/// kit, every piece struck at once (by keys, by fingers), a lesson playing, the volume panel
/// open and the click and a take recording while struck, on the four built-in kit scenes, and
/// for the start menu. Then the gen0 collections in 10 s of the loop on a kit whose every piece
/// is struck 20 times a second, the recorder's time early in a fresh process, and the real
/// loop in a window under Xvfb.
/// </summary>
public sealed partial class FrameAllocBench : IBench
{
    private const int Frames = 600;

    /// <summary>Set in the child processes that time the recorder early in a run.</summary>
    private const string ColdVariable = "DRUMS_BENCH_COLD";

    private const int ColdFrames = 300;

    public string Name => "framealloc";

    public void Run()
    {
        // One line a decoded sound file otherwise.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        if (Environment.GetEnvironmentVariable(ColdVariable) is not null)
        {
            ColdChild();
            return;
        }

        if (Environment.GetEnvironmentVariable(WindowVariable) is not null)
        {
            WindowChild();
            return;
        }

        // DRUMS_BENCH_ONLY=window runs only the part in a window.
        if (Environment.GetEnvironmentVariable("DRUMS_BENCH_ONLY") == "window")
        {
            Window();
            return;
        }

        Console.WriteLine($"bytes allocated over {Frames} frames of 16 turns after a warm-up (a turn a millisecond, as the loop turns) by the runtime turns, "
            + "the walks into the frame recorder and the recorder's comparisons with the kept frame (goal: 0 on steady frames); "
            + "the recorder's mean µs a frame, walk + comparison, beside the same walk into a painter that only counts");
        foreach (var (folder, scene) in new[]
        {
            (AppScenes.ClassicFolder, AppScenes.ClassicScene), ("snare", "Snare-drum"), ("nall", "Indian-nall-drum-kit"), ("taiko", "Japan-taiko-drum-kit"),
        })
        {
            Case(folder, scene, "idle", _ => { });
            Case(folder, scene, "every piece struck", s => s.StrikeAll(folder, 20));
            Case(folder, scene, "every piece touched", s => s.TouchAll(20));
            if (Kit.Load(Kit.BuiltInFolder(folder)).Lessons)
                Case(folder, scene, "lesson playing", s => s.StartLesson());
            Case(folder, scene, "volume panel open", s => s.ShowVolumes());
            Case(folder, scene, "click, take, struck", s =>
            {
                s.StartMetronome();
                s.StartRecording();
                s.StrikeAll(folder, 20);
            });
        }

        Case(null, "Start-menu", "idle", _ => { });

        var kit = new FrameAllocScene(AppScenes.ClassicScene, AppScenes.ClassicFolder);
        kit.StrikeAll(AppScenes.ClassicFolder, 20);
        kit.Run(Frames);
        var collections = kit.Gen0Over(10);
        Console.WriteLine($"classic kit, every piece struck 20 times a second: {collections} gen0 collections in 10 s of the loop (1 kHz turns, 60 Hz frames)");
        Cold();
        Window();
    }

    private static void Case(string? folder, string scene, string label, Action<FrameAllocScene> setUp)
    {
        var s = new FrameAllocScene(scene, folder);
        setUp(s);
        s.Run(Frames);
        var f = s.Run(Frames);
        Console.WriteLine($"{folder ?? scene,-10} {label,-20} {f.TurnBytes,8} B turns ({f.BytesPerTurn:F2} a turn), {f.WalkBytes,6} B walks, {f.CompareBytes,3} B comparisons; "
            + $"recorder {f.WalkMicroseconds:F0} + {f.CompareMicroseconds:F0} µs (counting walk {f.PlainWalkMicroseconds:F0} µs), {f.Calls} calls, {f.Changed * 100 / f.Frames}% of frames changed");
    }

    /// <summary>The recorder's time a frame from a fresh process on, with the JIT's first-tier
    /// code at first, beside runs whose code is fully optimised from its first call.</summary>
    private static void Cold()
    {
        Console.WriteLine("recorder µs a frame (walk + comparison) from the start of a run, the classic kit with every piece struck 20 times a second, "
            + "the loop at its real pace, mean of frames (in brackets the walk again into a counting painter):");
        foreach (var (label, variable, value) in new[]
        {
            ("tiered JIT (as the app runs)", "", ""),
            ("reference: no tiering, all code optimised at once", "DOTNET_TieredCompilation", "0"),
            ("reference: tiering without dynamic PGO", "DOTNET_TieredPGO", "0"),
        })
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
            start.ArgumentList.Add(typeof(FrameAllocBench).Assembly.Location);
            start.ArgumentList.Add("framealloc");
            start.Environment[ColdVariable] = "1";
            if (variable.Length > 0)
                start.Environment[variable] = value;
            using var child = Process.Start(start)!;
            var lines = child.StandardOutput.ReadToEnd().Split('\n').Where(l => l.StartsWith("cold", StringComparison.Ordinal)).ToList();
            child.WaitForExit();
            Console.WriteLine($"  {label}: {string.Join("; ", lines.Select(l => l["cold ".Length..]))}");
        }
    }

    private static void ColdChild()
    {
        var s = new FrameAllocScene(AppScenes.ClassicScene, AppScenes.ClassicFolder);
        s.StrikeAll(AppScenes.ClassicFolder, 20);
        var times = s.Paced(ColdFrames);
        foreach (var (from, to) in new[] { (0, 1), (1, 10), (10, 60), (60, 120), (120, ColdFrames) })
        {
            var part = times[from..to];
            Console.WriteLine($"cold {from + 1}-{to} {part.Average(t => t.Walk):F0} + {part.Average(t => t.Compare):F0} ({part.Average(t => t.PlainWalk):F0})");
        }
    }
}
