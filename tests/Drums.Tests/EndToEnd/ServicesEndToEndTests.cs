/*
 * Runs the app in a private X server and follows one user from the start menu to the classic kit.
 * A stand-alone xdg-open script, put first on PATH, records the page a banner click opens. Each
 * step waits for a line in the app's log before the next input is sent, so the order of clicks and
 * waits matters. Screenshots are measured by colour share to place the banner, and the analytics
 * file is read at the end to check the order of events.
 */
using System.Numerics;
using System.Text.Json;
using Drums.Platform.Desktop;
using Raylib_cs;

namespace Drums.Tests.EndToEnd;

/// <summary>The banner and analytics in the real app: the start menu's banner at the top
/// right, its click through the desktop's URL opener, and the events file after a walk from
/// the start menu to the classic kit.</summary>
public sealed class ServicesEndToEndTests
{
    /// <summary>
    /// Must equal the size the window opens at: click targets and the banner rectangles are all
    /// worked out in its pixels.
    /// </summary>
    private static readonly Vector2 Size = new(1280, 720);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [XvfbFact]
    public void The_start_menu_shows_a_banner_that_opens_its_page_and_the_walk_to_the_kit_is_in_the_events_file()
    {
        var play = Screens.CentreOf("Start-menu", "Play", Size);
        var classic = Screens.CentreOf("Choice-menu", "Kit-Classic", Size);
        // Disposal runs in reverse order: the app first, then the directory holding its opener,
        // then the display it draws on.
        using var x = XvfbServer.Start();
        using var bin = new TempDirectory();
        // The desktop's opener is xdg-open on PATH; this one only writes down what it was given.
        var opened = bin.File("opened.txt");
        var opener = bin.File("xdg-open");
        // The script appends, so the record appears only once the opener has run, and a second
        // opening would add a line, not replace the first.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The directory comes before the inherited PATH, so its xdg-open is found ahead of an
        // installed one while other tools are still found.
        var path = bin.Path + ":" + Environment.GetEnvironmentVariable("PATH");
        using var app = AppProcess.Start(x.Display, false, new Dictionary<string, string> { ["PATH"] = path });
        app.WaitForWindow(Patience);
        Assert.True(app.WaitForLog("HandleAdLoaded event received", Patience), "No banner loaded.\n" + app.Stderr);
        Assert.True(app.WaitForLog("First frame drawn", Patience), "No frame was drawn.\n" + app.Stderr);
        Thread.Sleep(400);

        var shot = app.Screenshot("start-menu");
        if (Environment.GetEnvironmentVariable("DRUMS_KEEP_SHOTS") is { Length: > 0 } keep)
            File.Copy(shot, Path.Combine(keep, "services-start-menu.png"), overwrite: true);
        // The banner is expected at x 960 to 1280 and y 0 to 50, flush with the top right corner.
        // The other two samples have the same size, so their shares compare directly: one starts
        // 10 pixels under the banner, one sits in the top left corner.
        var banner = Share(shot, new Vector2(960, 0), new Vector2(320, 50));
        var below = Share(shot, new Vector2(960, 60), new Vector2(320, 50));
        var left = Share(shot, new Vector2(0, 0), new Vector2(320, 50));
        // Each sample has 320 x 50 = 16000 pixels, so the banner needs more than 64 accent and
        // more than 160 light ones, while the limit of 0.002 outside it means fewer than 32.
        Assert.True(banner.Accent > 0.004 && banner.Light > 0.01,
            $"No banner at the top right: {banner.Accent:P1} accent and {banner.Light:P1} light pixels there.");
        Assert.True(below.Accent < 0.002 && left.Accent < 0.002 && left.Light < 0.002,
            $"Banner colours outside the banner: {below.Accent:P1} below it, {left.Accent:P1} at the top left.");

        // The centre of the banner: 960 + 320 / 2 = 1120 across and 50 / 2 = 25 down.
        app.Click(new Vector2(1120, 25));

        Assert.True(app.WaitForLog("HandleAdOpened event received", TimeSpan.FromSeconds(10)), "The click raised no opening.\n" + Log(app));
        Assert.True(app.WaitForLog("HandleAdLeavingApplication event received", TimeSpan.FromSeconds(10)), "The page was not opened.\n" + Log(app));
        // The opener is a separate process and may write after the app has logged, so its file is
        // polled too. The existence check comes first because reading a missing file throws.
        Assert.True(WaitFor(() => File.Exists(opened) && File.ReadAllText(opened).Contains("https://drums.example.org/kits/classic", StringComparison.Ordinal), TimeSpan.FromSeconds(10)),
            "The opener was not handed the banner's page.");
        // Checked before the next click, so that the closing awaited below is caused by coming
        // back and not by the opening itself.
        Assert.DoesNotContain(app.LogLines(), l => l.Contains("HandleAdClosed", StringComparison.Ordinal));
        app.Click(new Vector2(150, 400));
        Assert.True(app.WaitForLog("HandleAdClosed event received", TimeSpan.FromSeconds(10)), "Coming back did not close the ad.\n" + Log(app));

        app.Click(play);
        Assert.True(app.WaitForLog("Scene loaded: Choice-menu", TimeSpan.FromSeconds(10)), "Play did not open the choice menu.\n" + Log(app));
        // The start menu's banner already logged this line once, so only a count of two shows that
        // the choice menu loaded its own.
        Assert.True(WaitFor(() => Count(app, "HandleAdLoaded event received") == 2, TimeSpan.FromSeconds(10)), "The choice menu showed no banner.\n" + Log(app));
        Thread.Sleep(300);
        app.Click(classic);
        Assert.True(app.WaitForLog("Scene loaded: Drum-kit-full-master", TimeSpan.FromSeconds(20)), "The classic kit did not open.\n" + Log(app));

        var file = Path.Combine(app.DataDir, "analytics", "events.jsonl");
        // Four events are awaited: three scenes and one login.
        Assert.True(WaitFor(() => Events(file).Count >= 4, TimeSpan.FromSeconds(10)), "The events file holds: " + string.Join(", ", Events(file)));
        var events = Events(file);
        // The login is taken out before the scenes are compared because its place may vary; it
        // only has to come before the choice menu, as checked below.
        Assert.Equal(new[] { "Start_menu", "Choice_menu", "Drum_kit_full_master" }, events.Where(e => e != "login"));
        Assert.Single(events, "login");
        Assert.True(events.IndexOf("login") < events.IndexOf("Choice_menu"), "The login came after the choice menu: " + string.Join(", ", events));
        // Still two after the kit has opened: by now the kit scene has logged no banner of its
        // own.
        Assert.Equal(2, Count(app, "HandleAdLoaded event received"));
        Assert.DoesNotContain(app.LogLines(), l => l.Contains("error:", StringComparison.Ordinal));
    }

