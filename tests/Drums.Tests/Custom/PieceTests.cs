/*
 * Checks how the menu switches, moves, captures and resets the fourteen drum pieces, each paired
 * with a counterpart that shows when the piece is off. The DrumPieces table drives the tests:
 * theories run by piece number, and reflection finds the menu operation named in the table. States
 * condenses the flags of a whole scene into one string, so a before and after comparison covers
 * the pieces a test did not touch. Each test builds its own KitScene and calls the menu directly,
 * without pointer input.
 */
using System.Numerics;
using System.Reflection;
using Drums.Custom;
using Drums.Platform.Scenes;

namespace Drums.Tests.Custom;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with one another.
/// </summary>
[Collection(CustomMenuCollection.Name)]
public class PieceTests
{
    /// <summary>
    /// Feeds numbers rather than DrumPiece objects to the theories; ByNumber turns them back into
    /// table entries.
    /// </summary>
    public static TheoryData<int> PieceNumbers()
    {
        var data = new TheoryData<int>();
        foreach (var piece in DrumPieces.All)
            data.Add(piece.Number);
        return data;
    }

    /// <summary>
    /// Numbers start at 1 and the table index at 0, so number 14 reads index 13. This holds only
    /// while the table is sorted by number without gaps, which the first test asserts.
    /// </summary>
    private static DrumPiece ByNumber(int number) => DrumPieces.All[number - 1];

    /// <summary>Which pieces are on and which counterparts show, as two strings of 14 flags.</summary>
    private static string States(KitScene kit) =>
        string.Concat(DrumPieces.All.Select(p => kit.Piece(p).ActiveSelf ? '1' : '0')) + "/" +
        string.Concat(DrumPieces.All.Select(p => kit.Off(p).ActiveSelf ? '1' : '0'));

    [Fact]
    public void The_table_follows_the_records_field_order_and_the_controllers_names()
    {
        var fields = typeof(DrumSetup).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToList();
        // The expected order is the name, then the 14 piece flags, then the 14 positions: 29
        // fields in all. Adding, removing or reordering a field in DrumSetup without the table
        // fails here.
        var expected = new[] { "name" }
            .Concat(DrumPieces.All.Select(p => p.PieceField))
            .Concat(DrumPieces.All.Select(p => p.PositionField));
        Assert.Equal(expected, fields);
        Assert.Equal(Enumerable.Range(1, 14), DrumPieces.All.Select(p => p.Number));

        var menu = typeof(CustomMenu);
        foreach (var piece in DrumPieces.All)
        {
            // The table holds member names as strings, which the compiler does not check against
            // CustomMenu. A renamed field or operation is caught here rather than as a null in the
            // theories below.
            Assert.Equal(typeof(SceneObject), menu.GetField(piece.PieceField)?.FieldType);
            Assert.Equal(typeof(SceneObject), menu.GetField(piece.OffField)?.FieldType);
            Assert.NotNull(menu.GetMethod(piece.ToggleOperation, Type.EmptyTypes));
            Assert.NotNull(menu.GetMethod(piece.SetOperation, new[] { typeof(bool) }));
        }
    }

    [Theory]
    [MemberData(nameof(PieceNumbers))]
    public void Each_toggle_operation_switches_its_own_piece_and_twice_restores_it(int number)
    {
        // The loop over the other pieces catches a toggle wired to the wrong one, and the second
        // call shows that the operation is its own inverse.
        var piece = ByNumber(number);
        var kit = KitScene.Create();
        var before = States(kit);
        var toggle = typeof(CustomMenu).GetMethod(piece.ToggleOperation)!;

        toggle.Invoke(kit.Menu, null);

        Assert.False(kit.Piece(piece).ActiveSelf);
        Assert.True(kit.Off(piece).ActiveSelf);
        foreach (var other in DrumPieces.All.Where(p => p != piece))
        {
            Assert.True(kit.Piece(other).ActiveSelf);
            Assert.False(kit.Off(other).ActiveSelf);
        }

        toggle.Invoke(kit.Menu, null);
        Assert.Equal(before, States(kit));
    }

