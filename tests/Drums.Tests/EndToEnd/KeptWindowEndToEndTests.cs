using System.Diagnostics;

namespace Drums.Tests.EndToEnd;

/// <summary>
/// The real app's window, which redraws and copies only the parts of a frame that change: after
/// every piece is struck and the flashes fade, the window shown again whole (as when it is
/// uncovered, which copies every pixel the back buffer kept) holds exactly the picture it showed
/// before the strikes, to the last bit of every pixel.
/// </summary>
public sealed class KeptWindowEndToEndTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>The classic kit's keys, every piece once.</summary>
    private static readonly string[] Keys = { "space", "b", "j", "k", "l", "f", "s", "a", "w", "o", "p", "semicolon", "i", "q" };

    [XvfbFact]
    public void Once_the_flashes_fade_the_whole_window_shows_the_picture_from_before_the_strikes()
    {
        using var x = XvfbServer.Start(1280, 720);
        using var app = AppProcess.Start(x.Display, "--scene", "Drum-kit-full-master", "--size", "1280x720");
        var window = app.WaitForWindow();
        Assert.True(app.WaitForLog("First frame drawn", Patience), "No frame was drawn.\n" + app.Stderr);
        // The pointer rests off the kit, so nothing is hovered before or after.
        app.Tool(TimeSpan.FromSeconds(10), "xdotool", "mousemove", "1279", "719");
        var before = Steady(app);

        // Struck again until a flash is caught, so the picture after is known to come from strikes.
        var struck = false;
        for (var round = 0; round < 5 && !struck; round++)
        {
            foreach (var key in Keys)
                app.Key(key);
            struck = Differing(before, app.Screenshot("struck")) > 0;
        }

        Assert.True(struck, "The strikes never showed in the window.");
        var watch = Stopwatch.StartNew();
        var differing = -1;
        while (watch.Elapsed < Patience)
        {
            // Unmapped and mapped again, the window is exposed and shown again in one piece.
            app.Tool(TimeSpan.FromSeconds(10), "xdotool", "windowunmap", "--sync", window);
            app.Tool(TimeSpan.FromSeconds(10), "xdotool", "windowmap", "--sync", window);
            differing = Differing(before, app.Screenshot("after"));
            if (differing == 0)
                break;
            Thread.Sleep(100);
        }

        Assert.True(differing == 0, $"{differing} pixels of the window differ from the picture before the strikes, {Patience.TotalSeconds} s after them.");
    }

    /// <summary>A screenshot once two in a row agree (the first frames settle fonts and layout).</summary>
    private static string Steady(AppProcess app)
    {
        var watch = Stopwatch.StartNew();
        var last = app.Screenshot("steady0");
        for (var i = 1; watch.Elapsed < Patience; i++)
        {
            Thread.Sleep(200);
            var next = app.Screenshot("steady" + i);
            if (Differing(last, next) == 0)
                return next;
            last = next;
        }

        throw new TimeoutException($"The window did not settle within {Patience.TotalSeconds} s.");
    }

    private static int Differing(string a, string b) => (int)Math.Round(Screens.DifferingShare(a, b, tolerance: 0) * 1280 * 720);
}
