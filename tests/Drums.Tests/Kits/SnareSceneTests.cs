/*
 * Plays the built-in snare scene through BuiltInKitHarness, which clicks buttons by their path,
 * presses keys or points, and gathers the resulting strikes in HitLog. The views are switched
 * either by their buttons or by calling the GameController methods to which those buttons are
 * bound. A test makes its own harness, and passes a shared preference store only where a value has
 * to outlive the scene.
 */
using Drums.App;
using Drums.Platform.Input;
using Drums.Platform.Prefs;
using Drums.Platform.UI;
using Drums.Play;

namespace Drums.Tests.Kits;

/// <summary>The snare scene as a player meets it: its three views and their buttons, the strokes
/// of each view by pointer and key, rolls, the volume panel and quitting.</summary>
public class SnareSceneTests
{
    private static readonly string[] Views = { "Snare", "Snarefedder", "Snare_zoom" };

    /// <summary>
    /// Joins the names of the views that Find can reach; a hidden view is not found. Comparing with
    /// a single name therefore also proves that the other views are hidden, since two open views
    /// would give two names.
    /// </summary>
    private static string Shown(BuiltInKitHarness h) =>
        string.Join(" ", Views.Where(v => h.Runtime.Find("UI/DRUMS/" + v) is not null));

    [Fact]
    public void It_opens_on_the_plain_view_with_its_buttons_and_the_panel_shut()
    {
        using var h = new BuiltInKitHarness("snare");
        Assert.Equal("Snare-drum", h.Runtime.ActiveScene!.Name);
        Assert.Equal("Snare", Shown(h));
        Assert.NotNull(h.Runtime.Find("UI/ViewButtons/Snarebtnon"));
        Assert.NotNull(h.Runtime.Find("UI/ViewButtons/Snare_zoom_btn_on"));
        Assert.Null(h.Runtime.Find("UI/ViewButtons/Snarebtnoff"));
        Assert.Null(h.Runtime.Find("UI/ViewButtons/Snarefedder_zoom_btn_off"));
        Assert.Null(h.Runtime.Find("UI/MENUS/ModifyMenu"));
        var game = h.Game!;
        // Reflection walks the public fields, so a field later added to GameController is checked
        // for a value too.
        Assert.All(typeof(Drums.Pads.GameController).GetFields(), f => Assert.NotNull(f.GetValue(game)));
    }

    [Fact]
    public void The_buttons_switch_the_views_and_leaving_the_close_up_always_returns_to_the_plain_view()
    {
        using var h = new BuiltInKitHarness("snare");
        h.Click("UI/ViewButtons/Snarebtnon");
        Assert.Equal("Snarefedder", Shown(h));
        h.Click("UI/ViewButtons/Snare_zoom_btn_on");
        Assert.Equal("Snare_zoom", Shown(h));
        // Only the way out of the close-up is on offer there.
        Assert.Null(h.Runtime.Find("UI/ViewButtons/Snarebtnoff"));
        Assert.Null(h.Runtime.Find("UI/ViewButtons/Snarebtnon"));
        h.Click("UI/ViewButtons/Snarefedder_zoom_btn_off");
        // The close-up was entered from the brushes view, so this shows that leaving it does not
        // restore the view before it.
        Assert.Equal("Snare", Shown(h));
        h.Click("UI/ViewButtons/Snarebtnon");
        h.Click("UI/ViewButtons/Snarebtnoff");
        Assert.Equal("Snare", Shown(h));
    }

