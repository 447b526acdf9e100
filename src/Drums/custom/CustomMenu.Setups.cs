using System.Globalization;
using System.Numerics;
using Drums.App;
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
    /// exactly empty text gives "Setup " and the slot number), then closes the save panel. The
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
        closeSaveMenu();
    }

    /// <summary>
    /// Replaces every child of <see cref="loadContent"/> by one row per slot that is not
    /// deleted, in slot order: rows step down by their rank in the list while each keeps its
    /// own slot index, and the content area grows by one row height per row, half above and
    /// half below its anchors.
    /// </summary>
    public void loadSavedItems()
    {
        var prefs = Services.Prefs;
        var content = loadContent.Transform;
        for (var c = content.ChildCount - 1; c >= 0; c--)
            Runtime.Destroy(content.GetChild(c).SceneObject);

        var count = prefs.GetInt(PrefKeys.SetupCount, 0);
        var k = 0;
        for (var i = 0; i < count; i++)
        {
            var json = prefs.GetString(PrefKeys.DrumSetup(i));
            var name = prefs.GetString(PrefKeys.DrumName(i));
            if (prefs.GetInt(PrefKeys.DrumDeleted(i), 0) == 1)
                continue;

            var row = Runtime.Instantiate(setupRowTemplate, Vector3.Zero, loadContent);
            row.Transform.LocalScale = Vector3.One;
            row.LocalPosition = new Vector3(RowX, FirstRowY - (RowStep * k), 0);
            var label = row.Find("Button/Text")?.GetComponent<Label>()
                ?? throw new InvalidOperationException($"Row template '{setupRowTemplate.Name}' has no label at \"Button/Text\".");
            label.text = name;
            var button = row.GetComponent<rowButton>()
                ?? throw new InvalidOperationException($"Row template '{setupRowTemplate.Name}' has no rowButton on its top object.");
            button.id = i;
            button.json = json;
            k++;
        }

        var layout = loadContent.GetComponent<RectLayout>()
            ?? throw new InvalidOperationException($"'{loadContent.Name}' has no RectLayout.");
        var half = RowStep * k / 2;
        layout.offsetMin = new Vector2(layout.offsetMin.X, -half);
        layout.offsetMax = new Vector2(layout.offsetMax.X, half);
    }

    /// <summary>Marks slot <paramref name="key"/> deleted and shows the list again. Only the
    /// mark is written: an index at or above "setupCount" adds no slot (a later save there
    /// writes the mark back to 0). A negative index is refused, as no slot has one.</summary>
    public void deleteSetup(int key)
    {
        Services.Prefs.SetInt(PrefKeys.DrumDeleted(key), 1);
        openLoadMenu();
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
