/*
 * Checks that the classic kit scene is wired as the kit file and the CustomMenu controller need
 * it, then plays it by pointer, touch and key. The structural tests walk the built scene and
 * compare it with kit.Kit.Pieces, DrumPieces.All and the track names listed here. The behaviour
 * tests queue input on the host, step frames and read the mixer, the preferences or the active
 * panels. A fresh KitHarness per test keeps scene and preferences apart, and the collection stops
 * tests that share the static controller from overlapping.
 */
using System.Numerics;
using Drums.App;
using Drums.Art;
using Drums.Custom;
using Drums.Platform.Input;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Drums.Tests.Custom;

namespace Drums.Tests.Kits;

[Collection(CustomMenuCollection.Name)]
public class ClassicKitSceneTests
{
    /// <summary>
    /// The lesson track names, 14 in number. Each has a light under two prefixes, which makes the
    /// 28 lights, and each must match the Light of exactly one piece in the kit.
    /// </summary>
    private static readonly string[] Tracks =
    {
        "Floor", "Bass1", "Bass2", "Snare", "Prehod1", "Prehod2", "Prehod3", "Hihat", "Crash", "Ride",
        "Hihat-open", "Splash", "Cowbell", "Sticks",
    };

    [Fact]
    public void Every_controller_field_is_filled_and_every_piece_is_its_pad_button()
    {
        using var kit = new KitHarness();
        var menu = kit.Menu;
        // GetFields returns public fields, so a newly added public one is covered without touching
        // this test, and it fails until the scene fills it.
        foreach (var field in typeof(CustomMenu).GetFields())
        {
            // Static fields belong to the class and not to this scene's controller, so they are
            // left out.
            if (field.IsStatic)
                continue;
            Assert.True(field.GetValue(menu) is not null, $"CustomMenu.{field.Name} is not filled");
        }

        foreach (var entry in DrumPieces.All)
        {
            // Same object, not just same name: the controller's field and the pad's button must be
            // one, or moving the piece would not move what is struck.
            Assert.Same(kit.Button(entry.Stem), entry.PieceOf(menu));
            Assert.NotNull(entry.OffOf(menu).GetComponent<PieceGhostGraphic>());
            Assert.False(entry.OffOf(menu).ActiveSelf);
        }

        Assert.NotNull(menu.loadContent.GetComponent<RectLayout>());
        Assert.Equal("EDIT MODE: drag the pieces", menu.textEdit!.Find("Text")!.GetComponent<Label>()!.text);
    }

    [Fact]
    public void Every_pad_is_a_direct_child_of_audioStuff_with_its_bridge_file_and_slider()
    {
        using var kit = new KitHarness();
        var holder = kit.Menu.audioStuff.Transform;
        // The sequences are compared in order, so a missing pad, an extra child or a pad out of
        // kit-file order fails here.
        Assert.Equal(kit.Kit.Pieces.Select(p => p.Pad), holder.Children.Select(c => c.SceneObject.Name));
        var bridge = Assert.Single(kit.Runtime.FindComponents<Drums.Platform.Audio.NativeAudioBridge>());
        foreach (var piece in kit.Kit.Pieces)
        {
            var pad = kit.Pad(piece.Pad);
            Assert.Same(bridge, pad.m_audioBridge);
            Assert.Equal(piece.Sound, pad.m_audioFile);
            // The clip's name shows that the file named in the kit was really loaded, which the
            // m_audioFile text alone would not.
            Assert.Equal(Path.GetFileNameWithoutExtension(piece.Sound), pad.Clip!.name);
            var slider = Assert.IsType<Slider>(pad.slider);
            Assert.Equal((0f, 1f), (slider.minValue, slider.maxValue));
        }

        Assert.DoesNotContain(kit.Host.LogLines.Lines, l => l.Text.Contains("Audio file not specified", StringComparison.Ordinal));
    }

    [Fact]
    public void The_pads_get_their_layers_and_chokes_from_the_kit_file()
    {
        using var kit = new KitHarness();
        // Without these two checks the loop below could pass on a kit with no layers or chokes at
        // all, comparing null with null.
        Assert.Contains(kit.Kit.Pieces, p => p.Layers is not null);
        Assert.Contains(kit.Kit.Pieces, p => p.Chokes is not null);
        foreach (var piece in kit.Kit.Pieces)
        {
            Assert.Equal(piece.Layers, kit.Pad(piece.Pad).m_layers);
            Assert.Equal(piece.Chokes, kit.Pad(piece.Pad).m_chokes);
        }
    }