    /// <summary>
    /// F is in all three groups and plays another pad in each, so a row passes only if the view was
    /// really switched.
    /// </summary>
    public static TheoryData<string, string, Key> Strokes() => new()
    {
        // view switch (none, alternative, zoom), pad, key
        { "", "Snare", Key.F }, { "", "RimShot", Key.J }, { "", "CrossStick", Key.K },
        { "buttonON", "BrushTap", Key.F }, { "buttonON", "BrushSlap", Key.J }, { "buttonON", "BrushSwirl", Key.D },
        { "buttonzoomclosedon", "ZoomCenter", Key.F }, { "buttonzoomclosedon", "ZoomEdge", Key.D },
        { "buttonzoomclosedon", "ZoomRim", Key.J }, { "buttonzoomclosedon", "ZoomCross", Key.K },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void Every_stroke_of_every_view_sounds_once_by_pointer_and_by_its_key(string view, string pad, Key key)
    {
        using var h = new BuiltInKitHarness("snare");
        // An empty name leaves the scene in the plain view it opens on. Otherwise the name must
        // match a public method of GameController, and a rename there shows up only when the test
        // runs.
        if (view != "")
            typeof(Drums.Pads.GameController).GetMethod(view)!.Invoke(h.Game, null);
        h.Step();
        h.Press(h.StrikePoint(pad));
        h.Key(key);
        // The whole log is compared in order, so a doubled, missing or misattributed hit fails.
        Assert.Equal(new[] { (pad, HitSource.Pointer), (pad, HitSource.Key) }, h.HitLog.Select(r => (r.Piece, r.Source)));
    }

    [Fact]
    public void A_key_plays_only_the_piece_of_the_view_shown()
    {
        using var h = new BuiltInKitHarness("snare");
        h.Key(Key.F);
        h.Game!.buttonON();
        h.Key(Key.F);
        h.Game.buttonzoomclosedon();
        h.Key(Key.F);
        // D has no piece in the plain view.
        h.Game.buttonzoomclosedoff();
        h.Key(Key.D);
        // Four key presses leave three hits: F once in each view, and nothing for D.
        Assert.Equal(new[] { "Snare", "BrushTap", "ZoomCenter" }, h.HitLog.Select(r => r.Piece));
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(16f)]
    public void A_held_key_or_pointer_rolls_at_the_set_speed_each_stroke_a_hit_on_its_own_frame(float rate)
    {
        using var h = new BuiltInKitHarness("snare");
        var speed = h.Runtime.Find("Controller")!.GetComponent<Drums.Pads.RollSpeed>()!;
        speed.slider!.value = rate;
        // Moving the slider has to store the rate as well, with no separate save.
        Assert.Equal(rate, h.Host.Prefs.GetFloat(PrefKeys.RollRate));

        h.Key(Key.F, hold: 0.5);
        // A copy is needed, because the log is cleared before the pointer's turn.
        var keyed = h.HitLog.ToList();
        h.HitLog.Clear();
        h.Press(h.StrikePoint("Snare"), hold: 0.5);
        foreach (var (hits, source) in new[] { (keyed, HitSource.Key), (h.HitLog, HitSource.Pointer) })
        {
            // The press, then a stroke every period while held (about half a second).
            Assert.InRange(hits.Count, (int)(0.5 * rate), (int)(0.5 * rate) + 2);
            // The bounds above leave room for the first press and for rounding: 4 to 6 hits at
            // rate 8, and 8 to 10 at rate 16.
            Assert.All(hits, r => Assert.Equal(("Snare", source), (r.Piece, r.Source)));
            // The first gap, from the press to the first rolled stroke, is left out; the steady
            // period is measured from there on.
            var gaps = hits.Zip(hits.Skip(1), (a, b) => b.Frame - a.Frame).Skip(1).ToList();
            // In output frames at 48000 a second: 6000 at rate 8, 3000 at rate 16. A gap may be
            // off by two frames, far less than one buffer or screen frame would allow.
            var period = 48000 / rate;
            Assert.True(gaps.All(g => Math.Abs(g - period) <= 2), $"gaps {string.Join(",", gaps)} frames {string.Join(",", hits.Select(x => x.Frame))}");
        }

        // Let go: the roll stops.
        var count = h.HitLog.Count;
        h.RunFor(0.5);
        Assert.Equal(count, h.HitLog.Count);
    }

    [Fact]
    public void A_held_piece_rolls_at_the_strike_force_the_player_set_hand_after_hand()
    {
        using var h = new BuiltInKitHarness("snare");
        h.Pad("Snare").m_velocity = 0.5f;
        h.Key(Key.F, hold: 0.3);
        // More than two hits means that the leading hand, the other hand and the return to the
        // leading hand are all seen.
        Assert.True(h.HitLog.Count > 2);
        // The leading hand at the set force, the other a little softer.
        for (var i = 0; i < h.HitLog.Count; i++)
            Assert.Equal(i % 2 == 0 ? 0.5f : 0.5f * Drums.Pads.PadRoll.OtherHand, h.HitLog[i].Velocity, 1e-6);
    }

    [Fact]
    public void A_roll_ends_when_its_view_is_switched_away()
    {
        using var h = new BuiltInKitHarness("snare");
        // The key goes down without a release, because it must still be held when the view
        // changes.
        h.Host.Input.KeyDown(Key.F);
        h.RunFor(0.3);
        h.Game!.buttonON();
        // Counted directly after the switch, with no step between, so even one late stroke would
        // fail the test.
        var count = h.HitLog.Count;
        h.RunFor(0.5);
        Assert.Equal(count, h.HitLog.Count);
        h.Host.Input.KeyUp(Key.F);
        h.Step();
    }

    [Fact]
    public void The_roll_speed_is_remembered_and_a_bad_stored_value_is_ignored()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetFloat(PrefKeys.RollRate, 20);
        using (var h = new BuiltInKitHarness("snare", prefs))
            Assert.Equal(20, h.Runtime.Find("Controller")!.GetComponent<Drums.Pads.RollSpeed>()!.rate);
        // A value out of range gives the default rate and is not cut to the nearest limit. The
        // store is the same one, so this overwrites the 20 that the first scene read.
        prefs.SetFloat(PrefKeys.RollRate, 500);
        using (var h = new BuiltInKitHarness("snare", prefs))
            Assert.Equal(Drums.Pads.RollSpeed.DefaultRate, h.Runtime.Find("Controller")!.GetComponent<Drums.Pads.RollSpeed>()!.rate);
    }

