using Drums.Platform;
using Drums.Platform.Scenes;

namespace Drums.Tests.Scenes;

/// <summary>When the next timer or routine falls due, and so how long an idle host may sleep:
/// a sleep past a due time would make a lesson step late, one that never ends a stopped timer's
/// cost.</summary>
public sealed class NextDueTests
{
    private static (HeadlessHost Host, Probe Probe) OneProbe()
    {
        var host = new HeadlessHost(new SceneBuildList().Add("S", scene => scene.CreateRoot("P").AddComponent<Probe>()));
        host.Runtime.LoadFirstScene();
        host.Step(0);
        return (host, host.Runtime.FindComponents<Probe>().Single());
    }

    private static System.Collections.IEnumerator Waits(float seconds)
    {
        yield return new WaitForSeconds(seconds);
    }

    private static System.Collections.IEnumerator EveryFrame()
    {
        while (true)
            yield return null;
    }

    [Fact]
    public void Nothing_pending_is_never_due()
    {
        var (host, _) = OneProbe();
        Assert.Equal(double.PositiveInfinity, host.Runtime.NextDueTime);
    }

    [Fact]
    public void The_earliest_of_timers_and_routines_is_next()
    {
        var (host, probe) = OneProbe();
        var now = host.Runtime.Time;
        probe.Invoke("Tick", 2f);
        Assert.Equal(now + 2, host.Runtime.NextDueTime, 9);
        probe.InvokeRepeating("Tick", 0.5f, 1f);
        Assert.Equal(now + 0.5, host.Runtime.NextDueTime, 9);
        probe.StartRoutine(Waits(0.25f));
        Assert.Equal(now + 0.25, host.Runtime.NextDueTime, 9);
        host.RunFor(0.6);
        // The repeating call ran at 0.5 and is next due at 1.5; the routine ended.
        Assert.Equal(now + 1.5, host.Runtime.NextDueTime, 9);
    }

    [Fact]
    public void A_routine_that_waits_a_frame_is_due_at_once()
    {
        var (host, probe) = OneProbe();
        probe.StartRoutine(EveryFrame());
        Assert.Equal(double.NegativeInfinity, host.Runtime.NextDueTime);
    }

    [Fact]
    public void A_cancelled_timer_never_makes_a_sleep_end_late()
    {
        var (host, probe) = OneProbe();
        probe.Invoke("Tick", 1f);
        probe.CancelInvoke("Tick");
        Assert.True(host.Runtime.NextDueTime <= host.Runtime.Time + 1 + 1e-9);
    }
}
