/*
 * Lays out the drum scene's panels and binds their buttons and sliders to the code that acts on
 * them. BuildMenus is the way in: given a CustomMenu it builds six panels, stores each in the
 * controller's fields and hides them, and without one it builds the volume panel alone. Buttons
 * call the controller's methods directly, so the controller must exist before its panels are
 * built. The volume panel relies on pads standing in the same order as kit.Pieces, as it pairs
 * them by index. Rows of the saved-kits list are not built here with their panel but handed over
 * as a template.
 */
using System.Numerics;
using Drums.Art;
using Drums.App;
using Drums.Custom;
using Drums.Lessons;
using Drums.Pads;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using static Drums.Art.Ui;

namespace Drums.Kits;

/// <summary>The drum scene's panels: sub-menu, lessons, customisation, volumes, load and save.</summary>
public static partial class KitScene
{
    /// <summary>Width of a row of the saved-kits list, centred on the row x of 447.</summary>
    public const float RowWidth = 894;

    /// <summary>
    /// RowPivot is worked out from this height, so a change keeps the row's top in place: (82 -
    /// 375) / 82 is about -3.57, which puts the top edge 4.57 * 82 = 375 above the pivot.
    /// </summary>
    public const float RowHeight = 82;

    /// <summary>The row's pivot sits 375 below the top of its slot (the first row's y of -375
    /// puts the row's box right under the content's top edge).</summary>
    private static readonly Vector2 RowPivot = new(0.5f, (RowHeight - 375) / RowHeight);

    /// <summary>
    /// Anchor for the middle of a parent: positions given with it count from there, y up, so a
    /// panel's top edge is at plus half its height.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>Builds every panel the kit carries, all hidden; gives the volume panel.</summary>
    private static SceneObject BuildMenus(SceneObject menus, Kit kit, CustomMenu? menu, Lesson? lesson, PadSoundSource[] pads)
    {
        // Without a controller there is nothing to open the other panels or hold them, so only the
        // volumes are built, and BuildModifyMenu supplies its own close and reset actions.
        if (menu is null)
        {
            var volumes = BuildModifyMenu(menus, null, kit, pads);
            volumes.SetActive(false);
            return volumes;
        }

        menu.subMenu = BuildSubMenu(menus, menu, lesson is not null);
        // A kit without lessons still gives the controller a lessons panel to close: an empty one.
        menu.lessonsMenu = lesson is not null ? BuildLessonsMenu(menus, menu, lesson) : menus.AddChild("LessonsMenu");
        menu.customizationMenu = BuildCustomizationMenu(menus, menu, kit);
        menu.modifyMenu = BuildModifyMenu(menus, menu, kit, pads);
        menu.loadMenu = BuildLoadMenu(menus, menu);
        menu.saveMenu = BuildSaveMenu(menus, menu);
        menu.setupRowTemplate = new SceneTemplate("Row", BuildRow);
        // Runs after the six fields are filled, since it reads them back. A panel added above has
        // to be listed here too, or it starts out visible.
        foreach (var panel in new[] { menu.subMenu, menu.lessonsMenu, menu.customizationMenu, menu.modifyMenu, menu.loadMenu, menu.saveMenu })
            panel.SetActive(false);
        return menu.modifyMenu;
    }

    /// <summary>
    /// The list of items sets the panel's height, at 61 for each button plus 26: three buttons give
    /// 209, four with lessons give 270. The position is reckoned from the size, so the panel keeps
    /// its left edge 20 from the side and its top edge 10 below the top bar however many items it
    /// has.
    /// </summary>
    private static SceneObject BuildSubMenu(SceneObject menus, CustomMenu menu, bool lessons)
    {
        var items = new List<(string Name, string Caption, Action? Call)>();
        if (lessons)
            items.Add(("ButtonLessons", "Lessons", menu.toggleLessonsMenu));
        items.Add(("ButtonCustomize", "Customize kit", menu.toggleCustomMenu));
        items.Add(("ButtonVolumes", "Volumes", menu.toggleModifyMenu));
        items.Add(("ButtonFacebook", "Follow us", menu.goFB));
        var size = new Vector2(280, 26 + 61 * items.Count);
        var panel = TitledPanel(menus, "SubMenu", "", size, null, new Vector2(20 + size.X / 2, -TopBarHeight - 10 - size.Y / 2), new Vector2(0, 1));
        for (var i = 0; i < items.Count; i++)
        {
            var b = PillButton(panel, items[i].Name, items[i].Caption, Center, new Vector2(0, size.Y / 2 - 43 - i * 61), new Vector2(244, 52), items[i].Call, fontSize: 21);
            // Picked out by the name given in the list above, so the two strings must stay the
            // same for the controller to get its button.
            if (items[i].Name == "ButtonFacebook")
                menu.buttonFacebook = b.SceneObject;
        }

        return panel;
    }

