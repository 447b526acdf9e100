/*
 * Pins the order in which the scene runtime wakes, starts, updates and destroys components, and
 * when scene loads and destruction take effect. Probes write their steps into a journal, a list
 * that each test creates and shares with the build callbacks; the tests then compare its lines,
 * mostly word for word and in order. Callbacks run when their scene is loaded, so objects captured
 * from them are null before that. Awake is written during the load, while start and update need a
 * Step of the host. Each test therefore depends on how many steps it takes before it looks.
 */
using Drums.Platform;
using Drums.Platform.Scenes;

namespace Drums.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// Loads "First" but takes no step, so the returned journal already holds "awake Root" and
    /// "awake Child" and nothing else. Both scenes write to the same list, which lets a test read
    /// the handover from one to the other as a single sequence.
    /// </summary>
    private static (HeadlessHost Host, List<string> Journal) TwoScenes()
    {
        var journal = new List<string>();
        var build = new SceneBuildList()
            .Add("First", scene =>
            {
                var root = scene.CreateRoot("Root");
                root.AddComponent(new Probe { Journal = journal });
                var child = root.AddChild("Child");
                child.AddComponent(new Probe { Journal = journal });
            })
            .Add("Second", scene => scene.CreateRoot("Other").AddComponent(new Probe { Journal = journal }));
        var host = new HeadlessHost(build);
        host.Runtime.LoadFirstScene();
        return (host, journal);
    }

    [Fact]
    public void Creation_for_the_whole_scene_comes_before_any_start_and_starts_before_the_first_frame()
    {
        var (host, journal) = TwoScenes();
        Assert.Equal(new[] { "awake Root", "awake Child" }, journal);

        // One step is enough for both phases: the start pass runs over Root and Child before
        // either gets its update in the same frame.
        host.Step(1 / 60.0);
        Assert.Equal(new[] { "awake Root", "awake Child", "start Root", "start Child", "update Root", "update Child" }, journal);
    }

    [Fact]
    public void A_scene_load_destroys_every_old_component_at_the_end_of_the_frame_and_starts_the_new_ones()
    {
        var (host, journal) = TwoScenes();
        host.Step(0.01);
        // The list must be made now, because a search after the load would yield the probe of
        // "Second" instead of the two that are to be destroyed.
        var oldProbes = host.Runtime.FindComponents<Probe>().ToList();
        journal.Clear();

        // LoadScene only records the wish. The old scene stays active and still gets its update in
        // the next step; the swap follows at the end of that step.
        host.Runtime.LoadScene("Second");
        Assert.Equal("First", host.Runtime.ActiveScene!.Name);
        host.Step(0.01);

        // The new scene wakes within the step that removes the old one, but its start waits for
        // the next step, which is why "start Other" is missing here.
        Assert.Equal(new[] { "update Root", "update Child", "destroy Root", "destroy Child", "awake Other" }, journal);
        Assert.All(oldProbes, p => Assert.False(p.IsAlive));
        Assert.Equal("Second", host.Runtime.ActiveScene!.Name);
        journal.Clear();
        host.Step(0.01);
        Assert.Equal(new[] { "start Other", "update Other" }, journal);
    }

    /// <summary>
    /// Loading the active scene by name must rebuild it and not count as a no-op. The first step
    /// after the request swaps the scenes and the second starts the new probes, so "start Root"
    /// stands in the journal twice: once for each build.
    /// </summary>
    [Fact]
    public void A_scene_that_loads_itself_starts_afresh()
    {
        var (host, journal) = TwoScenes();
        host.Step(0.01);
        var before = host.Runtime.FindComponents<Probe>().First();
        host.Runtime.LoadScene("First");
        host.Step(0.01);
        host.Step(0.01);
        var after = host.Runtime.FindComponents<Probe>().First();
        Assert.NotSame(before, after);
        Assert.False(before.IsAlive);
        Assert.Equal(2, journal.Count(l => l == "start Root"));
    }

    /// <summary>
    /// A null name selects the overload that takes a position. With two scenes the valid positions
    /// are 0 and 1, so 2 lies just past the end and -1 just before the start.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 2)]
    [InlineData(null, -1)]
    public void Loading_what_the_build_lacks_warns_once_and_keeps_the_scene(string? name, int index)
    {
        var (host, _) = TwoScenes();
        if (name is not null)
            host.Runtime.LoadScene(name);
        else
            host.Runtime.LoadScene(index);
        // A load takes effect in a step, so without this one the scene check would pass even if a
        // wrong load were pending.
        host.Step(0.01);

        Assert.Equal("First", host.Runtime.ActiveScene!.Name);
        Assert.Single(host.LogLines.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Scenes_load_by_build_position()
    {
        // Positions count from zero in the order of the Add calls: "First" is 0 and "Second" is 1.
        var (host, _) = TwoScenes();
        host.Runtime.LoadScene(1);
        host.Step(0.01);
        Assert.Equal("Second", host.Runtime.ActiveScene!.Name);
    }

    /// <summary>
    /// Inactive objects still wake with their scene; start and updates are held back. Inner keeps
    /// its own active flag throughout and is inactive just because Root is, hence ActiveSelf true
    /// beside ActiveInHierarchy false.
    /// </summary>
    [Fact]
    public void Inactive_objects_get_no_steps_and_start_when_first_activated()
    {
        var journal = new List<string>();
        SceneObject? hidden = null;
        var host = new HeadlessHost(new SceneBuildList().Add("S", scene =>
        {
            var root = scene.CreateRoot("Root");
            root.SetActive(false);
            hidden = root.AddChild("Inner");
            hidden.AddComponent(new Probe { Journal = journal });
        }));
        host.Runtime.LoadFirstScene();
        host.StepFrames(3);
        Assert.Equal(new[] { "awake Inner" }, journal);
        Assert.False(hidden!.ActiveInHierarchy);
        Assert.True(hidden.ActiveSelf);

        // Activating the parent is enough to release the child. The next step gives start and
        // update together, with no second awake and no updates made up for the three frames
        // missed.
        hidden.Parent!.SetActive(true);
        host.Step(0.01);
        Assert.Equal(new[] { "awake Inner", "start Inner", "update Inner" }, journal);
    }

    [Fact]
    public void A_component_added_during_a_frame_is_created_at_once_and_started_next_frame()
    {
        var journal = new List<string>();
        var host = new HeadlessHost(new SceneBuildList().Add("S", scene => scene.CreateRoot("Root")));
        host.Runtime.LoadFirstScene();
        host.Step(0.01);
        var root = host.Runtime.Find("Root")!;
        // Awake runs inside AddComponent, before it returns, so the journal can be checked without
        // a step.
        root.AddComponent(new Probe { Journal = journal });
        Assert.Equal(new[] { "awake Root" }, journal);
        host.Step(0.01);
        Assert.Equal(new[] { "awake Root", "start Root", "update Root" }, journal);
    }

    /// <summary>
    /// Destroy marks the object, and the removal happens at the end of the next step. Until then it
    /// is alive and can be found; afterwards its components and its child B are gone too, and Root
    /// no longer counts it as a child.
    /// </summary>
    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_the_subtree()
    {
        var journal = new List<string>();
        var host = new HeadlessHost(new SceneBuildList().Add("S", scene =>
        {
            var root = scene.CreateRoot("Root");
            var a = root.AddChild("A");
            a.AddComponent(new Probe { Journal = journal });
            a.AddChild("B").AddComponent(new Probe { Journal = journal });
        }));
        host.Runtime.LoadFirstScene();
        host.Step(0.01);
        var a = host.Runtime.Find("Root/A")!;
        var probe = a.GetComponent<Probe>()!;

        host.Runtime.Destroy(a);
        Assert.True(a.IsAlive);
        Assert.NotNull(host.Runtime.Find("A"));
        host.Step(0.01);

        Assert.False(a.IsAlive);
        Assert.False(probe.IsAlive);
        Assert.Null(host.Runtime.Find("A"));
        Assert.Null(host.Runtime.Find("B"));
        Assert.Equal(0, host.Runtime.Find("Root")!.Transform.ChildCount);
        // Contains leaves the order between A and B open, so this test does not bind the runtime
        // to parent first or child first.
        Assert.Contains("destroy A", journal);
        Assert.Contains("destroy B", journal);
    }

    [Fact]
    public void Only_components_with_steps_join_the_tick_lists_and_disabled_ones_do_not_tick()
    {
        var journal = new List<string>();
        var host = new HeadlessHost(new SceneBuildList().Add("S", scene =>
        {
            var root = scene.CreateRoot("Root");
            root.AddComponent<Quiet>();
            // Enabled is set before the component is attached, so the probe is disabled from its
            // first frame on.
            root.AddComponent(new Probe { Journal = journal, Enabled = false });
        }));
        host.Runtime.LoadFirstScene();
        host.StepFrames(5);
        var probe = host.Runtime.Find("Root")!.GetComponent<Probe>()!;
        Assert.Equal(0, probe.Updates);
        // Five disabled frames leave the counter at 0. Two frames after enabling give exactly 2,
        // so the first enabled frame already updates and the missed ones are not made up.
        probe.Enabled = true;
        host.StepFrames(2);
        Assert.Equal(2, probe.Updates);
    }
}

public class WaitingStartTests
{
    /// <summary>
    /// Three ways for an object to become active in the hierarchy. In the last one no active flag
    /// changes at all; just the parent does.
    /// </summary>
    public enum Wake
    {
        ItselfActivated,
        ParentActivated,
        MovedBelowActiveParent,
    }

    /// <summary>A probe on an object kept inactive (itself, below an inactive parent, or below an
    /// inactive root it is moved out of) for many frames, then woken as the case says.</summary>
    [Theory]
    [InlineData(Wake.ItselfActivated)]
    [InlineData(Wake.ParentActivated)]
    [InlineData(Wake.MovedBelowActiveParent)]
    public void A_component_waiting_on_an_inactive_object_starts_in_the_first_frame_it_is_active(Wake wake)
    {
        var journal = new List<string>();
        SceneObject? waiting = null, parent = null, active = null;
        var build = new SceneBuildList().Add("Only", scene =>
        {
            active = scene.CreateRoot("Active");
            parent = scene.CreateRoot("Parent");
            waiting = parent.AddChild("Waiting");
            waiting.AddComponent(new Probe { Journal = journal });
            // In the first case the object's own flag is off below an active parent. In the other
            // two its own flag stays on and the parent's is off.
            if (wake == Wake.ItselfActivated)
                waiting.SetActive(false);
            else
                parent.SetActive(false);
        });
        var host = new HeadlessHost(build);
        host.Runtime.LoadFirstScene();
        // Many idle frames show that a waiting component is neither started early nor forgotten.
        host.StepFrames(50);
        Assert.DoesNotContain("start Waiting", journal);

        switch (wake)
        {
            case Wake.ItselfActivated:
                waiting!.SetActive(true);
                break;
            case Wake.ParentActivated:
                parent!.SetActive(true);
                break;
            case Wake.MovedBelowActiveParent:
                waiting!.Transform.SetParent(active!.Transform);
                break;
        }

        host.Step(1 / 60.0);
        Assert.Equal(new[] { "awake Waiting", "start Waiting", "update Waiting" }, journal);
    }

    /// <summary>
    /// Adder extends the set of components waiting to start while the start pass is running. Five
    /// frames leave room for the added probe to start, and for a second, wrong start of either one
    /// to show up in the counts.
    /// </summary>
    [Fact]
    public void A_component_added_by_a_start_starts_in_the_next_pass_and_only_once()
    {
        var journal = new List<string>();
        var build = new SceneBuildList().Add("Only", scene =>
            scene.CreateRoot("Root").AddComponent(new Adder { Journal = journal }));
        var host = new HeadlessHost(build);
        host.Runtime.LoadFirstScene();
        host.StepFrames(5);
        Assert.Equal(1, journal.Count(l => l == "start Added"));
        Assert.Equal(1, journal.Count(l => l == "start Root"));
    }

    /// <summary>
    /// The child gets a plain Probe, not another Adder; otherwise each start would add a further
    /// object without end.
    /// </summary>
    private sealed class Adder : Probe
    {
        protected internal override void Start()
        {
            // The base call writes "start Root", which the test counts.
            base.Start();
            SceneObject.AddChild("Added").AddComponent(new Probe { Journal = Journal });
        }
    }
}
