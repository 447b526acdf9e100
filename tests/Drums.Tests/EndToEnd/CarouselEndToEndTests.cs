using System.Globalization;
using System.Numerics;
using Drums.Kits;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.Prefs;
using Drums.Platform.UI;

namespace Drums.Tests.EndToEnd;

/// <summary>
/// The carousel in the real app: flip to kit 2 with the arrow, open it with Enter, strike its
/// snare and hear it in what the device played, go back and find kit 2 shown, quit, start
/// again on the same data directory and find kit 2 shown again.
/// </summary>
public sealed class CarouselEndToEndTests
{
    private static readonly Vector2 Size = new(1280, 720);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [XvfbFact]
    public void Flip_to_kit_2_open_it_play_it_and_find_it_shown_again_after_a_restart()
    {
        var work = Path.Combine(Path.GetTempPath(), "drums-carousel-e2e-" + Guid.NewGuid().ToString("N")[..8]);
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);
        try
        {
            var (next, panel) = Layout();
            var kit = Kit.Load(Kit.BuiltInFolder(KitCatalog.BuiltInFolders[2]));
            var snare = kit.Find("Snare")!;
            var snareAt = new Vector2(snare.X, Size.Y - snare.Y);
            using var x = XvfbServer.Start();
            string first, flipped;

            using (var app = Open(x, data, Path.Combine(work, "run1.raw")))
            {
                first = Shot(app, work, "first", panel);
                app.ClickAndCheck(next, Patience, Size.Y, "on the next arrow");
                var one = ShotWhenChanged(app, work, "one", panel, first);
                app.Key("Right");
                flipped = ShotWhenChanged(app, work, "flipped", panel, one);

                app.Key("Return");
                Assert.True(app.WaitForLog("Scene loaded: " + TableController.SceneName(2), Patience), "Enter did not open kit 2.\n" + string.Join('\n', app.LogLines()));
                Hear(app, Path.Combine(work, "run1.raw"), kit, "Snare", () => app.ClickAndCheck(snareAt, Patience, Size.Y, "on the snare"));

                app.Key("Escape");
                Assert.True(WaitForCount(app, "Scene loaded: Choice-menu", 2), "Escape did not go back to the choice menu.");
                Assert.True(ShowsLike(app, work, "back", panel, flipped), "coming back, the carousel does not show kit 2");

                app.Key("Escape");
                Assert.True(app.WaitForLog("Scene loaded: Start-menu", Patience), "Escape did not reach the start menu.");
                app.Click(Screens.CentreOf("Start-menu", "Quit", Size));
                Assert.True(app.WaitForExit(Patience), "The app did not quit.");
                Assert.Equal(0, app.Process.ExitCode);
            }

            using (var store = new PreferenceStore(Path.Combine(data, StoreLocation.FileName), DebugLog.InMemory().Log))
                Assert.Equal(2, store.GetInt("curTable", -1));

            using (var app = Open(x, data, Path.Combine(work, "run2.raw")))
            {
                Assert.True(ShowsLike(app, work, "again", panel, flipped), "after a restart the carousel does not show kit 2");
                Assert.True(Screens.DifferingShare(first, flipped) > 0.05);
                Assert.DoesNotContain(app.LogLines(), l => l.Contains("error:", StringComparison.Ordinal));
            }
        }
        finally
        {
            // DRUMS_E2E_KEEP=1 keeps the screenshots and the store for a look.
            if (Environment.GetEnvironmentVariable("DRUMS_E2E_KEEP") != "1")
                Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>Where the next arrow is (window pixels, y down) and the carousel's panel (y up), as laid out at the window size.</summary>
    private static (Vector2 Next, Rect Panel) Layout()
    {
        var host = new HeadlessHost(AppScenes.CreateBuild());
        host.Input.ScreenSize = Size;
        host.Runtime.LoadFirstScene("Choice-menu");
        host.StepFrames(2);
        var next = host.Runtime.Find("UI/MoreKits/Next")!.GetComponent<RectLayout>()!.WorldRect.Center;
        var panel = host.Runtime.Find("UI/MoreKits")!.GetComponent<RectLayout>()!.WorldRect;
        return (new Vector2(next.X, Size.Y - next.Y), panel);
    }

    private static AppProcess Open(XvfbServer x, string data, string audioFile)
    {
        var environment = new Dictionary<string, string>
        {
            ["SDL_AUDIO_DRIVER"] = "disk",
            ["SDL_AUDIO_DISK_OUTPUT_FILE"] = audioFile,
        };
        var app = AppProcess.Start(x.Display, true, environment, "--data-dir", data, "--scene", "Choice-menu",
            "--size", string.Create(CultureInfo.InvariantCulture, $"{Size.X}x{Size.Y}"), "--trace-input");
        app.WaitForWindow(Patience);
        Assert.True(app.WaitForLog("First frame drawn", Patience), "No frame was drawn.\n" + app.Stderr);
        Assert.True(app.WaitForFrameOf(2, Patience), "The menu did not draw a second frame.\n" + app.Stderr);
        return app;
    }

    /// <summary>The carousel's panel in a screenshot taken once it differs from <paramref name="before"/>
    /// (a key was handled and drawn).</summary>
    private static string ShotWhenChanged(AppProcess app, string work, string name, Rect panel, string before)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            var shot = Shot(app, work, name, panel);
            if (Screens.DifferingShare(before, shot) > 0.05)
                return shot;
            Assert.True(DateTime.UtcNow < deadline, $"The carousel did not change for '{name}'.");
            Thread.Sleep(100);
        }
    }

    /// <summary>Whether the carousel's panel comes to look like <paramref name="expected"/> within a few seconds
    /// (a scene just loaded draws its first frame a moment after its log line).</summary>
    private static bool ShowsLike(AppProcess app, string work, string name, Rect panel, string expected)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        do
        {
            if (Screens.DifferingShare(expected, Shot(app, work, name, panel)) < 0.01)
                return true;
            Thread.Sleep(100);
        }
        while (DateTime.UtcNow < deadline);
        return false;
    }

    /// <summary>The carousel's panel in a screenshot, once the window shows what the last handled press did.</summary>
    private static string Shot(AppProcess app, string work, string name, Rect panel)
    {
        return Screens.Crop(Screens.Shot(app, work, name, Patience), panel, Size.Y);
    }

    /// <summary>Finds one of <paramref name="pad"/>'s recorded layers in what the device played
    /// after <paramref name="strike"/>.</summary>
    private static void Hear(AppProcess app, string audioFile, Kit kit, string pad, Action strike)
    {
        Assert.True(app.WaitForLog("Audio: driver disk", TimeSpan.FromSeconds(5)), "The app did not open SDL's disk driver.");
        var started = DiskOutput.Length(audioFile);
        Assert.True(Poll.Until(() => DiskOutput.Length(audioFile) > started + 4096, Patience), "The disk driver wrote nothing.");
        var before = DiskOutput.Length(audioFile) / 8 * 8;
        strike();
        var piece = kit.Find(pad)!;
        var clips = new ClipStore(kit.Folder, new RaylibClipDecoder(), DebugLog.InMemory().Log);
        var layers = (piece.Layers ?? [[piece.Sound]]).SelectMany(l => l).Select(f => clips.LoadFile(f)!.Samples).ToArray();
        const int window = 2048;
        var (played, onset) = DiskOutput.AwaitOnset(audioFile, before, 1e-4f, window);

        Assert.True(onset >= 0, $"Nothing was played after the strike on {pad}.");
        Assert.True(played.Length - onset >= window * 2, "The output stopped right after the strike.");
        var best = layers.Select(layer => DiskOutput.BestMatch(played, onset, layer, Math.Min(window * 2, layer.Length), maxLag: 32)).DefaultIfEmpty(0).Max();

        Assert.True(best > 0.95, $"What was played after the strike follows none of {pad}'s recordings (correlation {best:F3}).");
    }

    private static bool WaitForCount(AppProcess app, string text, int count)
    {
        return Poll.Until(() => app.LogLines().Count(l => l.Contains(text, StringComparison.Ordinal)) >= count, Patience);
    }
}
