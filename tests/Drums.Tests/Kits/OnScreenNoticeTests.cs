/*
 * Drives the kit's menu and then inspects the text that UiRenderer paints, so a notice counts only
 * if it reaches the drawing. Drawn paints the current screen into a RecordingPainter and keeps the
 * text calls, whose positions also tell the undo test where to press. CustomMenu.instance is
 * static and is cleared before a harness is built, so that no menu from an earlier test is found.
 */
using Drums.Custom;
using Drums.Platform;
using Drums.Platform.Prefs;
using Drums.Platform.UI;
using Drums.Tests.Custom;

namespace Drums.Tests.Kits;

/// <summary>
/// What the user reads and presses on the drawn screen: the undo offer after a delete and the
/// message when changes cannot be saved. Only the drawing is looked at, as a user would.
/// </summary>
[Collection(CustomMenuCollection.Name)]
public class OnScreenNoticeTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private static List<PaintCall> Drawn(KitHarness kit)
    {
        var painter = new RecordingPainter(kit.Host.Input.ScreenSize);
        new UiRenderer(kit.Runtime).Draw(painter);
        return painter.Calls.Where(c => c.Kind == "Text").ToList();
    }

    [Fact]
    public void After_a_delete_the_screen_offers_undo_and_pressing_it_lists_the_kit_again()
    {
        CustomMenu.instance = null;
        using var kit = new KitHarness();
        foreach (var name in new[] { "Rock", "Jazz" })
        {
            kit.Menu.inputName.text = name;
            kit.Menu.saveSetup();
        }

        kit.Menu.openLoadMenu();
        kit.Step();
        kit.Menu.deleteSetup(0);
        kit.Step();
        kit.Step();

        var texts = Drawn(kit);
        // The exact text is the list row, which has to be gone; the looser match below finds the
        // longer notice that still mentions the name.
        Assert.DoesNotContain(texts, t => t.Text == "Rock");
        Assert.Contains(texts, t => t.Text!.Contains("Rock", StringComparison.Ordinal));
        var undo = Assert.Single(texts, t => t.Text == "Undo");
        // The centre of the painted word, so the press lands where the user sees it.
        var at = undo.Min + (undo.Size / 2);
        kit.Host.Input.PointerDown(at);
        // A step between down and up puts the press and the release in separate frames.
        kit.Step();
        kit.Host.Input.PointerUp(at);
        kit.Step();
        kit.Step();

        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(0, kit.Host.Prefs.GetInt("drumDeleted0", -1));
        texts = Drawn(kit);
        Assert.Contains(texts, t => t.Text == "Rock");
        Assert.DoesNotContain(texts, t => t.Text == "Undo");
    }

    [Fact]
    public void When_a_save_fails_the_kit_screen_says_so()
    {
        // A plain file stands where the store needs a directory, so nothing can be written beneath
        // it.
        var blocker = _dir.File("data");
        File.WriteAllText(blocker, "in the way");
        using var store = new PreferenceStore(Path.Combine(blocker, StoreLocation.FileName), new DebugLog(), TimeSpan.FromHours(1));
        CustomMenu.instance = null;
        using var kit = new KitHarness(store);
        Assert.DoesNotContain(Drawn(kit), t => t.Text!.Contains("could not be saved", StringComparison.Ordinal));

        kit.Menu.saveSetup();
        store.Flush();
        kit.Step();
        kit.Step();

        Assert.Contains(Drawn(kit), t => t.Text!.Contains("could not be saved", StringComparison.Ordinal));
    }
}
