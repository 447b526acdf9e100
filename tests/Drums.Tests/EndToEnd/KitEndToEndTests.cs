using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Drums.Custom;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.Prefs;
using Drums.Platform.UI;
using Drums.Tests.Custom;
using Drums.Tests.Kits;

namespace Drums.Tests.EndToEnd;

/// <summary>
/// The classic kit in the real app, with a real pointer: strike the snare and find its sample
/// in what the device played, drag it in edit mode, save the arrangement, quit, start again on
/// the same data directory, load it from the list, and delete it.
/// </summary>
[Collection(CustomMenuCollection.Name)]
public sealed class KitEndToEndTests
{
    private static readonly Vector2 Size = new(1280, 720);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>Where the snare is dragged to, in window pixels (y down): the open floor at the bottom right.</summary>
    private static readonly Vector2 DropAt = new(1150, 640);

    [XvfbFact]
    public void Strike_drag_save_reload_load_and_delete_the_snare()
    {
        var work = Path.Combine(Path.GetTempPath(), "drums-kit-e2e-" + Guid.NewGuid().ToString("N")[..8]);
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);
        try
        {
            using var x = XvfbServer.Start();
            var snare = At(kit => kit.CenterOf("Snare"));
            Vector3 dragged;
            string dropped, emptyList;

            using (var app = Open(x, data, Path.Combine(work, "run1.raw")))
            {
                HearSnare(app, Path.Combine(work, "run1.raw"), () => Press(app, snare));

                Click(app, "UI/TopBar/ButtonMenu");
                Click(app, "UI/MENUS/SubMenu/ButtonCustomize", m => m.subMenu.SetActive(true));
                Click(app, "UI/MENUS/CustomizationMenu/ButtonLoad", m => m.customizationMenu.SetActive(true));
                emptyList = Shot(app, work, "empty-list");
                Click(app, "UI/MENUS/LoadMenu/Panel/Close", m => m.openLoadMenu());
                Click(app, "UI/MENUS/CustomizationMenu/ButtonCustom", m => m.customizationMenu.SetActive(true));

                Drag(app, snare, DropAt);
                Click(app, "UI/TopBar/ButtonDone", m => m.goEdit());
                Click(app, "UI/MENUS/CustomizationMenu/ButtonSave", m => m.customizationMenu.SetActive(true));
                Click(app, "UI/MENUS/SaveMenu/Panel/InputName", m => m.openSaveMenu());
                app.Tool(TimeSpan.FromSeconds(20), "xdotool", "type", "--delay", "30", "My kit");
                Click(app, "UI/MENUS/SaveMenu/Panel/ButtonSaveSetup", m => m.openSaveMenu());
                Click(app, "UI/MENUS/CustomizationMenu/Close", m => m.customizationMenu.SetActive(true));
                dropped = Shot(app, work, "dropped");
                Quit(app);
            }

            // What was saved: the snare's new place, in the store's file.
            using (var store = new PreferenceStore(Path.Combine(data, StoreLocation.FileName), DebugLog.InMemory().Log))
            {
                Assert.Equal(1, store.GetInt("setupCount"));
                Assert.Equal("My kit", store.GetString("drumName0"));
                var setup = DrumSetupJson.FromJson(store.GetString("drumSetup0"))!;
                dragged = setup.m_customSnare;
                var expected = At(kit => kit.Button("Snare").LocalPosition) + new Vector3(DropAt.X - snare.X, snare.Y - DropAt.Y, 0);
                Assert.True(Vector3.Distance(expected, dragged) < 3, $"the snare was saved at {dragged}, not near {expected}");
            }

            using (var app = Open(x, data, Path.Combine(work, "run2.raw")))
            {
                var start = Shot(app, work, "start");
                Click(app, "UI/TopBar/ButtonMenu");
                Click(app, "UI/MENUS/SubMenu/ButtonCustomize", m => m.subMenu.SetActive(true));
                Click(app, "UI/MENUS/CustomizationMenu/ButtonLoad", m => m.customizationMenu.SetActive(true));
                Click(app, "UI/MENUS/LoadMenu/Panel/List/Content/Row/Button", m => Saved(m, dragged));
                Click(app, "UI/MENUS/CustomizationMenu/Close", m => m.customizationMenu.SetActive(true));
                var loaded = Shot(app, work, "loaded");
                Assert.True(Screens.DifferingShare(dropped, loaded) < 0.005, "after loading, the kit does not look as it did when saved");
                Assert.True(Screens.DifferingShare(start, loaded) > 0.02, "loading did not move the snare");

                // The snare sounds where it now stands.
                HearSnare(app, Path.Combine(work, "run2.raw"), () => Press(app, DropAt));

                Click(app, "UI/TopBar/ButtonMenu");
                Click(app, "UI/MENUS/SubMenu/ButtonCustomize", m => m.subMenu.SetActive(true));
                Click(app, "UI/MENUS/CustomizationMenu/ButtonLoad", m => m.customizationMenu.SetActive(true));
                Click(app, "UI/MENUS/LoadMenu/Panel/List/Content/Row/Delete", m => Saved(m, dragged));
                var afterDelete = Shot(app, work, "deleted");
                var (list, undo) = At(kit =>
                {
                    kit.Menu.openLoadMenu();
                    kit.Step();
                    var panel = kit.Runtime.Find("UI/MENUS/LoadMenu/Panel")!.GetComponent<Graphic>()!.WorldRect;
                    kit.Menu.deleteNotice!.Show("x", 10, "Undo", () => { });
                    var notice = kit.Menu.deleteNotice.SceneObject.GetComponent<Graphic>()!.WorldRect;
                    // The panel above the undo offer, which shows for a few seconds after a delete.
                    return (Rect.FromMinMax(new Vector2(panel.Min.X, notice.Max.Y + 2), panel.Max), notice);
                });
                Assert.True(Screens.DifferingShare(Crop(emptyList, list), Crop(afterDelete, list)) < 0.002, "the list is not empty after deleting its only row");
                Assert.True(Screens.DifferingShare(Crop(emptyList, undo), Crop(afterDelete, undo)) > 0.05, "no undo is offered after the delete");
                Quit(app);
            }

            using (var store = new PreferenceStore(Path.Combine(data, StoreLocation.FileName), DebugLog.InMemory().Log))
                Assert.Equal(1, store.GetInt("drumDeleted0"));
        }
        finally
        {
            // DRUMS_E2E_KEEP=1 keeps the screenshots and the store for a look.
            if (Environment.GetEnvironmentVariable("DRUMS_E2E_KEEP") != "1")
                Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The app on the kit, its sound going through SDL's disk driver into <paramref name="audioFile"/>.</summary>
    private static AppProcess Open(XvfbServer x, string data, string audioFile)
    {
        var environment = new Dictionary<string, string>
        {
            ["SDL_AUDIO_DRIVER"] = "disk",
            ["SDL_AUDIO_DISK_OUTPUT_FILE"] = audioFile,
        };
        var app = AppProcess.Start(x.Display, true, environment, "--data-dir", data, "--scene", AppScenes.ClassicScene,
            "--size", string.Create(CultureInfo.InvariantCulture, $"{Size.X}x{Size.Y}"), "--trace-input");
        app.WaitForWindow(Patience);
        Assert.True(app.WaitForLog("First frame drawn", Patience), "No frame was drawn.\n" + app.Stderr);
        // A frame of a later turn than the first: the kit has run its start and laid itself out.
        Assert.True(app.WaitForFrameOf(2, Patience), "The kit did not draw a second frame.\n" + app.Stderr);
        return app;
    }

    /// <summary>
    /// Finds the snare's sample in what the device played after <paramref name="strike"/>: the
    /// output is silent up to the strike, then follows Snare.wav (the limiter may round its peaks).
    /// </summary>
    private static void HearSnare(AppProcess app, string audioFile, Action strike)
    {
        Assert.True(app.WaitForLog("Audio: driver disk", TimeSpan.FromSeconds(5)), "The app did not open SDL's disk driver.\n" + string.Join('\n', app.LogLines()));
        // The device is playing (silence) once its file grows.
        var started = Length(audioFile);
        Assert.True(WaitFor(() => Length(audioFile) > started + 4096, Patience), "The disk driver wrote nothing.");
        var before = Length(audioFile) / 8 * 8;
        strike();
        var snare = new ClipStore(SdlAudioSystem.DefaultSoundsRoot, new RaylibClipDecoder(), DebugLog.InMemory().Log).Load("Snare")!.Samples;
        const int window = 4096;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        float[] played;
        int onset;
        do
        {
            Thread.Sleep(100);
            played = ReadFloats(audioFile, before);
            onset = Array.FindIndex(played, v => MathF.Abs(v) > 1e-4f) / 2 * 2;
        }
        while ((onset < 0 || played.Length - onset < window * 2) && DateTime.UtcNow < deadline);

        Assert.True(onset >= 0, "Nothing was played after the strike on the snare.");
        Assert.True(played.Length - onset >= window * 2, "The output stopped right after the strike.");
        // The sample's first frames are quieter than the threshold, so its start lies a little before.
        var correlation = 0.0;
        for (var lag = 0; lag <= 16 && lag * 2 <= onset; lag++)
            correlation = Math.Max(correlation, Correlation(played.AsSpan(onset - lag * 2, window * 2), snare.AsSpan(0, window * 2)));
        Assert.True(correlation > 0.98, $"What was played after the strike does not follow Snare.wav (correlation {correlation:F3}).");
    }

    private static long Length(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    private static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            Thread.Sleep(20);
        }

        return true;
    }