    [Fact]
    public void The_28_lights_and_the_block_canvas_exist_inactive_over_their_pieces()
    {
        using var kit = new KitHarness();
        var lights = kit.Runtime.Find("UI/LIGHTS")!;
        foreach (var track in Tracks)
        {
            foreach (var prefix in new[] { "LO-", "LO2-" })
            {
                var light = lights.Find(prefix + track);
                Assert.True(light is not null, $"no light {prefix}{track}");
                Assert.False(light!.ActiveSelf);
                // Single throws when no piece or more than one piece claims the track, so the
                // track-to-piece mapping has to be one to one.
                var piece = kit.Kit.Pieces.Single(p => p.Light == track);
                Assert.Same(kit.Button(piece.Pad), light.GetComponent<LessonLightGraphic>()!.piece);
            }
        }

        var block = kit.Runtime.ActiveScene!.Roots.Single(r => r.Name == "UI").Find("Block-canvas");
        Assert.False(block!.ActiveSelf);
    }

    [Fact]
    public void Every_button_is_bound_to_an_operation()
    {
        using var kit = new KitHarness();
        var ui = kit.Runtime.ActiveScene!.Roots.Single(r => r.Name == "UI");
        // An object without a Button gives null and does not match the pattern. Names are
        // collected instead of a count, so a failure says which buttons are unbound.
        var unbound = ui.SelfAndDescendants()
            .Where(o => o.GetComponent<Button>() is { onClick.Count: 0 })
            .Select(o => o.Name)
            .ToList();
        Assert.Empty(unbound);

        // A row made from the template: its load and delete buttons reach its own rowButton.
        var row = kit.Menu.setupRowTemplate.Build();
        var slot = row.GetComponent<rowButton>()!;
        Assert.NotNull(row.Find("Button/Text")!.GetComponent<Label>());
        // The target must be this row's own rowButton; a binding left pointing at another row
        // would load or delete the wrong kit.
        Assert.Equal((slot, "loadJson"), Binding(row.Find("Button")!));
        Assert.Equal((slot, "deleteSetup"), Binding(row.Find("Delete")!));
    }

    [Theory]
    [InlineData("UI/MENUS/SubMenu/ButtonCustomize", "toggleCustomMenu")]
    [InlineData("UI/MENUS/SubMenu/ButtonVolumes", "toggleModifyMenu")]
    [InlineData("UI/MENUS/SubMenu/ButtonFacebook", "goFB")]
    [InlineData("UI/MENUS/CustomizationMenu/ButtonCustom", "goEdit")]
    [InlineData("UI/MENUS/CustomizationMenu/ButtonSave", "openSaveMenu")]
    [InlineData("UI/MENUS/CustomizationMenu/ButtonLoad", "openLoadMenu")]
    [InlineData("UI/MENUS/CustomizationMenu/ButtonReset", "resetSetup")]
    [InlineData("UI/MENUS/CustomizationMenu/ToggleSnare", "toggleSnare")]
    [InlineData("UI/MENUS/CustomizationMenu/ToggleSticks", "toggleSticks")]
    [InlineData("UI/MENUS/CustomizationMenu/Close", "toggleClosecustomizationMenu")]
    [InlineData("UI/MENUS/ModifyMenu/Close", "toggleModifyMenu")]
    [InlineData("UI/MENUS/ModifyMenu/ButtonResetVolume", "resetVolume")]
    [InlineData("UI/MENUS/LoadMenu/Panel/Close", "closeLoadMenu")]
    [InlineData("UI/MENUS/SaveMenu/Panel/ButtonSaveSetup", "saveSetup")]
    [InlineData("UI/MENUS/SaveMenu/Panel/ButtonCancel", "closeSaveMenu")]
    [InlineData("UI/TopBar/ButtonDone", "goPlay")]
    public void Controller_buttons_call_their_operation(string path, string operation)
    {
        using var kit = new KitHarness();
        // Find on the root takes a path below it, so the leading "UI/" is cut:
        // "UI/TopBar/ButtonDone" becomes "TopBar/ButtonDone".
        var o = kit.Runtime.ActiveScene!.Roots.Single(r => r.Name == "UI").Find(path.Substring(3))!;
        var (target, method) = Binding(o);
        Assert.Same(kit.Menu, target);
        Assert.Equal(operation, method);
    }

