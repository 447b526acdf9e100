/*
 * Turns the kit data into the scene's object tree in one pass, then hands references to the
 * components that run it. Build makes the controllers and the sound bridge first, then one sound
 * source, button, ghost and optional pair of lesson lights per piece, and the bars and menus last.
 * The arrays of pads, buttons and ghosts share the index of kit.Pieces, and that index is how
 * BindPieces and the menus tell which object belongs to which piece. Object names are made of a
 * prefix plus the pad or track name, so a changed prefix or pad name changes the paths by which
 * objects can be found.
 */
using System.Numerics;
using Drums.App;
using Drums.Art;
using Drums.Custom;
using Drums.Lessons;
using Drums.Pads;
using Drums.Platform.Audio;
using Drums.Platform.Input;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using static Drums.ClassicKitWidgets;

namespace Drums;

/// <summary>
/// The classic 14-piece kit, "Drum-kit-full-master": pads that sound on pointer down and on
/// their keys, drawn as a kit seen from above, with the customisation controller and every
/// panel it drives, and the lesson lights the sequencer switches. The kit's content comes from
/// assets/kits/classic/kit.json; this builder only arranges it.
/// </summary>
public static partial class ClassicKitScene
{
    public const string SceneName = "Drum-kit-full-master";

    public const string ButtonPrefix = "BTN-";

    public const string GhostPrefix = "OFF-";

    /// <summary>
    /// Joined with the lesson track name from the piece's Light, not with its pad name as the
    /// button and ghost prefixes are.
    /// </summary>
    public const string HitLightPrefix = "LO-";

    public const string NextLightPrefix = "LO2-";

    public const string EditText = "EDIT MODE: drag the pieces";

    private static readonly Vector2 Reference = new(ClassicKitLayout.Width, ClassicKitLayout.Height);

    public static void Build(Scene scene) => Build(scene, ClassicKitData.LoadDefault());

