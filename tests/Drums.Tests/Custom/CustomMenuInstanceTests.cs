/*
 * Checks which controller CustomMenu.instance refers to as controllers start, are destroyed or
 * lose their scene, and that list rows act only through it. Each test builds its scene with
 * KitScene.Create, which first clears the instance, then moves it on with Frame, since controllers
 * start during a frame. The instance is static, so the class belongs to the collection that runs
 * without parallel tests.
 */
using Drums.Custom;

namespace Drums.Tests.Custom;

[Collection(CustomMenuCollection.Name)]
public class CustomMenuInstanceTests
{
    [Fact]
    public void Of_two_controllers_the_first_to_start_is_the_instance_and_rows_reach_only_it()
    {
        var kit = KitScene.Create(controllers: 2, start: false);
        var menus = kit.Host.Runtime.FindComponents<CustomMenu>().ToList();
        Assert.Equal(2, menus.Count);
        kit.Frame();

        Assert.Same(menus[0], CustomMenu.instance);

        // The second controller lists the rows, yet a row's delete goes to the first one,
        // which rebuilds its own content area.
        kit.Save("a");
        menus[1].openLoadMenu();
        kit.Frame();
        var row = KitScene.ButtonOf(kit.Rows.Single());
        // Both controllers share one load panel. It is hidden first so that finding it active
        // below shows the delete reopened it.
        menus[0].loadMenu.SetActive(false);
        row.deleteSetup();
        Assert.Equal(1, kit.Prefs.GetInt("drumDeleted0"));
        Assert.True(menus[0].loadMenu.ActiveSelf);
    }

    [Fact]
    public void The_instance_goes_to_the_first_controller_to_start_not_the_first_made()
    {
        // The tweak is given the first controller only, so that one is inactive during the first
        // frame and the second starts before it.
        var kit = KitScene.Create(controllers: 2, tweak: (m, _) => m.SceneObject.SetActive(false), start: false);
        var menus = kit.Host.Runtime.FindComponents<CustomMenu>(includeInactive: true).ToList();
        kit.Frame();
        Assert.Same(menus[1], CustomMenu.instance);

        menus[0].SceneObject.SetActive(true);
        kit.Frame();
        // DefaultSetup shows that the late controller did start, and the next check that it took
        // nothing over.
        Assert.NotNull(menus[0].DefaultSetup);
        Assert.Same(menus[1], CustomMenu.instance);
    }

    [Fact]
    public void A_scene_change_clears_the_instance_and_the_next_drum_scene_takes_it()
    {
        var kit = KitScene.Create();
        var old = kit.Menu;
        Assert.Same(old, CustomMenu.instance);

        kit.Host.Runtime.LoadScene("Empty");
        kit.Frame();
        Assert.False(old.IsAlive);
        Assert.Null(CustomMenu.instance);

        kit.Host.Runtime.LoadScene("Kit");
        kit.Frame();
        kit.Frame();
        Assert.NotSame(old, kit.Menu);
        Assert.Same(kit.Menu, CustomMenu.instance);
    }

    [Fact]
    public void A_destroyed_controller_reads_as_no_instance_even_if_it_was_set_by_hand()
    {
        var kit = KitScene.Create();
        var old = kit.Menu;
        kit.Host.Runtime.Destroy(old.SceneObject);
        kit.Frame();
        CustomMenu.instance = old;

        Assert.Null(CustomMenu.instance);
    }

    [Fact]
    public void Rows_do_nothing_without_a_live_controller()
    {
        var kit = KitScene.Create();
        kit.Save("kept");
        kit.Menu.openLoadMenu();
        kit.Frame();
        var row = KitScene.ButtonOf(kit.Rows.Single());
        // The text differs from the saved name "kept", so a load that filled in the row's name
        // would show.
        kit.Menu.inputName.text = "typed";
        CustomMenu.instance = null;

        row.loadJson();
        row.deleteSetup();

        Assert.Equal("typed", kit.Menu.inputName.text);
        Assert.Equal(0, kit.Prefs.GetInt("drumDeleted0"));
    }
}