    private static string Log(AppProcess app) => string.Join('\n', app.LogLines()) + "\n" + app.Stderr;

    private static int Count(AppProcess app, string text) => app.LogLines().Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Polls every 50 ms and looks once more after the deadline, so a condition that turns true
    /// during the last sleep still counts.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition())
                return true;
            Thread.Sleep(50);
        }

        return condition();
    }

    private static List<string> Events(string file)
    {
        // A file not yet created reads as no events, which lets the caller poll before the app's
        // first write.
        if (!File.Exists(file))
            return new List<string>();
        // Sharing for read and write lets the file be opened while the app still holds it for
        // writing.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => JsonDocument.Parse(line).RootElement.GetProperty("event").GetString()!).ToList();
    }

    /// <summary>The shares of a window rectangle (pixels, y down) in the banners' accent colour
    /// and in the light colour of a drum head.</summary>
    private static (double Accent, double Light) Share(string png, Vector2 min, Vector2 size)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            // Converts in place to four 8-bit channels, so the thresholds below hold whatever
            // pixel format the PNG was loaded in.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = OffscreenFrame.Pixels(image);
            int accent = 0, light = 0, all = 0;
            for (var y = (int)min.Y; y < (int)(min.Y + size.Y); y++)
            {
                for (var x = (int)min.X; x < (int)(min.X + size.X); x++)
                {
                    // Pixels lie row by row, and nothing clamps the rectangle, so it must fit
                    // inside the image.
                    var p = pixels[y * image.Width + x];
                    all++;
                    // Accepts red from 201, green 126 to 204 and blue 9 to 107, which leaves room
                    // for blended edges. No pixel counts as both accent and light, since light
                    // needs blue above 190.
                    if (Math.Abs(p.R - 0xf0) < 40 && Math.Abs(p.G - 0xa5) < 40 && Math.Abs(p.B - 0x3a) < 50)
                        accent++;
                    if (p.R > 200 && p.G > 200 && p.B > 190)
                        light++;
                }
            }

            return ((double)accent / all, (double)light / all);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
