/*
 * Shows whether opening the load panel gets slower or heavier as saved setups pile up. Run calls
 * Open for three store sizes and compares the results. Open fills an in-memory preference store,
 * starts the classic scene on a headless host, measures the first opening and what it leaves on
 * the heap, then repeats closing and opening for the median and the worst. Drawing goes to a
 * NullPainter, so the times cover building and laying out the frame but no real screen.
 */
using System.Diagnostics;
using System.Globalization;
using Drums.Custom;
using Drums.Kits;
using Drums.Platform;
using Drums.Platform.Prefs;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Bench;

/// <summary>
/// Opening the classic kit's load panel with none, ten and 100,000 saved setups: the time from
/// the press to a drawn frame, and the memory the open panel holds on to, beside the same with
/// no setups at all.
/// </summary>
public sealed class SetupListBench : IBench
{
    private const int Rounds = 30;

    public string Name => "setups";

    public void Run()
    {
        // The empty case runs first, so its first opening also bears most of the compiling; the
        // later cases meet code that has already run.
        var none = Open(0);
        var ten = Open(10);
        var many = Open(100_000);
        foreach (var r in new[] { none, ten, many })
        {
            Console.WriteLine($"load panel, {r.Setups:N0} saved setups ({r.Rows} rows built): first opening {r.First:F2} ms, " +
                $"then median {r.Median:F2} ms, worst {r.Worst:F2} ms with the frame that shows it (goal < 50 ms); " +
                $"{r.Allocated / 1024.0:F0} KiB allocated per opening; the open panel holds {r.Held / 1048576.0:F2} MiB");
        }

        // Subtracting the empty panel's figure removes what any open panel holds, leaving the
        // share due to the setups.
        Console.WriteLine($"load panel, 100,000 against 10 setups: {many.Median / ten.Median:F2} times the time; " +
            $"{(many.Held - none.Held) / 1048576.0:F2} MiB more held than with none (goal < 20 MiB)");
    }

    /// <summary>
    /// Times are in milliseconds and sizes in bytes. Setups is the number saved and Rows the
    /// children found in the open list, which need not match.
    /// </summary>
    private readonly record struct Result(int Setups, int Rows, double First, double Median, double Worst, long Allocated, long Held);

    private static Result Open(int setups)
    {
        var prefs = new MemoryPreferenceStore();
        var text = DrumSetupJson.ToJson(new DrumSetup { name = "A kit of mine", customKick = true, customSnare = true });
        for (var i = 0; i < setups; i++)
        {
            prefs.SetString("drumSetup" + i.ToString(CultureInfo.InvariantCulture), text);
            prefs.SetString("drumName" + i.ToString(CultureInfo.InvariantCulture), "Kit number " + i.ToString(CultureInfo.InvariantCulture));
            // Every tenth setup is marked as deleted, so ten saved setups have one deleted, at
            // index 9. The count stored below still includes the deleted ones.
            prefs.SetInt("drumDeleted" + i.ToString(CultureInfo.InvariantCulture), i % 10 == 9 ? 1 : 0);
        }

        prefs.SetInt("setupCount", setups);
        var host = new HeadlessHost(new SceneBuildList().Add(AppScenes.ClassicScene, KitScene.FromFolder(Kit.BuiltInFolder(AppScenes.ClassicFolder))), prefs);
        host.Runtime.LoadFirstScene();
        // Lets the scene run a few frames, so start-up work is not charged to the first opening.
        host.StepFrames(5);
        var renderer = new UiRenderer(host.Runtime);
        var painter = new NullPainter { ScreenSize = host.Input.ScreenSize };
        var menu = host.Runtime.FindComponents<CustomMenu>().Single();

        // One opening as the player sees it: the press, the frame that handles it and the drawing
        // of that frame.
        void OpenOnce()
        {
            menu.openLoadMenu();
            host.Step(1.0 / 60);
            renderer.Draw(painter);
        }

        // Read after the store is filled and the scene is running, so the difference covers only
        // what the opening adds.
        var heldBefore = GC.GetTotalMemory(forceFullCollection: true);
        var watch = Stopwatch.StartNew();
        OpenOnce();
        var first = watch.Elapsed.TotalMilliseconds;
        host.Step(1.0 / 60);
        var held = GC.GetTotalMemory(forceFullCollection: true) - heldBefore;
        // Counted while the panel is open, before the loop below closes it.
        var rows = menu.loadContent.Transform.ChildCount;

        var times = new double[Rounds];
        long allocated = 0;
        for (var r = 0; r < Rounds; r++)
        {
            // Closing and its frame come before the counters are read, so each round measures an
            // opening alone.
            menu.closeLoadMenu();
            host.Step(1.0 / 60);
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            OpenOnce();
            times[r] = watch.Elapsed.TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Keeps the store reachable through both heap readings; if it were collected between them,
        // the held figure would come out too low.
        GC.KeepAlive(prefs);
        Array.Sort(times);
        // The times are sorted, so index 15 of 30 is the upper of the two middle values and the
        // last is the worst. The first opening is not among them.
        return new Result(setups, rows, first, times[Rounds / 2], times[^1], allocated / Rounds, held);
    }
}
