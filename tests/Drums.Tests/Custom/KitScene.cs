using System.Numerics;
using Drums.Custom;
using Drums.Platform;
using Drums.Platform.Prefs;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Tests.Custom;

/// <summary>Tests in this collection share <see cref="CustomMenu.instance"/>, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CustomMenuCollection
{
    public const string Name = "CustomMenu instance";
}

/// <summary>
/// A small drum scene: the panels and buttons, 14 pieces under "UI/DRUMS" with their
/// counterparts under "UI/OFF", a list content area with a layout, a row template, and a
/// controller with every reference filled. Scene "Kit" is the kit, "Empty" has no controller.
/// </summary>
internal sealed class KitScene
{
    public static readonly Vector2 ContentOffsetMin = new(-120, 7);
    public static readonly Vector2 ContentOffsetMax = new(130, -7);

    private KitScene(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public CustomMenu Menu => Host.Runtime.FindComponents<CustomMenu>(includeInactive: true).First();

    public IPreferenceStore Prefs => Host.Prefs;

    public SceneObject LoadContent => Menu.loadContent;

    public RectLayout ContentLayout => LoadContent.GetComponent<RectLayout>()!;

    /// <summary>Children of the content area; rows replaced in a frame leave at its end.</summary>
    public List<SceneObject> Rows => LoadContent.Transform.Children.Select(t => t.SceneObject).ToList();

    /// <summary>The place each piece gets from the scene: distinct for every piece.</summary>
    public static Vector3 ScenePlace(DrumPiece piece) => new(10 * piece.Number, -20 * piece.Number, 0);

    /// <summary>Builds the kit scene (and starts it unless <paramref name="start"/> is false).
    /// <paramref name="tweak"/> runs on the built scene before anything starts.</summary>
    public static KitScene Create(
        IPreferenceStore? prefs = null,
        bool withOptional = true,
        int controllers = 1,
        Action<CustomMenu, SceneObject>? tweak = null,
        bool start = true,
        Func<SceneTemplate>? rowTemplate = null)
    {
        CustomMenu.instance = null;
        var build = new SceneBuildList()
            .Add("Kit", scene => BuildKit(scene, withOptional, controllers, tweak, rowTemplate ?? RowTemplate))
            .Add("Empty", scene => scene.CreateRoot("Nothing"));
        var kit = new KitScene(new HeadlessHost(build, prefs));
        kit.Host.Runtime.LoadFirstScene();
        if (start)
            kit.Frame();
        return kit;
    }

    public static SceneTemplate RowTemplate() => new("Setup-row", () =>
    {
        var row = new SceneObject("Setup-row");
        row.AddComponent<rowButton>();
        row.AddChild("Button").AddChild("Text").AddComponent<Label>();
        return row;
    });

    public void Frame() => Host.Step(1 / 60.0);

    public SceneObject Piece(DrumPiece piece) => piece.PieceOf(Menu);

    public SceneObject Off(DrumPiece piece) => piece.OffOf(Menu);

    public static string LabelOf(SceneObject row) => row.Find("Button/Text")!.GetComponent<Label>()!.text;

    public static rowButton ButtonOf(SceneObject row) => row.GetComponent<rowButton>()!;

    /// <summary>Saves under <paramref name="name"/> as a user would: type it, open the save panel, save.</summary>
    public void Save(string name)
    {
        Menu.inputName.text = name;
        Menu.openSaveMenu();
        Menu.saveSetup();
    }

    private static void BuildKit(Scene scene, bool withOptional, int controllers, Action<CustomMenu, SceneObject>? tweak, Func<SceneTemplate> rowTemplate)
    {
        var ui = scene.CreateRoot("UI");
        SceneObject Inactive(string name)
        {
            var o = ui.AddChild(name);
            o.SetActive(false);
            return o;
        }

        var buttonCustom = ui.AddChild("BTN-Custom");
        var buttonDone = withOptional ? ui.AddChild("BTN-Done") : null;
        var textEdit = withOptional ? ui.AddChild("TXT-Edit") : null;
        var subMenu = ui.AddChild("Sub-menu");
        var lessonsMenu = Inactive("Lessons-menu");
        var customizationMenu = Inactive("Customization-menu");
        var modifyMenu = Inactive("Modify-menu");
        var loadMenu = Inactive("Load-menu");
        var loadContent = loadMenu.AddChild("Load-content");
        loadContent.LocalPosition = new Vector3(-300, 500, 0);
        loadContent.Transform.LocalScale = new Vector3(2, 2, 1);
        var layout = loadContent.AddComponent<RectLayout>();
        layout.offsetMin = ContentOffsetMin;
        layout.offsetMax = ContentOffsetMax;
        var saveMenu = Inactive("Save-menu");
        var inputName = saveMenu.AddChild("Input-name").AddComponent<InputField>();
        var drums = ui.AddChild("DRUMS");
        var off = ui.AddChild("OFF");
        var audioStuff = scene.CreateRoot("Audio-stuff");

        var holder = scene.CreateRoot("Menus");
        for (var c = 0; c < controllers; c++)
        {
            var menu = holder.AddChild(c == 0 ? "Menu" : $"Menu-{c}").AddComponent<CustomMenu>();
            menu.buttonCustom = buttonCustom;
            menu.buttonFacebook = ui.AddChild("BTN-Facebook");
            menu.buttonDone = buttonDone;
            menu.buttonSave = ui.AddChild("BTN-Save");
            menu.buttonLoad = ui.AddChild("BTN-Load");
            menu.buttonReset = ui.AddChild("BTN-Reset");
            menu.textEdit = textEdit;
            menu.loadContent = loadContent;
            menu.inputName = inputName;
            menu.subMenu = subMenu;
            menu.lessonsMenu = lessonsMenu;
            menu.customizationMenu = customizationMenu;
            menu.modifyMenu = modifyMenu;
            menu.loadMenu = loadMenu;
            menu.saveMenu = saveMenu;
            menu.audioStuff = audioStuff;
            menu.setupRowTemplate = rowTemplate();
            BindPieces(menu, drums, off);
        }

        tweak?.Invoke(holder.Transform.GetChild(0).SceneObject.GetComponent<CustomMenu>()!, ui);
    }

    private static void BindPieces(CustomMenu menu, SceneObject drums, SceneObject off)
    {
        var type = typeof(CustomMenu);
        foreach (var piece in DrumPieces.All)
        {
            var on = drums.Find("BTN-" + piece.Stem) ?? drums.AddChild("BTN-" + piece.Stem);
            on.LocalPosition = ScenePlace(piece);
            var counterpart = off.Find("OFF-" + piece.Stem);
            if (counterpart is null)
            {
                counterpart = off.AddChild("OFF-" + piece.Stem);
                counterpart.SetActive(false);
            }

            // Bound by name, as a scene binds them, so a misnamed field fails here.
            type.GetField(piece.PieceField)!.SetValue(menu, on);
            type.GetField(piece.OffField)!.SetValue(menu, counterpart);
        }
    }
}