    [Fact]
    public void The_menu_button_opens_the_volumes_without_touching_the_views_and_one_slider_serves_each_sound()
    {
        using var h = new BuiltInKitHarness("snare");
        h.Game!.buttonzoomclosedon();
        h.Click("UI/TopBar/ButtonMenu");
        var panel = h.Runtime.Find("UI/MENUS/ModifyMenu");
        Assert.NotNull(panel);
        // Opening the panel must leave the close-up showing, and closing it below must do so too.
        Assert.Equal("Snare_zoom", Shown(h));
        // Snare.wav is played by two pads (the plain view's and the close-up's centre): one row.
        Assert.NotNull(panel!.Find("VolumeSnare"));
        Assert.Null(panel.Find("VolumeZoomCenter"));
        // Both pads hold the same slider object, so moving it through one pad has to change the
        // volume of the other.
        Assert.Same(h.Pad("Snare").slider, h.Pad("ZoomCenter").slider);
        h.Pad("Snare").slider!.value = 0.4f;
        Assert.Equal(0.4f, h.Pad("ZoomCenter").m_volume);
        h.Click("UI/MENUS/ModifyMenu/Close");
        Assert.Null(h.Runtime.Find("UI/MENUS/ModifyMenu"));
        Assert.Equal("Snare_zoom", Shown(h));
    }

    [Fact]
    public void The_buttons_are_bound_to_the_switchers_operations_by_name()
    {
        using var h = new BuiltInKitHarness("snare");
        var bound = new (string Path, string Operation)[]
        {
            ("UI/ViewButtons/Snarebtnon", "buttonON"), ("UI/ViewButtons/Snare_zoom_btn_on", "buttonzoomclosedon"),
            ("UI/TopBar/ButtonMenu", "togglemodifyon"), ("UI/TopBar/ButtonQuit", "HandleQuit"),
        };
        foreach (var (path, operation) in bound)
        {
            // Exactly one binding is required; a second would run another operation on the same
            // click.
            var binding = Assert.Single(h.Runtime.Find(path)!.GetComponent<Button>()!.onClick.Bindings);
            // The target must be the scene's own controller, since a binding to another instance
            // could carry the right method name and still switch nothing here.
            Assert.Same(h.Game, binding.Target);
            Assert.Equal(operation, binding.Method);
        }
    }

    [Fact]
    public void Quit_quits_and_Escape_goes_back_to_the_kit_choice()
    {
        using (var h = new BuiltInKitHarness("snare"))
        {
            h.Click("UI/TopBar/ButtonQuit");
            Assert.True(h.Host.App.QuitRequested);
        }

        // A new scene, so the quit requested above has no part in what Escape does.
        using (var h = new BuiltInKitHarness("snare"))
        {
            h.Key(Key.Escape);
            h.Step();
            Assert.Equal("Choice-menu", h.Runtime.ActiveScene!.Name);
        }
    }
}
