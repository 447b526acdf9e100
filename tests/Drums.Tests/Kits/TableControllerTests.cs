/*
 * Checks how the kit carousel picks which panel and arrows to show, which number it stores and
 * which kit scene it opens. The nested Carousel builds a throwaway scene with a TableController,
 * seeds the store, loads the scene and runs one frame, so a test begins after the controller's
 * start code has acted. Tests then press arrows or call LoadDrum through the harness and compare
 * visible panels, arrow states and the log of store writes. The stored number is the only state
 * carried between runs, and passing one store to two harnesses imitates a restart.
 */
using Drums.App;
using Drums.Kits;
using Drums.Platform;
using Drums.Platform.Scenes;
using Drums.Tests.Custom;

namespace Drums.Tests.Kits;

/// <summary>The carousel's rules on a bare scene: panels, two arrows and the kit scenes it opens.</summary>
public class TableControllerTests
{
    /// <summary>
    /// A null panel count leaves the controller's list unset, while 0 gives it an empty list; the
    /// two are separate cases in the tests. A null stored number leaves the store without one, as
    /// on a first run.
    /// </summary>
    private sealed class Carousel
    {
        public Carousel(int? panels, int? stored = null, bool withLoader = true, RecordingStore? store = null, bool arrowsShown = true)
        {
            Store = store ?? new RecordingStore();
            if (stored is { } n)
                Store.SetInt(PrefKeys.CurTable, n);
            // Seeding goes through the same recording store, so its write is dropped here. From
            // now on Writes holds just what the controller itself stores; the stored values stay.
            Store.Writes.Clear();
            var build = new SceneBuildList().Add("Carousel", scene =>
            {
                var root = scene.CreateRoot("Carousel");
                Controller = root.AddComponent<TableController>();
                if (panels is { } count)
                {
                    Controller.tables = new List<SceneObject>();
                    for (var i = 0; i < count; i++)
                        Controller.tables.Add(root.AddChild("Table-" + i));
                }

                Controller.buttonPrev = root.AddChild("Prev");
                Controller.buttonNext = root.AddChild("Next");
                // The arrows' state before the controller starts is chosen by the test, so that a
                // test can tell an arrow left alone from one set to the same value.
                Controller.buttonPrev.SetActive(arrowsShown);
                Controller.buttonNext.SetActive(arrowsShown);
                if (withLoader)
                {
                    Controller.loader = root.AddChild("loader");
                    // Starts hidden, so a later active state can only come from the controller.
                    Controller.loader.SetActive(false);
                }
            });
            // Kit scenes that can be opened here. Number 4 and number 12 lie beyond the panel
            // counts they are used with, which lets a test open a kit that has no panel.
            foreach (var kit in new[] { 0, 1, 2, 4, 12 })
                build.Add(TableController.SceneName(kit), scene => scene.CreateRoot("Kit"));
            Host = new HeadlessHost(build, Store);
            Host.Runtime.LoadFirstScene();
            // The frame after the load lets the start code run; before it the panels and arrows
            // are still as built.
            Host.Step(0.02);
        }

        public HeadlessHost Host { get; }

        public RecordingStore Store { get; }

        /// <summary>
        /// Assigned inside the scene builder's callback, so it is null until the scene has been
        /// built.
        /// </summary>
        public TableController Controller { get; private set; } = null!;

        public IEnumerable<int> Shown =>
            Controller.tables!.Select((t, i) => (t, i)).Where(x => x.t.ActiveSelf).Select(x => x.i);

        public (bool Prev, bool Next) Arrows => (Controller.buttonPrev.ActiveSelf, Controller.buttonNext.ActiveSelf);

        /// <summary>
        /// The fallback is int.MinValue rather than 0, so a missing entry cannot pass for a stored
        /// kit 0.
        /// </summary>
        public int Stored => Store.GetInt(PrefKeys.CurTable, int.MinValue);

