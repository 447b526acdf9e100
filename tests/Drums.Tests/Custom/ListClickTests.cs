/*
 * Drives the load list through simulated pointer presses, so that row layout, the buttons'
 * callbacks and the menu's reaction are checked in one pass. CanvasKit builds the scene with rows
 * from ButtonRow, and Click turns a button's laid-out rectangle into a press at its middle. The
 * single test saves two setups, loads the second by its row and then deletes the first.
 */
using System.Numerics;
using Drums.Custom;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Tests.Custom;

/// <summary>The list as a user meets it: real buttons on the rows, pressed with the pointer.</summary>
[Collection(CustomMenuCollection.Name)]
public class ListClickTests
{
    /// <summary>A row as a scene would make it: a load button with the slot's name and a
    /// delete button, each bound to the row's own operations.</summary>
    private static SceneTemplate ButtonRow() => new("Setup-row", () =>
    {
        var row = new SceneObject("Setup-row");
        row.AddComponent<RectLayout>().SetBox(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 70));
        // Added before the two buttons, because their click handlers are bound to this instance; a
        // click therefore acts on the slot this row stands for.
        var rowButton = row.AddComponent<rowButton>();
        var load = row.AddChild("Button");
        // Measured from the row's centre, this box spans x -190 to 90 and the delete box 110 to
        // 190, so a press in the middle of one cannot land on the other.
        load.AddComponent<RectLayout>().SetBox(new Vector2(0.5f, 0.5f), new Vector2(-50, 0), new Vector2(280, 60));
        load.AddComponent(new Image { color = Color.White });
        load.AddComponent<Button>().onClick.Add(rowButton.loadJson);
        var text = load.AddChild("Text");
        text.AddComponent<RectLayout>().Stretch();
        text.AddComponent<Label>();
        var delete = row.AddChild("Delete");
        delete.AddComponent<RectLayout>().SetBox(new Vector2(0.5f, 0.5f), new Vector2(150, 0), new Vector2(80, 60));
        delete.AddComponent(new Image { color = Color.Black });
        delete.AddComponent<Button>().onClick.Add(rowButton.deleteSetup);
        return row;
    });

    private static KitScene CanvasKit() => KitScene.Create(
        tweak: (menu, ui) =>
        {
            ui.AddComponent<Canvas>();
            menu.loadMenu.AddComponent<RectLayout>().SetBox(Vector2.Zero, new Vector2(0, 700), new Vector2(1, 1));
        },
        rowTemplate: ButtonRow);

    /// <summary>
    /// Needs a target with a RectLayout. The frame after the release lets rows removed by the click
    /// disappear before the caller reads the list again.
    /// </summary>
    private static void Click(KitScene kit, SceneObject target)
    {
        var rect = target.GetComponent<RectLayout>()!.WorldRect;
        var at = rect.Min + (rect.Size / 2);
        kit.Host.Input.PointerDown(at);
        kit.Host.Input.PointerUp(at);
        kit.Frame();
    }

    [Fact]
    public void Pressing_a_rows_button_loads_its_slot_and_its_delete_button_removes_it_from_the_list()
    {
        var kit = CanvasKit();
        // Resetting after each save keeps the setups apart: slot 0 differs by the snare alone,
        // slot 1 by the ride's place alone.
        kit.Menu.toggleSnare();
        kit.Save("Snare off");
        kit.Menu.resetSetup();
        kit.Piece(DrumPieces.Ride).LocalPosition = new Vector3(5, 6, 0);
        kit.Save("Ride moved");
        kit.Menu.resetSetup();
        kit.Menu.openLoadMenu();
        kit.Frame();
        Assert.Equal(new[] { "Snare off", "Ride moved" }, kit.Rows.Select(KitScene.LabelOf));

        Click(kit, kit.Rows[1].Find("Button")!);

        Assert.False(kit.Menu.loadMenu.ActiveSelf);
        Assert.Equal("Ride moved", kit.Menu.inputName.text);
        Assert.Equal(new Vector3(5, 6, 0), kit.Piece(DrumPieces.Ride).LocalPosition);
        Assert.True(kit.Piece(DrumPieces.Snare).ActiveSelf);

        // Loading closed the panel, and opening it builds new rows, so the row must be fetched
        // again.
        kit.Menu.openLoadMenu();
        kit.Frame();
        Click(kit, kit.Rows[0].Find("Delete")!);

        Assert.True(kit.Menu.loadMenu.ActiveSelf);
        Assert.Equal(1, kit.Prefs.GetInt("drumDeleted0"));
        var left = Assert.Single(kit.Rows);
        Assert.Equal(("Ride moved", 1), (KitScene.LabelOf(left), KitScene.ButtonOf(left).id));
        // The remaining row keeps slot id 1 but moves up to the first place, since position
        // follows rank in the list.
        Assert.Equal(new Vector3(447, -375, 0), left.LocalPosition);
    }
}
