/*
 * Drives small scenes through the headless UiScene host and checks what buttons, the renderer,
 * text layout and key bindings do. A test builds its objects in the UiScene callback, feeds
 * pointer or key input, advances with Frame or Click, then reads the recorded draw calls or the
 * operations that ran. Expected positions are worked out from the canvas scale and from the fixed
 * character widths of the headless measurer.
 */
using System.Numerics;
using Drums.Platform.Input;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Tests.UI;

public class ButtonAndRenderTests
{
    /// <summary>
    /// Logs its calls in order, with the argument in the text, so one list shows both which
    /// operation ran and what it received.
    /// </summary>
    private sealed class Menu
    {
        public List<string> Calls { get; } = new();

        public void goEdit() => Calls.Add("goEdit");

        public void goPlay(bool changeMenu) => Calls.Add($"goPlay {changeMenu}");
    }

    /// <summary>
    /// The button sits on the same object as its panel image, with a label stretched over it as a
    /// child. The image therefore draws first and the text after it.
    /// </summary>
    private static Button MakeButton(SceneObject parent, string name, Vector2 min, Color color)
    {
        var image = UiScene.Panel(parent, name, min, new(200, 60));
        image.color = color;
        var label = UiScene.Box(image.SceneObject, "Text", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        label.Stretch();
        label.SceneObject.AddComponent(new Label { text = name, alignment = TextAlign.Center });
        return image.SceneObject.AddComponent<Button>();
    }

    [Fact]
    public void Click_calls_bound_operations_in_order_with_and_without_an_argument()
    {
        var menu = new Menu();
        Button button = null!;
        var ui = new UiScene(root => button = MakeButton(root, "Done", new(100, 100), new Color(200, 50, 50)));
        button.onClick.Add(menu.goEdit);
        button.onClick.Add(menu.goPlay, true);
        // The panel spans (100, 100) to (300, 160), so this point lies inside both the button and
        // its label.
        ui.Click(new(150, 130));
        Assert.Equal(new[] { "goEdit", "goPlay True" }, menu.Calls);
        Assert.Equal(new[] { "goEdit", "goPlay" }, button.onClick.Bindings.Select(b => b.Method));
        Assert.Equal(true, button.onClick.Bindings[1].Argument);
        // A press over the label (not a raycast target) still reaches the button below it.
        button.interactable = false;
        ui.Click(new(150, 130));
        Assert.Equal(2, menu.Calls.Count);
    }

    [Fact]
    public void Looks_follow_hover_press_and_disabled()
    {
        Button button = null!;
        var normal = new Color(100, 100, 100);
        var ui = new UiScene(root => button = MakeButton(root, "B", new(100, 100), normal));
        button.pressedColor = new Color(10, 10, 10);
        var image = (Image)button.targetGraphic!;
        // Redraws on each call and takes the first draw call, which is the button's background
        // because the label comes later.
        Color Drawn() => ui.Draw().Calls[0].Color;
        Assert.Equal(ButtonLook.Normal, button.Look);
        Assert.Equal(normal, Drawn());
        ui.Host.Input.PointerMove(new(150, 130));
        // The look is read after a frame has processed the pointer input.
        ui.Frame();
        Assert.Equal(ButtonLook.Hover, button.Look);
        Assert.NotEqual(normal, Drawn());
        ui.Host.Input.PointerDown(new(150, 130));
        ui.Frame();
        Assert.Equal(ButtonLook.Pressed, button.Look);
        Assert.Equal(new Color(10, 10, 10), Drawn());
        ui.Host.Input.PointerUp(new(150, 130));
        // Moving off the button matters: with the pointer still over it, the look would be hover
        // rather than normal.
        ui.Host.Input.PointerMove(new(900, 600));
        ui.Frame();
        Assert.Equal(normal, Drawn());
        button.interactable = false;
        Assert.Equal(ButtonLook.Disabled, button.Look);
        // Disabling halves the alpha, 255 / 2 = 127, and shows without another Frame.
        Assert.Equal(normal.WithAlpha(127), Drawn());
        Assert.Equal(normal.WithAlpha(127), image.color);
    }

    [Fact]
    public void Renderer_draws_active_enabled_graphics_in_hierarchy_order()
    {
        var ui = new UiScene(root =>
        {
            var back = UiScene.Panel(root, "Back", new(0, 0), new(400, 400));
            back.cornerRadius = 12;
            UiScene.Panel(back.SceneObject, "Child", new(10, 10), new(50, 50));
            UiScene.Panel(root, "Hidden", new(0, 0), new(10, 10)).SceneObject.SetActive(false);
            UiScene.Panel(root, "Off", new(0, 0), new(10, 10)).Enabled = false;
            var top = UiScene.Panel(root, "Top", new(500, 100), new(100, 40));
            top.gradientTop = Color.White;
            top.outlineWidth = 2;
            top.outlineColor = Color.Black;
        });
        var calls = ui.Draw().Calls;
        // Three visible panels give four calls, as the outline of Top is a stroke of its own after
        // the fill. The corner radius selects the rounded fill and gradientTop the gradient one.
        // Child comes before Top because a parent's children are drawn before its next sibling.
        Assert.Equal(new[] { "FillRoundedRect", "FillRect", "FillGradientRect", "StrokeRoundedRect" }, calls.Select(c => c.Kind));
        Assert.Equal(new Vector2(10, 10), calls[1].Min);
        Assert.Equal(new Vector2(500, 100), calls[2].Min);
    }

    [Fact]
    public void Renderer_scales_with_the_canvas_and_draws_text_centred()
    {
        var ui = new UiScene(root => MakeButton(root, "Play", new(100, 100), Color.Black), new Vector2(1920, 1080));
        var calls = ui.Draw().Calls;
        // The 1920 by 1080 screen scales the canvas by 1.5, so position 100 becomes 150 and the
        // 200 by 60 panel becomes 300 by 90.
        Assert.Equal(new Vector2(150, 150), calls[0].Min);
        Assert.Equal(new Vector2(300, 90), calls[0].Size);
        var text = Assert.Single(calls, c => c.Kind == "Text");
        Assert.Equal("Play", text.Text);
        Assert.Equal(36, text.Value, 3); // 24 canvas units at scale 1.5
        // Centred: 4 elements of half the size each = 72 px wide, in a 300 px box starting at 150.
        Assert.Equal(150 + (300 - 72) / 2f, text.Min.X, 3);
        // The line is as high as its 36 px text size, so it starts at 150 + 27 = 177.
        Assert.Equal(150 + (90 - 36) / 2f, text.Min.Y, 3);
    }

    /// <summary>
    /// At 10 px per element "Hello world" needs 110. Nine elements plus the ellipsis fill exactly
    /// 100, so a line may be as wide as the limit. In the emoji row 20 + 20 + 10 = 50 fits into 60,
    /// while a second emoji would make 70. A word too long for a line is split: 14 letters at width
    /// 50 give 5, 5 and 4.
    /// </summary>
    public static TheoryData<string, float, bool, string[]> Texts => new()
    {
        { "Hello", 100, false, new[] { "Hello" } },
        { "Hello world", 100, false, new[] { "Hello wor\u2026" } },
        { "Hello world", 100, true, new[] { "Hello", "world" } },
        { "Ab\U0001F941\U0001F941\U0001F941\U0001F941", 60, false, new[] { "Ab\U0001F941\u2026" } },
        { "abcdefghijklmn", 50, true, new[] { "abcde", "fghij", "klmn" } },
        { "one\ntwo", 100, false, new[] { "one", "two" } },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Labels_wrap_or_shorten_with_an_ellipsis_on_text_elements(string text, float width, bool wrap, string[] lines)
    {
        // Headless measure: 10 px per element at size 20, 20 px for an emoji.
        Assert.Equal(lines, TextLayout.Lines(text, 20, width, wrap, shorten: true, HeadlessTextMeasurer.Instance));
    }

    [Fact]
    public void Keys_reach_the_scene_bindings()
    {
        var calls = new List<string>();
        var ui = new UiScene(root => root.AddComponent<KeyBindings>()
            .Bind(Key.Escape, () => calls.Add("back"))
            .Bind(Key.E, () => calls.Add("strike"), () => calls.Add("release")));
        ui.Host.Input.KeyDown(Key.E);
        ui.Host.Input.KeyUp(Key.E);
        ui.Host.Input.KeyDown(Key.Escape);
        ui.Host.Input.KeyDown(Key.Q);
        // The E key goes down and up again before this single frame, yet both actions must be
        // recorded, in input order. Q has no binding and must leave no trace.
        ui.Frame();
        Assert.Equal(new[] { "strike", "release", "back" }, calls);
    }
}
