/*
 * Times a fixed synthetic screen on a headless host and prints wall time, CPU time and allocations
 * per frame. Run loads the scene made by Build, then passes hosts and draw actions to Measure,
 * which drives Frame in a warm-up loop and again in a counted loop. The cases differ in one
 * respect at a time, so subtracting one result from another gives the cost of a stage. All but the
 * empty baseline share one host, so state such as the pointer position carries over from case to
 * case.
 */
using System.Diagnostics;
using System.Numerics;
using Drums.Platform;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Bench;

/// <summary>CPU cost of one frame of a screen of about 60 widgets: the runtime frame (input
/// stage with layout and hover, button looks) plus the renderer's walk into a painter.</summary>
public sealed class UiBench : IBench
{
    public string Name => "ui";

    public void Run()
    {
        var host = new HeadlessHost(new SceneBuildList().Add("Screen", Build));
        host.Runtime.LoadFirstScene();
        var renderer = new UiRenderer(host.Runtime);
        var nul = new NullPainter();
        var recording = new RecordingPainter();
        host.StepFrames(200, 60);
        // This draw must precede the report below, which reads the renderer's count of drawn
        // graphics.
        renderer.Draw(nul);
        Console.WriteLine($"screen: {renderer.DrawnCount} graphics drawn, {CountWidgets(host)} widgets");

        var bare = new HeadlessHost(new SceneBuildList().Add("Empty", scene => scene.CreateRoot("UI")));
        bare.Runtime.LoadFirstScene();
        Measure("bare runtime frame, empty scene (baseline)", bare, () => { }, moveMouse: false, goal: false);
        Measure("idle frame without drawing (the 1 kHz turns)", host, () => { }, moveMouse: false, goal: false);
        Measure("frame, null painter", host, () => renderer.Draw(nul), moveMouse: false);
        Measure("frame, null painter, mouse moving", host, () => renderer.Draw(nul), moveMouse: true);
        // The pointer still rests where the moving case left it, at (1099, 599).
        Measure("frame, recording painter", host, () =>
        {
            // Without clearing, the recording would pile up over all 35,000 frames and distort
            // both time and allocations.
            recording.Clear();
            renderer.Draw(recording);
        }, moveMouse: false);
    }

    private static void Measure(string what, HeadlessHost host, Action draw, bool moveMouse, bool goal = true)
    {
        const int frames = 5000;
        // Long warm-up: the JIT's tiering takes tens of thousands of frames to settle.
        for (var i = 0; i < 30_000; i++)
            Frame(host, draw, moveMouse, i);
        // Counts this thread's allocations only, whereas the CPU time below covers the whole
        // process, so work on other threads can push CPU above wall time.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
            Frame(host, draw, moveMouse, i);
        watch.Stop();
        // Asks for a new Process object because an existing one keeps its cached times until
        // refreshed.
        var cpuUsed = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The goal is only printed; no result is compared with it.
        Console.WriteLine($"{what}: {watch.Elapsed.TotalMicroseconds / frames:F1} µs wall, {cpuUsed.TotalMicroseconds / frames:F1} µs CPU per frame{(goal ? " (goal < 1,000 µs)" : "")}, {allocated / (double)frames:F0} bytes allocated per frame");
    }

    private static void Frame(HeadlessHost host, Action draw, bool moveMouse, int i)
    {
        // Moved before the step so that this frame's input stage sees it. X cycles through 100 to
        // 1099 and y through 100 to 599: i = 750 gives (850, 350).
        if (moveMouse)
            host.Input.PointerMove(new Vector2(100 + i % 1000, 100 + i % 500));
        // Simulated time advances by a fixed sixtieth of a second, however long the frame really
        // takes.
        host.Step(1 / 60.0);
        draw();
    }

    /// <summary>
    /// Counts components, not objects, so an object carrying both a graphic and a button counts
    /// twice.
    /// </summary>
    private static int CountWidgets(HeadlessHost host) =>
        host.Runtime.FindComponents<Graphic>().Count() + host.Runtime.FindComponents<Button>().Count();

    private static void Build(Scene scene)
    {
        var root = scene.CreateRoot("UI");
        root.AddComponent<Canvas>();
        var background = root.AddChild("Background");
        background.AddComponent<RectLayout>().Stretch();
        background.AddComponent(new Image { color = new Color(20, 24, 32), gradientTop = new Color(40, 48, 64) });
        // 24 buttons with labels in a grid.
        for (var i = 0; i < 24; i++)
        {
            var b = root.AddChild("BTN-" + i);
            // Six columns by four rows: i = 8 is column 2, row 1, at (460, 210). Steps of 190 and
            // 90 leave gaps of 20 around each 170 by 70 box.
            b.AddComponent<RectLayout>().SetBox(Vector2.Zero, new Vector2(80 + i % 6 * 190, 120 + i / 6 * 90), new Vector2(170, 70), Vector2.Zero);
            b.AddComponent(new Image { color = new Color(60, 90, 160), cornerRadius = 12, outlineWidth = 2, outlineColor = Color.White });
            b.AddComponent<Button>().onClick.Add(() => { });
            var t = b.AddChild("Text");
            t.AddComponent<RectLayout>().Stretch(6);
            t.AddComponent(new Label { text = "Button " + i, alignment = TextAlign.Center });
        }

        // 6 sliders, an input field, and a scrolled list of 8 rows.
        for (var i = 0; i < 6; i++)
        {
            var s = root.AddChild("Slider" + i);
            s.AddComponent<RectLayout>().SetBox(new Vector2(1, 0), new Vector2(-80 - i * 50, 120), new Vector2(36, 300), Vector2.Zero);
            // The float divisor spreads the values from 0 to about 0.83; integer division would
            // make them all 0.
            s.AddComponent(new Slider { vertical = true }).value = i / 6f;
        }

        var field = root.AddChild("Name");
        field.AddComponent<RectLayout>().SetBox(new Vector2(0, 1), new Vector2(80, -80), new Vector2(400, 50), new Vector2(0, 1));
        field.AddComponent(new InputField { text = "My kit" });
        var view = root.AddChild("List");
        view.AddComponent<RectLayout>().SetBox(new Vector2(1, 1), new Vector2(-80, -80), new Vector2(360, 200), Vector2.One);
        view.AddComponent(new Image { color = new Color(30, 30, 30) });
        view.AddComponent<ScrollArea>();
        var content = view.AddChild("Content");
        // The height is row count times row pitch, so keep it in step with the loop below. At 400
        // it is twice the view's 200, which leaves something to scroll.
        content.AddComponent<RectLayout>().SetBox(new Vector2(0, 1), Vector2.Zero, new Vector2(360, 8 * 50), new Vector2(0, 1));
        for (var k = 0; k < 8; k++)
        {
            var row = content.AddChild("Row" + k);
            row.AddComponent<RectLayout>().SetBox(new Vector2(0, 1), new Vector2(0, -50 * k), new Vector2(360, 48), new Vector2(0, 1));
            row.AddComponent(new Image { color = new Color(50, 50, 50) });
            row.AddComponent(new Label { text = "Setup " + k });
        }
    }
}
