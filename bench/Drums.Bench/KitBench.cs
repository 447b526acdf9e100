/*
 * Measures the CPU time of classic kit frames headless, once idle and once with strikes and lesson
 * lights. Run calls Frame for each case, and Frame builds its own host, renderer and counting
 * painter, so neither case inherits state from the other. Its local function One advances the
 * runtime one simulated 1/60 s step and draws the screen; it runs first as an untimed warm-up,
 * then under the stopwatch.
 */
using System.Diagnostics;
using System.Numerics;
using Drums.Art;
using Drums.Kits;
using Drums.Platform;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Bench;

/// <summary>CPU time of a frame of the classic kit: the runtime's step and the drawing of the
/// whole screen, with all 14 pads, into a painter that only counts.</summary>
public sealed class KitBench : IBench
{
    public string Name => "kit";

    public void Run()
    {
        Frame("idle", strike: false, lights: false);
        Frame("a pad struck every frame, 8 lesson lights on", strike: true, lights: true);
    }

    private static void Frame(string label, bool strike, bool lights)
    {
        var host = new HeadlessHost(new SceneBuildList().Add(AppScenes.ClassicScene, KitScene.FromFolder(Kit.BuiltInFolder(AppScenes.ClassicFolder))));
        host.Runtime.LoadFirstScene();
        host.StepFrames(5);
        var renderer = new UiRenderer(host.Runtime);
        var painter = new NullPainter { ScreenSize = host.Input.ScreenSize };
        var kit = Kit.Load(Kit.BuiltInFolder(AppScenes.ClassicFolder));
        var targets = kit.Pieces.Select(p => p.Center).ToArray();
        if (lights)
        {
            var holder = host.Runtime.Find("UI/LIGHTS")!;
            // Switches on children 0, 3, 6 up to 21, so the holder must have at least 22 children.
            for (var i = 0; i < 8; i++)
                holder.Transform.GetChild(i * 3).SceneObject.SetActive(true);
        }

        void One(int i)
        {
            if (strike)
            {
                // Press and release alternate frames, walking round the kit.
                var at = targets[i / 2 % targets.Length];
                // Frames 0 and 1 press and release target 0, frames 2 and 3 target 1, and so on
                // round. The warm-up's even count ends on a release, so the timed run starts with
                // no pointer left down.
                if (i % 2 == 0)
                    host.Input.PointerDown(at);
                else
                    host.Input.PointerUp(at);
            }

            host.Step(1.0 / 60);
            // Reset before each draw, so the printed count is that of the last frame, not a total.
            painter.Calls = 0;
            renderer.Draw(painter);
        }

        for (var i = 0; i < 500; i++)
            One(i);
        const int frames = 5000;
        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            One(i);
            times[i] = watch.Elapsed.TotalMicroseconds;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Sorting comes after the last frame is timed; with 5000 frames the p99 is then element
        // 4950, which leaves 49 slower ones above it.
        Array.Sort(times);
        Console.WriteLine($"kit frame ({label}): mean {times.Average():F1} µs, p99 {times[frames * 99 / 100]:F1} µs (goal < 1,000 µs); " +
            $"{renderer.DrawnCount} graphics, {painter.Calls} paint calls, {allocated / (double)frames:F0} bytes allocated per frame");
    }
}
