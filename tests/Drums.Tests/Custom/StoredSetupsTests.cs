/*
 * Saves setups through one preference store, then opens a second store on the same file and loads
 * them back through a new kit scene. The names and the drum position are picked to strain the text
 * format, so a loss in writing or reading shows up as a difference. The second run also has to
 * leave its log empty.
 */
using System.Numerics;
using Drums.Custom;
using Drums.Platform;
using Drums.Platform.Prefs;
using Drums.Tests.Prefs;

namespace Drums.Tests.Custom;

/// <summary>Saved setups through the store's file: saved in one run, listed and loaded in the next.</summary>
[Collection(CustomMenuCollection.Name)]
public class StoredSetupsTests
{
    [Fact]
    public void Awkward_names_and_places_survive_a_restart_and_load_unchanged()
    {
        using var dir = new TempDirectory();
        var path = dir.File("prefs.json");
        // Covers characters that JSON escapes, emoji outside the 16-bit range, right-to-left text,
        // and a long name of 300 times 17 = 5,100 chars.
        var names = new[]
        {
            "My kit",
            "quote \" backslash \\ slash / brace } bracket ]",
            "🥁 Schlagzeug für Jürgen, 日本の太鼓, עברית",
            string.Concat(Enumerable.Repeat("long 🥁 \"name\" \\ ", 300)),
        };
        // Negative zero, the smallest positive float and the largest finite one: rounding or a
        // lost sign in the text form would change them.
        var place = new Vector3(-0.0f, 1e-45f, 3.4028235E+38f);

        var (firstLog, _) = DebugLog.InMemory();
        // The first store is disposed at the end of this block, so the second can get the setups
        // only from the file.
        using (var store = new PreferenceStore(path, firstLog))
        {
            var kit = KitScene.Create(store);
            kit.Piece(DrumPieces.BigSplash).LocalPosition = place;
            kit.Menu.toggleCowbell();
            foreach (var name in names)
                kit.Save(name);
            // Slot 0 goes but the others keep their numbers, hence ids 1, 2, 3 and names from the
            // second on.
            kit.Menu.deleteSetup(0);
        }

        var (log, lines) = DebugLog.InMemory();
        using var reopened = new PreferenceStore(path, log);
        var next = KitScene.Create(reopened);
        next.Menu.openLoadMenu();
        next.Frame();

        Assert.Empty(lines.Lines);
        Assert.Equal(names.Skip(1), next.Rows.Select(KitScene.LabelOf));
        Assert.Equal(new[] { 1, 2, 3 }, next.Rows.Select(r => KitScene.ButtonOf(r).id));
        for (var i = 0; i < next.Rows.Count; i++)
        {
            next.Menu.openLoadMenu();
            next.Frame();
            KitScene.ButtonOf(next.Rows[i]).loadJson();

            Assert.Equal(names[i + 1], next.Menu.inputName.text);
            Assert.False(next.Piece(DrumPieces.Cowbell).ActiveSelf);
            var loaded = next.Piece(DrumPieces.BigSplash).LocalPosition;
            // Float equality takes -0 and 0 as equal, so X is compared by its bits; the next check
            // blanks X and compares Y and Z.
            Assert.Equal(BitConverter.SingleToInt32Bits(place.X), BitConverter.SingleToInt32Bits(loaded.X));
            Assert.Equal(place with { X = 0 }, loaded with { X = 0 });
        }
    }
}
