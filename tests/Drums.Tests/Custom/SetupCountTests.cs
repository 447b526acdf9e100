/*
 * Writes setup, name and deletion keys straight into an in-memory preference store and checks
 * which slots count as stored setups. One test goes through the whole kit scene: the store is
 * filled before the scene is created, then the load menu is opened and a frame run before its rows
 * are read. The other asks the slot listing and the store's index scan directly, without a scene.
 */
using System.Numerics;
using Drums.Custom;
using Drums.Platform.Prefs;

namespace Drums.Tests.Custom;

/// <summary>A damaged or hostile "setupCount": the list is made of the slots that really hold a setup.</summary>
[Collection(CustomMenuCollection.Name)]
public class SetupCountTests
{
    [Theory]
    [InlineData(5_000)]
    [InlineData(100_000)]
    [InlineData(int.MaxValue)]
    public void A_huge_counter_over_two_stored_setups_lists_just_those_two(int count)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("setupCount", count);
        foreach (var slot in new[] { 3, 4_000 })
        {
            prefs.SetString($"drumSetup{slot}", DrumSetupJson.ToJson(new DrumSetup { name = $"kit {slot}" }));
            prefs.SetString($"drumName{slot}", $"kit {slot}");
        }

        // A name without a setup, a deleted setup and a setup beyond the counter are not listed.
        prefs.SetString("drumName7", "no setup here");
        prefs.SetString("drumSetup9", "{}");
        prefs.SetInt("drumDeleted9", 1);
        // With a counter of 5,000 the extra setup sits in slot 5,000, one past the last counted
        // slot, 4,999. Nothing fits past int.MaxValue, so there it goes to slot 10, which is below
        // the counter and needs the deletion mark to stay unlisted.
        prefs.SetString($"drumSetup{(count == int.MaxValue ? 10 : count)}", "{}");
        if (count == int.MaxValue)
            prefs.SetInt("drumDeleted10", 1);
        var kit = KitScene.Create(prefs);

        kit.Menu.openLoadMenu();
        kit.Frame();

        var rows = kit.Rows;
        Assert.Equal(new[] { 3, 4_000 }, rows.Select(r => KitScene.ButtonOf(r).id));
        Assert.Equal(new[] { "kit 3", "kit 4000" }, rows.Select(KitScene.LabelOf));
        // Rows step down by 82 (-375 - 82 = -457) by their place in the list, so slot 4,000 comes
        // right under slot 3.
        Assert.Equal(new[] { -375f, -457f }, rows.Select(r => r.LocalPosition.Y));
        Assert.Equal(new Vector2(KitScene.ContentOffsetMin.X, -82), kit.ContentLayout.offsetMin);
        Assert.Equal(new Vector2(KitScene.ContentOffsetMax.X, 82), kit.ContentLayout.offsetMax);
    }

    [Fact]
    public void Keys_that_only_look_like_slots_are_not_slots()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("setupCount", 100);
        // Each key breaks one rule of the slot form: no number, leading zero, sign, space,
        // trailing letter, a number above int.MaxValue, or a prefix in other case.
        foreach (var key in new[] { "drumSetup", "drumSetup01", "drumSetup-1", "drumSetup+2", "drumSetup 3", "drumSetup4x", "drumSetup99999999999", "DrumSetup5" })
            prefs.SetString(key, "{}");
        prefs.SetString("drumSetup6", "{}");

        Assert.Equal(new[] { 6 }, CustomMenu.ListedSlots(prefs));
        Assert.Equal(new[] { 6 }, prefs.StoredIndexes("drumSetup"));
    }
}
