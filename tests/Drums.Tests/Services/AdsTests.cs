/*
 * Follows a house banner from its request through loading, drawing and clicking to the user's
 * return, judged mainly by the log lines that Ads writes. BannerHost supplies a host with a scene
 * that holds Ads, and its Settle must come before a test relies on the outcome of a load, since
 * the banner file is read off the loop's thread. Input and focus changes are likewise seen in a
 * later step. The final test leaves that setup and runs the real scenes of the app.
 */
using System.Numerics;
using Drums.Platform;
using Drums.Platform.Input;
using Drums.Platform.UI;
using Drums.Services;

namespace Drums.Tests.Services;

public class AdsTests
{
    /// <summary>
    /// The tests compare the log with these texts word for word, so a change of wording in Ads has
    /// to be made here as well.
    /// </summary>
    private const string Loaded = "HandleAdLoaded event received";
    private const string Opened = "HandleAdOpened event received";
    private const string Closed = "HandleAdClosed event received";
    private const string Leaving = "HandleAdLeavingApplication event received";

    [Fact]
    public void Starting_makes_one_top_right_standard_banner_and_asks_once_for_a_non_personalised_ad()
    {
        var b = BannerHost.Create();

        var view = Assert.Single(b.Ads.Views);
        Assert.Same(view, b.Host.Runtime.FindComponents<Ads>().Single().bannerView);
        Assert.Equal((BannerHost.Unit, AdSize.Banner, AdPosition.TopRight), (view.AdUnitId, view.Size, view.Position));
        Assert.Equal((320, 50), (AdSize.Banner.Width, AdSize.Banner.Height));
        Assert.Equal(new[] { KeyValuePair.Create("npa", "1") }, view.Request!.Extras.ToArray());
        // The count is read before and after settling: the request goes out at the start, and
        // finishing the load must not send another.
        Assert.Equal(1, b.Ads.RequestCount);

        b.Settle();

        Assert.Equal(new[] { Loaded }, b.Lines());
        Assert.True(view.IsShown);
        Assert.Equal("classic", view.Banner!.Id);
        Assert.Equal(1, b.Ads.RequestCount);
    }

    /// <summary>
    /// The scale fits a 1280 by 720 layout to the window by the smaller ratio. For 1920 by 1080 it
    /// is 1.5, so the banner is 480 by 75 and begins at 1920 - 480 = 1440 and 1080 - 75 = 1005. A
    /// window that is merely taller or wider keeps scale 1. Y grows upwards, so the top edge is at
    /// the window's height.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 960, 670, 320, 50)]
    [InlineData(1920, 1080, 1440, 1005, 480, 75)]
    [InlineData(1280, 1024, 960, 974, 320, 50)]
    [InlineData(2560, 720, 2240, 670, 320, 50)]
    public void The_banner_sits_in_the_top_right_corner_scaled_with_the_window(int w, int h, float x, float y, float width, float height)
    {
        var b = BannerHost.Create(screen: new Vector2(w, h));
        b.Settle();

        var rect = b.ViewRect();

        Assert.Equal(new Vector2(x, y), rect.Min);
        Assert.Equal(new Vector2(width, height), rect.Size);
    }

    [Fact]
    public void The_banner_is_drawn_over_the_scene_and_shows_the_house_banner()
    {
        var b = BannerHost.Create();
        var painter = new RecordingPainter(new Vector2(1280, 720));
        new UiRenderer(b.Host.Runtime).Draw(painter);
        // The file is read off the loop's thread and may already be in by now: a banner is
        // drawn exactly when its view shows it.
        Assert.Equal(b.View.IsShown, painter.Texts.Contains("The classic kit"));

        b.Settle();
        painter = new RecordingPainter(new Vector2(1280, 720));
        new UiRenderer(b.Host.Runtime).Draw(painter);

        Assert.Contains("The classic kit", painter.Texts);
        // In this window the banner covers x from 960 to 1280 and y from 670 to 720. The first
        // point is its centre; the second is at the same height but 60 to the left of it.
        Assert.Equal("View", b.Host.Events.Raycast(new Vector2(1120, 695))?.Name);
        Assert.NotEqual("View", b.Host.Events.Raycast(new Vector2(900, 695))?.Name);
    }

    [Fact]
    public void A_second_scene_makes_a_second_view_and_a_second_request_and_leaves_the_first_to_the_layer()
    {
        var b = BannerHost.Create();
        b.Settle();
        // The first view has to be held here, because after the load b.View is the one of the new
        // scene.
        var first = b.View;

        b.Host.Runtime.LoadScene("Two");
        // The first step swaps the scenes and the second starts the new scene's components; only
        // then is there a second request to settle.
        b.Host.Step(0.02);
        b.Host.Step(0.02);
        b.Settle();

        Assert.Equal(2, b.Ads.CreatedCount);
        Assert.NotSame(first, Assert.Single(b.Ads.Views));
        Assert.Equal(2, b.Ads.RequestCount);
        Assert.Equal(new[] { KeyValuePair.Create("npa", "1") }, b.View.Request!.Extras.ToArray());
        Assert.False(first.IsShown, "the first view went with its scene");
        Assert.True(b.View.IsShown);
        Assert.Equal(new[] { Loaded, Loaded }, b.Lines());
        // The unit's banners take turns, one a load.
        Assert.Equal(("classic", "lessons"), (first.Banner!.Id, b.View.Banner!.Id));
    }

