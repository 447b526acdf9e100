/*
 * Checks game time: fixed steps, calls scheduled by name, and routines. OneProbe loads a scene
 * with a single probe, whose Calls pair the time at which a call ran with the time it was due.
 * Many tests take a step of zero length first, which starts the components while the clock stays
 * at 0, so that due times can be written as plain numbers.
 */
using Drums.Platform;
using Drums.Platform.Scenes;

namespace Drums.Tests.Scenes;

public class TimeTests
{
    private static (HeadlessHost Host, Probe Probe) OneProbe()
    {
        var host = new HeadlessHost(new SceneBuildList().Add("S", scene => scene.CreateRoot("P").AddComponent<Probe>()));
        host.Runtime.LoadFirstScene();
        return (host, host.Runtime.FindComponents<Probe>().Single());
    }

    /// <summary>
    /// Ten seconds at fifty steps make 500. At 7 frames a second one frame has to run about seven
    /// steps, while at 1000 a step falls in about one frame of twenty.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(240)]
    [InlineData(1000)]
    [InlineData(7)]
    public void Fifty_fixed_steps_run_per_second_whatever_the_frame_rate(double fps)
    {
        var (host, probe) = OneProbe();
        host.RunFor(10, fps);
        Assert.Equal(500, probe.FixedUpdates);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(240)]
    public void Repeating_calls_run_at_their_exact_due_times_without_drift(double fps)
    {
        var (host, probe) = OneProbe();
        host.Step(0.0);
        const float period = 1f / 12;
        probe.InvokeRepeating("Tick", 0, period);
        // The first call is due at 0, so 10,000 periods hold 10,001 calls. The extra millisecond
        // keeps the last one from being lost to rounding.
        host.RunFor(10_000 * (double)period + 0.001, fps);

        Assert.Equal(10_001, probe.Calls.Count);
        // The grid is measured from the first two calls and then applied to all: call n must be
        // due at n * step, so an error adding up from call to call would show. A call may run up
        // to one frame after its due time, but not before it.
        var step = probe.Calls[1].Due!.Value - probe.Calls[0].Due!.Value;
        Assert.Equal(period, step, 6);
        for (var n = 0; n < probe.Calls.Count; n++)
        {
            var (time, due) = probe.Calls[n];
            Assert.Equal(n * step, due!.Value, 9);
            Assert.True(time >= due.Value - 1e-9 && time < due.Value + 1 / fps + 1e-9, $"call {n} ran at {time} for {due}");
        }
    }

    /// <summary>
    /// Hidden is a private method of Probe, so this passes only if names are resolved beyond the
    /// public ones. CurrentDueTime has a value during a scheduled call and is null again
    /// afterwards.
    /// </summary>
    [Fact]
    public void Delayed_calls_fire_once_and_private_operations_are_reachable_by_name()
    {
        var (host, probe) = OneProbe();
        host.Step(0.0);
        probe.Invoke("Hidden", 0.5f);
        host.RunFor(2, 60);
        Assert.Single(probe.Calls);
        Assert.Equal(0.5, probe.Calls[0].Due!.Value, 9);
        Assert.Null(host.Runtime.CurrentDueTime);
    }

    [Fact]
    public void Cancelling_by_name_stops_only_that_operation_on_that_component()
    {
        var host = new HeadlessHost(new SceneBuildList().Add("S", scene =>
        {
            scene.CreateRoot("A").AddComponent<Probe>();
            scene.CreateRoot("B").AddComponent<Probe>();
        }));
        host.Runtime.LoadFirstScene();
        host.Step(0);
        var a = host.Runtime.Find("A")!.GetComponent<Probe>()!;
        var b = host.Runtime.Find("B")!.GetComponent<Probe>()!;
        a.InvokeRepeating("Tick", 0, 0.1f);
        a.InvokeRepeating("Hidden", 0, 0.1f);
        b.InvokeRepeating("Tick", 0, 0.1f);
        host.RunFor(0.25);
        a.CancelInvoke("Tick");
        Assert.False(a.IsInvoking("Tick"));
        Assert.True(a.IsInvoking("Hidden"));
        var aCalls = a.Calls.Count;
        var bCalls = b.Calls.Count;
        // Tick and Hidden of one probe write to the same list. Ten more calls on A in one second,
        // and not twenty, show that one of its two timers stopped and the other went on; B keeps
        // its ten.
        host.RunFor(1);
        Assert.Equal(aCalls + 10, a.Calls.Count);
        Assert.Equal(bCalls + 10, b.Calls.Count);
    }