    [Fact]
    public void A_pointer_down_on_a_pad_sounds_it_at_once_without_waiting_for_the_release()
    {
        using var kit = new KitHarness();
        var snare = kit.IndexOf("Snare");
        // The pointer is never released in this test, so a pad that waited for a full click would
        // leave the mixer silent.
        kit.Host.Input.PointerDown(kit.CenterOf("Snare"));
        kit.Step();
        kit.Step();
        Assert.Equal(1, kit.Audio.Mixer.ActiveVoices);
        // The voice count only says that something sounds; the level expected for the snare's
        // index ties it to the right pad.
        Assert.Equal(KitHarness.LevelOf(snare), kit.LevelNow(), 3);
        Assert.True(kit.Button("Snare").GetComponent<PieceGraphic>()!.Flash > 0);
    }

    [Fact]
    public void A_key_press_strikes_its_pad_as_a_touch_does()
    {
        using var kit = new KitHarness();
        var piece = kit.Kit.Find("Floor")!;
        kit.Host.Input.KeyDown(piece.KeyCode);
        kit.Step();
        kit.Step();
        Assert.Equal(1, kit.Audio.Mixer.ActiveVoices);
        Assert.Equal(KitHarness.LevelOf(kit.IndexOf("Floor")), kit.LevelNow(), 3);
    }

