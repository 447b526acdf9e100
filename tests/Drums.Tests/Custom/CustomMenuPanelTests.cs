/*
 * Drives the menu controller's panel and edit-mode methods on a KitScene and compares the result
 * with compact strings. Panels reads four panel flags in a fixed order and EditObjects reads the
 * three objects tied to edit mode, so one comparison also catches a panel that changed when it
 * should not. The edit mode itself is read from the preference store. The tests touch the static
 * controller instance through the scene, hence the shared collection.
 */
using Drums.App;
using Drums.Custom;
using Drums.Platform.Prefs;

namespace Drums.Tests.Custom;

[Collection(CustomMenuCollection.Name)]
public class CustomMenuPanelTests
{
    /// <summary>Own flags of sub-menu, lessons, customisation and modify panels, as "1010".</summary>
    private static string Panels(CustomMenu m) =>
        string.Concat(new[] { m.subMenu, m.lessonsMenu, m.customizationMenu, m.modifyMenu }.Select(p => p.ActiveSelf ? '1' : '0'));

    /// <summary>
    /// Needs a scene built with the optional objects; without them buttonDone and textEdit are null
    /// and this would throw.
    /// </summary>
    private static string EditObjects(CustomMenu m) =>
        $"custom {m.buttonCustom.ActiveSelf} done {m.buttonDone!.ActiveSelf} text {m.textEdit!.ActiveSelf}";