    public static void Build(Scene scene, ClassicKitData kit)
    {
        var controller = scene.CreateRoot("Controller");
        var menu = controller.AddComponent<CustomMenu>();
        var nav = controller.AddComponent<StartMenu>();
        var keys = controller.AddComponent<KeyBindings>();
        // Escape leaves the scene through the same StartMenu method as the bar's back button.
        keys.Bind(Key.Escape, nav.goPlay);
        var lesson = scene.CreateRoot("Lesson").AddComponent<Lesson>();
        // Lesson takes the controller object itself here, not its CustomMenu component.
        lesson.cMenu = controller;

        var bridge = scene.CreateRoot("NativeAudioBridge").AddComponent<NativeAudioBridge>();
        var audioStuff = scene.CreateRoot("audioStuff");
        menu.audioStuff = audioStuff;

        var ui = scene.CreateRoot("UI");
        var canvas = ui.AddComponent<Canvas>();
        canvas.referenceResolution = Reference;
        canvas.scaleMode = CanvasScaleMode.FitInside;
        Stretch(ui, "Stage").AddComponent<StageGraphic>();

        var drums = Box(ui, "DRUMS", new Vector2(0.5f, 0.5f), Vector2.Zero, Reference);
        var lights = Box(ui, "LIGHTS", new Vector2(0.5f, 0.5f), Vector2.Zero, Reference);
        // The ghosts get a loop of their own so that they come before the buttons among the
        // children of DRUMS. Creating them in the main loop would interleave the two. They have no
        // layout or graphic until that loop reaches their index.
        var ghosts = new SceneObject[kit.Pieces.Count];
        for (var i = 0; i < kit.Pieces.Count; i++)
            ghosts[i] = drums.AddChild(GhostPrefix + kit.Pieces[i].Pad);

        var pads = new PadSoundSource[kit.Pieces.Count];
        var buttons = new SceneObject[kit.Pieces.Count];
        for (var i = 0; i < kit.Pieces.Count; i++)
        {
            var piece = kit.Pieces[i];
            var look = LookOf(piece);
            // The sound source stands under audioStuff with the bare pad name, apart from its
            // button under DRUMS, and the two are joined only by the handlers below.
            var pad = audioStuff.AddChild(piece.Pad).AddComponent<PadSoundSource>();
            pad.m_audioBridge = bridge;
            pad.m_audioFile = piece.Sound;
            pads[i] = pad;

            var button = Box(drums, ButtonPrefix + piece.Pad, Vector2.Zero, piece.Center, piece.Size);
            var drawing = button.AddComponent<PieceGraphic>();
            drawing.look = look;
            button.AddComponent<EventTrigger>().OnDown(pad.Play).OnDown(drawing.Strike).OnUp(pad.unSelect);
            // A held key strikes once: the keyboard's auto-repeat is not a drum roll.
            var held = false;
            // The flag is declared inside the loop, so each piece's pair of handlers captures its
            // own, and holding one key doesn't silence another. With the key down, the first call
            // sets it and plays; repeats return early until the release handler clears it.
            keys.Bind(piece.KeyCode, () =>
            {
                if (held)
                    return;
                held = true;
                pad.Play();
                drawing.Strike();
            }, () =>
            {
                held = false;
                pad.unSelect();
            });
            buttons[i] = button;

            // The ghost stands in the same box and draws itself wherever the piece now is.
            ghosts[i].AddComponent<RectLayout>().SetBox(Vector2.Zero, piece.Center, piece.Size);
            // The ghost holds the button as well as the look, because dragging moves the button
            // away from the box given here.
            var ghost = ghosts[i].AddComponent<PieceGhostGraphic>();
            ghost.look = look;
            ghost.piece = button;
            ghosts[i].SetActive(false);

            // A piece without a Light gets no lesson lights, which is valid kit data.
            if (piece.Light is { } track)
                AddLights(lights, track, piece, button, pad, drawing);
        }

        // This needs both arrays filled, so it has to follow the loop.
        BindPieces(menu, kit, buttons, ghosts);

        BuildBlockCanvas(ui);
        BuildTopBar(ui, menu, nav, lesson);
        var menus = Stretch(ui, "MENUS");
        BuildMenus(menus, menu, lesson, kit, pads);
        // The handlers bound above hold the nav component, not its loader, so it is enough to set
        // the loader before one of them runs.
        nav.loader = Ui.LoadingOverlay(ui);
    }

    /// <summary>
    /// The piece, its ghost and its lights take their look from here, so that shape and labels
    /// agree between them.
    /// </summary>
    internal static PieceLook LookOf(ClassicKitPiece piece) =>
        new(piece.Kind, piece.Color, piece.Accent, piece.KeyLabel, piece.Label, piece.Open);

    /// <summary>
    /// Makes two lights over the piece's starting box: a soft one with next set, and a glow that
    /// leaves next at its default and carries the strike handlers. Both hold the button as their
    /// piece, and both are named by track.
    /// </summary>
    private static void AddLights(SceneObject lights, string track, ClassicKitPiece piece, SceneObject button, PadSoundSource pad, PieceGraphic drawing)
    {
        var round = LookOf(piece).IsRound;
        var next = Box(lights, NextLightPrefix + track, Vector2.Zero, piece.Center, piece.Size);
        var soft = next.AddComponent<LessonLightGraphic>();
        (soft.next, soft.round, soft.piece) = (true, round, button);

        var hit = Box(lights, HitLightPrefix + track, Vector2.Zero, piece.Center, piece.Size);
        var glow = hit.AddComponent<LessonLightGraphic>();
        (glow.round, glow.piece) = (round, button);
        // A lesson strikes a piece by running this light's pointer-down, as a touch would.
        hit.AddComponent<EventTrigger>().OnDown(pad.Play).OnDown(drawing.Strike);
        // Built active: the sequencer's start step looks the lights up (active objects only)
        // and switches them off before the first frame is drawn.
    }