    /// <summary>
    /// The rows go from a bad unit, through a file that is missing or cannot be parsed, to a file
    /// that parses but has unusable content. An empty third value means that the wording is left
    /// open, and the test then asks for the file's path in the line instead.
    /// </summary>
    public static TheoryData<string, string, string> Failures() => new()
    {
        // unit id, banners file content (null: no file), the message that must start the line's tail
        { "", Good, "The ad unit id is empty." },
        { "  ", Good, "The ad unit id is empty." },
        { "some-other-unit", Good, "No house banners are set up for the ad unit 'some-other-unit'." },
        { "u", "<missing>", "The house banners could not be read from " },
        { "u", "{ not json", "The house banners file " },
        { "u", "[]", "" },
        { "u", """{"units":{"u":[]},"banners":{}}""", "The ad unit 'u' has no house banners." },
        { "u", """{"units":{"u":["gone"]},"banners":{}}""", "" },
        { "u", Good.Replace("https://drums.example.org/a", "file:///etc/passwd"), "" },
        { "u", Good.Replace("\"title\": \"A\",", ""), "" },
        { "u", Good.Replace("#112233", "red"), "" },
    };

    /// <summary>
    /// A smallest valid file for unit "u". The Replace calls in Failures look for exact pieces of
    /// it, including the space after "title":, so reformatting this text could turn them into
    /// no-ops and make those rows load successfully.
    /// </summary>
    private const string Good = """
        {"units":{"u":["a"]},"banners":{"a":{"title": "A","line":"a line","url":"https://drums.example.org/a",
        "background":"#112233","accent":"#f0a53a","shell":"#9c2f2a"}}}
        """;

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_writes_one_line_with_the_message_and_asks_for_nothing_more(string unit, string file, string start)
    {
        using var dir = new TempDirectory();
        var path = dir.File("banners.json");
        // The file has to be in place before Create, which already sends the request. For the
        // missing case the path is passed on but nothing is written there.
        if (file != "<missing>")
            File.WriteAllText(path, file);
        var b = BannerHost.Create(path, unit);

        b.Settle();
        // Thirty further frames give a retry time to show itself as a second line or a second
        // request.
        b.Host.StepFrames(30);

        var line = Assert.Single(b.Lines());
        Assert.StartsWith(Ads.FailedLine + start, line, StringComparison.Ordinal);
        Assert.True(line.Length > Ads.FailedLine.Length, "the line carries a message");
        // An empty start matches any line, so the path is what proves that the message concerns
        // this file.
        if (start.Length == 0)
            Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Equal(1, b.Ads.RequestCount);
        Assert.False(b.View.IsShown);
        Assert.Empty(b.Host.LogLines.Texts(LogLevel.Warning));
    }

    [Fact]
    public void The_two_exact_failure_lines_of_an_empty_and_an_unknown_unit()
    {
        Assert.Equal("HandleFailedToReceiveAd event received with message: The ad unit id is empty.", FailureLine(""));
        Assert.Equal("HandleFailedToReceiveAd event received with message: No house banners are set up for the ad unit 'x'.", FailureLine("x"));

        static string FailureLine(string unit)
        {
            var b = BannerHost.Create(unit: unit);
            b.Settle();
            return Assert.Single(b.Lines());
        }
    }

    [Fact]
    public void A_failure_without_a_message_writes_the_fixed_text_alone()
    {
        var b = BannerHost.Create();
        var ads = b.Host.Runtime.FindComponents<Ads>().Single();
        b.Host.LogLines.Clear();

        // The handler is called directly, as the failures above all carry a message. Clearing the
        // log first removes whatever the load may have written, and the expected line ends right
        // after the colon and its space.
        ads.HandleOnAdFailedToLoad(b.View, new AdFailedToLoadEventArgs());

        Assert.Equal(new[] { "HandleFailedToReceiveAd event received with message: " }, b.Lines());
    }

    /// <summary>
    /// Opening the page writes Opened and then Leaving. No window focus service is added here, so
    /// the next press in the window is what counts as the return and writes Closed.
    /// </summary>
    [Fact]
    public void A_click_opens_the_banner_page_outside_the_app_and_the_ad_closes_when_the_user_clicks_back_in()
    {
        var b = BannerHost.Create();
        b.Settle();

        b.Click(new Vector2(1120, 695));

        Assert.Equal(new[] { Loaded, Opened, Leaving }, b.Lines());
        Assert.Equal(new[] { "https://drums.example.org/kits/classic" }, b.Host.Urls.Opened);

        // Moving the pointer over the window is not coming back; a press is.
        b.Host.Input.PointerMove(new Vector2(300, 300));
        b.Host.StepFrames(5);
        // Still three lines: five frames with a moved pointer have not closed the ad.
        Assert.Equal(3, b.Lines().Length);
        b.Host.Input.PointerDown(new Vector2(300, 300));
        b.Host.Step(0.02);
        b.Host.Input.PointerUp(new Vector2(300, 300));
        b.Host.StepFrames(3);

        Assert.Equal(new[] { Loaded, Opened, Leaving, Closed }, b.Lines());
    }