        /// <summary>
        /// Calls the handler directly, which would work on a hidden arrow too; the assertion keeps
        /// a test from making a press the player could not make.
        /// </summary>
        public void Next()
        {
            Assert.True(Controller.buttonNext.ActiveSelf, "the next arrow is hidden");
            Controller.navNext();
        }

        public void Prev()
        {
            Assert.True(Controller.buttonPrev.ActiveSelf, "the previous arrow is hidden");
            Controller.navPrev();
        }

        /// <summary>
        /// LoadDrum only requests the scene; the switch happens in the step that follows, so the
        /// name is read after it.
        /// </summary>
        public string SceneAfterLoad()
        {
            Controller.LoadDrum();
            Host.Step(0.02);
            return Host.Runtime.ActiveScene!.Name;
        }
    }

    [Fact]
    public void A_first_run_shows_kit_0_with_only_the_next_arrow_and_stores_0()
    {
        var c = new Carousel(panels: 3);

        Assert.Equal(new[] { 0 }, c.Shown);
        Assert.Equal((false, true), c.Arrows);
        Assert.Equal(new[] { "curTable=0" }, c.Store.Writes);
    }

    [Fact]
    public void A_single_panel_shows_no_arrows()
    {
        var c = new Carousel(panels: 1);

        Assert.Equal(new[] { 0 }, c.Shown);
        Assert.Equal((false, false), c.Arrows);
    }

    [Fact]
    public void Flipping_to_the_last_kit_hides_the_next_arrow_and_stores_each_step()
    {
        var c = new Carousel(panels: 3);

        c.Next();
        Assert.Equal(new[] { 1 }, c.Shown);
        Assert.Equal((true, true), c.Arrows);
        c.Next();
        Assert.Equal(new[] { 2 }, c.Shown);
        Assert.Equal((true, false), c.Arrows);
        // Three writes for two presses: the start stores the number it shows, then each press
        // stores its own.
        Assert.Equal(new[] { "curTable=0", "curTable=1", "curTable=2" }, c.Store.Writes);

        c.Prev();
        c.Prev();
        Assert.Equal(new[] { 0 }, c.Shown);
        Assert.Equal((false, true), c.Arrows);
        Assert.Equal(0, c.Stored);
    }

    [Fact]
    public void Next_then_previous_comes_back_to_the_same_kit_and_number()
    {
        // Kit 2 of 4 has a neighbour on both sides, so both arrows are expected before and after
        // the round trip.
        var c = new Carousel(panels: 4, stored: 2);

        c.Next();
        c.Prev();

        Assert.Equal(new[] { 2 }, c.Shown);
        Assert.Equal(2, c.Stored);
        Assert.Equal((true, true), c.Arrows);
    }