    [Theory]
    [MemberData(nameof(PieceNumbers))]
    public void Each_set_operation_gives_the_counterpart_the_opposite_state(int number)
    {
        var piece = ByNumber(number);
        var kit = KitScene.Create();
        // The operation is looked up by name and invoked with true and then false, so both
        // directions are covered from a start where the pair disagrees.
        var set = typeof(CustomMenu).GetMethod(piece.SetOperation)!;
        // A pair out of line (both shown) is brought into line by a set.
        kit.Off(piece).SetActive(true);

        set.Invoke(kit.Menu, new object[] { true });
        Assert.Equal((true, false), (kit.Piece(piece).ActiveSelf, kit.Off(piece).ActiveSelf));

        set.Invoke(kit.Menu, new object[] { false });
        Assert.Equal((false, true), (kit.Piece(piece).ActiveSelf, kit.Off(piece).ActiveSelf));
    }

    [Fact]
    public void Toggling_reads_the_pieces_own_flag_not_its_visibility()
    {
        var kit = KitScene.Create();
        // Switching off the parent hides the crash while its own flag stays true. A toggle that
        // read visibility would take the piece as off and switch it on, leaving ActiveSelf true.
        kit.Piece(DrumPieces.Crash).Parent!.SetActive(false);

        kit.Menu.toggleCrash();

        Assert.False(kit.Piece(DrumPieces.Crash).ActiveSelf);
        Assert.True(kit.Off(DrumPieces.Crash).ActiveSelf);
    }

    [Fact]
    public void The_default_capture_takes_own_flags_and_local_places_as_the_scene_stood()
    {
        // The tweak changes the scene before the default is captured, so the capture must reflect
        // these changes and not the usual layout.
        var kit = KitScene.Create(tweak: (m, ui) =>
        {
            // Hidden through its parent yet switched on: captured as on.
            ui.Find("DRUMS")!.SetActive(false);
            m.customSnare.SetActive(false);
            m.customSnareOff.SetActive(true);
        });

        var captured = kit.Menu.DefaultSetup!;

        Assert.Null(captured.name);
        foreach (var piece in DrumPieces.All)
        {
            // The snare is the one piece whose own flag was cleared, so it alone is expected as
            // false; the hidden parent must not affect the others.
            Assert.Equal(piece != DrumPieces.Snare, piece.FlagOf(captured));
            Assert.Equal(KitScene.ScenePlace(piece), piece.PlaceOf(captured));
        }
    }

    [Fact]
    public void A_record_with_every_flag_false_switches_all_off_and_shows_every_counterpart()
    {
        var kit = KitScene.Create();
        kit.Menu.inputName.text = "was typed";

        // Flags and places left unset default to false and the zero vector, and loading applies
        // them as real values. An omitted place therefore moves its piece to the origin.
        kit.Menu.loadSetup(new DrumSetup { name = "Silence" });

        Assert.Equal(new string('0', 14) + "/" + new string('1', 14), States(kit));
        Assert.All(DrumPieces.All, p => Assert.Equal(Vector3.Zero, kit.Piece(p).LocalPosition));
        Assert.Equal("Silence", kit.Menu.inputName.text);
    }

    [Fact]
    public void Loading_moves_a_piece_that_is_off_and_an_absent_name_empties_the_field()
    {
        var kit = KitScene.Create();
        kit.Menu.toggleTom3();
        kit.Menu.inputName.text = "old";
        // No name is given, so it is null and must reach the field as an empty string. Tom3 stays
        // off because its flag is false, yet its place is still applied.
        var setup = new DrumSetup { customKick = true, m_customTom3 = new Vector3(-5.5f, 12, 0.5f) };

        kit.Menu.loadSetup(setup);

        Assert.False(kit.Piece(DrumPieces.Tom3).ActiveSelf);
        Assert.Equal(new Vector3(-5.5f, 12, 0.5f), kit.Piece(DrumPieces.Tom3).LocalPosition);
        Assert.Equal("", kit.Menu.inputName.text);
        Assert.True(kit.Piece(DrumPieces.Kick).ActiveSelf);
    }

