/*
 * Checks which objects each button operation of GameController shows and hides. A nested Fixture
 * builds a scene with one bare object for each name in Fields and assigns it to the controller's
 * field of that name. A test sets a starting view with Set, calls operations by name through
 * Press, and compares Shown, the names of the active objects, with the expected list. The
 * operations are expected to set fixed states and not to toggle, so several cases repeat or mix
 * them.
 */
using Drums.Pads;
using Drums.Platform;
using Drums.Platform.Scenes;

namespace Drums.Tests.Pads;

/// <summary>The snare scene's view switching, on a scene of bare objects so every switch shows.</summary>
public class GameControllerTests
{
    /// <summary>
    /// Each name must be a public field of GameController, because the fixture looks it up by
    /// reflection. The order matters too: Shown lists names in this order, so expected strings have
    /// to follow it.
    /// </summary>
    private static readonly string[] Fields =
    {
        "Snare", "Snarefedder", "Snarebtnoff", "Snarebtnon", "Snare_zoom", "Snarefedder_zoom",
        "Snare_zoom_btn_on", "Snarefedder_zoom_btn_off", "togglemodifymenu", "togglesnarepanelmenu",
    };

    private sealed class Fixture
    {
        public Fixture(Action<GameController, Dictionary<string, SceneObject>>? start = null)
        {
            // The callback runs while the scene is being loaded, so Controller and Objects are
            // filled only once LoadFirstScene below has run.
            var build = new SceneBuildList().Add("Snare-drum", scene =>
            {
                var root = scene.CreateRoot("Root");
                Controller = root.AddComponent<GameController>();
                foreach (var field in Fields)
                {
                    var obj = root.AddChild(field);
                    Objects[field] = obj;
                    typeof(GameController).GetField(field)!.SetValue(Controller, obj);
                }

                start?.Invoke(Controller, Objects);
            });
            Host = new HeadlessHost(build);
            Host.Runtime.LoadFirstScene();
            // Runs one frame, so the controller's start steps are over before a test sets its own
            // view.
            Host.Step(0.01);
        }

        public HeadlessHost Host { get; }

        public GameController Controller { get; private set; } = null!;

        public Dictionary<string, SceneObject> Objects { get; } = new();

        /// <summary>The objects shown, in field order, for whole-state comparisons.</summary>
        public string Shown => string.Join(" ", Fields.Where(f => Objects[f].ActiveSelf));

        /// <summary>
        /// Sets every object in Fields, hiding those not named, so the result does not depend on
        /// the earlier state. An empty string hides them all.
        /// </summary>
        public void Set(string shown)
        {
            var on = shown.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
            foreach (var f in Fields)
                Objects[f].SetActive(on.Contains(f));
        }

        /// <summary>
        /// Finds a public method without parameters by its exact name. An exception thrown inside
        /// it arrives wrapped in a TargetInvocationException.
        /// </summary>
        public void Press(string operation) => typeof(GameController).GetMethod(operation)!.Invoke(Controller, null);
    }

    // The scene's own start state: plain view, its buttons, the panels hidden.
    private const string Plain = "Snare Snarebtnon Snarefedder_zoom Snare_zoom_btn_on togglesnarepanelmenu";

