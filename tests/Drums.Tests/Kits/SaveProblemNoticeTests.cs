/*
 * Checks the toast of SaveProblemNotice against stores that fail, recover, are read-only or keep
 * nothing on disk. A test builds the store first and hands it to a KitHarness, then saves through
 * the menu, calls Flush to force the write and steps the scene so that the notice can react.
 * CustomMenu.instance is static and has to be cleared before each harness is made.
 */
using Drums.App;
using Drums.Custom;
using Drums.Platform;
using Drums.Platform.Prefs;
using Drums.Platform.UI;
using Drums.Tests.Custom;

namespace Drums.Tests.Kits;

/// <summary>A kit scene whose store cannot write tells the user so on screen, and again when
/// it can.</summary>
[Collection(CustomMenuCollection.Name)]
public class SaveProblemNoticeTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Found by way of the UI object, so it works while the toast itself is hidden.
    /// </summary>
    private static Toast Notice(KitHarness kit) => kit.Runtime.Find("UI")!.GetComponent<SaveProblemNotice>()!.toast;

    [Fact]
    public void Each_failed_save_shows_a_message_and_the_first_save_that_gets_through_says_so()
    {
        // A file where the data directory should be: every save fails, even for root.
        var blocker = _dir.File("data");
        File.WriteAllText(blocker, "in the way");
        var path = Path.Combine(blocker, StoreLocation.FileName);
        using var store = new PreferenceStore(path, new DebugLog(), TimeSpan.FromHours(1));
        CustomMenu.instance = null;
        using var kit = new KitHarness(store);
        Assert.False(Notice(kit).SceneObject.ActiveSelf);

        kit.Menu.inputName.text = "Lost at exit?";
        kit.Menu.saveSetup();
        store.Flush();
        kit.Step();

        var notice = Notice(kit);
        Assert.True(notice.SceneObject.ActiveInHierarchy);
        Assert.StartsWith("Your changes could not be saved", notice.Message);
        // Runs just past the display time, so the toast has to hide by itself. Its hiding also
        // makes the next check meaningful: a later message cannot be the old one still showing.
        kit.Step(SaveProblemNotice.ProblemSeconds + 0.1);
        kit.Step();
        Assert.False(notice.SceneObject.ActiveSelf);

        // The next change fails too, and says so again.
        kit.Menu.saveSetup();
        store.Flush();
        kit.Step();
        Assert.StartsWith("Your changes could not be saved", notice.Message);

        // With the blocking file gone, the data directory can be made and the same store can
        // write.
        File.Delete(blocker);
        kit.Menu.saveSetup();
        store.Flush();
        kit.Step();
        Assert.StartsWith("Saving works again", notice.Message);
        kit.Step(SaveProblemNotice.RecoveredSeconds + 0.1);
        kit.Step();
        Assert.False(notice.SceneObject.ActiveSelf);

        using var reread = new PreferenceStore(path, new DebugLog());
        Assert.Equal("Lost at exit?", reread.GetString("drumName0"));
        // Three saves were made and two of them failed on disk. A count of 3, with the first name
        // intact, shows that the failed changes stayed in memory and went out with the save that
        // succeeded.
        Assert.Equal(3, reread.GetInt("setupCount"));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_read_only_file_is_said_from_the_start()
    {
        var path = _dir.File(StoreLocation.FileName);
        using (var first = new PreferenceStore(path, new DebugLog()))
            first.SetInt("curTable", 1);
        // The first store is already disposed here, so the file exists with its content before it
        // loses write permission.
        File.SetUnixFileMode(path, UnixFileMode.UserRead);
        using var store = new PreferenceStore(path, new DebugLog(), TimeSpan.FromHours(1));
        CustomMenu.instance = null;
        using var kit = new KitHarness(store);

        // Read without a save or a step: the message has to be there as soon as the scene is
        // built.
        Assert.Contains("read-only", Notice(kit).Message);
    }

    [Fact]
    public void A_store_that_keeps_nothing_anyway_shows_no_message()
    {
        CustomMenu.instance = null;
        using var kit = new KitHarness(new MemoryPreferenceStore());
        kit.Menu.saveSetup();
        kit.Step();
        Assert.False(Notice(kit).SceneObject.ActiveSelf);
        Assert.DoesNotContain(kit.Runtime.FindComponents<Label>(), l => l.text.StartsWith("Your changes", StringComparison.Ordinal));
    }
}