    [Fact]
    public void A_restart_after_cancel_begins_a_new_grid_from_the_restart_time()
    {
        var (host, probe) = OneProbe();
        host.Step(0);
        probe.InvokeRepeating("Tick", 0, 0.25f);
        host.RunFor(0.6);
        probe.CancelInvoke("Tick");
        probe.Calls.Clear();
        // The short step moves the clock off the old quarter-second grid, so calls still tied to
        // that grid would miss the expected times.
        host.Step(0.05);
        var restart = host.Runtime.Time;
        probe.InvokeRepeating("Tick", 0, 0.25f);
        host.RunFor(0.6);
        Assert.Equal(new[] { restart, restart + 0.25, restart + 0.5 }, probe.Calls.Select(c => Math.Round(c.Due!.Value, 9)));
    }

    [Fact]
    public void Calling_an_operation_that_does_not_exist_warns_and_schedules_nothing()
    {
        var (host, probe) = OneProbe();
        probe.Invoke("NoSuchThing", 0);
        Assert.Single(host.LogLines.Texts(LogLevel.Warning));
        Assert.Equal(0, host.Runtime.Timers.PendingCount);
    }

    [Fact]
    public void Timers_of_a_destroyed_component_never_fire()
    {
        var (host, probe) = OneProbe();
        host.Step(0);
        probe.InvokeRepeating("Tick", 0.1f, 0.1f);
        // Destruction waits for the end of the next frame, yet the timer must stay silent
        // throughout the second that follows, which spans about ten due times.
        host.Runtime.Destroy(probe.SceneObject);
        host.RunFor(1);
        Assert.Empty(probe.Calls);
    }

    /// <summary>
    /// Records the clock at each resumption: three times with a wait of 0.2 s after each, once
    /// after the loop, and once more a single frame later.
    /// </summary>
    private sealed class Blinker : Component
    {
        public List<double> Steps { get; } = new();

        public System.Collections.IEnumerator Run()
        {
            for (var i = 0; i < 3; i++)
            {
                Steps.Add(Runtime.Time);
                yield return new WaitForSeconds(0.2f);
            }

            Steps.Add(Runtime.Time);
            yield return null;
            Steps.Add(Runtime.Time);
        }
    }

    [Fact]
    public void Routines_run_their_first_step_at_once_and_wait_between_steps()
    {
        var host = new HeadlessHost(new SceneBuildList().Add("S", scene => scene.CreateRoot("B").AddComponent<Blinker>()));
        host.Runtime.LoadFirstScene();
        host.Step(0);
        var blinker = host.Runtime.FindComponents<Blinker>().Single();
        var routine = blinker.StartRoutine(blinker.Run());
        // StartRoutine runs the routine up to its first yield before returning, so one time is
        // recorded without a step.
        Assert.Single(blinker.Steps);

        host.RunFor(1, fps: 100);
        Assert.True(routine.IsDone);
        // The waits end at 0.2, 0.4 and 0.6. The null yield then costs one frame, 0.01 s at 100
        // frames a second, which gives 0.61.
        Assert.Equal(new[] { 0.0, 0.2, 0.4, 0.6, 0.61 }, blinker.Steps.Select(t => Math.Round(t, 6)));
    }
}
