/*
 * Follows saved setups through the preference store and the load list: saving, listing, loading
 * and deleting. A slot n lives in the keys drumSetup, drumName and drumDeleted followed by n, and
 * setupCount gives the next free index. Deleting sets a mark and leaves the other keys and the
 * counter alone, so indexes are not reused. Tests act through the menu or a row's rowButton, run a
 * frame where the list was rebuilt, and then compare rows, keys or the write log.
 */
using System.Numerics;
using Drums.Custom;
using Drums.Platform.Prefs;

namespace Drums.Tests.Custom;

[Collection(CustomMenuCollection.Name)]
public class SavedSetupsTests
{
    /// <summary>
    /// The frame after opening matters: rows of the previous list are gone and the new ones can be
    /// read once it has run.
    /// </summary>
    private static void OpenList(KitScene kit)
    {
        kit.Menu.openLoadMenu();
        kit.Frame();
    }

    /// <summary>
    /// Half is 41 for each listed row, half of the 82 unit row spacing: two rows give 82 and three
    /// give 123. The horizontal offsets must stay as the scene set them.
    /// </summary>
    private static void AssertOffsets(KitScene kit, float half)
    {
        Assert.Equal(new Vector2(KitScene.ContentOffsetMin.X, -half), kit.ContentLayout.offsetMin);
        Assert.Equal(new Vector2(KitScene.ContentOffsetMax.X, half), kit.ContentLayout.offsetMax);
    }

    [Fact]
    public void A_first_unnamed_save_fills_slot_0_as_Setup_0_and_closes_the_panel_keeping_the_field_empty()
    {
        var kit = KitScene.Create();
        kit.Menu.toggleSnare();
        kit.Piece(DrumPieces.Kick).LocalPosition = new Vector3(1.25f, -2, 0);

        kit.Save("");

        Assert.Equal(1, kit.Prefs.GetInt("setupCount"));
        Assert.Equal("Setup 0", kit.Prefs.GetString("drumName0"));
        // Reading with a default of -1 tells a stored 0 from a missing key, so this proves that
        // the mark was written.
        Assert.Equal(0, kit.Prefs.GetInt("drumDeleted0", -1));
        Assert.Equal("", kit.Menu.inputName.text);
        Assert.False(kit.Menu.saveMenu.ActiveSelf);
        var stored = DrumSetupJson.FromJson(kit.Prefs.GetString("drumSetup0"))!;
        // The generated name goes into the record's text as well as the name key, so loading the
        // slot later shows it too.
        Assert.Equal("Setup 0", stored.name);
        Assert.False(stored.customSnare);
        Assert.True(stored.customKick);
        Assert.Equal(new Vector3(1.25f, -2, 0), stored.m_customKick);
        Assert.Equal(KitScene.ScenePlace(DrumPieces.Sticks), stored.m_customSticks);
    }

    [Fact]
    public void A_named_save_empties_the_name_field_so_the_next_name_is_not_typed_into_it()
    {
        var kit = KitScene.Create();
        kit.Save("First kit");
        Assert.Equal("", kit.Menu.inputName.text);

        // Appending imitates typing into the field. Had the first name been left there, slot 1
        // would be called First kitSecond.
        kit.Menu.inputName.text += "Second";
        kit.Menu.openSaveMenu();
        kit.Menu.saveSetup();
        Assert.Equal("Second", kit.Prefs.GetString("drumName1"));
    }

    [Fact]
    public void Saving_writes_text_name_mark_and_last_the_counter_and_rebuilds_no_list()
    {
        var store = new RecordingStore();
        // Starting the counter at 7 shows that the slot index comes from the stored counter and
        // not from the number of slots present.
        store.SetInt("setupCount", 7);
        var kit = KitScene.Create(store);
        store.Writes.Clear();

        kit.Save("Mine");

        // The counter comes last, so a slot is complete before it is counted; the list reads no
        // further than the counter.
        Assert.Equal(new[] { "drumSetup7=text", "drumName7=text", "drumDeleted7=0", "setupCount=8" }, store.Writes);
        Assert.Empty(kit.Rows);
    }

