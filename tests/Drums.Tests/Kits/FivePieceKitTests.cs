/*
 * Runs a kit known from one JSON string through KitHarness and checks its scene, layout, sounds,
 * saved volumes and drawn text. The harness writes the string and a constant tone per piece into a
 * folder, builds the scene from that folder and gives piece i the level (i + 1) / 100, so the
 * level heard names the piece. Each test opens its own harness, and the volume test opens two in
 * turn over one preference store. The harness also resets the static CustomMenu.instance; xUnit
 * does not run the tests of one collection in parallel, so that reset cannot reach into another
 * test of the collection.
 */
using System.Numerics;
using Drums.Art;
using Drums.Custom;
using Drums.Lessons;
using Drums.Platform.Prefs;
using Drums.Platform.UI;
using Drums.Play;
using Drums.Tests.Custom;

namespace Drums.Tests.Kits;

/// <summary>
/// A kit that exists only as a kit file: five pieces on a smaller canvas, without the
/// customisation controller or lessons. The one builder makes a playable scene of it.
/// </summary>
[Collection(CustomMenuCollection.Name)]
public class FivePieceKitTests
{
    /// <summary>
    /// Click has no key on purpose: the key test expects four key hits against five pointer hits.
    /// Clank's key D1 carries a keyLabel of its own, which the drawing test looks for as "1".
    /// </summary>
    private const string FiveKit = """
        {
          "name": "Five",
          "scene": "Five-piece-kit",
          "title": "Five piece",
          "referenceWidth": 800,
          "referenceHeight": 600,
          "pieces": [
            { "pad": "Low", "label": "Low drum", "sound": "low.wav", "kind": "floorTom",
              "x": 400, "y": 300, "width": 200, "height": 200, "color": "#3a5c8c", "accent": "#eeeeee", "key": "Z" },
            { "pad": "High", "label": "High drum", "sound": "high.wav", "kind": "tom",
              "x": 100, "y": 100, "width": 120, "height": 120, "color": "#3a5c8c", "accent": "#eeeeee", "key": "X" },
            { "pad": "Shine", "label": "Cymbal", "sound": "shine.wav", "kind": "cymbal",
              "x": 680, "y": 460, "width": 180, "height": 180, "color": "#d0a043", "accent": "#f8e3a0", "key": "C" },
            { "pad": "Clank", "label": "Bell", "sound": "clank.wav", "kind": "cowbell",
              "x": 680, "y": 150, "width": 90, "height": 80, "color": "#9aa0a8", "accent": "#e3e7ec", "key": "D1", "keyLabel": "1" },
            { "pad": "Click", "label": "Sticks", "sound": "click.wav", "kind": "sticks",
              "x": 150, "y": 480, "width": 180, "height": 100, "color": "#d9b27a", "accent": "#f4dfbf" }
          ]
        }
        """;

    /// <summary>
    /// Must keep the order of the pieces in FiveKit, since an index here is also the index that
    /// sets a piece's tone: Shine is at 2 and sounds at 0.03.
    /// </summary>
    private static readonly string[] Pads = ["Low", "High", "Shine", "Clank", "Click"];

    [Fact]
    public void It_builds_a_scene_of_its_own_name_with_only_the_parts_it_asks_for()
    {
        using var kit = new KitHarness(kitFile: FiveKit);
        Assert.Equal("Five-piece-kit", kit.Runtime.ActiveScene!.Name);
        Assert.Equal(Pads, kit.Runtime.Find("audioStuff")!.Transform.Children.Select(c => c.SceneObject.Name));
        // Inactive objects are searched too, so a controller that was built but hidden would fail
        // the test as well.
        Assert.Empty(kit.Runtime.FindComponents<CustomMenu>(includeInactive: true));
        Assert.Empty(kit.Runtime.FindComponents<Lesson>(includeInactive: true));
        Assert.Null(kit.Runtime.Find("UI/LIGHTS"));
        Assert.Equal(new Vector2(800, 600), kit.Runtime.Find("UI")!.GetComponent<Canvas>()!.referenceResolution);
        Assert.Empty(kit.Host.LogLines.Texts(Drums.Platform.LogLevel.Error));
    }

