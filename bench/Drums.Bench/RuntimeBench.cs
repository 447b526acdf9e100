/*
 * Measures the scene runtime on a headless host, with no window. FrameCost steps a scene of a
 * thousand trivial components and reports time and allocation per frame. DueTimeError lets a
 * repeating call run at several frame rates and compares the recorded due times with exact
 * multiples of the period. Spinner and Stepper are the components that these two scenes are built
 * from.
 */
using System.Diagnostics;
using Drums.Platform;
using Drums.Platform.Scenes;

namespace Drums.Bench;

/// <summary>Cost of a runtime frame and the accuracy of repeating calls.</summary>
public sealed class RuntimeBench : IBench
{
    public string Name => "runtime";

    public void Run()
    {
        FrameCost();
        DueTimeError();
    }

    private sealed class Spinner : Component
    {
        public float Angle;

        /// <summary>
        /// The work is a single addition, so the frame time is nearly all the runtime's own cost of
        /// calling components.
        /// </summary>
        protected internal override void Update() => Angle += 0.01f;

        protected internal override void FixedUpdate() => Angle -= 0.001f;
    }

    private sealed class Stepper : Component
    {
        /// <summary>
        /// Given room for 20,000 entries, more than the 10,001 or so a run records, so the list
        /// does not grow during it.
        /// </summary>
        public readonly List<double> Dues = new(20_000);

        /// <summary>
        /// Reads the time the call was due, not the time of the frame that ran it. It has to run
        /// from a scheduled call, since a null due time throws here.
        /// </summary>
        public void Step() => Dues.Add(Runtime.CurrentDueTime!.Value);
    }

    private static void FrameCost()
    {
        var host = new HeadlessHost(new SceneBuildList().Add("S", scene =>
        {
            for (var i = 0; i < 100; i++)
            {
                var group = scene.CreateRoot("G" + i);
                for (var j = 0; j < 10; j++)
                    group.AddChild("C" + j).AddComponent<Spinner>();
            }
        }));
        host.Runtime.LoadFirstScene();
        // Warm-up frames, so compiling and first-time setup stay out of the figures.
        host.StepFrames(2000, 1000);

        const int frames = 20_000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
            host.Step(0.001);
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"frame with 1,000 components: {watch.Elapsed.TotalMicroseconds / frames:F1} µs (goal < 100 µs), {allocated / (double)frames:F1} bytes allocated per frame");
    }

    private static void DueTimeError()
    {
        foreach (var fps in new[] { 30.0, 60.0, 240.0, 1000.0 })
        {
            // Each rate gets a new host, so its clock and list of due times start afresh.
            var host = new HeadlessHost(new SceneBuildList().Add("S", scene => scene.CreateRoot("L").AddComponent<Stepper>()));
            host.Runtime.LoadFirstScene();
            host.Step(0);
            var stepper = host.Runtime.FindComponents<Stepper>().Single();
            const float period = 1f / 12;
            // The method is found by its name, so renaming Step means changing this string as
            // well.
            stepper.InvokeRepeating("Step", 0, period);
            // The extra millisecond keeps rounding from cutting off the call due exactly at 10,000
            // periods.
            host.RunFor(10_000 * (double)period + 0.001, fps);
            // The period is taken from the first two due times, so rounding of 1/12 does not count
            // as error; drift does. Due times of 0, p and 2p + 1 ns give a worst error of 1 ns.
            var p = stepper.Dues[1] - stepper.Dues[0];
            var worst = 0.0;
            for (var n = 0; n < stepper.Dues.Count; n++)
                worst = Math.Max(worst, Math.Abs(stepper.Dues[n] - n * p));
            Console.WriteLine($"repeating call at {fps} fps over {stepper.Dues.Count - 1:N0} periods: worst due-time error {worst * 1e9:F3} ns (goal 0: due times are exact multiples of the period)");
        }
    }
}