    private static SceneObject BuildLessonsMenu(SceneObject menus, CustomMenu menu, Lesson lesson)
    {
        var panel = TitledPanel(menus, "LessonsMenu", "Lessons", new Vector2(640, 420), menu.toggleLessonsMenu);
        // One start action per lesson, in lesson order: the button at index i is captioned i + 1.
        var starts = LessonStarts(lesson);
        for (var i = 0; i < starts.Length; i++)
        {
            // Three to a row, filled left to right: index 4 gives column 1 and row 1, so x = 0 and
            // y = 104 - 68 = 36. Four rows, or twelve lessons, fit above the hint; a fifth would
            // be centred at -168 and run into it.
            var at = new Vector2(-196 + i % 3 * 196, 104 - i / 3 * 68);
            PillButton(panel, "Lesson" + (i + 1), "Lesson " + (i + 1), Center, at, new Vector2(180, 56), starts[i], fontSize: 21);
        }

        var hint = Box(panel, "Hint", Center, new Vector2(0, -176), new Vector2(560, 30));
        Caption(hint, "Text", "Pick a lesson, follow the lights and play along", 17, color: Theme.KitTextDim);
        return panel;
    }

    private static SceneObject BuildCustomizationMenu(SceneObject menus, CustomMenu menu, Kit kit)
    {
        var panel = TitledPanel(menus, "CustomizationMenu", "Customize kit", new Vector2(780, 450), menu.toggleClosecustomizationMenu);
        menu.buttonCustom = PillButton(panel, "ButtonCustom", "Move pieces", Center, new Vector2(-250, 132), new Vector2(220, 50), menu.goEdit, Theme.KitAccent, 21).SceneObject;
        var hint = Box(panel, "Hint", Center, new Vector2(110, 132), new Vector2(460, 40));
        Caption(hint, "Text", "Drag pieces to new places, or switch them off:", 17, TextAlign.Left, Theme.KitTextDim);

        var pieces = DrumPieces.All;
        for (var i = 0; i < pieces.Count; i++)
        {
            var entry = pieces[i];
            // The kit must hold a piece for each stem in DrumPieces.All, because the label is read
            // from the result without a null check.
            var data = kit.Find(entry.Stem)!;
            // Four to a row; the last, shorter row is centred.
            var inRow = Math.Min(4, pieces.Count - i / 4 * 4);
            // With ten pieces, index 8 begins a row of two: x = (0 - 0.5) * 188 = -94 and y = 66 -
            // 2 * 54 = -42, and index 9 mirrors it at x = 94.
            var at = new Vector2((i % 4 - (inRow - 1) / 2f) * 188, 66 - i / 4 * 54);
            var button = PillButton(panel, "Toggle" + entry.Stem, data.Label, Center, at, new Vector2(176, 46), entry.ToggleOf(menu), fontSize: 18);
            var look = button.SceneObject.AddComponent<PieceToggleLook>();
            look.piece = entry.PieceOf(menu);
            look.button = button;
            // Relies on PillButton naming its caption child "Text"; renaming it there breaks this
            // lookup.
            look.label = button.SceneObject.Find("Text")!.GetComponent<Label>()!;
            look.name = data.Label;
            look.onColor = Theme.KitButton;
            look.offColor = new Color(52, 40, 34);
        }

        menu.buttonSave = PillButton(panel, "ButtonSave", "Save", Center, new Vector2(-236, -172), new Vector2(200, 52), menu.openSaveMenu, fontSize: 21).SceneObject;
        menu.buttonLoad = PillButton(panel, "ButtonLoad", "Load", Center, new Vector2(0, -172), new Vector2(200, 52), menu.openLoadMenu, fontSize: 21).SceneObject;
        menu.buttonReset = PillButton(panel, "ButtonReset", "Reset kit", Center, new Vector2(236, -172), new Vector2(200, 52), menu.resetSetup, Theme.Danger, 21).SceneObject;
        return panel;
    }

