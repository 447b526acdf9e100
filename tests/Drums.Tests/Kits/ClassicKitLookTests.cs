/*
 * Builds a classic kit scene through KitHarness and checks what the player sees around strikes and
 * moves. The scene tests change something by input, by a menu call or by shifting a piece, step
 * the frames so it takes effect, then read the component or replay its drawing into a
 * RecordingPainter. The hit-shape test calls PieceArt directly and needs no scene. Membership of
 * the collection keeps these tests from running beside others that use the static
 * CustomMenu.instance.
 */
using System.Numerics;
using Drums.App;
using Drums.Art;
using Drums.Platform.Input;
using Drums.Platform.UI;
using Drums.Tests.Custom;

namespace Drums.Tests.Kits;

/// <summary>What the kit shows around a strike and a move: the flash, the ghost of a piece
/// switched off, the lesson lights, and keys in edit mode.</summary>
[Collection(CustomMenuCollection.Name)]
public class ClassicKitLookTests
{
    [Fact]
    public void A_strike_flashes_the_piece_for_about_120_ms()
    {
        // Time moves only by the steps given here: 1 ms, then 61 ms in total, then 131 ms, which
        // is past the end of the flash.
        using var kit = new KitHarness();
        var drawing = kit.Button("Ride").GetComponent<PieceGraphic>()!;
        kit.Host.Input.KeyDown(kit.Kit.Find("Ride")!.KeyCode);
        kit.Step(0.001);
        Assert.InRange(drawing.Flash, 0.9f, 1f);
        kit.Step(0.06);
        // A straight fade over 120 ms would still stand near 0.49 after 61 ms, so this range asks
        // for a faster fall at the start.
        Assert.InRange(drawing.Flash, 0.1f, 0.4f);
        kit.Step(0.07);
        Assert.Equal(0, drawing.Flash);
    }

    [Fact]
    public void A_piece_moved_then_switched_off_leaves_its_ghost_where_it_stands()
    {
        using var kit = new KitHarness();
        var snare = kit.Button("Snare");
        snare.LocalPosition += new Vector3(300, 200, 0);
        kit.Menu.toggleSnare();
        kit.Step();
        var painter = new RecordingPainter(kit.Host.Input.ScreenSize);
        new UiRenderer(kit.Runtime).Draw(painter);
        // The piece is switched off by now, so the one "Snare" text drawn has to come from its
        // ghost. Single also fails if piece and ghost both draw the name.
        var name = Assert.Single(painter.Calls, c => c.Kind == "Text" && c.Text == "Snare");
        var moved = kit.Kit.Find("Snare")!.Center + new Vector2(300, 200);
        Assert.True(Vector2.Distance(name.Min, moved) < 40, $"the ghost's name is at {name.Min}, not near {moved}");
    }

    [Fact]
    public void A_lesson_light_rings_its_piece_wherever_the_piece_was_dragged()
    {
        using var kit = new KitHarness();
        var tom = kit.Button("Tom2");
        tom.LocalPosition += new Vector3(-120, -80, 0);
        var light = kit.Runtime.Find("UI/LIGHTS")!.Find("LO-Prehod2")!;
        light.SetActive(true);
        kit.Step();
        var painter = new RecordingPainter(kit.Host.Input.ScreenSize);
        // The light is handed its own rectangle, yet the rings must centre on the dragged tom, so
        // it has to look up where its piece stands.
        light.GetComponent<LessonLightGraphic>()!.Draw(painter, light.GetComponent<Graphic>()!.WorldRect);
        var centre = tom.GetComponent<PieceGraphic>()!.WorldRect.Center;
        Assert.NotEmpty(painter.Calls);
        Assert.All(painter.Calls.Where(c => c.Kind == "Ring"), c => Assert.True(Vector2.Distance(c.Min, centre) < 1, $"a ring at {c.Min}, the tom at {centre}"));
    }

    [Fact]
    public void In_edit_mode_a_held_key_drags_its_piece_with_the_pointer_until_released()
    {
        using var kit = new KitHarness();
        kit.Menu.goEdit();
        var floor = kit.Button("Floor");
        var start = floor.Position;
        var key = kit.Kit.Find("Floor")!.KeyCode;
        kit.Host.Input.PointerMove(new Vector2(600, 400));
        kit.Host.Input.KeyDown(key);
        kit.Step();
        kit.Host.Input.PointerMove(new Vector2(650, 380));
        kit.Step();
        kit.Host.Input.KeyUp(key);
        kit.Step();
        // The key is up by now, so this last move must not count: the expected shift is (650, 380)
        // minus (600, 400), that is (50, -20).
        kit.Host.Input.PointerMove(new Vector2(900, 100));
        kit.Step();
        Assert.Equal(start + new Vector3(50, -20, 0), floor.Position);
        Assert.Equal(0, kit.Audio.Mixer.ActiveVoices);
        Assert.Equal(1, kit.Host.Prefs.GetInt(PrefKeys.EditMode, 0));
    }

    [Theory]
    [InlineData(PieceKind.Tom, 0, 0, true)]
    [InlineData(PieceKind.Tom, 70, 0, true)]
    [InlineData(PieceKind.Tom, 70, 70, false)]
    [InlineData(PieceKind.BassDrum, 70, 0, true)]
    [InlineData(PieceKind.BassDrum, 0, -90, false)]
    [InlineData(PieceKind.Sticks, 70, 70, true)]
    public void A_piece_catches_the_pointer_on_its_drawing_not_its_whole_box(PieceKind kind, float dx, float dy, bool hit)
    {
        // The box reaches 75 to the side and 105 up and down from its centre. The points (70, 70)
        // and (0, -90) are therefore inside it, and still miss the round drums, while the sticks
        // catch their corner.
        Assert.Equal(hit, PieceArt.Hits(kind, new Vector2(500, 300), new Vector2(150, 210), new Vector2(500 + dx, 300 + dy)));
    }
}
