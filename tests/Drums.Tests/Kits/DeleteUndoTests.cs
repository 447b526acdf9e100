/*
 * Saves three kits, deletes some from the load list and checks the stored flags, the rows left and
 * the undo notice. ThreeSaved prepares the open list, Rows reads it afresh after each rebuild, and
 * Press or direct controller calls drive it. A delete only marks its slot in the preferences, so
 * ids stay fixed and undo clears the mark. The last test compares the look of the delete and close
 * buttons instead, using Strokes to reduce an icon to comparable text.
 */
using System.Numerics;
using Drums.App;
using Drums.Art;
using Drums.Custom;
using Drums.Platform.Prefs;
using Drums.Platform.UI;
using Drums.Tests.Custom;

namespace Drums.Tests.Kits;

/// <summary>Deleting a saved kit can be taken back for a few seconds, and the delete button
/// does not look like the close button beside it.</summary>
[Collection(CustomMenuCollection.Name)]
public class DeleteUndoTests
{
    private static KitHarness ThreeSaved()
    {
        // Rows act through this static controller, so one left by an earlier test is dropped
        // before the new scene is built. The caller owns the returned harness and disposes it.
        CustomMenu.instance = null;
        var kit = new KitHarness();
        foreach (var name in new[] { "zero", "one", "two" })
        {
            kit.Menu.inputName.text = name;
            kit.Menu.saveSetup();
        }

        kit.Menu.openLoadMenu();
        kit.Step();
        kit.Step();
        return kit;
    }

    /// <summary>
    /// Rows that are no longer alive can still be among the children after a rebuild, so they are
    /// skipped. The result is a snapshot: call again after a change.
    /// </summary>
    private static List<SceneObjectRow> Rows(KitHarness kit) => kit.Menu.loadContent.Transform.Children
        .Select(t => t.SceneObject).Where(o => o.IsAlive)
        .Select(o => new SceneObjectRow(o.GetComponent<rowButton>()!.id, o.Find("Button/Text")!.GetComponent<Label>()!.text, o))
        .ToList();

    private sealed record SceneObjectRow(int Id, string Name, Drums.Platform.Scenes.SceneObject Row);

    /// <summary>
    /// Down and up get a frame each, so the button sees a press and then a release.
    /// </summary>
    private static void Press(KitHarness kit, Rect box)
    {
        kit.Host.Input.PointerDown(box.Center);
        kit.Step();
        kit.Host.Input.PointerUp(box.Center);
        kit.Step();
    }

    private static Rect BoxOf(Drums.Platform.Scenes.SceneObject o) => o.GetComponent<Graphic>()!.WorldRect;

    [Fact]
    public void A_deleted_kit_comes_back_in_its_place_when_undo_is_pressed_in_time()
    {
        using var kit = ThreeSaved();
        Press(kit, BoxOf(Rows(kit)[1].Row.Find("Delete")!));
        kit.Step();

        // The ids keep their gap: nothing is renumbered when slot 1 goes.
        Assert.Equal(new[] { 0, 2 }, Rows(kit).Select(r => r.Id));
        var notice = kit.Menu.deleteNotice!;
        Assert.Equal("Deleted \"one\".", notice.Message);
        Assert.True(notice.Offers);
        Assert.Equal(1, kit.Host.Prefs.GetInt("drumDeleted1"));

        // Three seconds pass before undo is pressed, so the offer has to last longer than that.
        kit.Step(3);
        Press(kit, BoxOf(notice.action!.SceneObject));
        kit.Step();

        // With -1 as the default, a removed key would fail: undo must write 0.
        Assert.Equal(0, kit.Host.Prefs.GetInt("drumDeleted1", -1));
        Assert.Equal(new[] { (0, "zero"), (1, "one"), (2, "two") }, Rows(kit).Select(r => (r.Id, r.Name)));
        Assert.False(notice.SceneObject.ActiveSelf);
        // The count is still 3, so the kit came back in its old slot and was not saved again as a
        // fourth.
        Assert.Equal(3, kit.Host.Prefs.GetInt("setupCount"));
    }

