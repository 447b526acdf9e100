/*
 * Runs the app's scenes on a headless host, with no window, and checks what a user would meet:
 * which scenes exist, that each one builds and draws, and where clicks and the Escape key lead.
 * Most tests start with Open, which sets up a fresh host on one scene, so no state passes between
 * them. Input is queued on the host and takes effect only when a frame is stepped, so each check
 * comes after the steps its action needs. PlayingSceneTests does the same for the playing scene's
 * sleep setting and touch log.
 */
using System.Numerics;
using Drums.App;
using Drums.Platform;
using Drums.Platform.Input;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Tests.App;

public class ShellSceneTests
{
    /// <summary>
    /// The screen size and page address are set before the scene loads, so code that reads them
    /// while loading already finds them. The two frames let the scene start and lay itself out,
    /// which the clicks depend on because they aim at laid-out rectangles.
    /// </summary>
    private static HeadlessHost Open(string scene, Vector2? screen = null)
    {
        var host = new HeadlessHost(AppScenes.CreateBuild());
        host.Input.ScreenSize = screen ?? new Vector2(1280, 720);
        host.Services.Settings.socialPageUrl = "https://example.org/drums";
        host.Runtime.LoadFirstScene(scene);
        host.StepFrames(2);
        return host;
    }

    /// <summary>
    /// Aims at the centre of the target's laid-out rectangle. Press and release fall in separate
    /// frames, since a click needs both, and the last step is there for a scene change, which may
    /// finish only in the frame after the release.
    /// </summary>
    private static void Click(HeadlessHost host, string path)
    {
        var target = host.Runtime.Find(path) ?? throw new Xunit.Sdk.XunitException($"'{path}' is not shown.");
        var at = target.GetComponent<RectLayout>()!.WorldRect.Center;
        host.Input.PointerDown(at);
        host.Step(0.02);
        host.Input.PointerUp(at);
        host.Step(0.02);
        host.Step(0.02);
    }