    [Fact]
    public void Its_reference_size_places_the_pieces_on_the_screen()
    {
        // 1280x720 shows the 800x600 canvas at 1.2, centred.
        using var kit = new KitHarness(kitFile: FiveKit);
        // The scale is the smaller of 1280 / 800 = 1.6 and 720 / 600 = 1.2. The canvas is then 960
        // pixels wide with 160 left at each side, which puts High at 160 + 100 * 1.2 = 280 across
        // and 120 down.
        Assert.True(Vector2.Distance(new Vector2(640, 360), kit.CenterOf("Low")) < 0.01f, $"{kit.CenterOf("Low")}");
        Assert.True(Vector2.Distance(new Vector2(640 - 300 * 1.2f, 360 - 200 * 1.2f), kit.CenterOf("High")) < 0.01f, $"{kit.CenterOf("High")}");
        Assert.Equal(240, kit.Button("Low").GetComponent<PieceGraphic>()!.WorldRect.Width, 2);
    }

    [Fact]
    public void Every_piece_sounds_on_the_pointer_and_every_keyed_one_on_its_key()
    {
        using var kit = new KitHarness(kitFile: FiveKit);
        // Step renders audio before it takes input, so a strike is heard at the earliest one step
        // after the step that took it. The tones last 0.5 s; running 0.6 s after each check lets
        // one end, or the next level would be a sum of two pieces.
        for (var i = 0; i < Pads.Length; i++)
        {
            var at = kit.CenterOf(Pads[i]);
            kit.Host.Input.PointerDown(at);
            kit.Step();
            kit.Host.Input.PointerUp(at);
            kit.Step();
            kit.Step();
            Assert.Equal(KitHarness.LevelOf(i), kit.LevelNow(), 3);
            kit.RunFor(0.6);
        }

        foreach (var (key, pad) in new[] { (Drums.Platform.Input.Key.Z, "Low"), (Drums.Platform.Input.Key.X, "High"), (Drums.Platform.Input.Key.C, "Shine"), (Drums.Platform.Input.Key.D1, "Clank") })
        {
            kit.Host.Input.KeyDown(key);
            kit.Step();
            kit.Host.Input.KeyUp(key);
            kit.Step();
            Assert.Equal(KitHarness.LevelOf(Array.IndexOf(Pads, pad)), kit.LevelNow(), 3);
            kit.RunFor(0.6);
        }

        // The whole log is compared in order, so a piece that sounded twice for one press would
        // fail here even if its level was right.
        Assert.Equal(Pads.Select(p => (p, HitSource.Pointer)).Concat(new[] { ("Low", HitSource.Key), ("High", HitSource.Key), ("Shine", HitSource.Key), ("Clank", HitSource.Key) }),
            kit.HitLog.Select(h => (h.Piece, h.Source)));
    }

    [Fact]
    public void Its_volumes_are_kept_under_its_sounds_names_and_come_back_next_time()
    {
        // The store outlives both harnesses and is all that links them; the first is disposed
        // before the second opens.
        var prefs = new MemoryPreferenceStore();
        using (var kit = new KitHarness(prefs, kitFile: FiveKit))
        {
            kit.Click("UI/TopBar/ButtonMenu");
            Assert.True(kit.Runtime.Find("UI/MENUS/ModifyMenu")!.ActiveSelf);
            kit.Pad("Shine").slider!.value = 0.3f;
            // The value is stored as soon as the slider moves, with no step between. The key is
            // the sound file's name without its extension, and the default of 0 makes a missing
            // entry fail.
            Assert.Equal(0.3f, prefs.GetFloat("shine", 0));
            kit.Click("UI/MENUS/ModifyMenu/Close");
            Assert.Null(kit.Runtime.Find("UI/MENUS/ModifyMenu"));
        }

        using (var again = new KitHarness(prefs, kitFile: FiveKit))
        {
            // Read before the panel is opened, so the stored volume must reach the pad when the
            // scene loads, not when the menu shows.
            Assert.Equal(0.3f, again.Pad("Shine").m_volume);
            Assert.Equal(0.3f, again.Pad("Shine").slider!.value);
            again.Click("UI/TopBar/ButtonMenu");
            again.Click("UI/MENUS/ModifyMenu/ButtonResetVolume");
            Assert.Equal(1f, prefs.GetFloat("shine", 0));
        }
    }

    [Fact]
    public void It_shows_its_keys_on_its_pieces_and_its_title()
    {
        using var kit = new KitHarness(kitFile: FiveKit);
        var painter = new RecordingPainter(kit.Host.Input.ScreenSize);
        new UiRenderer(kit.Runtime).Draw(painter);
        // The painter records calls instead of drawing, so the texts are what one pass of the
        // renderer put out. The title is expected in capitals although the kit file has "Five
        // piece".
        var texts = painter.Calls.Where(c => c.Kind == "Text").Select(c => c.Text).ToList();
        foreach (var key in new[] { "Z", "X", "C", "1" })
            Assert.Contains(key, texts);
        Assert.Contains("FIVE PIECE", texts);
    }
}
