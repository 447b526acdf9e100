/*
 * Times two parts of opening the classic kit and prints the results. BuildFromFile measures
 * reading the kit file, then loading its scene in a headless host, with the start menu's load as a
 * yardstick; DecodeCold decodes the kit's distinct sound files through fresh clip stores. Both
 * take the first run apart from the repeated ones, because later runs find code and files already
 * warm, and both share the Time and Median helpers.
 */
using System.Diagnostics;
using Drums.Kits;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.Scenes;

namespace Drums.Bench;

/// <summary>What opening a kit costs: reading its file and building its scene, and decoding
/// its sounds into a store that has none yet.</summary>
public sealed class KitFileBench : IBench
{
    private const int Runs = 50;

    public string Name => "kit file";

    public void Run()
    {
        BuildFromFile();
        DecodeCold();
    }

    private static void BuildFromFile()
    {
        var folder = Kit.BuiltInFolder(AppScenes.ClassicFolder);
        // Must come before the repeated reads, which would otherwise warm up what this first
        // figure is meant to show.
        var first = Time(() => Kit.Load(folder));
        var read = Median(Runs, () => Kit.Load(folder));

        // The scene as the app loads it: the kit file read, the scene built, every component
        // created; and beside it the start menu, the reference in the same run.
        var build = new SceneBuildList()
            .Add("Start-menu", ShellScenes.StartMenu)
            .Add(AppScenes.ClassicScene, KitScene.FromFolder(folder));
        var host = new HeadlessHost(build);
        host.Runtime.LoadFirstScene("Start-menu");
        host.StepFrames(2);
        // The step is timed with the load, so work left to the scene's first frame is counted too.
        double Load(string scene) => Time(() =>
        {
            host.Runtime.LoadScene(scene);
            host.Step(1.0 / 60);
        });

        var kitFirst = Load(AppScenes.ClassicScene);
        var kit = new List<double>();
        var menu = new List<double>();
        // Alternating the two scenes makes each timed kit load replace the menu and each menu load
        // replace the kit, and spreads changes in the machine's load over both.
        for (var i = 0; i < Runs; i++)
        {
            menu.Add(Load("Start-menu"));
            kit.Add(Load(AppScenes.ClassicScene));
        }

        // One more load, outside the timed lists, counts allocation on this thread only. The loop
        // ended on the kit, so this one loads the kit over itself.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Load(AppScenes.ClassicScene);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"classic kit file read and checked: {read:F2} ms (first in the process {first:F1} ms)");
        Console.WriteLine($"classic kit scene loaded from its file: median {Median(kit):F2} ms, slowest {kit.Max():F2} ms (goal < 20 ms), first in the process {kitFirst:F1} ms; " +
            $"{Median(kit) / Median(menu):F1} x the start menu's {Median(menu):F2} ms; {bytes / 1024.0:F0} KiB allocated");
    }

    private static void DecodeCold()
    {
        var folder = Kit.BuiltInFolder(AppScenes.ClassicFolder);
        var kit = Kit.Load(folder);
        var log = DebugLog.InMemory().Log;
        // Every file the pads load: each piece's sound and the takes of its layers.
        var files = kit.Pieces.SelectMany(p => new[] { p.Sound }.Concat(p.Layers?.SelectMany(l => l) ?? []))
            .Distinct(StringComparer.Ordinal).ToList();
        // Returns the total length in frames, which also gives the seconds of audio printed at the
        // end. A file that yields no clip throws, so a missing sound can't pass for a fast run.
        long DecodeAll(ClipStore store)
        {
            var frames = 0L;
            foreach (var file in files)
                frames += store.Load(Drums.Pads.PadSoundSource.ResourcePath(file))?.Frames ?? throw new InvalidOperationException($"{file} did not decode");
            return frames;
        }

        double Decode()
        {
            // A new store each time, made before the clock starts: a reused one could hand back
            // clips it already holds, and the figure would no longer be that of decoding.
            var store = new ClipStore(folder, new RaylibClipDecoder(), log);
            return Time(() => DecodeAll(store));
        }

        var frames = 0L;
        // Here the store and the decoder are created inside the timed action, so their
        // construction counts in the first figure.
        var first = Time(() => frames = DecodeAll(new ClipStore(folder, new RaylibClipDecoder(), log)));
        var times = new List<double>();
        for (var i = 0; i < 20; i++)
            times.Add(Decode());
        var seconds = frames / (double)Mixer.SampleRate;
        Console.WriteLine($"decoding the classic kit's {files.Count} sound files for its {kit.Pieces.Count} pieces ({seconds:F1} s of audio) into a new store: median {Median(times):F1} ms, slowest {times.Max():F1} ms, " +
            $"first in the process (decoder loaded, files read from disk) {first:F1} ms (goal < 100 ms)");
    }

    private static double Time(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double Median(int runs, Action action)
    {
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
            times.Add(Time(action));
        return Median(times);
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, so the caller's list keeps its order. An even count takes the upper of the
        // two middle values, for example element 25 of 50; an empty list throws.
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
