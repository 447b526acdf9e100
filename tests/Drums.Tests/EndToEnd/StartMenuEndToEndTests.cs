/*
 * Drives the app through its window, its signals and its command line, with a fresh X server and
 * process for each test. The tests that send input first wait for the window and the first frame,
 * since a click before that could be lost. Results are read from the app's log, its exit code and
 * screenshots. Click points are computed for a given window size, so they are right only while the
 * window has that size.
 */
using System.Numerics;

namespace Drums.Tests.EndToEnd;

/// <summary>The real app in a real window under Xvfb, clicked with a real pointer.</summary>
public sealed class StartMenuEndToEndTests
{
    private static readonly Vector2 Size = new(1280, 720);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [XvfbFact]
    public void Clicking_play_shows_the_choice_menu_and_escape_goes_back()
    {
        var play = Screens.CentreOf("Start-menu", "Play", Size);
        using var x = XvfbServer.Start();
        using var app = AppProcess.Start(x.Display);
        app.WaitForWindow(Patience);
        Assert.True(app.WaitForLog("First frame drawn", Patience), "No frame was drawn.\n" + app.Stderr);
        // This start-up line is the first of the two that the return by Esc is counted against.
        Assert.Contains(app.LogLines(), l => l.Contains("Scene loaded: Start-menu"));
        // Screens are looked at until they show what is awaited: on a busy machine a frame can
        // take a few hundred milliseconds to reach the window.
        var shots = 0;
        var before = app.Screenshot("before");
        // At rest means two successive screenshots without a differing pixel. Each shot becomes
        // the reference for the next, so the loop leaves the settled menu in before, the baseline
        // for the comparisons below.
        Assert.True(Poll.Until(() =>
        {
            var again = app.Screenshot($"settled-{shots++}");
            var still = Screens.DifferingShare(before, again) == 0;
            before = again;
            return still;
        }, Patience), "The start menu never came to rest.");

        app.Click(play);

        Assert.True(app.WaitForLog("Scene loaded: Choice-menu", TimeSpan.FromSeconds(10)),
            "The choice menu was not loaded after clicking play.\n" + string.Join('\n', app.LogLines()));
        var after = before;
        // More than 5 percent of the window must change, about 46000 of 1280 x 720 pixels, so a
        // small change such as a highlighted button is not enough. The lambda stores each shot in
        // after, so the message reports the last one.
        Assert.True(Poll.Until(() => Screens.DifferingShare(before, after = app.Screenshot($"after-{shots++}")) > 0.05, TimeSpan.FromSeconds(10)),
            $"Only {Screens.DifferingShare(before, after):P1} of the window changed after the choice menu loaded.");

        app.Key("Escape");

        // The start-up line would already satisfy a search for the text, so a second occurrence is
        // awaited.
        Assert.True(WaitForCount(app, "Scene loaded: Start-menu", 2, TimeSpan.FromSeconds(10)), "Esc did not go back to the start menu.");
        var back = after;
        // The picture only has to be nearer to the start menu than to the choice menu: 0.01 from
        // before and 0.30 from after passes. The left operand takes the new shot, and the right
        // one compares that same shot.
        Assert.True(Poll.Until(() => Screens.DifferingShare(before, back = app.Screenshot($"back-{shots++}")) < Screens.DifferingShare(after, back), TimeSpan.FromSeconds(10)),
            "The window does not look like the start menu again.");
        Assert.False(app.Process.HasExited, "The app ended on its own.\n" + app.Stderr);
    }

    /// <summary>
    /// Counts matching lines every 20 ms and accepts more than the count asked for; at the deadline
    /// it gives up without another look.
    /// </summary>
    private static bool WaitForCount(AppProcess app, string text, int count, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (app.LogLines().Count(l => l.Contains(text, StringComparison.Ordinal)) >= count)
                return true;
            Thread.Sleep(20);
        }

