using Drums.Art;
using System.Numerics;
using Drums.Platform.Input;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Kits;

/// <summary>
/// Builds the carousel of further kits into a panel: one kit panel per kit (picture, name,
/// character, an Open button bound to <see cref="TableController.LoadDrum"/>), the two arrows,
/// and Left, Right and Enter doing what the arrows and the shown Open button do. A kit that
/// cannot be opened gets a panel with the reason in place of its Open button.
/// </summary>
public static class KitCarousel
{
    public const string PanelPrefix = "Kit-";

    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopRight = new(1, 1);
    private static readonly Vector2 Left = new(0, 0.5f);
    private static readonly Vector2 Right = new(1, 0.5f);
    private static readonly Color Trouble = Color.Parse("#f08a6a");

    public static TableController Build(SceneObject panel, IReadOnlyList<KitEntry> kits, SceneObject? loader)
    {
        var controller = panel.AddComponent<TableController>();
        controller.loader = loader;
        controller.kits = kits;
        panel.AddComponent(new EmptySlot { controller = controller });

        controller.tables = new List<SceneObject>(kits.Count);
        var width = panel.GetComponent<RectLayout>()!.Size.X;
        foreach (var kit in kits)
            controller.tables.Add(KitPanel(panel, kit, kits.Count, controller, width - 180));

        controller.buttonPrev = Ui.Button(panel, "Prev", "‹", Left, new Vector2(48, 0), new Vector2(60, 120), controller.navPrev, fontSize: 56).SceneObject;
        controller.buttonNext = Ui.Button(panel, "Next", "›", Right, new Vector2(-48, 0), new Vector2(60, 120), controller.navNext, fontSize: 56).SceneObject;

        // The keys do what the buttons on screen do, and only while those are shown.
        panel.AddComponent<KeyBindings>()
            .Bind(Key.Left, () => PressIfShown(controller.buttonPrev))
            .Bind(Key.Right, () => PressIfShown(controller.buttonNext))
            .Bind(Key.Enter, () => OpenShown(controller));
        return controller;
    }

    /// <summary>The Open button of the panel shown, if there is one (a broken kit has none).</summary>
    public static Button? OpenButton(SceneObject table) => table.Find("Open")?.GetComponent<Button>();

    private static void PressIfShown(SceneObject button)
    {
        if (button.ActiveInHierarchy)
            button.GetComponent<Button>()!.Press();
    }

    private static void OpenShown(TableController controller)
    {
        foreach (var table in controller.tables!)
        {
            if (table.ActiveSelf && OpenButton(table) is { } open)
                open.Press();
        }
    }

    private static SceneObject KitPanel(SceneObject parent, KitEntry kit, int count, TableController controller, float width)
    {
        var table = Ui.Box(parent, PanelPrefix + kit.Number, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 220));
        var picture = Ui.Box(table, "Picture", TopLeft, new Vector2(180, -110), new Vector2(320, 180));
        picture.AddComponent(new KitPicture { pieces = kit.Pieces, reference = kit.Reference, broken = !kit.CanOpen });

        const float textLeft = 370;
        var textWidth = width - textLeft - 230;
        var where = kit.IsUser ? "Your kit" : "More kits";
        Line(table, "Kicker", $"{where.ToUpperInvariant()}  ·  {kit.Number + 1} of {count}", textLeft, -32, textWidth, 30, Theme.SmallSize - 1, Theme.Accent);
        Line(table, "Name", kit.Title, textLeft, -70, textWidth, 44, 34, Theme.Text);
        if (kit.CanOpen)
        {
            Line(table, "Character", kit.Character, textLeft, -124, textWidth, 56, Theme.SmallSize + 1, Theme.TextDim, wrap: true);
            var facts = kit.IsUser ? $"From kits/{kit.Folder} in your data folder" : "14 pieces  ·  lessons  ·  your own setups";
            Line(table, "Facts", facts, textLeft, -180, textWidth, 28, Theme.SmallSize - 2, Theme.TextDim);
            Ui.Button(table, "Open", "Open", TopRight, new Vector2(-95, -95), new Vector2(170, 64), controller.LoadDrum, primary: true, fontSize: 30);
            Ui.Text(table, "Keys", "← →  flip   ·   Enter  opens", TopRight, new Vector2(-95, -152), new Vector2(220, 26), Theme.SmallSize - 4, Theme.TextDim);
        }
        else
        {
            Line(table, "Reason", kit.Reason ?? kit.Failure!, textLeft, -128, textWidth + 200, 64, Theme.SmallSize - 1, Trouble, wrap: true);
            Line(table, "Facts", $"Mend kits/{kit.Folder} and come back to this menu to play it.", textLeft, -182, textWidth + 200, 28, Theme.SmallSize - 2, Theme.TextDim);
        }

        return table;
    }

    private static void Line(SceneObject parent, string name, string text, float left, float y, float width, float height,
        float size, Color color, bool wrap = false) =>
        Ui.Text(parent, name, text, TopLeft, new Vector2(left + width / 2, y), new Vector2(width, height), size, color, TextAlign.Left, wrap);
}
