using System.Numerics;
using Drums.Art;
using Drums.Custom;
using Drums.Lessons;
using Drums.Platform.Loop;
using Drums.Platform;
using Drums.Platform.Desktop;
using Drums.Platform.UI;
using Drums.Tests.EndToEnd;
using Raylib_cs;
using Color = Drums.Platform.UI.Color;

namespace Drums.Tests.Desktop;

/// <summary>
/// The window keeps its picture and a frame redraws only where it changed: read back from the
/// window, every pixel must be what drawing the whole frame makes, and what drawing it the way
/// frames were always drawn (cleared, every call, straight into the window's buffer) makes.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeptPictureTests
{
    private readonly WindowFixture _window;

    public KeptPictureTests(WindowFixture window) => _window = window;

    public static TheoryData<string> Cases() => new() { "start menu, the pointer over a button", "kit, a piece struck", "kit with the lessons panel open, a piece struck", "kit, a lesson light on", "kit, every piece struck and faded out" };

    [XvfbTheory]
    [MemberData(nameof(Cases))]
    public void A_frame_redrawn_where_it_changed_equals_the_whole_frame(string scene)
    {
        var host = _window.Host!;
        Lesson.ResetForTests();
        CustomMenu.instance = null;
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var app = new HeadlessHost(AppScenes.CreateBuild());
        app.Input.ScreenSize = size;
        app.Services.Add<ITextMeasurer>(new RaylibTextMeasurer(host.Fonts));
        app.Runtime.LoadFirstScene(scene.StartsWith("start", StringComparison.Ordinal) ? "Start-menu" : "Drum-kit-full-master");
        app.StepFrames(3);
        var renderer = new UiRenderer(app.Runtime);
        if (scene.Contains("panel", StringComparison.Ordinal))
        {
            Click(app, "UI/TopBar/ButtonMenu");
            Click(app, "UI/MENUS/SubMenu/ButtonLessons");
        }

        host.InvalidatePicture();
        host.DrawFrame(renderer.Draw);
        Assert.True(host.KeepsPicture, "This display can show parts of the window, so frames must be kept.");

        if (scene.Contains("pointer", StringComparison.Ordinal))
        {
            var button = app.Runtime.FindComponents<Button>().First(b => b.SceneObject.ActiveInHierarchy);
            app.Input.PointerMove(button.SceneObject.GetComponent<RectLayout>()!.WorldRect.Center);
        }
        else if (scene.Contains("light", StringComparison.Ordinal))
        {
            app.Runtime.Find("UI/LIGHTS")!.Transform.GetChild(0).SceneObject.SetActive(true);
        }
        else if (scene.Contains("every", StringComparison.Ordinal))
        {
            foreach (var piece in app.Runtime.FindComponents<PieceGraphic>().Where(p => p.SceneObject.ActiveInHierarchy))
                piece.Strike();
        }
        else
        {
            app.Runtime.FindComponents<PieceGraphic>().First(p => p.SceneObject.ActiveInHierarchy).Strike();
        }

        app.StepFrames(1);
        host.DrawFrame(renderer.Draw);
        var share = host.LastRedrawnShare;
        if (scene.Contains("faded", StringComparison.Ordinal))
        {
            // Every frame of the flashes drawn in parts, to their end.
            for (var i = 0; i < 12; i++)
            {
                app.StepFrames(1);
                host.DrawFrame(renderer.Draw);
            }
        }
        // A fading flash: the next frame differs from this one in its alpha only.
        app.StepFrames(2);
        host.DrawFrame(renderer.Draw);
        var parts = ReadBack();

        host.InvalidatePicture();
        host.DrawFrame(renderer.Draw);
        var whole = ReadBack();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(18, 20, 28, 255));
        host.Painter.Begin(size);
        renderer.Draw(host.Painter);
        host.Painter.End();
        Rlgl.DrawRenderBatchActive();
        var direct = ReadBack();
        host.InvalidatePicture();

        // Every piece struck changes most of the kit: its first frame may be drawn whole.
        Assert.InRange(share, 1e-6, scene.Contains("every", StringComparison.Ordinal) ? 1 : 0.5);
        Assert.Equal(whole.Length, parts.Length);
        Assert.True(whole.SequenceEqual(parts), $"{Differing(whole, parts)} pixels differ between the frame redrawn in parts and the whole frame.");
        Assert.True(direct.SequenceEqual(whole), $"{Differing(direct, whole)} pixels differ between the whole frame and one drawn straight into the window.");
        // Leaving the scene lets its controller and sequencer go.
        app.Runtime.LoadScene("Start-menu");
        app.StepFrames(1);
        Lesson.ResetForTests();
        CustomMenu.instance = null;
    }

    /// <summary>Shapes left of a changed box, reaching into it; the box redrawn alone must leave
    /// every sample outside it as it was, the column beside its left edge too.</summary>
    public static TheoryData<string> Neighbours() => new() { "translucent band", "translucent circle", "translucent line" };

    [XvfbTheory]
    [MemberData(nameof(Neighbours))]
    public void A_box_redrawn_alone_leaves_its_neighbours_samples_alone(string neighbour)
    {
        var band = new object();
        var dot = new object();
        AssertRedrawnAloneAsWhole((p, lit) =>
        {
            var groups = (IPaintGroups)p;
            groups.BeginGroup(band);
            var veil = new Color(240, 230, 200, 90);
            if (neighbour.Contains("circle", StringComparison.Ordinal))
                p.FillCircle(new Vector2(80, 60), 40.7f, veil);
            else if (neighbour.Contains("line", StringComparison.Ordinal))
                p.Line(new Vector2(60.2f, 40), new Vector2(160.5f, 75), 6, veil);
            else
                p.FillRect(new Vector2(40.6f, 30), new Vector2(90, 60), veil);
            groups.BeginGroup(dot);
            p.FillRect(new Vector2(110, 50), new Vector2(20, 20), lit ? new Color(250, 60, 40) : new Color(40, 60, 250));
        });
    }

    /// <summary>A shape that changes inside a clip with fractional edges (a list's row under its
    /// scroll area), on the clip's left or right: redrawn alone, it must reach the pixels it
    /// reaches drawn whole, no more and no fewer. Drawn whole, the left edge lets it reach half
    /// the samples of the column beside the clip, so that column changes with it.</summary>
    [XvfbTheory]
    [InlineData(100f, 80f)]
    [InlineData(100.4f, 80f)]
    [InlineData(100.4f, 150f)]
    public void A_shape_clipped_where_it_crosses_a_clip_edge_is_redrawn_as_drawn_whole(float clipLeft, float rowLeft)
    {
        var list = new object();
        var row = new object();
        var after = new object();
        AssertRedrawnAloneAsWhole((p, lit) =>
        {
            var groups = (IPaintGroups)p;
            groups.BeginGroup(list);
            p.FillRect(new Vector2(60, 20), new Vector2(120, 100), new Color(40, 44, 60));
            p.PushClip(new Vector2(clipLeft, 30), new Vector2(60, 80));
            groups.BeginGroup(row);
            p.FillRect(new Vector2(rowLeft, 50), new Vector2(70, 20), lit ? new Color(250, 200, 40) : new Color(40, 120, 250));
            groups.BeginGroup(after);
            p.PopClip();
        });
    }

    /// <summary>Draws a small frame whole, then lit, which redraws only the lit part, and
    /// compares what the window then holds with the lit frame drawn whole.</summary>
    private void AssertRedrawnAloneAsWhole(Action<IPainter, bool> draw)
    {
        var host = _window.Host!;
        var lit = false;
        void Draw(IPainter p) => draw(p, lit);
        host.InvalidatePicture();
        host.DrawFrame(Draw);
        lit = true;
        host.DrawFrame(Draw);
        var share = host.LastRedrawnShare;
        var parts = ReadBack();
        host.InvalidatePicture();
        host.DrawFrame(Draw);
        var whole = ReadBack();
        host.InvalidatePicture();

        Assert.InRange(share, 1e-6, 0.05);
        Assert.True(whole.SequenceEqual(parts), $"{Differing(whole, parts)} pixels differ between the part redrawn alone and the whole frame, in {Where(whole, parts)}.");
    }

    private static void Click(HeadlessHost app, string path)
    {
        var target = app.Runtime.Find(path) ?? throw new InvalidOperationException($"No active object at {path}.");
        var at = target.GetComponent<RectLayout>()!.WorldRect.Center;
        app.Input.PointerDown(at);
        app.StepFrames(1);
        app.Input.PointerUp(at);
        app.StepFrames(2);
    }

    /// <summary>The window's back buffer, which the kept picture lives in, as the window shows it.</summary>
    private static byte[] ReadBack() => ShownPicture.Read();

    private static string Where(byte[] a, byte[] b)
    {
        var w = Raylib.GetRenderWidth();
        var cols = new SortedSet<int>();
        var rows = new SortedSet<int>();
        for (var i = 0; i + 3 < Math.Min(a.Length, b.Length); i += 4)
        {
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2])
            {
                cols.Add(i / 4 % w);
                rows.Add(i / 4 / w);
            }
        }

        return cols.Count == 0 ? "nowhere" : $"columns {string.Join(",", cols.Take(8))}, rows {rows.Min}-{rows.Max}";
    }

    private static int Differing(byte[] a, byte[] b)
    {
        var n = 0;
        for (var i = 0; i + 3 < Math.Min(a.Length, b.Length); i += 4)
        {
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2])
                n++;
        }

        return n;
    }
}