    [Fact]
    public void Loading_changes_neither_edit_mode_nor_panels_nor_the_store()
    {
        var kit = KitScene.Create();
        kit.Menu.goEdit();
        var panels = new[] { kit.Menu.subMenu, kit.Menu.customizationMenu, kit.Menu.loadMenu }.Select(p => p.ActiveSelf).ToList();
        // The count of stored keys is compared, so a load that added or removed a key would show
        // up; the edit mode value is checked separately.
        var stored = ((Drums.Platform.Prefs.MemoryPreferenceStore)kit.Prefs).Count;

        kit.Menu.loadSetup(new DrumSetup { name = "x", customRide = true });

        Assert.Equal(1, kit.Prefs.GetInt("editMode"));
        Assert.Equal(panels, new[] { kit.Menu.subMenu, kit.Menu.customizationMenu, kit.Menu.loadMenu }.Select(p => p.ActiveSelf));
        Assert.Equal(stored, ((Drums.Platform.Prefs.MemoryPreferenceStore)kit.Prefs).Count);
    }

    [Fact]
    public void No_record_changes_nothing()
    {
        var kit = KitScene.Create();
        // A switched piece, a moved piece and a typed name give the null load something to
        // disturb; on an untouched scene a wrongful reset would go unnoticed.
        kit.Menu.toggleKick();
        kit.Piece(DrumPieces.Snare).LocalPosition = new Vector3(1, 2, 3);
        kit.Menu.inputName.text = "mine";
        var states = States(kit);

        kit.Menu.loadSetup(null);

        Assert.Equal(states, States(kit));
        Assert.Equal(new Vector3(1, 2, 3), kit.Piece(DrumPieces.Snare).LocalPosition);
        Assert.Equal("mine", kit.Menu.inputName.text);
    }

    [Fact]
    public void resetSetup_returns_switched_and_dragged_pieces_and_empties_the_name_field()
    {
        var kit = KitScene.Create();
        var start = States(kit);
        kit.Menu.toggleKick();
        kit.Menu.toggleCowbell();
        kit.Piece(DrumPieces.Cowbell).LocalPosition = new Vector3(999, -999, 0);
        // This load clears every flag but the ride's and moves the pieces to the origin, so the
        // reset has to restore both flags and places from the captured default.
        kit.Menu.loadSetup(new DrumSetup { name = "Loaded", customRide = true });
        kit.Menu.inputName.text = "Loaded";

        kit.Menu.resetSetup();

        Assert.Equal(start, States(kit));
        Assert.All(DrumPieces.All, p => Assert.Equal(KitScene.ScenePlace(p), kit.Piece(p).LocalPosition));
        Assert.Equal("", kit.Menu.inputName.text);
    }

    [Fact]
    public void resetSetup_with_nothing_changed_still_empties_the_name_field()
    {
        // Covers the case where flags and places already match the default, so the name field is
        // cleared without depending on a difference.
        var kit = KitScene.Create();
        kit.Menu.inputName.text = "typed";

        kit.Menu.resetSetup();

        Assert.Equal("", kit.Menu.inputName.text);
    }

    [Fact]
    public void The_default_arrangement_is_not_changed_by_loading_or_saving()
    {
        var kit = KitScene.Create();
        // Kept as text, not as a reference: a second reference to the same record would change
        // along with it and the comparison could not fail.
        var before = DrumSetupJson.ToJson(kit.Menu.DefaultSetup!);
        kit.Menu.loadSetup(new DrumSetup { name = "other" });
        kit.Save("saved");

        Assert.Equal(before, DrumSetupJson.ToJson(kit.Menu.DefaultSetup!));
    }
}