    /// <summary>
    /// Each row holds the objects shown before, the operation, and the objects shown after. An
    /// operation is tried from several starts because one start can hide a missing step: from the
    /// plain view buttonOFF changes nothing, and only the empty start proves that it shows Snare
    /// and Snarebtnon.
    /// </summary>
    public static TheoryData<string, string, string> Switches() => new()
    {
        // From the plain view, each operation gives exactly these objects shown.
        { Plain, "buttonON", "Snarefedder Snarebtnoff Snarefedder_zoom Snare_zoom_btn_on togglesnarepanelmenu" },
        { Plain, "buttonOFF", Plain },
        { Plain, "buttonzoomclosedon", "Snare_zoom Snarefedder_zoom Snarefedder_zoom_btn_off togglesnarepanelmenu" },
        { Plain, "buttonzoomclosedoff", Plain },
        { Plain, "togglemodifyon", "Snare Snarebtnon Snarefedder_zoom Snare_zoom_btn_on togglemodifymenu togglesnarepanelmenu" },
        { Plain, "togglemodifyoff", Plain },
        // Nothing shown: each operation sets its objects whatever was there, and only those.
        { "", "buttonON", "Snarefedder Snarebtnoff" },
        { "", "buttonOFF", "Snare Snarebtnon" },
        { "", "buttonzoomclosedon", "Snare_zoom Snarefedder_zoom_btn_off" },
        { "", "buttonzoomclosedoff", "Snare Snarebtnon Snare_zoom_btn_on" },
        // Everything shown: the fields no operation uses stay as they were.
        { string.Join(" ", Fields), "buttonzoomclosedoff", "Snare Snarebtnon Snarefedder_zoom Snare_zoom_btn_on togglemodifymenu togglesnarepanelmenu" },
        { string.Join(" ", Fields), "togglemodifyoff", string.Join(" ", Fields.Where(f => f != "togglemodifymenu")) },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_button_shows_exactly_its_view(string before, string operation, string after)
    {
        var f = new Fixture();
        f.Set(before);
        f.Press(operation);
        Assert.Equal(after, f.Shown);
    }

    /// <summary>
    /// Guards against turning buttonON into a toggle: a second press must not bring the plain view
    /// back.
    /// </summary>
    [Fact]
    public void The_alternative_view_button_twice_leaves_the_alternative_view_shown()
    {
        var f = new Fixture();
        f.Set(Plain);
        f.Press("buttonON");
        var once = f.Shown;
        f.Press("buttonON");
        Assert.Equal(once, f.Shown);
        Assert.True(f.Objects["Snarefedder"].ActiveSelf);
        Assert.False(f.Objects["Snare"].ActiveSelf);
    }

    /// <summary>
    /// The zoom does not remember which view it was opened from. buttonzoomclosedon hides the
    /// alternative view, and buttonzoomclosedoff shows the plain one whatever came before.
    /// </summary>
    [Fact]
    public void Zooming_from_the_alternative_view_and_back_returns_to_the_plain_view()
    {
        var f = new Fixture();
        f.Set(Plain);
        f.Press("buttonON");
        f.Press("buttonzoomclosedon");
        Assert.False(f.Objects["Snarefedder"].ActiveSelf);
        Assert.True(f.Objects["Snare_zoom"].ActiveSelf);
        f.Press("buttonzoomclosedoff");
        Assert.Equal(Plain, f.Shown);
        Assert.True(f.Objects["Snarebtnon"].ActiveSelf);
        Assert.True(f.Objects["Snare_zoom_btn_on"].ActiveSelf);
        Assert.False(f.Objects["Snarefedder"].ActiveSelf);
    }

    /// <summary>
    /// buttonOFF touches only the plain and alternative views with their two buttons, so the plain
    /// view and the zoomed one are then shown together.
    /// </summary>
    [Fact]
    public void The_plain_view_button_in_the_zoomed_view_leaves_the_zoom_objects_shown()
    {
        var f = new Fixture();
        f.Set(Plain);
        f.Press("buttonzoomclosedon");
        f.Press("buttonOFF");
        foreach (var on in new[] { "Snare", "Snarebtnon", "Snare_zoom", "Snarefedder_zoom_btn_off" })
            Assert.True(f.Objects[on].ActiveSelf, on);
        Assert.False(f.Objects["Snarefedder"].ActiveSelf);
        Assert.False(f.Objects["Snarebtnoff"].ActiveSelf);
    }

    /// <summary>
    /// The empty string stands for the plain view, with no button pressed before the panel opens.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("buttonON")]
    [InlineData("buttonzoomclosedon")]
    public void The_modify_panel_leaves_every_view_as_it_was(string view)
    {
        var f = new Fixture();
        f.Set(Plain);
        if (view != "")
            f.Press(view);
        var before = f.Shown;
        f.Press("togglemodifyon");
        Assert.True(f.Objects["togglemodifymenu"].ActiveSelf);
        // Leaves the panel itself out of the comparison, so any other object that changed makes
        // the strings differ.
        Assert.Equal(before, string.Join(" ", Fields.Where(x => x != "togglemodifymenu" && f.Objects[x].ActiveSelf)));
        f.Press("togglemodifyoff");
        Assert.Equal(before, f.Shown);
    }

    /// <summary>
    /// The headless platform only records the request, so the test can go on to check that the view
    /// and the log are untouched.
    /// </summary>
    [Fact]
    public void Quit_asks_the_platform_to_quit_and_switches_nothing()
    {
        var f = new Fixture();
        f.Set(Plain);
        f.Press("HandleQuit");
        Assert.True(f.Host.App.QuitRequested);
        Assert.Equal(Plain, f.Shown);
        Assert.Empty(f.Host.LogLines.Lines);
    }
}
