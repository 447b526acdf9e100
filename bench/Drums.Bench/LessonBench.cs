using Drums.Kits;
using System.Diagnostics;
using Drums.Lessons;
using Drums.Platform;
using Drums.Platform.Scenes;

namespace Drums.Bench;

/// <summary>The cost of one lesson step on the classic kit (headless, no audio device): the
/// light switches and the strikes, which run each pad's Play and its flash. Lesson 6 has the
/// most hits: five tracks.</summary>
public sealed class LessonBench : IBench
{
    private const int Steps = 64_000;

    public string Name => "lesson";

    public void Run()
    {
        Lesson.ResetForTests();
        var host = new HeadlessHost(new SceneBuildList().Add(AppScenes.ClassicScene, KitScene.FromFolder(Kit.BuiltInFolder(AppScenes.ClassicFolder))));
        host.Runtime.LoadFirstScene();
        host.StepFrames(5);
        var sequencer = host.Runtime.FindComponents<Lesson>().Single();
        sequencer.setLesson6();
        // The step timer calls it by name; so does this.
        var step = (Action)Delegate.CreateDelegate(typeof(Action), sequencer, "playDrums");
        for (var i = 0; i < 3200; i++)
            step();

        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Steps; i++)
            step();
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var strikes = BuiltInLessons.Get(6).Tracks.Sum(t => t.Count(c => c == '1')) * (Steps / 32);
        Console.WriteLine($"a lesson 6 step: {watch.Elapsed.TotalMicroseconds / Steps:F2} µs and {(double)allocated / Steps:F0} bytes on average; "
            + $"{(double)allocated / strikes:F0} bytes a strike (a new pointer event and its delivery); the fastest lesson steps 12 times a second");
        Lesson.stopLesson();
    }
}