    [Fact]
    public void The_carousel_reopens_on_the_kit_last_shown()
    {
        var store = new RecordingStore();
        var first = new Carousel(panels: 5, store: store);
        first.Next();
        first.Next();

        // A second host and scene on the same store, as after a restart. No number is passed, so
        // the 2 can only come from the first carousel's writes.
        var again = new Carousel(panels: 5, store: store);

        Assert.Equal(new[] { 2 }, again.Shown);
        Assert.Equal(2, again.Controller.curTable);
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(3, 3)]
    [InlineData(int.MaxValue, 3)]
    public void A_stored_number_beyond_the_list_shows_no_panel_and_the_previous_arrow_steps_back(int stored, int panels)
    {
        var c = new Carousel(panels, stored);

        Assert.Empty(c.Shown);
        Assert.Equal((true, false), c.Arrows);
        Assert.Equal(new[] { $"curTable={stored}" }, c.Store.Writes);

        // Stepping back from int.MaxValue would take about two billion presses, so that case ends
        // after the checks on the opening state.
        if (stored - panels > 10)
            return;
        // The number goes down one per press and is not clamped to the list. From 5 with 3 panels,
        // two presses store 4 and 3 with nothing shown, and the third shows panel 2. From 3 the
        // loop does not run.
        for (var n = stored - 1; n >= panels; n--)
        {
            c.Prev();
            Assert.Empty(c.Shown);
            Assert.Equal(n, c.Stored);
        }

        c.Prev();
        Assert.Equal(new[] { panels - 1 }, c.Shown);
        Assert.Equal((true, false), c.Arrows);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-3)]
    [InlineData(int.MinValue)]
    public void A_stored_negative_number_shows_no_panel_and_the_next_arrow_steps_up(int stored)
    {
        var c = new Carousel(panels: 3, stored);

        Assert.Empty(c.Shown);
        Assert.Equal((false, true), c.Arrows);
        Assert.Equal(stored, c.Stored);

        // As with the large numbers, int.MinValue is checked only on opening, since counting up to
        // 0 is not practical.
        if (stored < -10)
            return;
        // From -3, two presses reach -2 and -1 with no panel, and the press after the loop shows
        // panel 0. From -1 the loop is skipped.
        for (var n = stored + 1; n < 0; n++)
        {
            c.Next();
            Assert.Empty(c.Shown);
        }

        c.Next();
        Assert.Equal(new[] { 0 }, c.Shown);
        Assert.Equal((false, true), c.Arrows);
        Assert.Equal(0, c.Stored);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(null, true)]
    [InlineData(0, false)]
    [InlineData(null, false)]
    public void An_empty_or_unset_list_changes_no_arrow_and_stores_nothing_but_still_opens_the_stored_kit(int? panels, bool arrowsShown)
    {
        var c = new Carousel(panels, stored: 4, arrowsShown: arrowsShown);

        // The number is read from the store even when there is no list, which is why LoadDrum can
        // still open kit 4 below.
        Assert.Equal(4, c.Controller.curTable);
        Assert.Equal((arrowsShown, arrowsShown), c.Arrows);
        Assert.Empty(c.Store.Writes);

        Assert.Equal("Drum-kit-4", c.SceneAfterLoad());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadDrum_opens_the_kit_shown_behind_the_overlay_if_there_is_one(bool withLoader)
    {
        var c = new Carousel(panels: 3, stored: 2, withLoader: withLoader);
        // Null when the scene has no overlay; the comparison below then falls back to false, and
        // the call itself must not throw.
        var loader = c.Controller.loader;

        c.Controller.LoadDrum();

        Assert.Equal(withLoader, loader?.ActiveSelf ?? false);
        // The old scene is still active right after the call, so the overlay is up while the load
        // is pending.
        Assert.Equal("Carousel", c.Host.Runtime.ActiveScene!.Name);
        c.Host.Step(0.02);
        Assert.Equal("Drum-kit-2", c.Host.Runtime.ActiveScene!.Name);
        Assert.Equal(2, c.Stored);
    }

    [Fact]
    public void LoadDrum_on_kit_12_opens_the_scene_ending_in_12_without_a_range_check()
    {
        // With 3 panels number 12 shows none, yet it is used for the scene name unchanged.
        var c = new Carousel(panels: 3, stored: 12);

        Assert.Equal("Drum-kit-12", c.SceneAfterLoad());
        Assert.Equal(12, c.Stored);
    }

    [Fact]
    public void LoadDrum_leaves_the_number_as_it_was()
    {
        var c = new Carousel(panels: 3);
        c.Next();
        // Drops the writes of the start and of the press, leaving only what LoadDrum might store.
        c.Store.Writes.Clear();

        c.Controller.LoadDrum();

        Assert.Equal(1, c.Controller.curTable);
        Assert.Empty(c.Store.Writes);
    }

    /// <summary>
    /// No padding and no digit limit: 7 gives "Drum-kit-7" and 105 gives "Drum-kit-105".
    /// </summary>
    [Theory]
    [InlineData(0, "Drum-kit-0")]
    [InlineData(7, "Drum-kit-7")]
    [InlineData(12, "Drum-kit-12")]
    [InlineData(105, "Drum-kit-105")]
    public void Kit_scene_names_are_plain_decimal(int number, string name) =>
        Assert.Equal(name, TableController.SceneName(number));
}
