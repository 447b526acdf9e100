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
using Drums.Play;
using static Drums.Art.Ui;

namespace Drums.Kits;

/// <summary>
/// The one builder of drum scenes: whatever the kit file says (its pieces, their drawings,
/// sounds, keys, places and lesson lights, and which parts the scene carries) it arranges into
/// a scene. Pads sound on pointer down and on their keys; the volume panel comes with every kit,
/// the customisation controller and the lessons with kits that ask for them.
/// </summary>
public static partial class KitScene
{
    public const string ButtonPrefix = "BTN-";

    public const string GhostPrefix = "OFF-";

    public const string HitLightPrefix = "LO-";

    public const string NextLightPrefix = "LO2-";

    public const string EditText = "EDIT MODE: drag the pieces";

    /// <summary>The strip at the top that holds the menu and back buttons, in reference pixels.</summary>
    public const float TopBarHeight = 52;

    /// <summary>Starts every sound of the kit decoding on the background threads, side by side;
    /// each pad's start then waits only for what is not done yet (and decodes a file no thread
    /// has begun itself), so the scene's first frame has every sound and comes sooner.</summary>
    private static void DecodeAhead(Scene scene, Kit kit)
    {
        if (scene.Services.Get<AudioSystem>() is not { } audio)
            return;
        var clips = audio.ClipsFor(kit.Folder);
        foreach (var piece in kit.Pieces)
        {
            clips.Prefetch(PadSoundSource.ResourcePath(piece.Sound));
            foreach (var take in (piece.Layers ?? []).SelectMany(l => l))
                clips.Prefetch(PadSoundSource.ResourcePath(take));
        }
    }

