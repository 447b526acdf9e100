using System.Diagnostics;
using Drums.Kits;
using Drums.Platform;
using Drums.Platform.Input;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Bench;

/// <summary>
/// The snare, nall and taiko kits beside the classic one: how long a scene takes to build
/// (reading the kit file included), and the CPU time of a frame in which every piece is struck
/// at once by its key (and released on the next), runtime step and drawing of the whole
/// screen into a painter that only counts.
/// </summary>
public sealed class NewKitsBench : IBench
{
    public string Name => "newkits";

    public void Run()
    {
        foreach (var (folder, scene) in new[]
        {
            (AppScenes.ClassicFolder, AppScenes.ClassicScene), ("snare", "Snare-drum"), ("nall", "Indian-nall-drum-kit"), ("taiko", "Japan-taiko-drum-kit"),
        })
        {
            var build = BuildTime(folder, scene);
            var (mean, p99, calls, bytes) = StrikeAll(folder, scene);
            Console.WriteLine($"{folder,-8} build {build:F2} ms; frame with every piece struck at once: mean {mean:F1} µs, p99 {p99:F1} µs (goal < 1,000 µs), " +
                $"{calls} paint calls, {bytes:F0} bytes allocated per frame");
        }
    }

    private static HeadlessHost Host(string folder, string scene) =>
        new(new SceneBuildList().Add(scene, KitScene.FromFolder(Kit.BuiltInFolder(folder))).Add("Empty", s => s.CreateRoot("Empty")));

    /// <summary>Milliseconds from asking for the scene to its first frame run, the mean of many loads.</summary>
    private static double BuildTime(string folder, string scene)
    {
        var host = Host(folder, scene);
        host.Runtime.LoadFirstScene("Empty");
        host.StepFrames(2);
        for (var i = 0; i < 10; i++)
            Load(host, scene);
        const int loads = 60;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < loads; i++)
            Load(host, scene);
        return watch.Elapsed.TotalMilliseconds / loads;
    }

    private static void Load(HeadlessHost host, string scene)
    {
        host.Runtime.LoadScene(scene);
        host.Step(1.0 / 60);
    }

    private static (double Mean, double P99, int Calls, double Bytes) StrikeAll(string folder, string scene)
    {
        var host = Host(folder, scene);
        host.Runtime.LoadFirstScene(scene);
        host.StepFrames(5);
        var renderer = new UiRenderer(host.Runtime);
        var painter = new NullPainter { ScreenSize = host.Input.ScreenSize };
        var keys = Kit.Load(Kit.BuiltInFolder(folder)).Pieces.Select(p => p.KeyCode).Where(k => k != Key.None).Distinct().ToArray();

        void One(int i)
        {
            foreach (var key in keys)
            {
                if (i % 2 == 0)
                    host.Input.KeyDown(key);
                else
                    host.Input.KeyUp(key);
            }

            host.Step(1.0 / 60);
            painter.Calls = 0;
            renderer.Draw(painter);
        }

        for (var i = 0; i < 500; i++)
            One(i);
        const int frames = 4000;
        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = new Stopwatch();
        var calls = 0;
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            One(i);
            times[i] = watch.Elapsed.TotalMicroseconds;
            calls = Math.Max(calls, painter.Calls);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times.Average(), times[frames * 99 / 100], calls, allocated / (double)frames);
    }
}
