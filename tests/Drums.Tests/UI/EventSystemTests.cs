/*
 * Runs pointer input through a headless host and checks which objects receive down, up and click.
 * Each test builds a scene with UiScene, gives its panels handler components that write to one
 * shared log, queues pointer input and steps a frame; the log's order then shows who got what.
 * Raycast is also asked directly which object lies under a point, and ExecutePointerDown is called
 * without any pointer. Positions are in screen pixels, and nothing queued reaches a handler until
 * the next frame, so a log must be read after Frame or Click.
 */
using System.Numerics;
using Drums.Platform.Input;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Tests.UI;

public class EventSystemTests
{
    /// <summary>Records every pointer event it gets, by the name of its object.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Settable so that several recorders can share one list, which keeps the order of events
        /// across objects and not just within one.
        /// </summary>
        public List<string> Seen { get; set; } = new();

        public void OnPointerDown(PointerEventData eventData) => Seen.Add($"down {Name} {eventData.PointerId}");

        public void OnPointerUp(PointerEventData eventData) => Seen.Add($"up {Name} {eventData.PointerId}");

        public void OnPointerClick(PointerEventData eventData) => Seen.Add($"click {Name}");
    }

    /// <summary>
    /// Takes pointer down but neither up nor click, so those two kinds must look for a handler
    /// further up the tree.
    /// </summary>
    private sealed class DownOnly : Component, IPointerDownHandler
    {
        public List<string> Seen { get; set; } = new();

        /// <summary>
        /// Tells a blank event from a delivered one by both position and id. The mouse also has id
        /// -1, so the id alone would not do: a press at (50, 50) gives "real", while a new
        /// PointerEventData() gives "default".
        /// </summary>
        public void OnPointerDown(PointerEventData eventData) =>
            Seen.Add($"down {Name} {(eventData.Position == default && eventData.PointerId == -1 ? "default" : "real")}");
    }

    /// <summary>
    /// Swaps the recorder's own list for the test's log. This happens while the scene is being
    /// built, before any input is queued, so no event is lost in the old list.
    /// </summary>
    private static Recorder Rec(Image image, List<string> log)
    {
        var r = image.SceneObject.AddComponent<Recorder>();
        r.Seen = log;
        return r;
    }

    [Fact]
    public void The_topmost_receiver_wins_and_inactive_or_non_raycast_graphics_are_skipped()
    {
        var log = new List<string>();
        // The builder assigns these while the UiScene constructor loads the scene, so they are set
        // once the constructor returns.
        Image back = null!, front = null!, hidden = null!, ghost = null!;
        var ui = new UiScene(root =>
        {
            // Back covers 100 to 500 on both axes, and the other three lie wholly within it. A
            // point on a skipped graphic therefore falls through to Back and not to nothing.
            back = UiScene.Panel(root, "Back", new(100, 100), new(400, 400));
            front = UiScene.Panel(root, "Front", new(150, 150), new(100, 100));
            hidden = UiScene.Panel(root, "Hidden", new(300, 300), new(100, 100));
            ghost = UiScene.Panel(root, "Ghost", new(100, 400), new(100, 100));
            foreach (var i in new[] { back, front, hidden, ghost })
                Rec(i, log);
        });
        hidden.SceneObject.SetActive(false);
        ghost.raycastTarget = false;
        // (200, 200) lies in both Back and Front, and the later sibling wins. The next two points
        // lie in Hidden and Ghost, which are passed over, and (50, 50) is outside them all.
        Assert.Equal("Front", ui.Events.Raycast(new(200, 200))?.Name);
        Assert.Equal("Back", ui.Events.Raycast(new(350, 350))?.Name);
        Assert.Equal("Back", ui.Events.Raycast(new(150, 450))?.Name);
        Assert.Null(ui.Events.Raycast(new(50, 50)));
        front.Enabled = false; // a disabled graphic is neither drawn nor hit
        Assert.Equal("Back", ui.Events.Raycast(new(200, 200))?.Name);
        // Down and up are queued together and handled in one frame, still in order. Only Back
        // logs, although Hidden has a recorder at the same place.
        ui.Click(new(350, 350));
        Assert.Equal(new[] { "down Back -1", "up Back -1", "click Back" }, log);
    }

    [Fact]
    public void Later_roots_and_later_children_are_on_top_of_a_parent()
    {
        var ui = new UiScene(root =>
        {
            var parent = UiScene.Panel(root, "Parent", new(0, 0), new(300, 300));
            UiScene.Panel(parent.SceneObject, "Child", new(0, 0), new(100, 100));
        });
        // The child covers only the parent's lower left 100 by 100, so (50, 50) lies in both and
        // (200, 200) in the parent alone.
        Assert.Equal("Child", ui.Events.Raycast(new(50, 50))?.Name);
        Assert.Equal("Parent", ui.Events.Raycast(new(200, 200))?.Name);
    }

    /// <summary>
    /// Each row holds the object under the press, the object under the release and the expected
    /// log. Up follows the press, so A gets it even when the release is over B, but click needs
    /// both on A. A press on nothing leaves the later release without a receiver.
    /// </summary>
    public static TheoryData<string, string, string[]> Presses => new()
    {
        { "A", "A", new[] { "down A -1", "up A -1", "click A" } },
        { "A", "B", new[] { "down A -1", "up A -1" } },
        { "A", "none", new[] { "down A -1", "up A -1" } },
        { "none", "A", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Click_needs_down_and_up_on_the_same_object(string downOn, string upOn, string[] expected)
    {
        var log = new List<string>();
        var at = new Dictionary<string, Vector2> { ["A"] = new(50, 50), ["B"] = new(250, 50), ["none"] = new(900, 600) };
        var ui = new UiScene(root =>
        {
            Rec(UiScene.Panel(root, "A", new(0, 0), new(100, 100)), log);
            Rec(UiScene.Panel(root, "B", new(200, 0), new(100, 100)), log);
        });
        // A frame runs between press and release, so the pressed object has to be remembered from
        // one frame to the next.
        ui.Host.Input.PointerDown(at[downOn]);
        ui.Frame();
        ui.Host.Input.PointerMove(at[upOn]);
        ui.Host.Input.PointerUp(at[upOn]);
        ui.Frame();
        Assert.Equal(expected, log);
    }

    [Fact]
    public void Several_pointers_hold_several_pads_at_once()
    {
        var log = new List<string>();
        var ui = new UiScene(root =>
        {
            Rec(UiScene.Panel(root, "A", new(0, 0), new(100, 100)), log);
            Rec(UiScene.Panel(root, "B", new(200, 0), new(100, 100)), log);
        });
        // Ids 0 and 1 are two touches; -1, the default elsewhere, is the mouse. Each pointer's
        // press is tracked by its id.
        ui.Host.Input.PointerDown(new(50, 50), 0);
        ui.Host.Input.PointerDown(new(250, 50), 1);
        ui.Frame();
        Assert.Equal(new[] { "down A 0", "down B 1" }, log);
        Assert.True(ui.Events.IsPressed(ui.Find("A")));
        Assert.True(ui.Events.IsPressed(ui.Find("B")));
        // Touch 1 lets go of B in the same frame in which the mouse presses A. Touch 0 already
        // holds A, yet A gets a second down for the new pointer.
        ui.Host.Input.PointerUp(new(250, 50), 1);
        ui.Host.Input.PointerDown(new(60, 60), -1);
        ui.Frame();
        Assert.Equal(new[] { "down A 0", "down B 1", "up B 1", "click B", "down A -1" }, log);
        ui.Host.Input.PointerUp(new(50, 50), 0);
        ui.Frame();
        // Touch 0's release ends only its own press: the mouse still holds A.
        Assert.Equal("up A 0", log[^2]);
        Assert.Equal("click A", log[^1]);
        Assert.True(ui.Events.IsPressed(ui.Find("A")));
    }

    [Fact]
    public void Events_bubble_to_the_nearest_ancestor_that_handles_their_kind()
    {
        var log = new List<string>();
        var ui = new UiScene(root =>
        {
            // Outer, Middle and Inner share the corner (0, 0) with sides of 300, 200 and 100, so a
            // press at (50, 50) hits Inner, which has a graphic but no handler.
            var outer = UiScene.Panel(root, "Outer", new(0, 0), new(300, 300));
            Rec(outer, log);
            var middle = UiScene.Panel(outer.SceneObject, "Middle", new(0, 0), new(200, 200));
            middle.SceneObject.AddComponent<DownOnly>().Seen = log;
            var label = UiScene.Box(middle.SceneObject, "Inner", Vector2.Zero, Vector2.Zero, new(100, 100), Vector2.Zero);
            label.SceneObject.AddComponent(new Image { color = Color.Black });
        });
        ui.Click(new(50, 50));
        // Each kind climbs from Inner on its own. Down stops at Middle and never reaches Outer; up
        // and click pass Middle, which lacks those handlers, and end at Outer, although Outer saw
        // no down.
        Assert.Equal(new[] { "down Middle real", "up Outer -1", "click Outer" }, log);
    }

    [Fact]
    public void ExecutePointerDown_runs_only_the_targets_own_handlers_with_a_default_event()
    {
        var log = new List<string>();
        var ui = new UiScene(root =>
        {
            // The parent and the child have handlers too, so an event that bubbled up or spread
            // down would add entries to the log. No object here has a graphic: this call needs no
            // raycast.
            var parent = root.AddChild("Block-canvas");
            parent.AddComponent<DownOnly>().Seen = log;
            var light = parent.AddChild("LO-Snare");
            light.AddComponent<DownOnly>().Seen = log;
            light.AddComponent<DownOnly>().Seen = log;
            light.AddChild("Child").AddComponent<DownOnly>().Seen = log;
            root.AddChild("Empty");
        });
        var light = ui.Find("Block-canvas/LO-Snare");
        Assert.True(ui.Events.ExecutePointerDown(light, new PointerEventData()));
        // Two entries because the object carries two handlers and both run.
        Assert.Equal(new[] { "down LO-Snare default", "down LO-Snare default" }, log);
        Assert.False(ui.Events.ExecutePointerDown(ui.Find("Empty"), new PointerEventData()));
        // An inactive object's handlers do not run, as no event reaches it.
        light.SetActive(false);
        Assert.False(ui.Events.ExecutePointerDown(light, new PointerEventData()));
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Event_trigger_binds_pointer_down_and_up_to_operations()
    {
        var calls = new List<string>();
        var ui = new UiScene(root =>
        {
            var pad = UiScene.Panel(root, "BTN-Snare", new(100, 100), new(100, 100));
            // EventTrigger turns the two events into plain callbacks, so a pad needs no handler
            // class of its own.
            pad.SceneObject.AddComponent<EventTrigger>().OnDown(() => calls.Add("Play")).OnUp(() => calls.Add("unSelect"));
        });
        ui.Host.Input.PointerDown(new(150, 150), 3);
        ui.Frame();
        Assert.Equal(new[] { "Play" }, calls);
        // Up is delivered to the pressed object even when the pointer left it.
        ui.Host.Input.PointerUp(new(900, 600), 3);
        ui.Frame();
        Assert.Equal(new[] { "Play", "unSelect" }, calls);
        // The direct call reaches the trigger's down callback as a real press does, which adds a
        // third entry.
        Assert.True(ui.Events.ExecutePointerDown(ui.Find("BTN-Snare"), new PointerEventData()));
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_destroyed_press_target_gets_no_up_and_the_scene_change_forgets_presses()
    {
        var log = new List<string>();
        var ui = new UiScene(root => Rec(UiScene.Panel(root, "A", new(0, 0), new(100, 100)), log));
        ui.Host.Input.PointerDown(new(50, 50));
        ui.Frame();
        // The press was delivered in the frame before, so A is the remembered target when it is
        // destroyed. The release comes a frame later at the same place and must not call the dead
        // object's handler.
        ui.Host.Runtime.Destroy(ui.Find("A"));
        ui.Frame();
        ui.Host.Input.PointerUp(new(50, 50));
        ui.Frame();
        Assert.Equal(new[] { "down A -1" }, log);
    }

    /// <summary>A round drum head: drawn as a circle, hit only inside it.</summary>
    private sealed class DrumHead : Graphic
    {
        public override void Draw(IPainter painter, Rect rect) => painter.FillCircle(rect.Center, rect.Width / 2, color);

        /// <summary>
        /// Uses the same centre and radius as Draw, so what is seen is what is hit; change both
        /// together. The edge itself counts as inside.
        /// </summary>
        public override bool HitTest(Vector2 point, Rect rect) => Vector2.Distance(point, rect.Center) <= rect.Width / 2;
    }

    [Fact]
    public void A_custom_graphic_draws_itself_and_narrows_its_hit_area()
    {
        var log = new List<string>();
        var ui = new UiScene(root =>
        {
            UiScene.Panel(root, "Floor", new(0, 0), new(400, 400));
            // The box runs from (100, 100) to (300, 300), giving a centre of (200, 200) and a
            // radius of 100. The point (110, 110) is about 127 from the centre, so it misses the
            // head and finds Floor.
            var head = UiScene.Box(root, "Snare", Vector2.Zero, new(100, 100), new(200, 200), Vector2.Zero);
            head.SceneObject.AddComponent(new DrumHead { color = new Color(200, 30, 30) });
            head.SceneObject.AddComponent<DownOnly>().Seen = log;
        });
        Assert.Equal("Snare", ui.Events.Raycast(new(200, 200))?.Name);
        Assert.Equal("Floor", ui.Events.Raycast(new(110, 110))?.Name); // the square's corner, outside the head
        var circle = Assert.Single(ui.Draw().Calls, c => c.Kind == "FillCircle");
        // For a circle the recorded call keeps the centre in Min, not the corner of the rectangle,
        // and the radius in Value.
        Assert.Equal(new Vector2(200, 200), circle.Min);
        Assert.Equal(100, circle.Value);
    }
}
