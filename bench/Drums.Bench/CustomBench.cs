/*
 * Times the load menu of CustomMenu on a headless host, in a scene holding just the objects the
 * menu is wired to. Run first fills the store through the menu's own saveSetup, then opens the
 * list again and again, stepping the host one frame after each opening. That frame belongs to the
 * cycle, since it removes the rows of the previous opening; without it they would pile up and
 * later rounds would measure something else.
 */
using System.Diagnostics;
using System.Numerics;
using Drums.Custom;
using Drums.Platform;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Bench;

/// <summary>Cost of rebuilding the saved-setups list with 1,000 saved setups.</summary>
public sealed class CustomBench : IBench
{
    private const int Setups = 1000;
    private const int WarmUp = 20;
    private const int Rounds = 30;

    public string Name => "custom";

    public void Run()
    {
        var host = new HeadlessHost(new SceneBuildList().Add("Kit", BuildKit));
        host.Runtime.LoadFirstScene();
        host.Step(1 / 60.0);
        var menu = host.Runtime.FindComponents<CustomMenu>().Single();

        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Setups; i++)
        {
            // Every third setup is saved with an empty name, 334 of the 1,000, so the list mixes
            // named and unnamed entries.
            menu.inputName.text = i % 3 == 0 ? "" : $"Kit number {i}";
            menu.saveSetup();
        }

        watch.Stop();
        Console.WriteLine($"save: {watch.Elapsed.TotalMicroseconds / Setups:F1} µs a setup");

        // The first opening runs on code not yet optimised, as it does once per launch.
        watch.Restart();
        menu.openLoadMenu();
        host.Step(1 / 60.0);
        var first = watch.Elapsed.TotalMilliseconds;
        // These openings are run but not recorded, so the rounds below measure warmed-up code,
        // apart from the first opening reported separately.
        for (var i = 0; i < WarmUp; i++)
        {
            menu.openLoadMenu();
            host.Step(1 / 60.0);
        }

        var rebuild = new double[Rounds];
        var withFrame = new double[Rounds];
        long allocated = 0;
        for (var r = 0; r < Rounds; r++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            menu.openLoadMenu();
            // The watch keeps running, so the second reading includes the first: a 10 ms rebuild
            // and a 3 ms frame are stored as 10 and 13. The allocation figure covers both as well.
            rebuild[r] = watch.Elapsed.TotalMilliseconds;
            host.Step(1 / 60.0);
            withFrame[r] = watch.Elapsed.TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Read after the last round's frame, when the old rows are gone, so the printed count can
        // be checked against the number of setups.
        var rows = menu.loadContent.Transform.ChildCount;
        Console.WriteLine($"load list, {Setups:N0} saved setups: first opening after launch {first:F2} ms with its frame");
        Console.WriteLine($"load list rebuild, {Setups:N0} saved setups ({rows:N0} rows): median {Median(rebuild):F2} ms, worst {rebuild.Max():F2} ms; " +
            $"with the frame that removes the old rows: median {Median(withFrame):F2} ms, worst {withFrame.Max():F2} ms (goal < 50 ms); " +
            $"{allocated / (double)Rounds / 1024:F0} KiB allocated per rebuild");
    }

    /// <summary>
    /// Sorts a copy and takes the upper of the two middle values when the count is even: index 15
    /// of 30. An empty array would throw.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Runs when the host loads the scene. Parents come before children here: loadContent hangs
    /// under loadMenu and the name field under saveMenu, so those assignments cannot move up.
    /// </summary>
    private static void BuildKit(Scene scene)
    {
        var ui = scene.CreateRoot("UI");
        var menu = scene.CreateRoot("Menu").AddComponent<CustomMenu>();
        menu.buttonCustom = ui.AddChild("BTN-Custom");
        menu.subMenu = ui.AddChild("Sub-menu");
        menu.lessonsMenu = ui.AddChild("Lessons-menu");
        menu.customizationMenu = ui.AddChild("Customization-menu");
        menu.modifyMenu = ui.AddChild("Modify-menu");
        menu.saveMenu = ui.AddChild("Save-menu");
        menu.loadMenu = ui.AddChild("Load-menu");
        menu.loadContent = menu.loadMenu.AddChild("Load-content");
        menu.loadContent.AddComponent<RectLayout>();
        menu.inputName = menu.saveMenu.AddChild("Input-name").AddComponent<InputField>();
        menu.audioStuff = scene.CreateRoot("Audio-stuff");
        ui.AddComponent<Canvas>();
        // A row as a scene makes one: a layout, a load button with its label, a delete button.
        menu.setupRowTemplate = new SceneTemplate("Setup-row", () =>
        {
            // Everything is created inside the factory, so each call yields a separate row whose
            // two buttons call that row's own rowButton.
            var row = new SceneObject("Setup-row");
            row.AddComponent<RectLayout>().SetBox(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 70));
            var buttons = row.AddComponent<rowButton>();
            var load = row.AddChild("Button");
            load.AddComponent<RectLayout>().SetBox(new Vector2(0.5f, 0.5f), new Vector2(-50, 0), new Vector2(280, 60));
            load.AddComponent<Image>();
            load.AddComponent<Button>().onClick.Add(buttons.loadJson);
            var text = load.AddChild("Text");
            text.AddComponent<RectLayout>().Stretch();
            text.AddComponent<Label>();
            var delete = row.AddChild("Delete");
            delete.AddComponent<RectLayout>().SetBox(new Vector2(0.5f, 0.5f), new Vector2(150, 0), new Vector2(80, 60));
            delete.AddComponent<Image>();
            delete.AddComponent<Button>().onClick.Add(buttons.deleteSetup);
            return row;
        });
        var drums = ui.AddChild("DRUMS");
        foreach (var piece in DrumPieces.All)
        {
            // The fields are found by name, so renaming one in CustomMenu without changing
            // DrumPieces still compiles but fails here with a null reference. GetField with no
            // flags sees public fields only.
            typeof(CustomMenu).GetField(piece.PieceField)!.SetValue(menu, drums.AddChild("BTN-" + piece.Stem));
            typeof(CustomMenu).GetField(piece.OffField)!.SetValue(menu, drums.AddChild("OFF-" + piece.Stem));
        }
    }
}