    [Fact]
    public void Start_turns_edit_mode_off_and_hides_done_and_the_indicator_but_leaves_the_custom_button()
    {
        var prefs = new MemoryPreferenceStore();
        // Stored as on beforehand, so the 0 read after the start must have been written by it.
        prefs.SetInt(PrefKeys.EditMode, 1);
        var kit = KitScene.Create(prefs, tweak: (m, _) =>
        {
            // Each object gets the opposite of what edit mode off would normally show. The custom
            // button staying hidden proves that the start does not touch it, unlike updateMenu.
            m.buttonCustom.SetActive(false);
            m.buttonDone!.SetActive(true);
            m.textEdit!.SetActive(true);
        });

        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, prefs.GetInt(PrefKeys.EditMode, -1));
        Assert.Equal("custom False done False text False", EditObjects(kit.Menu));
    }

    [Fact]
    public void A_scene_without_done_button_and_indicator_starts_and_switches_edit_mode()
    {
        var kit = KitScene.Create(withOptional: false);
        var m = kit.Menu;

        m.goEdit();
        Assert.Equal(1, kit.Prefs.GetInt(PrefKeys.EditMode));
        Assert.False(m.buttonCustom.ActiveSelf);
        // goEdit opened the customisation panel and this closes it, with no indicator to hide;
        // goPlay(true) then toggles it again. None of these steps may rely on the missing objects.
        m.toggleClosecustomizationMenu();
        m.goPlay(true);
        Assert.True(m.buttonCustom.ActiveSelf);
        Assert.Same(m, CustomMenu.instance);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(null, false)]
    public void The_edit_mode_objects_follow_the_stored_value_and_only_1_is_on(int? stored, bool editing)
    {
        var kit = KitScene.Create();
        // The null case removes the key, because the start has already written 0 to it.
        if (stored is null)
            kit.Prefs.DeleteKey(PrefKeys.EditMode);
        else
            kit.Prefs.SetInt(PrefKeys.EditMode, stored.Value);

        kit.Menu.updateMenu();

        Assert.Equal($"custom {!editing} done {editing} text {editing}", EditObjects(kit.Menu));
    }

    [Fact]
    public void goEdit_turns_edit_mode_on_and_each_press_toggles_the_customisation_panel()
    {
        var kit = KitScene.Create();
        var m = kit.Menu;
        // The scene begins with only the sub-menu shown; the expected strings below build on that.
        Assert.Equal("1000", Panels(m));

        m.goEdit();
        Assert.Equal(1, kit.Prefs.GetInt(PrefKeys.EditMode));
        Assert.Equal("0010", Panels(m));
        Assert.Equal("custom False done True text True", EditObjects(m));

        m.goEdit();
        Assert.Equal(1, kit.Prefs.GetInt(PrefKeys.EditMode));
        // The second press closes the customisation panel without bringing the sub-menu back, so
        // no panel is left, while edit mode stays on.
        Assert.Equal("0000", Panels(m));
        Assert.Equal("custom False done True text True", EditObjects(m));
    }

    [Theory]
    [InlineData(true, "0000")]
    [InlineData(false, "0010")]
    public void goPlay_turns_edit_mode_off_and_toggles_the_panel_only_when_asked(bool changeMenu, string panels)
    {
        var kit = KitScene.Create();
        var m = kit.Menu;
        m.goEdit();
        // The panels now read "1010". goPlay hides the sub-menu in both cases, and only with true
        // does it close the customisation panel too: "0000" against "0010".
        m.subMenu.SetActive(true);

        m.goPlay(changeMenu);

        Assert.Equal(0, kit.Prefs.GetInt(PrefKeys.EditMode, -1));
        Assert.Equal(panels, Panels(m));
        Assert.Equal("custom True done False text False", EditObjects(m));
    }

    [Fact]
    public void toggleCustomMenu_shows_the_panel_hiding_sub_menu_and_lessons_then_hides_only_itself()
    {
        var kit = KitScene.Create();
        var m = kit.Menu;
        m.lessonsMenu.SetActive(true);
        m.modifyMenu.SetActive(true);

        m.toggleCustomMenu();
        // From "1101", showing the panel clears the first two flags and leaves the modify panel as
        // it was.
        Assert.Equal("0011", Panels(m));

        // Switched on again to give "1011", so the expected "1001" shows that hiding the panel
        // leaves the others alone.
        m.subMenu.SetActive(true);
        m.toggleCustomMenu();
        Assert.Equal("1001", Panels(m));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void toggleClosecustomizationMenu_toggles_and_hides_the_indicator_leaving_edit_mode(bool panelShown)
    {
        var kit = KitScene.Create();
        var m = kit.Menu;
        m.goEdit();
        // goEdit has opened the panel, so only the false case needs this extra toggle to begin
        // with it closed.
        if (m.customizationMenu.ActiveSelf != panelShown)
            m.toggleCustomMenu();

        m.toggleClosecustomizationMenu();

        Assert.Equal(!panelShown, m.customizationMenu.ActiveSelf);
        Assert.False(m.textEdit!.ActiveSelf);
        Assert.True(m.buttonDone!.ActiveSelf);
        // The panel closes or opens without ending edit mode; goPlay is what stores 0.
        Assert.Equal(1, kit.Prefs.GetInt(PrefKeys.EditMode));
    }

    [Fact]
    public void toggleModifyMenu_shows_modify_alone_then_hides_only_modify()
    {
        var kit = KitScene.Create();
        var m = kit.Menu;
        m.lessonsMenu.SetActive(true);
        m.customizationMenu.SetActive(true);

        m.toggleModifyMenu();
        // From "1110", showing modify clears the other three.
        Assert.Equal("0001", Panels(m));

        m.subMenu.SetActive(true);
        m.lessonsMenu.SetActive(true);
        m.toggleModifyMenu();
        // From "1101", hiding modify changes the last flag only, so the sub-menu and lessons may
        // stay on together.
        Assert.Equal("1100", Panels(m));
    }

    [Fact]
    public void closeMenus_hides_three_panels_and_leaves_modify_load_and_save()
    {
        var kit = KitScene.Create();
        var m = kit.Menu;
        foreach (var panel in new[] { m.subMenu, m.lessonsMenu, m.customizationMenu, m.modifyMenu, m.loadMenu, m.saveMenu })
            panel.SetActive(true);

        m.closeMenus();
        Assert.Equal("0001", Panels(m));
        Assert.True(m.loadMenu.ActiveSelf);
        Assert.True(m.saveMenu.ActiveSelf);

        // A second call with modify already hidden must leave it hidden and keep the other three
        // closed: the method closes and does not toggle.
        m.modifyMenu.SetActive(false);
        m.closeMenus();
        Assert.Equal("0000", Panels(m));
    }

    [Theory]
    [InlineData("https://example.org/drums", "https://example.org/drums")]
    [InlineData("", null)]
    [InlineData("file:///etc/passwd", null)]
    public void goFB_hands_the_social_page_setting_to_the_url_opener(string setting, string? opened)
    {
        var kit = KitScene.Create();
        kit.Host.Services.Settings.socialPageUrl = setting;

        kit.Menu.goFB();

        // Opened lists what reached the opener. An empty setting and a file: address must leave it
        // empty, so the button does nothing for them.
        Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, kit.Host.Urls.Opened);
    }
}
