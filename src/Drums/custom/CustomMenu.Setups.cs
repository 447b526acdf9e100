using System.Globalization;
using System.Numerics;
using Drums.App;
using Drums.Platform.Prefs;
using Drums.Platform.UI;

namespace Drums.Custom;

/// <summary>
/// The save and load panels and the saved-setups list. Each save takes a new slot; slots are
/// never reused, moved or compacted, and deleting only marks one.
/// </summary>
public sealed partial class CustomMenu
{
    internal const float RowX = 447f;
    internal const float FirstRowY = -375f;
    internal const float RowStep = 82f;

    /// <summary>How long a deletion can be taken back.</summary>
    public const double UndoSeconds = 6;

    /// <summary>Where a deletion offers its undo; may be left unset (then none is offered).</summary>
    public Toast? deleteNotice;

    public void openSaveMenu() => saveMenu.SetActive(true);

    public void closeSaveMenu() => saveMenu.SetActive(false);

    public void openLoadMenu()
    {
        loadMenu.SetActive(true);
        loadSavedItems();
    }

    public void closeLoadMenu() => loadMenu.SetActive(false);

    /// <summary>
    /// Saves the pieces as they stand in slot "setupCount", under the name field's text (an
    /// exactly empty text gives "Setup " and the slot number), then empties the name field and
    /// closes the save panel. The
    /// slot becomes listed only with the last write, of "setupCount".
    /// A setup that cannot be stored (a place that is not a finite number) or a counter with
    /// no slot left writes nothing at all, logs why and leaves the save panel open.
    /// </summary>
    public void saveSetup()
    {
        var prefs = Services.Prefs;
        var setup = CaptureSetup();
        setup.name = inputName.text.Length == 0
            ? "Setup " + prefs.GetInt(PrefKeys.SetupCount, 0).ToString(CultureInfo.InvariantCulture)
            : inputName.text;
        string json;
        try
        {
            json = DrumSetupJson.ToJson(setup);
        }
        catch (ArgumentException e)
        {
            Log.Error($"Setup '{setup.name}' not saved: {e.Message}");
            return;
        }

        var n = prefs.GetInt(PrefKeys.SetupCount, 0);
        if (n < 0 || n == int.MaxValue)
        {
            // One more slot would wrap the counter negative and hide every saved setup.
            Log.Error($"Setup '{setup.name}' not saved: \"setupCount\" is {n}, no slot is left.");
            return;
        }

        prefs.SetString(PrefKeys.DrumSetup(n), json);
        prefs.SetString(PrefKeys.DrumName(n), setup.name);
        prefs.SetInt(PrefKeys.DrumDeleted(n), 0);
        prefs.SetInt(PrefKeys.SetupCount, n + 1);
        // The next arrangement gets a name of its own, not one typed into the last.
        inputName.text = "";
        closeSaveMenu();
    }

    /// <summary>
    /// Replaces every child of <see cref="loadContent"/> by the rows of the slots that hold a
    /// stored setup and are not deleted, in slot order: rows step down by their rank in the list
    /// while each keeps its own slot index, and the content area grows by one row height per
    /// listed slot, half above and half below its anchors. Only the rows in view are built
    /// (<see cref="SetupRows"/>), so the cost does not grow with the number of setups.
    /// </summary>
    public void loadSavedItems()
    {
        var content = loadContent.Transform;
        for (var c = content.ChildCount - 1; c >= 0; c--)
            Runtime.Destroy(content.GetChild(c).SceneObject);

        var slots = ListedSlots(Services.Prefs);
        var layout = loadContent.GetComponent<RectLayout>()
            ?? throw new InvalidOperationException($"'{loadContent.Name}' has no RectLayout.");
        var half = RowStep * slots.Length / 2;
        layout.offsetMin = new Vector2(layout.offsetMin.X, -half);
        layout.offsetMax = new Vector2(layout.offsetMax.X, half);
        var rows = loadContent.GetComponent<SetupRows>() ?? loadContent.AddComponent<SetupRows>();
        rows.Show(this, slots);
    }

    /// <summary>
    /// The listed slots, ascending: below "setupCount", holding a "drumSetup" key, and without a
    /// deleted mark of exactly 1. The slots are found among the stored keys rather than by
    /// counting up to "setupCount", which a damaged file may set to two billion.
    /// </summary>
    internal static int[] ListedSlots(IPreferenceStore prefs)
    {
        var count = prefs.GetInt(PrefKeys.SetupCount, 0);
        if (count <= 0)
            return [];
        var stored = prefs.StoredIndexes(PrefKeys.DrumSetupPrefix);
        var deleted = prefs.IndexesHolding(PrefKeys.DrumDeletedPrefix, 1);
        var listed = new List<int>(stored.Count);
        var d = 0;
        // Both ascending: one walk takes the deleted ones out.
        foreach (var i in stored)
        {
            if (i >= count)
                break;
            while (d < deleted.Count && deleted[d] < i)
                d++;
            if (d < deleted.Count && deleted[d] == i)
                continue;
            listed.Add(i);
        }

        return listed.ToArray();
    }

    /// <summary>Marks slot <paramref name="key"/> deleted and shows the list again. Only the
    /// mark is written: an index at or above "setupCount" adds no slot (a later save there
    /// writes the mark back to 0). A negative index is refused, as no slot has one.</summary>
    public void deleteSetup(int key)
    {
        var prefs = Services.Prefs;
        prefs.SetInt(PrefKeys.DrumDeleted(key), 1);
        openLoadMenu();
        var name = prefs.GetString(PrefKeys.DrumName(key));
        if (name.Length > 40)
            name = name[..39] + "…";
        deleteNotice?.Show($"Deleted \"{name}\".", UndoSeconds, "Undo", () => undoDelete(key));
    }

    /// <summary>Takes a deletion back. Its keys never left the store, so clearing the mark (to 0,
    /// as a save writes it) lists the slot again, in its old place.</summary>
    public void undoDelete(int key)
    {
        Services.Prefs.SetInt(PrefKeys.DrumDeleted(key), 0);
        if (loadMenu.ActiveSelf)
            loadSavedItems();
    }

    /// <summary>Applies a slot's text and closes the load panel; a text that is not a setup
    /// loads nothing and leaves the panel open.</summary>
    public void loadSetupTemplate(string json)
    {
        var setup = DrumSetupJson.FromJson(json);
        if (setup is null)
            return;
        loadSetup(setup);
        if (loadMenu.ActiveSelf)
            loadMenu.SetActive(false);
    }
}