    /// <summary>
    /// Joins the piece table's entries to the built objects by comparing pad names exactly, case
    /// included. Kit pieces that the table doesn't name are left unbound without an error, while a
    /// table entry with no piece stops the build.
    /// </summary>
    private static void BindPieces(CustomMenu menu, ClassicKitData kit, SceneObject[] buttons, SceneObject[] ghosts)
    {
        foreach (var entry in DrumPieces.All)
        {
            var index = -1;
            for (var i = 0; i < kit.Pieces.Count; i++)
            {
                // The search runs on after a match, so the last piece with a given pad wins: with
                // matches at 3 and 7, index ends as 7.
                if (kit.Pieces[i].Pad == entry.Stem)
                    index = i;
            }

            if (index < 0)
                throw new KitDataException($"The kit data has no piece with pad \"{entry.Stem}\", which the customisation controller needs.");
            SetField(menu, entry.PieceField, buttons[index]);
            SetField(menu, entry.OffField, ghosts[index]);
        }
    }

    /// <summary>Fills a controller field by the name the piece table gives it.</summary>
    private static void SetField(CustomMenu menu, string field, SceneObject value)
    {
        // GetField with only a name finds public fields, so the controller's piece fields must
        // stay public and keep the names in the table. Renaming one compiles but fails here when
        // the scene is built.
        var info = typeof(CustomMenu).GetField(field) ?? throw new InvalidOperationException($"CustomMenu has no field {field}.");
        info.SetValue(menu, value);
    }

    private static void BuildBlockCanvas(SceneObject ui)
    {
        var block = ui.AddChild("Block-canvas");
        // Anchored to the whole canvas but held 52 units short of its top, so the menu, lesson and
        // back buttons stay within reach while the kit is covered.
        block.AddComponent<RectLayout>().Set(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -ClassicKitLayout.TopBarHeight));
        // It catches touches on the kit while the lesson strikes the pieces itself.
        block.AddComponent<Image>().color = new Color(10, 6, 4, 96);
        var note = Box(block, "Note", new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(440, 40));
        note.AddComponent<PillGraphic>().color = new Color(20, 14, 10, 220);
        Text(note, "Text", "Lesson playing: mute it to play along", 18, color: DimText);
        // Active for the sequencer's look-up; its start step hides it.
    }

    private static void BuildTopBar(SceneObject ui, CustomMenu menu, StartMenu nav, Lesson lesson)
    {
        var bar = ui.AddChild("TopBar");
        // Both anchors lie on the top edge, so the bar spans the canvas's width and hangs 52 units
        // down from it.
        bar.AddComponent<RectLayout>().Set(new Vector2(0, 1), Vector2.One, new Vector2(0, -ClassicKitLayout.TopBarHeight), Vector2.Zero);
        var image = bar.AddComponent<Image>();
        image.color = new Color(14, 9, 7, 235);
        image.gradientTop = new Color(38, 26, 20, 235);
        // Far wider than the 1280 reference, so the line still reaches both ends when the bar is
        // stretched wider than that.
        var rule = Box(bar, "Rule", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(4000, 1.5f));
        rule.AddComponent<Image>().color = Tint.Fade(PanelGraphic.Brass, 0.5f);

        IconButton(bar, "ButtonMenu", IconKind.Menu, new Vector2(0, 0.5f), new Vector2(32, 0), 40, menu.toggleMenu);
        BuildLessonBar(bar, lesson);
        var title = Box(bar, "Title", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 40));
        Text(title, "Text", "CLASSIC KIT", 22, color: new Color(240, 214, 166));
        // Over the title while edit mode is on.
        var textEdit = Box(bar, "TextEdit", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 38));
        textEdit.AddComponent<PillGraphic>().color = new Color(22, 96, 122);
        Text(textEdit, "Text", EditText, 19);
        textEdit.SetActive(false);
        menu.textEdit = textEdit;

        IconButton(bar, "ButtonBack", IconKind.Back, new Vector2(1, 0.5f), new Vector2(-32, 0), 40, nav.goPlay);

        // The click handler is left null because the helper adds it without the extra argument
        // that the next line passes. That handler is CustomMenu's goPlay, not the StartMenu method
        // of the same name behind the back button.
        var done = Button(bar, "ButtonDone", "Done", new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(120, 38), null, AccentColor);
        done.onClick.Add(menu.goPlay, true);
        menu.buttonDone = done.SceneObject;
    }
}