    /// <summary>Builds the drum scene of <paramref name="kit"/> into <paramref name="scene"/>.</summary>
    public static void Build(Scene scene, Kit kit)
    {
        var controller = scene.CreateRoot("Controller");
        var menu = kit.CustomMenu ? controller.AddComponent<CustomMenu>() : null;
        var nav = controller.AddComponent<StartMenu>();
        var keys = controller.AddComponent<KeyBindings>();
        keys.Bind(Key.Escape, nav.goPlay);
        Lesson? lesson = null;
        if (kit.Lessons)
        {
            lesson = scene.CreateRoot("Lesson").AddComponent<Lesson>();
            lesson.cMenu = controller;
        }

        var bridge = scene.CreateRoot("NativeAudioBridge").AddComponent<NativeAudioBridge>();
        bridge.soundsFolder = kit.Folder;
        DecodeAhead(scene, kit);
        var audioStuff = scene.CreateRoot("audioStuff");
        if (menu is not null)
            menu.audioStuff = audioStuff;

        var ui = scene.CreateRoot("UI");
        var canvas = ui.AddComponent<Canvas>();
        canvas.referenceResolution = kit.Reference;
        canvas.scaleMode = CanvasScaleMode.FitInside;
        Stretch(ui, "Stage").AddComponent<StageGraphic>();
        var flash = ui.AddComponent<StrikeFlash>();

        var drums = Box(ui, "DRUMS", new Vector2(0.5f, 0.5f), Vector2.Zero, kit.Reference);
        var lights = kit.Lessons ? Box(ui, "LIGHTS", new Vector2(0.5f, 0.5f), Vector2.Zero, kit.Reference) : null;
        var ghosts = new SceneObject[kit.Pieces.Count];
        if (menu is not null)
        {
            for (var i = 0; i < kit.Pieces.Count; i++)
                ghosts[i] = drums.AddChild(GhostPrefix + kit.Pieces[i].Pad);
        }

        var views = kit.Views is null ? null : BuildViewObjects(drums, kit);
        var pads = new PadSoundSource[kit.Pieces.Count];
        var buttons = new SceneObject[kit.Pieces.Count];
        var rolls = new PadRoll?[kit.Pieces.Count];
        for (var i = 0; i < kit.Pieces.Count; i++)
        {
            var piece = kit.Pieces[i];
            var pad = pads[i] = AddPad(audioStuff, bridge, piece);
            var parent = views is null ? drums : views[piece.View!];
            var button = buttons[i] = Box(parent, ButtonPrefix + piece.Pad, Vector2.Zero, piece.Center, piece.Size);
            var drawing = button.AddComponent<PieceGraphic>();
            drawing.look = piece.Look;
            flash.Add(piece.Pad, drawing);
            pad.m_button = button;
            if (kit.Rolls)
            {
                var roll = rolls[i] = pad.SceneObject.AddComponent<PadRoll>();
                roll.pad = pad;
                button.AddComponent<EventTrigger>().OnDown(() => roll.Hold(HitSource.Pointer)).OnUp(roll.Release);
            }
            else
            {
                button.AddComponent<EventTrigger>().OnDown(pad.Play).OnUp(pad.unSelect);
            }

            if (piece.KeyCode != Key.None && views is null && !kit.Rolls)
                BindKey(keys, piece.KeyCode, pad);
            if (menu is not null)
                AddGhost(ghosts[i], piece, button);
            if (lights is not null && piece.Light is { } track)
                AddLights(lights, track, piece, button, pad);
        }

        if (views is not null || kit.Rolls)
            BindShownKeys(keys, kit, pads, rolls);

        if (menu is not null)
        {
            var table = DrumPieces.All;
            for (var i = 0; i < table.Count; i++)
                table[i].Bind(menu, buttons[i], ghosts[i]);
        }

        if (lesson is not null)
        {
            var block = BuildBlockCanvas(ui);
            foreach (var pad in pads)
                pad.m_blocker = block;
        }

        var menuButton = BuildTopBar(ui, kit, menu, nav, lesson);
        var menus = Stretch(ui, "MENUS");
        var volumes = BuildMenus(menus, kit, menu, lesson, pads);
        if (kit.Rolls)
        {
            var speed = BuildRollSpeed(controller, ui);
            foreach (var roll in rolls)
                roll!.speed = speed;
        }

        if (views is not null)
        {
            var game = BuildViewSwitch(ui, drums, kit, views, volumes);
            // The switcher opens and shuts the volume panel, by the operations' own names.
            menuButton.onClick.Add(game.togglemodifyon);
            var close = volumes.Find("Close")!.GetComponent<Button>()!.onClick;
            close.Clear();
            close.Add(game.togglemodifyoff);
            var bar = ui.Find("TopBar")!;
            PillButton(bar, "ButtonQuit", "Quit", new Vector2(1, 0.5f), new Vector2(-124, 0), new Vector2(110, 38), game.HandleQuit, Theme.Danger, 19);
        }
        // Without the customisation controller the menu holds only the volumes, so the button opens them.
        else if (menu is null)
            menuButton.onClick.Add(() => volumes.SetActive(!volumes.ActiveSelf));
        BuildPlayAlong(ui, kit, lesson);
        // Over the panels, so a save that fails is seen whatever is open.
        ui.AddComponent<SaveProblemNotice>().toast = Toast.Build(ui, "SaveNotice", new Vector2(0.5f, 1), new Vector2(0, -TopBarHeight - 44), new Vector2(960, 64), withAction: false, Theme.Danger);
        nav.loader = Ui.LoadingOverlay(ui);
    }

    private static PadSoundSource AddPad(SceneObject audioStuff, NativeAudioBridge bridge, KitPiece piece)
    {
        var pad = audioStuff.AddChild(piece.Pad).AddComponent<PadSoundSource>();
        pad.m_audioBridge = bridge;
        pad.m_audioFile = piece.Sound;
        pad.m_layers = piece.Layers;
        pad.m_chokes = piece.Chokes;
        return pad;
    }