    [Fact]
    public void Three_saves_and_deleting_slot_1_list_slots_0_and_2_by_rank_and_the_next_save_takes_slot_3()
    {
        var kit = KitScene.Create();
        kit.Save("zero");
        kit.Save("one");
        kit.Save("two");

        // The load panel was not opened first, yet it must be open afterwards with the rows
        // rebuilt.
        kit.Menu.deleteSetup(1);
        kit.Frame();

        Assert.True(kit.Menu.loadMenu.ActiveSelf);
        var rows = kit.Rows;
        Assert.Equal(new[] { 0, 2 }, rows.Select(r => KitScene.ButtonOf(r).id));
        Assert.Equal(new[] { "zero", "two" }, rows.Select(KitScene.LabelOf));
        // Places go by rank among listed slots, not by slot index: slot 2 is second and sits at
        // -375 - 82 = -457, leaving no gap for slot 1.
        Assert.Equal(new[] { new Vector3(447, -375, 0), new Vector3(447, -457, 0) }, rows.Select(r => r.LocalPosition));
        Assert.All(rows, r => Assert.Equal(Vector3.One, r.Transform.LocalScale));
        AssertOffsets(kit, 82);
        // The deleted slot's name and text are still stored; the mark alone hides it.
        Assert.Equal("one", kit.Prefs.GetString("drumName1"));
        Assert.NotEqual("", kit.Prefs.GetString("drumSetup1"));

        // The counter is still 3 after the delete, so this save takes slot 3 and is named after
        // that index.
        kit.Save("");
        Assert.Equal(4, kit.Prefs.GetInt("setupCount"));
        Assert.Equal("Setup 3", kit.Prefs.GetString("drumName3"));
        OpenList(kit);
        Assert.Equal(new[] { 0, 2, 3 }, kit.Rows.Select(r => KitScene.ButtonOf(r).id));
        // The third row has rank 2, which puts it at -375 - 164 = -539.
        Assert.Equal(-375 - 82 * 2, kit.Rows[2].LocalPosition.Y);
        AssertOffsets(kit, 123);
    }

    [Fact]
    public void A_row_carries_its_slots_text_and_every_opening_rebuilds_the_list()
    {
        var kit = KitScene.Create();
        kit.Save("a");
        OpenList(kit);
        // Kept across the next opening to show that the old row object is destroyed and not
        // reused.
        var first = kit.Rows.Single();
        Assert.Equal(kit.Prefs.GetString("drumSetup0"), KitScene.ButtonOf(first).json);

        kit.Save("b");
        OpenList(kit);

        Assert.False(first.IsAlive);
        Assert.Equal(new[] { "a", "b" }, kit.Rows.Select(KitScene.LabelOf));
        AssertOffsets(kit, 82);
    }

    [Fact]
    public void Rebuilding_also_removes_whatever_else_the_content_area_held()
    {
        var kit = KitScene.Create();
        // Not a row, but still a child of the content area, which is emptied as a whole before
        // rows are added.
        var placeholder = kit.LoadContent.AddChild("Placeholder");

        OpenList(kit);

        Assert.False(placeholder.IsAlive);
        Assert.Empty(kit.Rows);
    }

    [Fact]
    public void Rows_take_the_content_areas_local_units_whatever_its_world_place_and_scale()
    {
        var kit = KitScene.Create();
        kit.Save("a");
        OpenList(kit);

        var row = kit.Rows.Single();
        Assert.Same(kit.LoadContent, row.Parent);
        Assert.Equal(new Vector3(447, -375, 0), row.LocalPosition);
        Assert.Equal(Vector3.One, row.Transform.LocalScale);
        // The world offset is twice the local one, 894 against 447 and -750 against -375, because
        // the content area is scaled. A row placed in world units would fail the local check
        // above.
        Assert.Equal(kit.LoadContent.Position + new Vector3(894, -750, 0), row.Position);
    }

    /// <summary>
    /// Null leaves the counter key out, which must behave like 0. A negative counter must also give
    /// an empty list and not a negative height.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(-3)]
    public void With_no_slots_the_list_is_empty_and_both_offsets_are_0(int? count)
    {
        var prefs = new MemoryPreferenceStore();
        if (count is not null)
            prefs.SetInt("setupCount", count.Value);
        var kit = KitScene.Create(prefs);

        OpenList(kit);

        Assert.Empty(kit.Rows);
        AssertOffsets(kit, 0);
    }

    /// <summary>
    /// A missing mark, 0, 2 and -1 leave the slot visible, so the test for deletion is equality
    /// with 1 and not a check for nonzero.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void Only_a_deleted_mark_of_exactly_1_hides_a_slot(int? mark, bool listed)
    {
        var prefs = new MemoryPreferenceStore();
        // The keys are written by hand because a save through the menu would store a mark of 0 and
        // the missing case could not be reached.
        prefs.SetInt("setupCount", 1);
        prefs.SetString("drumSetup0", DrumSetupJson.ToJson(new DrumSetup { name = "hand made" }));
        prefs.SetString("drumName0", "hand made");
        if (mark is not null)
            prefs.SetInt("drumDeleted0", mark.Value);
        var kit = KitScene.Create(prefs);

        OpenList(kit);

        Assert.Equal(listed ? 1 : 0, kit.Rows.Count);
    }