    /// <summary>A slider per piece, seven to a column; a kit of fewer pieces gets a shorter panel.</summary>
    private static SceneObject BuildModifyMenu(SceneObject menus, CustomMenu? menu, Kit kit, PadSoundSource[] pads)
    {
        // Pads that play one sound share its volume key, so they share one slider too.
        var rows = new List<int>();
        // Keeps the index of the first piece with each sound, so sounds A, B, A give rows 0 and 1,
        // and the slider is labelled after the first piece. Names are compared exactly, so a
        // difference in case makes a separate slider.
        for (var i = 0; i < kit.Pieces.Count; i++)
        {
            if (!rows.Exists(r => kit.Pieces[r].Sound == kit.Pieces[i].Sound))
                rows.Add(i);
        }

        // Division rounded up: seven rows give one column, eight give two.
        var columns = (rows.Count + 6) / 7;
        // Each row short of seven takes 44 off, so five rows give 432. The lowest slider of the
        // first column thus stays 156 above the bottom edge, clear of the strike force at 106 and
        // the reset button at 54.
        var height = 520 - (7 - Math.Min(7, rows.Count)) * 44;
        // The close action has to exist before the panel it hides, so it captures this variable,
        // which is filled by the time anyone can click.
        SceneObject? self = null;
        Action close = menu is not null ? menu.toggleModifyMenu : () => self!.SetActive(false);
        var panel = self = TitledPanel(menus, "ModifyMenu", "Volumes", new Vector2(40 + 400 * columns, height), close);
        for (var i = 0; i < rows.Count; i++)
        {
            var piece = kit.Pieces[rows[i]];
            var column = i / 7;
            // Columns are spread evenly about the middle: with nine rows, index 8 is in column 1
            // of two, so x = 0.5 * 400 = 200, and its y is one step of 44 below the column's top.
            var at = new Vector2((column - (columns - 1) / 2f) * 400, height / 2f - 100 - i % 7 * 44);
            var row = Box(panel, "Volume" + piece.Pad, Center, at, new Vector2(380, 40));
            var name = Box(row, "Label", new Vector2(0, 0.5f), new Vector2(75, 0), new Vector2(150, 40));
            Caption(name, "Text", piece.Label, 18, TextAlign.Left);
            var sliderObject = Box(row, "Slider", new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(210, 22));
            var slider = sliderObject.AddComponent<Slider>();
            slider.color = new Color(70, 52, 42);
            slider.fillColor = new Color(214, 170, 96);
            slider.handleColor = new Color(252, 240, 222);
            slider.minValue = 0;
            slider.maxValue = 1;
            // Set silently and before the handlers are attached, so that building the panel does
            // not run updateVolume.
            slider.SetValueWithoutNotify(1);
            // Goes through all the pieces again, not just the rows, so that each pad playing this
            // sound gets the shared slider, the row's own piece included.
            for (var j = 0; j < kit.Pieces.Count; j++)
            {
                if (kit.Pieces[j].Sound != piece.Sound)
                    continue;
                // pads[j] must belong to kit.Pieces[j]. The local is new on each pass, so each
                // handler keeps its own pad.
                var pad = pads[j];
                pad.slider = slider;
                slider.onValueChanged += _ => pad.updateVolume();
            }
        }

        // How hard touches and keys strike: below the volumes, above the reset button.
        var force = Box(panel, "StrikeForce", Center, new Vector2(0, 106 - height / 2f), new Vector2(380, 40));
        Caption(Box(force, "Label", new Vector2(0, 0.5f), new Vector2(75, 0), new Vector2(150, 40)), "Text", "Strike force", 18, TextAlign.Left);
        var forceSlider = Box(force, "Slider", new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(210, 22)).AddComponent<Slider>();
        forceSlider.color = new Color(70, 52, 42);
        forceSlider.fillColor = new Color(214, 170, 96);
        forceSlider.handleColor = new Color(252, 240, 222);
        // The slider stops at the softest strike, so a force below StrikeVelocity.Softest cannot
        // be set with it.
        forceSlider.minValue = StrikeVelocity.Softest;
        forceSlider.maxValue = 1;
        forceSlider.SetValueWithoutNotify(PadSoundSource.DefaultVelocity);
        // Takes the slider and the whole pads array, as one force serves all pads, unlike the
        // volumes. The handler is attached only after the default value is in place.
        var velocity = force.AddComponent(new StrikeVelocity { slider = forceSlider, pads = pads });
        forceSlider.onValueChanged += _ => velocity.updateVelocity();

        // With no controller to do it, the button resets each pad itself.
        Action reset = menu is not null ? menu.resetVolume : () => Array.ForEach(pads, p => p.resetVolume());
        PillButton(panel, "ButtonResetVolume", "Reset volumes", Center, new Vector2(0, 54 - height / 2f), new Vector2(240, 50), reset, fontSize: 20);
        return panel;
    }

