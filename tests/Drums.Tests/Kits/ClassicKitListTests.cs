using System.Numerics;
using Drums.Platform.UI;
using Drums.Tests.Custom;

namespace Drums.Tests.Kits;

/// <summary>The saved-kits list as the classic kit lays it out: rows from the top of the
/// viewport, scrolling when they overflow, a hint when there are none.</summary>
[Collection(CustomMenuCollection.Name)]
public class ClassicKitListTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(12)]
    public void After_each_rebuild_the_first_row_stands_at_the_top_of_the_list(int saved)
    {
        using var kit = new KitHarness();
        var menu = kit.Menu;
        for (var i = 0; i < saved; i++)
            menu.saveSetup();
        menu.openLoadMenu();
        kit.Step();
        kit.Step();

        var viewport = kit.Runtime.Find("UI/MENUS/LoadMenu/Panel/List")!.GetComponent<RectLayout>()!.WorldRect;
        var rows = menu.loadContent.Transform.Children.Select(t => t.SceneObject.Find("Button")!.GetComponent<Graphic>()!.WorldRect).ToList();
        // Only the rows in view are built: all of a short list, enough to cover the view of a long one.
        if (saved * 82 <= 420)
            Assert.Equal(saved, rows.Count);
        else
            Assert.InRange(rows.Count, 1, 7);
        if (rows.Count < saved)
            Assert.True(rows[^1].Min.Y < viewport.Min.Y, "the built rows do not reach the bottom of the view");
        Assert.Equal(saved == 0, kit.Runtime.Find("UI/MENUS/LoadMenu/Panel/Empty") is not null);
        for (var i = 0; i < rows.Count; i++)
        {
            // Each row fills its 82-unit slot but for a small margin, one under the other.
            Assert.Equal(viewport.Max.Y - 82 * i - 5, rows[i].Max.Y, 2);
            Assert.Equal(viewport.Min.X + 8, rows[i].Min.X, 2);
        }
    }

    [Fact]
    public void A_long_list_scrolls_to_its_last_row_and_no_further()
    {
        using var kit = new KitHarness();
        for (var i = 0; i < 12; i++)
            kit.Menu.saveSetup();
        kit.Menu.openLoadMenu();
        kit.Step();
        var viewport = kit.Runtime.Find("UI/MENUS/LoadMenu/Panel/List")!.GetComponent<RectLayout>()!.WorldRect;
        kit.Host.Input.Queue(new Drums.Platform.Input.InputEvent(Drums.Platform.Input.InputEventKind.Scroll, Position: viewport.Center, Scroll: new Vector2(0, -100)));
        kit.Step();
        kit.Step();
        var last = kit.Menu.loadContent.Transform.Children[^1].SceneObject.Find("Button")!.GetComponent<Graphic>()!.WorldRect;
        Assert.Equal(viewport.Min.Y + 5, last.Min.Y, 2);

        // The list shows from the top again when it is rebuilt, here by a deletion.
        kit.Menu.deleteSetup(11);
        kit.Step();
        kit.Step();
        var first = kit.Menu.loadContent.Transform.Children.First(c => c.SceneObject.IsAlive).SceneObject.Find("Button")!.GetComponent<Graphic>()!.WorldRect;
        Assert.Equal(viewport.Max.Y - 5, first.Max.Y, 2);
    }
}