    [Fact]
    public void A_held_key_strikes_once_whatever_the_auto_repeat()
    {
        using var kit = new KitHarness();
        var key = kit.Kit.Find("Crash")!.KeyCode;
        kit.Host.Input.KeyDown(key);
        kit.Step();
        // A second KeyDown with no KeyUp between is what auto-repeat looks like, and it must not
        // add a voice.
        kit.Host.Input.KeyDown(key);
        kit.Step();
        kit.Host.Input.KeyDown(key);
        kit.Step();
        Assert.Equal(1, kit.Audio.Mixer.ActiveVoices);
        kit.Host.Input.KeyUp(key);
        kit.Step();
        kit.Host.Input.KeyDown(key);
        kit.Step();
        kit.Step();
        // Two voices means the first crash is still ringing when the second begins, so the sample
        // has to outlast the steps in between.
        Assert.Equal(2, kit.Audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void Two_pads_struck_in_one_frame_by_mouse_and_touch_both_sound()
    {
        using var kit = new KitHarness();
        kit.Host.Input.PointerDown(kit.CenterOf("Kick"));
        // A separate pointer id keeps this press apart from the first one, which is still down.
        kit.Host.Input.PointerDown(kit.CenterOf("Crash"), pointerId: 0);
        kit.Step();
        kit.Step();
        Assert.Equal(2, kit.Audio.Mixer.ActiveVoices);
        // The level must be the plain sum of both pads, so neither strike may replace or weaken
        // the other.
        Assert.Equal(KitHarness.LevelOf(kit.IndexOf("Kick")) + KitHarness.LevelOf(kit.IndexOf("Crash")), kit.LevelNow(), 3);
    }

    [Fact]
    public void A_lesson_light_strikes_its_piece_through_its_pointer_down()
    {
        using var kit = new KitHarness();
        var light = kit.Runtime.Find("UI/LIGHTS")!.Find("LO-Bass2")!;
        light.SetActive(true);
        // The event goes straight to the light, past hit testing, and true means that the light
        // handled it. The track Bass2 belongs to the pad ExtraKick, whose level is expected below.
        Assert.True(kit.Host.Events.ExecutePointerDown(light, new PointerEventData()));
        kit.Step();
        Assert.Equal(KitHarness.LevelOf(kit.IndexOf("ExtraKick")), kit.LevelNow(), 3);
    }

    [Fact]
    public void In_edit_mode_a_pointer_down_then_move_drags_the_button_and_sounds_nothing()
    {
        using var kit = new KitHarness();
        kit.Click("UI/TopBar/ButtonMenu");
        kit.Click("UI/MENUS/SubMenu/ButtonCustomize");
        kit.Click("UI/MENUS/CustomizationMenu/ButtonCustom");
        Assert.Equal(1, kit.Host.Prefs.GetInt(PrefKeys.EditMode, 0));
        Assert.True(kit.Menu.textEdit!.ActiveSelf);
        Assert.True(kit.Menu.buttonDone!.ActiveSelf);

        var button = kit.Button("Snare");
        var start = button.Position;
        // Grabbing off-centre shows that the piece keeps its distance to the pointer: it moves by
        // (200, 120) and does not jump to centre on the pointer.
        var grab = kit.CenterOf("Snare") + new Vector2(10, -5);
        kit.Host.Input.PointerDown(grab);
        kit.Step();
        kit.Host.Input.PointerMove(grab + new Vector2(200, 120));
        kit.Step();
        kit.Host.Input.PointerUp(grab + new Vector2(200, 120));
        kit.Step();
        // After the release the pointer goes elsewhere, and the position checked below must still
        // be that of the drag.
        kit.Host.Input.PointerMove(grab + new Vector2(400, 0));
        kit.Step();
        Assert.Equal(start + new Vector3(200, 120, 0), button.Position);
        Assert.Equal(0, kit.Audio.Mixer.ActiveVoices);
        Assert.Equal(0, kit.Button("Snare").GetComponent<PieceGraphic>()!.Flash);

        // Done ends edit mode: the same touch sounds the pad where it now stands.
        kit.Click("UI/TopBar/ButtonDone");
        Assert.Equal(0, kit.Host.Prefs.GetInt(PrefKeys.EditMode, 0));
        Assert.True(kit.Menu.customizationMenu.ActiveSelf);
        // Leaving edit mode brings the customization panel back, so it is closed before the pad is
        // played.
        kit.Click("UI/MENUS/CustomizationMenu/Close");
        kit.Host.Input.PointerDown(grab + new Vector2(200, 120));
        kit.Step();
        kit.Step();
        Assert.Equal(KitHarness.LevelOf(kit.IndexOf("Snare")), kit.LevelNow(), 3);
    }

    [Theory]
    [InlineData("UI/MENUS/SubMenu/ButtonLessons", "lessonsMenu")]
    [InlineData("UI/MENUS/SubMenu/ButtonCustomize", "customizationMenu")]
    [InlineData("UI/MENUS/SubMenu/ButtonVolumes", "modifyMenu")]
    public void Panels_open_from_the_top_bar_menu(string item, string panel)
    {
        using var kit = new KitHarness();
        kit.Click("UI/TopBar/ButtonMenu");
        Assert.True(kit.Menu.subMenu.ActiveSelf);
        kit.Click(item);
        // Attribute arguments must be constants, so the panel comes as a field name and is read by
        // reflection. Renaming the field in CustomMenu breaks this at run time, not at compile
        // time.
        var shown = (SceneObject)typeof(CustomMenu).GetField(panel)!.GetValue(kit.Menu)!;
        Assert.True(shown.ActiveSelf);
        Assert.False(kit.Menu.subMenu.ActiveSelf);
        // With a panel open, the menu button swaps it for the menu; pressed once more, it closes
        // the menu.
        kit.Click("UI/TopBar/ButtonMenu");
        Assert.True(kit.Menu.subMenu.ActiveSelf);
        Assert.False(shown.ActiveSelf);
        kit.Click("UI/TopBar/ButtonMenu");
        Assert.False(kit.Menu.subMenu.ActiveSelf);
    }

    /// <summary>
    /// True takes the Escape key and false the Back button; both must end in the same scene.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_and_escape_go_to_the_choice_menu(bool key)
    {
        using var kit = new KitHarness();
        if (key)
        {
            kit.Host.Input.KeyDown(Key.Escape);
            kit.Step();
        }
        else
        {
            kit.Click("UI/TopBar/ButtonBack");
        }

        kit.Step();
        Assert.Equal("Choice-menu", kit.Runtime.ActiveScene!.Name);
    }

    [Fact]
    public void A_volume_slider_sets_its_pad_volume_and_the_stored_value()
    {
        using var kit = new KitHarness();
        var pad = kit.Pad("Ride");
        pad.slider!.value = 0.25f;
        Assert.Equal(0.25f, pad.m_volume);
        // The volume is stored under the pad's name. The default of 0 differs from both expected
        // values, 0.25 and 1, so a missing write cannot pass.
        Assert.Equal(0.25f, kit.Host.Prefs.GetFloat("Ride", 0));
        kit.Click("UI/TopBar/ButtonMenu");
        kit.Click("UI/MENUS/SubMenu/ButtonVolumes");
        kit.Click("UI/MENUS/ModifyMenu/ButtonResetVolume");
        Assert.Equal((1f, 1f), (pad.slider.value, kit.Host.Prefs.GetFloat("Ride", 0)));
    }

    /// <summary>
    /// Gives the object and method name behind a button. Single makes a button with no binding, or
    /// with two, fail here, as one press must run one operation.
    /// </summary>
    private static (object? Target, string Method) Binding(SceneObject o)
    {
        var b = Assert.Single(o.GetComponent<Button>()!.onClick.Bindings);
        return (b.Target, b.Method);
    }
}