    /// <summary>Clicks at a window position (y down) and waits until the app has handled it,
    /// checking that the press and release came where they were made.</summary>
    private static void Press(AppProcess app, Vector2 at)
    {
        var (down, up) = app.ClickAndWait(at, Patience);
        var expected = new Vector2(at.X, Size.Y - at.Y);
        Assert.True(Vector2.Distance(down.Position, expected) <= 1.5, $"the press at {at} came at {down.Position} (y up)");
        Assert.True(Vector2.Distance(up.Position, expected) <= 1.5, $"the release at {at} came at {up.Position} (y up)");
    }

    private static float[] ReadFloats(string path, long from)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Position = Math.Min(from, stream.Length);
        var bytes = new byte[(stream.Length - stream.Position) / 8 * 8];
        stream.ReadExactly(bytes);
        return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes).ToArray();
    }

    private static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }

        return aa == 0 || bb == 0 ? 0 : ab / Math.Sqrt(aa * bb);
    }

    /// <summary>Clicks the object at <paramref name="path"/>, found where the scene lays it out
    /// once <paramref name="prepare"/> has opened the panels it sits on.</summary>
    private static void Click(AppProcess app, string path, Action<CustomMenu>? prepare = null)
    {
        Press(app, At(kit =>
        {
            var menu = kit.Menu;
            prepare?.Invoke(menu);
            kit.Step();
            kit.Step();
            var target = kit.Runtime.Find(path) ?? throw new InvalidOperationException($"'{path}' is not shown.");
            return target.GetComponent<Graphic>()!.WorldRect.Center;
        }));
    }

    /// <summary>Presses on <paramref name="from"/>, moves there in small steps like a hand and lets go,
    /// holding still a moment at both ends as a hand does; then waits until the app has handled
    /// the release and checks that it saw the press and the release where they were made.</summary>
    private static void Drag(AppProcess app, Vector2 from, Vector2 to)
    {
        var seen = app.Traces().Count;
        var args = new List<string> { "mousemove", "--sync", "--window", app.WindowId!, F(from.X), F(from.Y), "mousedown", "1", "sleep", "0.4" };
        for (var i = 1; i <= 30; i++)
        {
            var p = Vector2.Lerp(from, to, i / 30f);
            args.AddRange(new[] { "mousemove", "--window", app.WindowId!, F(p.X), F(p.Y), "sleep", "0.025" });
        }

        args.AddRange(new[] { "sleep", "0.4", "mouseup", "1" });
        app.Tool(TimeSpan.FromSeconds(30), "xdotool", args.ToArray());
        var (down, up) = app.Handled(seen, Patience);
        Assert.True(Vector2.Distance(down.Position, new Vector2(from.X, Size.Y - from.Y)) <= 1.5, $"the drag's press came at {down.Position} (y up)");
        Assert.True(Vector2.Distance(up.Position, new Vector2(to.X, Size.Y - to.Y)) <= 1.5, $"the drag's release came at {up.Position} (y up)");
    }

    /// <summary>A screenshot kept beside the data directory, so it outlives the app's own folder,
    /// taken once the window shows a frame that holds what the last handled press did. Some of
    /// that shows a turn later (the list's empty hint follows the rows destroyed at the end of
    /// the press's turn), so the frame must come from two turns after it.</summary>
    private static string Shot(AppProcess app, string work, string name)
    {
        Assert.True(app.WaitForFrameOf(app.LastHandledTurn + 2, Patience), $"No frame after the last press was shown for '{name}'.");
        var kept = Path.Combine(work, name + ".png");
        File.Copy(app.Screenshot(name), kept, overwrite: true);
        return kept;
    }

    /// <summary>Back to the choice menu and the start menu with Escape, then its Quit button.</summary>
    private static void Quit(AppProcess app)
    {
        app.Tool(TimeSpan.FromSeconds(10), "xdotool", "windowfocus", "--sync", app.WindowId!, "key", "--delay", "60", "Escape");
        Assert.True(app.WaitForLog("Scene loaded: Choice-menu", Patience), "Escape did not leave the kit.");
        app.Tool(TimeSpan.FromSeconds(10), "xdotool", "key", "--delay", "60", "Escape");
        Assert.True(app.WaitForLog("Scene loaded: Start-menu", Patience), "Escape did not reach the start menu.");
        var quit = Screens.CentreOf("Start-menu", "Quit", Size);
        app.Click(quit);
        Assert.True(app.WaitForExit(Patience), "The app did not quit.");
        Assert.Equal(0, app.Process.ExitCode);
    }

    /// <summary>One saved setup with the snare at <paramref name="snare"/>, listed.</summary>
    private static void Saved(CustomMenu menu, Vector3 snare)
    {
        menu.customSnare.LocalPosition = snare;
        menu.inputName.text = "My kit";
        menu.saveSetup();
        menu.openLoadMenu();
    }

    /// <summary>Something read off the kit scene as the app lays it out at the window size,
    /// turned into window pixels (y down) when it is a point.</summary>
    private static T At<T>(Func<KitHarness, T> read)
    {
        using var kit = new KitHarness(screen: Size);
        var value = read(kit);
        return value is Vector2 p ? (T)(object)new Vector2(p.X, Size.Y - p.Y) : value;
    }

    /// <summary>The part of a screenshot inside <paramref name="rect"/> (screen pixels, y up), as a new PNG.</summary>
    private static string Crop(string png, Rect rect)
    {
        var image = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            Raylib_cs.Raylib.ImageCrop(ref image, new Raylib_cs.Rectangle(rect.Min.X, Size.Y - rect.Max.Y, rect.Width, rect.Height));
            var path = Path.ChangeExtension(png, ".crop.png");
            Raylib_cs.Raylib.ExportImage(image, path);
            return path;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