    /// <summary>A key stands for a touch: down strikes (or grabs, in edit mode), up releases.</summary>
    private static void BindKey(KeyBindings keys, Key key, PadSoundSource pad)
    {
        // A held key strikes once: the keyboard's auto-repeat is not a drum roll.
        var held = false;
        keys.Bind(key, () =>
        {
            if (held)
                return;
            held = true;
            pad.Strike(pad.m_velocity, HitSource.Key);
        }, () =>
        {
            held = false;
            pad.unSelect();
        });
    }

    /// <summary>
    /// Keys of a kit with views or rolls: a key may stand for one piece in each view and
    /// strikes the one shown; held, it rolls that piece where the kit rolls.
    /// </summary>
    private static void BindShownKeys(KeyBindings keys, Kit kit, PadSoundSource[] pads, PadRoll?[] rolls)
    {
        var byKey = new Dictionary<Key, List<int>>();
        for (var i = 0; i < kit.Pieces.Count; i++)
        {
            var key = kit.Pieces[i].KeyCode;
            if (key == Key.None)
                continue;
            if (!byKey.TryGetValue(key, out var list))
                byKey[key] = list = new List<int>();
            list.Add(i);
        }

        foreach (var (key, indices) in byKey)
        {
            var held = -1;
            keys.Bind(key, () =>
            {
                // The keyboard's auto-repeat is not a second press.
                if (held >= 0)
                    return;
                foreach (var i in indices)
                {
                    if (pads[i].m_button is not { ActiveInHierarchy: true })
                        continue;
                    held = i;
                    if (rolls[i] is { } roll)
                        roll.Hold(HitSource.Key);
                    else
                        pads[i].Strike(pads[i].m_velocity, HitSource.Key);
                    return;
                }
            }, () =>
            {
                if (held < 0)
                    return;
                if (rolls[held] is { } roll)
                    roll.Release();
                else
                    pads[held].unSelect();
                held = -1;
            });
        }
    }

    /// <summary>The ghost stands in the piece's box and draws itself wherever the piece now is.</summary>
    private static void AddGhost(SceneObject ghostObject, KitPiece piece, SceneObject button)
    {
        ghostObject.AddComponent<RectLayout>().SetBox(Vector2.Zero, piece.Center, piece.Size);
        var ghost = ghostObject.AddComponent<PieceGhostGraphic>();
        ghost.look = piece.Look;
        ghost.piece = button;
        ghostObject.SetActive(false);
    }

    private static void AddLights(SceneObject lights, string track, KitPiece piece, SceneObject button, PadSoundSource pad)
    {
        var round = piece.Look.IsRound;
        var next = Box(lights, NextLightPrefix + track, Vector2.Zero, piece.Center, piece.Size);
        var soft = next.AddComponent<LessonLightGraphic>();
        (soft.next, soft.round, soft.piece) = (true, round, button);

        var hit = Box(lights, HitLightPrefix + track, Vector2.Zero, piece.Center, piece.Size);
        var glow = hit.AddComponent<LessonLightGraphic>();
        (glow.round, glow.piece) = (round, button);
        // A lesson strikes a piece by running this light's pointer-down.
        hit.AddComponent<LightStrike>().pad = pad;
        // Built active: the sequencer's start step looks the lights up (active objects only)
        // and switches them off before the first frame is drawn.
    }

    private static SceneObject BuildBlockCanvas(SceneObject ui)
    {
        var block = ui.AddChild("Block-canvas");
        block.AddComponent<RectLayout>().Set(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -TopBarHeight));
        // It catches touches on the kit while the lesson strikes the pieces itself.
        block.AddComponent<Image>().color = new Color(10, 6, 4, 96);
        var note = Box(block, "Note", new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(440, 40));
        note.AddComponent<PillGraphic>().color = new Color(20, 14, 10, 220);
        Caption(note, "Text", "Lesson playing: mute it to play along", 18, color: Theme.KitTextDim);
        // Active for the sequencer's look-up; its start step hides it.
        return block;
    }
}