    [Fact]
    public void A_key_press_also_brings_the_user_back_and_a_second_click_opens_again()
    {
        var b = BannerHost.Create();
        b.Settle();
        b.Click(new Vector2(1120, 695));

        b.Host.Input.KeyDown(Key.Space);
        // The key must be handled in a step of its own, so that Closed is written before the
        // second click opens the banner again.
        b.Host.Step(0.02);
        b.Click(new Vector2(1120, 695));

        Assert.Equal(new[] { Loaded, Opened, Leaving, Closed, Opened, Leaving }, b.Lines());
        Assert.Equal(2, b.Host.Urls.Opened.Count);
    }

    /// <summary>
    /// A single press does two jobs here: it brings the user back, which closes the ad, and it is a
    /// new click on the banner. Closed must therefore come before the second Opened, and neither
    /// may swallow the other.
    /// </summary>
    [Fact]
    public void A_quick_click_on_the_banner_while_away_closes_and_opens_again()
    {
        var b = BannerHost.Create();
        b.Settle();
        b.Click(new Vector2(1120, 695));

        // Down and up inside one frame, as a fast click between two polls arrives.
        b.Host.Input.PointerDown(new Vector2(1120, 695));
        b.Host.Input.PointerUp(new Vector2(1120, 695));
        b.Host.Step(0.02);
        b.Host.StepFrames(3);

        Assert.Equal(new[] { Loaded, Opened, Leaving, Closed, Opened, Leaving }, b.Lines());
    }

    [Fact]
    public void With_window_focus_known_the_ad_closes_when_the_window_gets_its_focus_back()
    {
        var b = BannerHost.Create();
        var focus = new FakeWindowFocus();
        // The service is added after the host was created but before the click, so it is in place
        // by the time the ad has to watch for a return.
        b.Host.Services.Add<IWindowFocus>(focus);
        b.Settle();
        b.Click(new Vector2(1120, 695));

        // Losing focus must not close the ad; the change back to focused does. The five frames
        // after that show that staying focused does not close it again.
        focus.IsFocused = false;
        b.Host.StepFrames(10);
        Assert.DoesNotContain(Closed, b.Lines());
        focus.IsFocused = true;
        b.Host.Step(0.02);

        Assert.Equal(new[] { Loaded, Opened, Leaving, Closed }, b.Lines());
        b.Host.StepFrames(5);
        Assert.Single(b.Lines(), l => l == Closed);
    }

    /// <summary>
    /// A refused page means that the user never left: Leaving is absent, and Closed follows without
    /// any press or change of focus. The opener is asked once, so there is no second try.
    /// </summary>
    [Fact]
    public void When_the_page_cannot_be_opened_the_ad_opens_and_closes_without_leaving_the_app()
    {
        var opener = new RefusingUrlOpener();
        var b = BannerHost.Create(opener: opener);
        b.Settle();

        b.Click(new Vector2(1120, 695));

        Assert.Equal(1, opener.Asked);
        Assert.Equal(new[] { Loaded, Opened, Closed }, b.Lines());
    }

    [Fact]
    public void A_banner_that_failed_to_load_is_not_there_to_click()
    {
        var b = BannerHost.Create(unit: "");
        b.Settle();

        // This is where a loaded banner would have its centre. The one line in the log is the
        // failure itself, so the click has added none.
        b.Click(new Vector2(1120, 695));

        Assert.Single(b.Lines());
        Assert.Empty(b.Host.Urls.Opened);
    }

    [Theory]
    [MemberData(nameof(BuildScenes.Names), MemberType = typeof(BuildScenes))]
    public void Only_the_start_and_choice_menus_show_a_banner(string scene)
    {
        var host = new HeadlessHost(AppScenes.CreateBuild());
        // The unit must be set before the scene loads, because the banner is requested as the
        // scene starts.
        host.Services.Settings.bannerAdUnitId = BannerHost.Unit;
        host.Runtime.LoadFirstScene(scene);
        host.StepFrames(2);
        var ads = HouseAds.Of(host.Runtime);
        // Pending is the load in progress and may be null. Waiting for it, for ten seconds at
        // most, and then stepping lets the result reach the view on the loop.
        foreach (var view in ads.Views)
            view.Pending?.Wait(TimeSpan.FromSeconds(10));
        host.StepFrames(2);

        // The same expected number, 1 or 0, is checked at four levels: the component, the view it
        // created, whether the view is shown, and the line in the log.
        var menu = scene is "Start-menu" or "Choice-menu";
        Assert.Equal(menu ? 1 : 0, host.Runtime.FindComponents<Ads>().Count());
        Assert.Equal(menu ? 1 : 0, ads.CreatedCount);
        Assert.Equal(menu ? 1 : 0, ads.Views.Count(v => v.IsShown));
        Assert.Equal(menu ? 1 : 0, host.LogLines.Count(LogLevel.Information, Loaded));
    }
}
