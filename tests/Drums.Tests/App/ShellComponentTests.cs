/*
 * Tests the menu, platform, blink and touch components in a headless host, and the naming rules of
 * the preference keys. The component tests build scenes through a Host helper, which loads the
 * first one and runs one frame before the test acts. Time moves only when a test steps the host,
 * so scene changes and waits can be checked at exact moments, and the effects are read from the
 * scene objects, the opened addresses and the log lines.
 */
using System.Numerics;
using Drums.App;
using Drums.Platform;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Tests.App;

public class StartMenuTests
{
    /// <summary>
    /// The order matters: the SetLevel tests load by position in this list, where 0 is Start-menu,
    /// 3 is Promo-scene and 7 is the last valid position.
    /// </summary>
    private static readonly string[] Scenes =
    {
        "Start-menu", "Choice-menu", "Credit-scene", "Promo-scene", "Drum-kit-full-master",
        "Snare-drum", "Indian-nall-drum-kit", "Japan-taiko-drum-kit",
    };

    private static HeadlessHost Host(bool withLoader)
    {
        var build = new SceneBuildList();
        foreach (var name in Scenes)
        {
            // Each scene gets its own StartMenu, so a test can find exactly one after any move and
            // compare it with the one before.
            build.Add(name, scene =>
            {
                var root = scene.CreateRoot(name);
                var menu = root.AddComponent<StartMenu>();
                if (withLoader)
                {
                    menu.loader = root.AddChild("loader");
                    // Starts hidden, so an active loader later can only come from the button's
                    // method.
                    menu.loader.SetActive(false);
                }
            });
        }

        var host = new HeadlessHost(build);
        host.Services.Settings.socialPageUrl = "https://example.org/drums";
        host.Runtime.LoadFirstScene();
        host.Step(0.01);
        return host;
    }