    private static SceneObject BuildLoadMenu(SceneObject menus, CustomMenu menu)
    {
        var modal = Modal(menus, "LoadMenu", "Saved kits", new Vector2(960, 560), menu.closeLoadMenu);
        var panel = modal.Find("Panel")!;
        var list = Box(panel, "List", Center, new Vector2(0, -34), new Vector2(RowWidth, 420));
        list.AddComponent<Image>().color = new Color(16, 11, 9, 150);
        list.AddComponent<ScrollArea>();
        var content = list.AddChild("Content");
        var layout = content.AddComponent<RectLayout>();
        // Equal anchors and a zero height leave an empty strip as wide as a row, with its pivot at
        // the list's upper left corner, so that height added later extends downwards.
        layout.Set(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(RowWidth, 0), new Vector2(0, 1));
        menu.loadContent = content;

        var hint = Box(panel, "Empty", Center, new Vector2(0, -20), new Vector2(700, 40));
        Caption(hint, "Text", "No saved kits yet. Save one from Customize kit.", 19, color: Theme.KitTextDim);
        var top = panel.AddComponent<ListTop>();
        top.content = layout;
        // The list's own box serves as the viewport, while the content inside it is what moves.
        // The hint is handed over as well, because whether it applies depends on the rows.
        top.viewport = list.GetComponent<RectLayout>()!;
        top.emptyHint = hint;
        menu.deleteNotice = Toast.Build(panel, "DeleteNotice", new Vector2(0.5f, 0), new Vector2(0, 54), new Vector2(760, 62), withAction: true);
        return modal;
    }

    private static SceneObject BuildSaveMenu(SceneObject menus, CustomMenu menu)
    {
        var modal = Modal(menus, "SaveMenu", "Save kit", new Vector2(600, 290), menu.closeSaveMenu);
        var panel = modal.Find("Panel")!;
        var field = Box(panel, "InputName", Center, new Vector2(0, 14), new Vector2(520, 58));
        var input = field.AddComponent<InputField>();
        input.placeholder = "Name of this kit";
        input.fontSize = 24;
        input.color = new Color(250, 242, 228);
        input.textColor = new Color(34, 24, 20);
        input.caretColor = new Color(34, 24, 20);
        input.focusOutlineColor = new Color(214, 170, 96);
        input.padding = 14;
        // The Save button below passes no text along, so this reference is the controller's way to
        // the typed name.
        menu.inputName = input;
        PillButton(panel, "ButtonCancel", "Cancel", Center, new Vector2(-120, -90), new Vector2(200, 52), menu.closeSaveMenu, fontSize: 21);
        PillButton(panel, "ButtonSaveSetup", "Save", Center, new Vector2(120, -90), new Vector2(200, 52), menu.saveSetup, Theme.KitAccent, 21);
        return modal;
    }

    /// <summary>One row of the saved-kits list: the slot's name on a button that loads it, and
    /// a button that deletes it.</summary>
    private static SceneObject BuildRow()
    {
        var row = new SceneObject("Row");
        row.AddComponent<RectLayout>().SetBox(new Vector2(0, 1), new Vector2(RowWidth / 2, -375), new Vector2(RowWidth, RowHeight), RowPivot);
        // Added before the two buttons because they bind to its methods; each row has its own
        // rowButton and so acts on its own slot.
        var slot = row.AddComponent<rowButton>();

        var load = row.AddChild("Button");
        // Stretches with the row but stops 84 short of its right edge. The delete button, 62 wide
        // and centred 42 from that edge, reaches 73 in, which leaves a gap of 11.
        load.AddComponent<RectLayout>().Set(Vector2.Zero, Vector2.One, new Vector2(8, 5), new Vector2(-84, -5));
        var face = load.AddComponent<PillGraphic>();
        face.color = Theme.KitButton;
        var button = load.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.Add(slot.loadJson);
        var text = load.AddChild("Text");
        text.AddComponent<RectLayout>().Stretch(20);
        // Gets its style here but no text, since the template is shared by all slots.
        var label = text.AddComponent<Label>();
        label.fontSize = 22;
        label.alignment = TextAlign.Left;
        label.color = Theme.KitText;

        // A red, squarish waste-bin button: deleting must not look like the round close button.
        var delete = IconButton(row, "Delete", IconKind.Delete, new Vector2(1, 0.5f), new Vector2(-42, 0), 62, slot.deleteSetup, Theme.Danger);
        delete.SceneObject.GetComponent<PillGraphic>()!.cornerRadius = 14;
        return row;
    }
}