    [Fact]
    public void Without_undo_the_offer_goes_after_a_few_seconds_and_the_kit_stays_deleted()
    {
        using var kit = ThreeSaved();
        kit.Menu.deleteSetup(0);
        kit.Step();
        var notice = kit.Menu.deleteNotice!;
        Assert.True(notice.Offers);

        // One step just past the limit, taken from the constant so that the test follows a change
        // to it.
        kit.Step(CustomMenu.UndoSeconds + 0.1);
        kit.Step();

        Assert.False(notice.SceneObject.ActiveSelf);
        Assert.Equal(1, kit.Host.Prefs.GetInt("drumDeleted0"));
        Assert.Equal(new[] { 1, 2 }, Rows(kit).Select(r => r.Id));
    }

    [Fact]
    public void A_second_delete_offers_to_undo_itself_and_undo_brings_back_only_that_one()
    {
        using var kit = ThreeSaved();
        kit.Menu.deleteSetup(0);
        kit.Step();
        kit.Menu.deleteSetup(2);
        kit.Step();
        Assert.Equal("Deleted \"two\".", kit.Menu.deleteNotice!.Message);

        // Undo holds the latest deletion alone: kit 2 returns and kit 0 stays deleted. Afterwards
        // nothing is on offer, so a second undo cannot reach back to kit 0.
        kit.Menu.deleteNotice.act();
        kit.Step();

        Assert.Equal(new[] { 1, 2 }, Rows(kit).Select(r => r.Id));
        Assert.False(kit.Menu.deleteNotice.Offers);
    }

    [Fact]
    public void The_delete_button_differs_from_the_close_button_in_icon_colour_and_shape_and_stands_apart()
    {
        using var kit = ThreeSaved();
        var close = kit.Runtime.Find("UI/MENUS/LoadMenu/Panel/Close")!;
        var delete = Rows(kit)[0].Row.Find("Delete")!;

        var closeFace = close.GetComponent<PillGraphic>()!;
        var deleteFace = delete.GetComponent<PillGraphic>()!;
        Assert.NotEqual(closeFace.color, deleteFace.color);
        // A radius of at least half the height gives fully round ends. The two results must
        // differ, so exactly one of the buttons has that shape.
        Assert.NotEqual(closeFace.cornerRadius >= BoxOf(close).Height / 2, deleteFace.cornerRadius >= BoxOf(delete).Height / 2);

        // The icons, drawn in boxes of one size, are different drawings, not one drawing scaled.
        var box = new Rect(Vector2.Zero, new Vector2(40, 40));
        Assert.NotEqual(Strokes(IconOf(close), box), Strokes(IconOf(delete), box));
        // Y grows upwards, so this is the space from the bottom of the close button down to the
        // top of the first delete button.
        var gap = BoxOf(close).Min.Y - BoxOf(delete).Max.Y;
        Assert.True(gap > BoxOf(delete).Height / 2, $"the first delete button is {gap} pixels under the close button");
    }

    private static IconGraphic IconOf(Drums.Platform.Scenes.SceneObject button) => button.Find("Icon")!.GetComponent<IconGraphic>()!;

    /// <summary>The icon's lines, fitted into a unit box, so a drawing and the same drawing
    /// scaled come out equal.</summary>
    private static string Strokes(IconGraphic icon, Rect box)
    {
        var painter = new RecordingPainter();
        icon.Draw(painter, box);
        var lines = painter.Calls.Where(c => c.Kind == "Line").Select(c => (From: c.Min, To: c.Min + c.Size)).ToList();
        var min = lines.Aggregate(new Vector2(float.MaxValue), (m, l) => Vector2.Min(m, Vector2.Min(l.From, l.To)));
        var max = lines.Aggregate(new Vector2(float.MinValue), (m, l) => Vector2.Max(m, Vector2.Max(l.From, l.To)));
        // A drawing with no width or no height would divide by zero, so each side is kept at 0.001
        // or more.
        var size = Vector2.Max(max - min, new Vector2(1e-3f));
        string Fit(Vector2 p)
        {
            // Shifts and scales the point to the drawing's own bounds: with bounds from (10, 10)
            // to (30, 30), the point (20, 30) becomes "0.5,1".
            var u = (p - min) / size;
            return $"{MathF.Round(u.X, 2)},{MathF.Round(u.Y, 2)}";
        }

        // Sorting makes the text independent of the order in which the lines were drawn.
        return string.Join(";", lines.Select(l => $"{Fit(l.From)}-{Fit(l.To)}").Order(StringComparer.Ordinal));
    }
}