    [Fact]
    public void Deleting_the_only_slot_empties_the_list_and_keeps_its_keys()
    {
        var kit = KitScene.Create();
        kit.Save("only");
        OpenList(kit);

        // Deletes through the row's own operation, which passes on the row's slot id, instead of
        // calling the menu with an index.
        KitScene.ButtonOf(kit.Rows.Single()).deleteSetup();
        kit.Frame();

        Assert.Empty(kit.Rows);
        AssertOffsets(kit, 0);
        Assert.Equal("only", kit.Prefs.GetString("drumName0"));
        Assert.NotEqual("", kit.Prefs.GetString("drumSetup0"));
        Assert.Equal(1, kit.Prefs.GetInt("setupCount"));
    }

    [Fact]
    public void Deleting_an_index_beyond_the_slots_writes_only_the_mark_and_a_later_save_there_is_listed()
    {
        var store = new RecordingStore();
        var kit = KitScene.Create(store);
        kit.Save("a");
        store.Writes.Clear();

        // Just slot 0 exists, so the mark lands on an index the counter has not reached and the
        // listed row stays.
        kit.Menu.deleteSetup(5);
        kit.Frame();

        Assert.Equal(new[] { "drumDeleted5=1" }, store.Writes);
        Assert.Equal(1, kit.Prefs.GetInt("setupCount"));
        Assert.Single(kit.Rows);

        // These saves fill slots 1 to 5. The last one writes a mark of 0 over the 1 left by the
        // early delete, so slot 5 is listed.
        for (var i = 0; i < 5; i++)
            kit.Save($"s{i + 1}");
        OpenList(kit);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, kit.Rows.Select(r => KitScene.ButtonOf(r).id));
    }

    [Fact]
    public void Deleting_a_negative_index_is_refused_and_writes_nothing()
    {
        var store = new RecordingStore();
        var kit = KitScene.Create(store);
        store.Writes.Clear();

        // The exception must come before any write; otherwise a key with a negative index would be
        // stored.
        Assert.Throws<ArgumentOutOfRangeException>(() => kit.Menu.deleteSetup(-1));
        Assert.Empty(store.Writes);
    }

    [Fact]
    public void Loading_a_row_applies_it_closes_the_panel_and_a_save_right_after_keeps_the_name()
    {
        var kit = KitScene.Create();
        kit.Menu.toggleHiHatOpen();
        kit.Piece(DrumPieces.Snare).LocalPosition = new Vector3(300, 40, 0);
        kit.Save("My kit");
        // Puts the scene back to its default first, so the flags and places checked below can only
        // come from the loaded row.
        kit.Menu.resetSetup();
        OpenList(kit);

        KitScene.ButtonOf(kit.Rows.Single()).loadJson();

        Assert.False(kit.Menu.loadMenu.ActiveSelf);
        Assert.Equal("My kit", kit.Menu.inputName.text);
        Assert.False(kit.Piece(DrumPieces.HiHatOpen).ActiveSelf);
        Assert.True(kit.Off(DrumPieces.HiHatOpen).ActiveSelf);
        Assert.Equal(new Vector3(300, 40, 0), kit.Piece(DrumPieces.Snare).LocalPosition);

        // Loading leaves the name in the field, unlike saving, so this save makes a second slot
        // with the same name and does not overwrite slot 0.
        kit.Menu.openSaveMenu();
        kit.Menu.saveSetup();
        Assert.Equal("My kit", kit.Prefs.GetString("drumName1"));
        Assert.Equal(2, kit.Prefs.GetInt("setupCount"));
    }

    [Fact]
    public void Loading_with_the_panel_already_closed_applies_the_setup()
    {
        var kit = KitScene.Create();
        // The record sets no flags, so the kick going off proves that it was applied even though
        // no panel had to be closed.
        kit.Menu.loadSetupTemplate(DrumSetupJson.ToJson(new DrumSetup { name = "direct" }));

        Assert.Equal("direct", kit.Menu.inputName.text);
        Assert.False(kit.Menu.loadMenu.ActiveSelf);
        Assert.False(kit.Piece(DrumPieces.Kick).ActiveSelf);
    }

    /// <summary>
    /// Covers empty text, JSON cut short, an array in place of an object, a flag of the wrong type
    /// and plain words. Each must be rejected as a whole, with no part of it applied.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"name\":\"cut")]
    [InlineData("[1,2]")]
    [InlineData("{\"customKick\":\"on\"}")]
    [InlineData("not json at all")]
    public void A_slot_whose_text_is_not_a_setup_loads_nothing_and_leaves_the_panel_open(string text)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("setupCount", 1);
        prefs.SetString("drumSetup0", text);
        prefs.SetString("drumName0", "broken");
        var kit = KitScene.Create(prefs);
        // The ride off and the typed name are the state a failed load must leave alone; applying
        // an empty record would switch the kick off and move the pieces.
        kit.Menu.toggleRide();
        kit.Menu.inputName.text = "typed";
        OpenList(kit);
        var row = kit.Rows.Single();
        // The row still appears with its label because the list takes names from the name key and
        // not from the setup's text.
        Assert.Equal("broken", KitScene.LabelOf(row));

        KitScene.ButtonOf(row).loadJson();

        Assert.True(kit.Menu.loadMenu.ActiveSelf);
        Assert.Equal("typed", kit.Menu.inputName.text);
        Assert.False(kit.Piece(DrumPieces.Ride).ActiveSelf);
        Assert.True(kit.Piece(DrumPieces.Kick).ActiveSelf);
        Assert.All(DrumPieces.All, p => Assert.Equal(KitScene.ScenePlace(p), kit.Piece(p).LocalPosition));
    }

    /// <summary>
    /// The names need escaping in JSON, look like JSON themselves, lie outside ASCII, or are very
    /// long: 26 UTF-16 units repeated 400 times make 10,400. The single space shows that a blank
    /// name is kept and not replaced by a generated one.
    /// </summary>
    public static TheoryData<string> AwkwardNames => new()
    {
        " ",
        "say \"hi\"",
        "C:\\kits\\new\\",
        "{\"name\":\"inject\"}",
        "🥁 Trommel-Set für Jürgen 日本",
        string.Concat(Enumerable.Repeat("Very long kit name \"🥁\" \\ ", 400)),
    };

    [Theory]
    [MemberData(nameof(AwkwardNames))]
    public void Names_are_saved_listed_and_loaded_unchanged(string name)
    {
        var kit = KitScene.Create();
        kit.Save(name);
        // Saving the same name twice must give two slots, as names are not keys; the second row is
        // then loaded by position.
        kit.Save(name);
        kit.Menu.inputName.text = "";

        OpenList(kit);
        Assert.Equal(new[] { name, name }, kit.Rows.Select(KitScene.LabelOf));
        KitScene.ButtonOf(kit.Rows[1]).loadJson();

        Assert.Equal(name, kit.Prefs.GetString("drumName1"));
        Assert.Equal(name, kit.Menu.inputName.text);
    }

    [Fact]
    public void A_place_json_cannot_hold_saves_nothing_logs_an_error_and_keeps_the_panel_open()
    {
        var store = new RecordingStore();
        var kit = KitScene.Create(store);
        // JSON has no number for NaN, so the setup cannot be turned into text. That must be found
        // before the first write, or a half saved slot would remain.
        kit.Piece(DrumPieces.Floor).LocalPosition = new Vector3(float.NaN, 0, 0);
        store.Writes.Clear();

        kit.Save("bad");

        Assert.Empty(store.Writes);
        Assert.True(kit.Menu.saveMenu.ActiveSelf);
        // The logged error has to name the field, so the piece at fault can be found.
        Assert.Contains(kit.Host.LogLines.Texts(Drums.Platform.LogLevel.Error), l => l.Contains("m_customFloor", StringComparison.Ordinal));
    }

    [Fact]
    public void A_counter_with_no_slot_left_saves_nothing_rather_than_wrapping()
    {
        var store = new RecordingStore();
        // Slot int.MaxValue would need a counter one higher, which does not fit an int. Wrapped to
        // a negative number it would make the whole list appear empty, so the save is refused.
        store.SetInt("setupCount", int.MaxValue);
        var kit = KitScene.Create(store);
        store.Writes.Clear();

        kit.Save("one too many");

        Assert.Empty(store.Writes);
        Assert.True(kit.Menu.saveMenu.ActiveSelf);
        Assert.Equal(int.MaxValue, store.GetInt("setupCount"));
    }

    [Fact]
    public void The_save_and_load_panels_open_and_close()
    {
        var kit = KitScene.Create();
        kit.Menu.openSaveMenu();
        kit.Menu.openLoadMenu();
        // Both are open at once: opening one panel does not close the other.
        Assert.True(kit.Menu.saveMenu.ActiveSelf && kit.Menu.loadMenu.ActiveSelf);

        kit.Menu.closeSaveMenu();
        kit.Menu.closeLoadMenu();
        Assert.False(kit.Menu.saveMenu.ActiveSelf || kit.Menu.loadMenu.ActiveSelf);
    }
}