        return false;
    }

    [XvfbFact]
    public void Clicking_quit_ends_the_app_cleanly()
    {
        var quit = Screens.CentreOf("Start-menu", "Quit", Size);
        using var x = XvfbServer.Start();
        using var app = AppProcess.Start(x.Display);
        app.WaitForWindow(Patience);
        Assert.True(app.WaitForLog("First frame drawn", Patience), "No frame was drawn.\n" + app.Stderr);

        app.Click(quit);

        // The exit has to be awaited first, because reading ExitCode of a running process throws.
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(10)), "The app did not quit.");
        Assert.Equal(0, app.Process.ExitCode);
        Assert.Contains(app.LogLines(), l => l.Contains("Quitting after"));
        Assert.DoesNotContain("error", app.Stderr, StringComparison.OrdinalIgnoreCase);
    }

    [XvfbFact]
    public void After_a_resize_the_layout_follows_and_play_is_hit_at_its_new_place()
    {
        var small = new Vector2(960, 540);
        // Computed for the size the window is about to get, so the click hits only if the layout
        // has followed the resize.
        var play = Screens.CentreOf("Start-menu", "Play", small);
        using var x = XvfbServer.Start();
        using var app = AppProcess.Start(x.Display);
        var window = app.WaitForWindow(Patience);
        Assert.True(app.WaitForLog("First frame drawn", Patience), "No frame was drawn.\n" + app.Stderr);

        // With --sync xdotool returns once the window's size has changed; the pause after it gives
        // the app time to lay out and draw again.
        app.Tool(TimeSpan.FromSeconds(10), "xdotool", "windowsize", "--sync", window, "960", "540");
        Thread.Sleep(500);
        var shot = app.Screenshot("resized");
        var image = Raylib_cs.Raylib.LoadImage(shot);
        Assert.Equal((960, 540), (image.Width, image.Height));
        Raylib_cs.Raylib.UnloadImage(image);
        app.Click(play);

        Assert.True(app.WaitForLog("Scene loaded: Choice-menu", TimeSpan.FromSeconds(10)),
            "Play was not hit at its place in the resized window.\n" + string.Join('\n', app.LogLines()));
    }

    [XvfbFact]
    public void A_terminate_signal_quits_like_the_close_button()
    {
        using var x = XvfbServer.Start();
        using var app = AppProcess.Start(x.Display);
        app.WaitForWindow(Patience);
        Assert.True(app.WaitForLog("First frame drawn", Patience), "No frame was drawn.\n" + app.Stderr);

        // Sent with the kill tool because Process.Kill ends a process on Unix with SIGKILL, which
        // the app could not answer by quitting in order.
        AppProcess.RunTool(x.Display, TimeSpan.FromSeconds(5), "kill", "-TERM", app.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(10)), "The app did not quit on SIGTERM.");
        Assert.Equal(0, app.Process.ExitCode);
        // The same log line as after the Quit button, which shows that the signal led to an
        // orderly end.
        Assert.Contains(app.LogLines(), l => l.Contains("Quitting after"));
    }

    [XvfbFact]
    public void A_screenshot_option_saves_the_frame_and_exits()
    {
        using var x = XvfbServer.Start();
        var path = Path.Combine(Path.GetTempPath(), "drums-shot-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        try
        {
            // Declared inside the try, so the app is disposed before the finally block deletes its
            // picture.
            using var app = AppProcess.Start(x.Display, "--scene", "Credit-scene", "--size", "960x540", "--screenshot", path, "--exit-after-screenshot");
            Assert.True(app.WaitForExit(Patience), "The app did not exit after its screenshot.");
            Assert.Equal(0, app.Process.ExitCode);
            // A missing or unreadable file loads as an empty image of 0 x 0, which the size check
            // then rejects.
            var image = Raylib_cs.Raylib.LoadImage(path);
            try
            {
                Assert.Equal((960, 540), (image.Width, image.Height));
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