    /// <summary>
    /// Eight operations, each with and without a loader, make sixteen cases; those without one
    /// check that a menu whose loader is unset still changes the scene.
    /// </summary>
    public static TheoryData<string, string, bool> Moves()
    {
        var data = new TheoryData<string, string, bool>();
        var ops = new[]
        {
            ("goToIndex", "Start-menu"), ("goPlay", "Choice-menu"), ("goCredit", "Credit-scene"),
            ("goPromo", "Promo-scene"), ("goClassicDrums", "Drum-kit-full-master"), ("goSnareDrum", "Snare-drum"),
            ("goIndianNallDrum", "Indian-nall-drum-kit"), ("goJapanTaikoDrum", "Japan-taiko-drum-kit"),
        };
        foreach (var (op, scene) in ops)
        {
            data.Add(op, scene, true);
            data.Add(op, scene, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void Each_button_shows_the_overlay_and_replaces_the_scene(string operation, string expected, bool withLoader)
    {
        var host = Host(withLoader);
        var menu = host.Runtime.FindComponents<StartMenu>().Single();
        // The operation names are strings that the compiler does not check, so renaming a
        // StartMenu method means changing Moves as well, or this lookup gives null and the test
        // fails.
        typeof(StartMenu).GetMethod(operation)!.Invoke(menu, null);

        if (withLoader)
            Assert.True(menu.loader!.ActiveSelf);
        // The load is only pending until the next step, which is why the overlay can be checked on
        // the old menu just above.
        Assert.True(host.Runtime.IsLoadPending);
        host.Step(0.01);
        Assert.Equal(expected, host.Runtime.ActiveScene!.Name);
        // The scene name alone proves nothing for goToIndex, which loads Start-menu from
        // Start-menu; the dead old menu and the different new one show that a reload took place.
        Assert.False(menu.IsAlive);
        var fresh = host.Runtime.FindComponents<StartMenu>().Single();
        Assert.NotSame(menu, fresh);
        if (withLoader)
            Assert.False(fresh.loader!.ActiveSelf);
    }

    [Fact]
    public void The_social_page_button_opens_the_address_and_stays()
    {
        var host = Host(withLoader: true);
        var menu = host.Runtime.FindComponents<StartMenu>().Single();
        menu.goFB();
        host.Step(0.01);
        Assert.Equal(new[] { "https://example.org/drums" }, host.Urls.Opened);
        // A hidden loader and the same menu instance after a step show that no scene load was
        // started.
        Assert.False(menu.loader!.ActiveSelf);
        Assert.Same(menu, host.Runtime.FindComponents<StartMenu>().Single());
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("")]
    public void A_social_page_that_is_not_a_web_address_is_refused_with_a_warning(string url)
    {
        var host = Host(withLoader: false);
        // Set after the scene has loaded, so the test also relies on goFB reading the setting at
        // the time of the click.
        host.Services.Settings.socialPageUrl = url;
        host.Runtime.FindComponents<StartMenu>().Single().goFB();
        Assert.Empty(host.Urls.Opened);
        Assert.Single(host.LogLines.Texts(LogLevel.Warning));
    }

    [Theory]
    [InlineData(3, "Promo-scene")]
    [InlineData(0, "Start-menu")]
    public void SetLevel_loads_by_build_position(int level, string expected)
    {
        var host = Host(withLoader: false);
        var setLevel = host.Runtime.ActiveScene!.Roots[0].AddComponent<SetLevel>();
        setLevel.sceneToStart(level);
        host.Step(0.01);
        Assert.Equal(expected, host.Runtime.ActiveScene!.Name);
    }

    /// <summary>
    /// With eight scenes, 8 is the first position past the end and -1 the first below the start.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void SetLevel_passes_a_missing_position_on_and_the_runtime_keeps_the_scene(int level)
    {
        var host = Host(withLoader: false);
        host.Runtime.ActiveScene!.Roots[0].AddComponent<SetLevel>().sceneToStart(level);
        host.Step(0.01);
        Assert.Equal("Start-menu", host.Runtime.ActiveScene!.Name);
        Assert.Single(host.LogLines.Texts(LogLevel.Warning));
    }
}

public class AuxiliaryComponentTests
{
    /// <summary>
    /// Makes a host with the single scene "S" and lets the callback fill its root. Once it returns,
    /// the scene is loaded and one frame has run, so a test can check what components do on
    /// starting.
    /// </summary>
    private static HeadlessHost Host(Action<SceneObject> build, PlatformKind platform = PlatformKind.Desktop)
    {
        var host = new HeadlessHost(new SceneBuildList().Add("S", scene => build(scene.CreateRoot("Root"))), platform: platform);
        host.Runtime.LoadFirstScene();
        host.Step(0.01);
        return host;
    }

    [Theory]
    [InlineData(PlatformKind.IOS, true)]
    [InlineData(PlatformKind.Android, false)]
    [InlineData(PlatformKind.Desktop, false)]
    public void Controller_shows_the_object_of_the_platform(PlatformKind platform, bool iosShown)
    {
        // Filled in by the callback while Host loads the scene, so they can be used only after
        // that call.
        SceneObject ios = null!, android = null!;
        Host(root =>
        {
            ios = root.AddChild("ios");
            android = root.AddChild("android");
            // The iOS object starts in the opposite of the expected state, so the check passes
            // only if Controller changes it.
            ios.SetActive(!iosShown);
            var c = root.AddComponent<Controller>();
            c.showIOS = ios;
            c.showAndroid = android;
        }, platform);
        Assert.Equal(iosShown, ios.ActiveSelf);
        Assert.Equal(!iosShown, android.ActiveSelf);
    }

    [Theory]
    [InlineData(PlatformKind.Desktop)]
    [InlineData(PlatformKind.IOS)]
    public void AndroidAwake_keeps_the_screen_awake_on_every_platform(PlatformKind platform)
    {
        var host = Host(root => root.AddComponent<AndroidAwake>(), platform);
        Assert.Equal(-1, host.App.SleepTimeout);
    }

    /// <summary>
    /// An empty Graphic is enough, because the tests watch only its Enabled flag.
    /// </summary>
    private sealed class Sprite : Graphic
    {
    }

    /// <summary>
    /// The last number counts waits: 3 blinks make 6 waits of 0.2 s, so the routine lasts 1.2 s,
    /// whether the sprite starts visible or hidden. Zero and negative blink counts must take no
    /// time and still leave the sprite visible.
    /// </summary>
    [Theory]
    [InlineData(3, 0.2f, true, 6)]
    [InlineData(3, 0.2f, false, 6)]
    [InlineData(0, 0.2f, false, 0)]
    [InlineData(-4, 0.2f, false, 0)]
    public void Blink_flips_twice_per_blink_and_ends_visible(int blinks, float seconds, bool startVisible, int changes)
    {
        Sprite sprite = null!;
        var host = Host(root =>
        {
            root.AddComponent<Blink>();
            sprite = root.AddChild("Target").AddComponent<Sprite>();
            sprite.Enabled = startVisible;
        });
        var blink = host.Runtime.FindComponents<Blink>().Single();
        var routine = blink.StartRoutine(blink.BlinkObject(sprite.SceneObject, blinks, seconds));
        var start = host.Runtime.Time;
        // With no blinks the routine may be done before any step, which gives a duration of 0. NaN
        // stands until an end is seen.
        var ended = routine.IsDone ? start : double.NaN;
        // At most 200 steps of 0.01 s, or 2 s, which leaves room beyond the longest case of 1.2 s
        // and stops a routine that never ends from hanging the test.
        for (var i = 0; i < 200 && !routine.IsDone; i++)
        {
            host.Step(0.01);
            if (routine.IsDone)
                ended = host.Runtime.Time;
        }

        Assert.True(routine.IsDone);
        Assert.True(sprite.Enabled);
        Assert.Equal(changes * seconds, ended - start, 6);
    }

    [Fact]
    public void Blink_changes_are_spaced_by_the_wait()
    {
        Sprite sprite = null!;
        var host = Host(root =>
        {
            root.AddComponent<Blink>();
            sprite = root.AddChild("Target").AddComponent<Sprite>();
        });
        var blink = host.Runtime.FindComponents<Blink>().Single();
        var changes = new List<double>();
        var last = sprite.Enabled;
        blink.StartRoutine(blink.BlinkObject(sprite.SceneObject, 3, 0.2f));
        var start = host.Runtime.Time;
        // The first flip happens inside StartRoutine, before any step, so it is recorded as time
        // 0.
        if (sprite.Enabled != last)
            changes.Add(0);
        last = sprite.Enabled;
        // Runs for 1.5 s, past the last expected change at 1.0 s, so an extra flip would show up
        // in the list.
        for (var i = 0; i < 150; i++)
        {
            host.Step(0.01);
            // Rounding removes the small error that builds up from adding 0.01 repeatedly, so the
            // times can be compared exactly.
            if (sprite.Enabled != last)
                changes.Add(Math.Round(host.Runtime.Time - start, 6));
            last = sprite.Enabled;
        }

        Assert.Equal(new[] { 0, 0.2, 0.4, 0.6, 0.8, 1.0 }, changes);
    }

    [Fact]
    public void A_blink_on_an_object_without_a_sprite_keeps_time_and_ends()
    {
        var host = Host(root => root.AddComponent<Blink>());
        var blink = host.Runtime.FindComponents<Blink>().Single();
        var routine = blink.StartRoutine(blink.BlinkObject(blink.SceneObject, 2, 0.1f));
        // Two blinks are four waits of 0.1 s: the routine must still run at 0.39 s and be done by
        // 0.41 s.
        host.RunFor(0.39, 100);
        Assert.False(routine.IsDone);
        host.RunFor(0.02, 100);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void MultiTouch_writes_one_line_per_touched_frame()
    {
        var host = Host(root => root.AddComponent<MultiTouchtamborix>());
        host.Input.SetTouches(new Vector2(1, 1), new Vector2(2, 2), new Vector2(3, 3));
        host.Step(0.01);
        host.Input.SetTouches();
        host.Step(0.01);
        host.Input.SetTouches(new Vector2(5, 5));
        host.Step(0.01);
        // Three touches in one frame give one line, the frame without touches gives none, and the
        // single touch gives the second.
        Assert.Equal(2, host.LogLines.Count(LogLevel.Information, "Multitouch detect"));
    }

    [Fact]
    public void Clickevent_receives_pointer_downs_and_does_nothing()
    {
        var host = Host(root => root.AddComponent<Clickevent>());
        var click = host.Runtime.FindComponents<Clickevent>().Single();
        click.OnPointerDown(new Drums.Platform.Input.PointerEventData());
        Assert.Empty(host.LogLines.Lines);
        // The interface is checked too, since the direct call above would compile without it.
        Assert.IsAssignableFrom<Drums.Platform.Input.IPointerDownHandler>(click);
    }
}

public class PrefKeysTests
{
    /// <summary>
    /// Slots 10 and 12 show that two-digit numbers are neither padded nor cut.
    /// </summary>
    [Theory]
    [InlineData(0, "drumSetup0", "drumName0", "drumDeleted0")]
    [InlineData(10, "drumSetup10", "drumName10", "drumDeleted10")]
    [InlineData(12, "drumSetup12", "drumName12", "drumDeleted12")]
    public void Indexed_keys_append_plain_decimal_digits(int slot, string setup, string name, string deleted)
    {
        Assert.Equal(setup, PrefKeys.DrumSetup(slot));
        Assert.Equal(name, PrefKeys.DrumName(slot));
        Assert.Equal(deleted, PrefKeys.DrumDeleted(slot));
    }

    [Fact]
    public void Negative_slots_are_refused() => Assert.Throws<ArgumentOutOfRangeException>(() => PrefKeys.DrumName(-1));

    /// <summary>
    /// A numbered key collides only with digits after its prefix, so "drumName" and "drumNameX" are
    /// free, and case counts, so "EditMode" is free while "editMode" is not.
    /// </summary>
    [Theory]
    [InlineData("editMode", true)]
    [InlineData("curTable", true)]
    [InlineData("setupCount", true)]
    [InlineData("drumSetup3", true)]
    [InlineData("drumDeleted12", true)]
    [InlineData("drumName", false)]
    [InlineData("drumNameX", false)]
    [InlineData("Snare", false)]
    [InlineData("EditMode", false)]
    public void Clip_names_that_would_collide_with_state_keys_are_recognised(string clip, bool collides) =>
        Assert.Equal(collides, PrefKeys.CollidesWithStateKey(clip));
}