    /// <summary>
    /// Taken from the build itself, so a scene added there is tested without touching this class.
    /// </summary>
    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var s in AppScenes.CreateBuild().Scenes)
            data.Add(s.Name);
        return data;
    }

    [Fact]
    public void The_build_holds_every_scene_of_the_app_with_the_start_menu_first()
    {
        var names = AppScenes.CreateBuild().Scenes.Select(s => s.Name).ToArray();
        // Read before the sort below, because the build's own order decides which scene is first.
        Assert.Equal("Start-menu", names[0]);
        // Both sides are in ordinal order, where digits come before letters: Drum-kit-4 stands
        // before Drum-kit-full-master. A new scene has to be inserted at its ordinal place.
        Assert.Equal(
            new[] { "Choice-menu", "Credit-scene", "Drum-kit-0", "Drum-kit-1", "Drum-kit-2", "Drum-kit-3", "Drum-kit-4", "Drum-kit-full-master", "Indian-nall-drum-kit", "Japan-taiko-drum-kit", "Promo-scene", "Snare-drum", "Start-menu" },
            names.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_scene_builds_with_its_references_filled_and_draws(string name)
    {
        var host = Open(name);
        Assert.Equal(name, host.Runtime.ActiveScene!.Name);
        Assert.Empty(host.LogLines.Texts(LogLevel.Warning));
        Assert.Empty(host.LogLines.Texts(LogLevel.Error));
        // Inactive objects are searched too, so a hidden panel with a missing reference also
        // fails. A scene without the component passes its loop with nothing to check.
        foreach (var menu in host.Runtime.FindComponents<StartMenu>(includeInactive: true))
            Assert.NotNull(menu.loader);
        foreach (var button in host.Runtime.FindComponents<Button>(includeInactive: true))
            Assert.True(button.onClick.Count > 0, $"button '{button.Name}' is bound to nothing");
        foreach (var c in host.Runtime.FindComponents<Controller>(includeInactive: true))
            Assert.True(c.showIOS is not null && c.showAndroid is not null);

        var painter = new RecordingPainter(new Vector2(1280, 720));
        new UiRenderer(host.Runtime).Draw(painter);
        Assert.NotEmpty(painter.Calls);
    }

    [Theory]
    [InlineData("Start-menu", "UI/Buttons/Play", "Choice-menu")]
    [InlineData("Start-menu", "UI/Buttons/Credits", "Credit-scene")]
    [InlineData("Start-menu", "UI/Buttons/Promo", "Promo-scene")]
    [InlineData("Choice-menu", "UI/Kits/Kit-Classic", "Drum-kit-full-master")]
    [InlineData("Choice-menu", "UI/Kits/Kit-Snare", "Snare-drum")]
    [InlineData("Choice-menu", "UI/Kits/Kit-IndianNall", "Indian-nall-drum-kit")]
    [InlineData("Choice-menu", "UI/Kits/Kit-JapanTaiko", "Japan-taiko-drum-kit")]
    [InlineData("Choice-menu", "UI/Back", "Start-menu")]
    [InlineData("Credit-scene", "UI/Back", "Start-menu")]
    [InlineData("Promo-scene", "UI/Play", "Choice-menu")]
    [InlineData("Snare-drum", "UI/TopBar/ButtonBack", "Choice-menu")]
    [InlineData("Indian-nall-drum-kit", "UI/TopBar/ButtonBack", "Choice-menu")]
    [InlineData("Japan-taiko-drum-kit", "UI/TopBar/ButtonBack", "Choice-menu")]
    public void A_pointer_click_on_a_button_moves_to_its_scene_behind_the_loading_overlay(string from, string button, string to)
    {
        var host = Open(from);
        // Fetched before the click, while the starting scene is still active; after the change a
        // search would run over the new scene.
        var loader = host.Runtime.FindComponents<StartMenu>().First().loader!;
        var target = host.Runtime.Find(button)!;
        var at = target.GetComponent<RectLayout>()!.WorldRect.Center;
        host.Input.PointerDown(at);
        host.Step(0.02);
        // The press alone must not change the scene; only the release completes a click.
        Assert.Equal(from, host.Runtime.ActiveScene!.Name);
        host.Input.PointerUp(at);
        // A single frame run by hand, to look at the moment between release and arrival. Either
        // the overlay is showing or the new scene is already active; the step after it must have
        // finished the change.
        host.Input.BeginFrame();
        host.Runtime.Frame();
        Assert.True(loader.ActiveSelf || host.Runtime.ActiveScene!.Name == to);
        host.Step(0.02);
        Assert.Equal(to, host.Runtime.ActiveScene!.Name);
    }

    /// <summary>
    /// The first two sizes are both 16:9 and differ only in scale, while 1000 by 800 is 5:4, so the
    /// layout must also hold when the proportions change.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 800)]
    public void Buttons_are_hit_where_they_are_drawn_at_any_window_size(int width, int height)
    {
        var host = Open("Start-menu", new Vector2(width, height));
        Click(host, "UI/Buttons/Credits");
        Assert.Equal("Credit-scene", host.Runtime.ActiveScene!.Name);
    }

    [Theory]
    [InlineData("Choice-menu", "Start-menu")]
    [InlineData("Credit-scene", "Start-menu")]
    [InlineData("Promo-scene", "Start-menu")]
    [InlineData("Japan-taiko-drum-kit", "Choice-menu")]
    public void Escape_goes_back(string from, string to)
    {
        var host = Open(from);
        host.Input.KeyDown(Key.Escape);
        host.StepFrames(2);
        Assert.Equal(to, host.Runtime.ActiveScene!.Name);
    }

    [Fact]
    public void The_social_page_button_opens_the_page_and_quit_asks_the_app_to_quit()
    {
        var host = Open("Start-menu");
        Click(host, "UI/Buttons/Social");
        Assert.Equal(new[] { "https://example.org/drums" }, host.Urls.Opened);
        // Opening the page leaves the menu active, which the Quit click below needs to find its
        // button.
        Assert.Equal("Start-menu", host.Runtime.ActiveScene!.Name);
        Click(host, "UI/Buttons/Quit");
        Assert.True(host.App.QuitRequested);
    }

    [Fact]
    public void The_platform_hint_follows_the_platform_kind()
    {
        var host = new HeadlessHost(AppScenes.CreateBuild(), platform: PlatformKind.IOS);
        host.Runtime.LoadFirstScene();
        host.StepFrames(2);
        Assert.NotNull(host.Runtime.Find("Hints/HintIOS"));
        Assert.Null(host.Runtime.Find("Hints/HintOther"));
    }
}

public class PlayingSceneTests
{
    [Fact]
    public void The_classic_kit_keeps_the_screen_awake_and_logs_touched_frames()
    {
        var host = new HeadlessHost(AppScenes.CreateBuild());
        host.Runtime.LoadFirstScene("Drum-kit-full-master");
        host.StepFrames(2);
        Assert.Equal(AndroidAwake.NeverSleep, host.App.SleepTimeout);
        host.Input.SetTouches(new Vector2(5, 5), new Vector2(9, 9));
        host.Step(0.01);
        // Two touches are down during one frame, and one line is expected: the log counts frames,
        // not fingers.
        Assert.Equal(1, host.LogLines.Count(LogLevel.Information, "Multitouch detect"));
    }
}
