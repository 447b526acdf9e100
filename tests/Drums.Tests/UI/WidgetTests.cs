/*
 * Drives the slider, the text field and the scroll area through queued pointer, key, text and
 * scroll input, as a user would, and checks the state they end in. SliderScene, FieldScene and
 * ListScene each build one widget at a known place and return it with what the tests watch; the
 * tests then queue input, step a frame and read the result. Input queued before one frame is
 * handled in that frame in the order it was queued, and several tests rely on this. Drawing is
 * checked through the list of calls kept by a recording painter.
 */
using System.Numerics;
using Drums.Platform.Input;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Tests.UI;

public class WidgetTests
{
    private const string Drum = "\U0001F941";        // one emoji, a surrogate pair
    private const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467"; // one element of 8 chars
    private const string EAcute = "e\u0301";         // e with a combining acute accent

    private static (UiScene Ui, Slider Slider, List<float> Changes) SliderScene(bool vertical = false)
    {
        Slider slider = null!;
        var ui = new UiScene(root =>
        {
            // The long side runs from 100 to 300 along x or y, so with a range of 0 to 2 the value
            // is (position - 100) / 100.
            var box = UiScene.Box(root, "Volume", Vector2.Zero, new(100, 100), vertical ? new(40, 200) : new(200, 40), Vector2.Zero);
            slider = box.SceneObject.AddComponent(new Slider { vertical = vertical });
        });
        slider.minValue = 0;
        slider.maxValue = 2;
        // Starts at 1 without raising a change, and the list is attached afterwards, so it holds
        // only what a test itself causes.
        slider.SetValueWithoutNotify(1);
        var changes = new List<float>();
        slider.onValueChanged += changes.Add;
        return (ui, slider, changes);
    }

    [Fact]
    public void Dragging_along_a_slider_sets_its_value_and_raises_the_change()
    {
        var (ui, slider, changes) = SliderScene();
        // (150 - 100) / 100 = 0.5: the press alone sets the value, before any move.
        ui.Host.Input.PointerDown(new(150, 120));
        ui.Frame();
        Assert.Equal(0.5f, slider.value, 4);
        ui.Host.Input.PointerMove(new(250, 200)); // off the rect: still dragging
        ui.Frame();
        Assert.Equal(1.5f, slider.value, 4);
        // Far beyond the right end, the value stops at the maximum of 2.
        ui.Host.Input.PointerMove(new(900, 200));
        ui.Frame();
        Assert.Equal(2f, slider.value, 4);
        ui.Host.Input.PointerUp(new(900, 200));
        // Handled in the same frame as the release but after it. If the slider were still held, x
        // = 100 would set the value to 0 and add a fourth change.
        ui.Host.Input.PointerMove(new(100, 120)); // no longer held: nothing changes
        ui.Frame();
        Assert.Equal(new[] { 0.5f, 1.5f, 2f }, changes);
        // The value is already 2, and 7 is clamped to 2 as well, so neither assignment changes
        // anything or raises an event. Below, -1 becomes 0, a real change, and is reported.
        slider.value = 7; // code is clamped too and notifies
        slider.value = 2;
        Assert.Equal(new[] { 0.5f, 1.5f, 2f }, changes);
        slider.value = -1;
        Assert.Equal(0f, changes[^1]);
    }

    [Fact]
    public void A_vertical_slider_runs_bottom_to_top_and_a_locked_one_ignores_the_pointer()
    {
        var (ui, slider, changes) = SliderScene(vertical: true);
        // Along y, (250 - 100) / 100 = 1.5.
        ui.Host.Input.PointerDown(new(120, 250));
        ui.Host.Input.PointerUp(new(120, 250));
        ui.Frame();
        Assert.Equal(1.5f, slider.value, 4);
        slider.interactable = false;
        // Unlocked, this click would set 0.1 and add a second change.
        ui.Click(new(120, 110));
        Assert.Single(changes);
        ISlider asInterface = slider;
        Assert.Equal(2f, asInterface.maxValue);
    }

    /// <summary>
    /// Puts the field at x 100 to 500 and y 100 to 150, with a key binding for E on the root beside
    /// it. The keys list shows whether a key press got past the field. A limit of 0 means no limit.
    /// </summary>
    private static (UiScene Ui, InputField Field, List<string> Keys) FieldScene(int limit = 0, string text = "")
    {
        InputField field = null!;
        var keys = new List<string>();
        var ui = new UiScene(root =>
        {
            var box = UiScene.Box(root, "Name", Vector2.Zero, new(100, 100), new(400, 50), Vector2.Zero);
            field = box.SceneObject.AddComponent(new InputField { characterLimit = limit, text = text });
            root.AddComponent<KeyBindings>().Bind(Key.E, () => keys.Add("strike E"));
        });
        return (ui, field, keys);
    }

    /// <summary>
    /// Presses near the field's right edge, beyond the short texts used here, so the caret lands at
    /// the end. Typing and editing keys need this first, as an unfocused field ignores them.
    /// </summary>
    private static void Focus(UiScene ui) => ui.Click(new(480, 120));

    /// <summary>
    /// Queues every step and runs a single frame, so the whole script is handled in order within
    /// it. The six command signs cannot be typed through this helper.
    /// </summary>
    private static void Do(UiScene ui, string steps)
    {
        // A tiny script: "<" left, ">" right, "^" home, "$" end, "#" backspace, "~" delete, anything else typed.
        foreach (var step in Elements(steps))
        {
            switch (step)
            {
                case "<": ui.Host.Input.KeyDown(Key.Left); break;
                case ">": ui.Host.Input.KeyDown(Key.Right); break;
                case "^": ui.Host.Input.KeyDown(Key.Home); break;
                case "$": ui.Host.Input.KeyDown(Key.End); break;
                case "#": ui.Host.Input.KeyDown(Key.Backspace); break;
                case "~": ui.Host.Input.KeyDown(Key.Delete); break;
                default: ui.Host.Input.Type(step); break;
            }
        }

        ui.Frame();
    }

    /// <summary>
    /// Cuts at the same boundaries the layout code reports, so an emoji or a joined sequence stays
    /// one step. Neighbouring boundaries enclose one element, and an empty string yields nothing.
    /// </summary>
    private static IEnumerable<string> Elements(string s)
    {
        var b = TextLayout.Boundaries(s);
        for (var i = 0; i + 1 < b.Count; i++)
            yield return s[b[i]..b[i + 1]];
    }

    /// <summary>
    /// The caret counts chars, while the limit counts whole text elements. "abc" plus one Drum is
    /// four elements, so it fits a limit of 4 and leaves the caret at 5. A combining accent joins
    /// the element before it, so "abcd" at its limit still accepts one. Left, right, backspace and
    /// delete step over a whole element: "&lt;&lt;" from the end of Family + "x" passes 1 char,
    /// then 8, and reaches 0. Backspace at the start and delete at the end do nothing, and a
    /// control character is dropped.
    /// </summary>
    public static TheoryData<string, string, int, string, int> Edits => new()
    {
        // start text, script, limit, expected text, expected caret
        { "", "abc", 0, "abc", 3 },
        { "abc", "<<#", 0, "bc", 0 },
        { "abc", "^~", 0, "bc", 0 },
        { "abc", "<X", 0, "abXc", 3 },
        { "abc", "^>Y$Z", 0, "aYbcZ", 5 },
        { "a" + Drum + "b", "<#", 0, "ab", 1 },
        { "a" + Drum + "b", "<<~", 0, "ab", 1 },
        { Family + "x", "<<Q", 0, "Q" + Family + "x", 1 },
        { "caf" + EAcute, "#", 0, "caf", 3 },
        { "cafe", "\u0301", 0, "caf" + EAcute, 5 },
        { "ab", "cdef", 4, "abcd", 4 },
        { "abc", Drum + Drum, 4, "abc" + Drum, 5 },
        { "abcd", "\u0301", 4, "abcd\u0301", 5 },
        { "ab", "#####~~", 0, "", 0 },
        { "", "x\u0007y", 0, "xy", 2 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Input_field_edits_whole_text_elements(string start, string script, int limit, string expected, int caret)
    {
        var (ui, field, _) = FieldScene(limit, start);
        Focus(ui);
        // Focusing by a press right of the text puts the caret at the end.
        Assert.Equal(start.Length, field.CaretPosition);
        Do(ui, script);
        Assert.Equal(expected, field.text);
        Assert.Equal(caret, field.CaretPosition);
    }

    /// <summary>
    /// A line break or tab turns into one space, and "\r\n" counts as a single break. Text over the
    /// limit is cut between elements: with "ab" and a limit of 4, two Drums fit and the third is
    /// left out whole.
    /// </summary>
    public static TheoryData<string, string, int, string> Pastes => new()
    {
        { "ab", "cd", 0, "abcd" },
        { "ab", "line1\nline2\r\nend\t!", 0, "abline1 line2 end !" },
        { "ab", "cdefgh", 5, "abcde" },
        { "ab", Drum + Drum + Drum, 4, "ab" + Drum + Drum },
    };

    [Theory]
    [MemberData(nameof(Pastes))]
    public void Paste_with_ctrl_v_inserts_the_clipboard_within_the_limit(string start, string clip, int limit, string expected)
    {
        var (ui, field, _) = FieldScene(limit, start);
        // The field reads the host's clipboard service, so the text must be there before the key
        // event is handled.
        ui.Host.Services.Require<IClipboard>().SetText(clip);
        Focus(ui);
        // Built by hand because the event has to carry the Control flag along with the key.
        ui.Host.Input.Queue(new InputEvent(InputEventKind.KeyDown, Key: Key.V, Control: true));
        ui.Frame();
        Assert.Equal(expected, field.text);
        Assert.Equal(expected.Length, field.CaretPosition);
    }

    [Fact]
    public void Half_a_surrogate_pair_is_never_inserted()
    {
        // Kept out of the theory data: its serialisation would turn the half pair into U+FFFD.
        var (ui, field, _) = FieldScene(text: "ab");
        Focus(ui);
        // One high and one low half, each without its partner: both are dropped and the ordinary
        // letters around them stay.
        field.Insert("x\uD83Dy\uDC00");
        // The typing path must refuse a lone half too; no low half follows it before the frame
        // ends.
        ui.Host.Input.Queue(new InputEvent(InputEventKind.Text, Character: 0xD83D));
        ui.Frame();
        Assert.Equal("abxy", field.text);
    }

    [Fact]
    public void The_focused_field_swallows_keys_until_enter_or_a_press_elsewhere()
    {
        var (ui, field, keys) = FieldScene();
        var ended = new List<string>();
        field.onEndEdit += ended.Add;
        // Without focus the key reaches the binding and the typed letter goes nowhere. After Focus
        // the same two inputs do the opposite: the field takes the letter and the binding stays
        // silent.
        ui.Host.Input.KeyDown(Key.E);
        ui.Host.Input.Type("e");
        ui.Frame();
        Assert.Equal(new[] { "strike E" }, keys);
        Assert.Equal("", field.text);

        Focus(ui);
        Assert.True(field.IsFocused);
        ui.Host.Input.KeyDown(Key.E);
        ui.Host.Input.Type("e");
        ui.Frame();
        Assert.Single(keys);
        Assert.Equal("e", field.text);

        // Enter ends the edit before the E behind it is handled in the same frame, so that E
        // reaches the binding again and makes the second entry. It also raises onEndEdit with the
        // final text.
        ui.Host.Input.KeyDown(Key.Enter);
        ui.Host.Input.KeyDown(Key.E);
        ui.Frame();
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "e" }, ended);
        Assert.Equal(2, keys.Count);

        Focus(ui);
        // No widget lies at (900, 600), so a press on empty space is enough to take the focus
        // away, and the letters typed next are ignored.
        ui.Click(new(900, 600));
        Assert.False(field.IsFocused);
        ui.Host.Input.Type("zz");
        ui.Frame();
        Assert.Equal("e", field.text);
    }

    [Fact]
    public void An_empty_field_shows_its_placeholder_and_a_focused_one_its_caret()
    {
        var (ui, field, _) = FieldScene();
        field.placeholder = "Name of the kit";
        var calls = ui.Draw().Calls;
        // Single also proves that the empty text is not drawn beside the placeholder. The alpha
        // below 255 makes the placeholder partly transparent.
        var text = Assert.Single(calls, c => c.Kind == "Text");
        Assert.Equal("Name of the kit", text.Text);
        Assert.True(text.Color.A < 255);
        // The caret is the only thing this scene draws as a line, so having no line means having
        // no caret.
        Assert.DoesNotContain(calls, c => c.Kind == "Line");
        Focus(ui);
        Do(ui, "ab");
        calls = ui.Draw().Calls;
        Assert.Equal("ab", Assert.Single(calls, c => c.Kind == "Text").Text);
        var caret = Assert.Single(calls, c => c.Kind == "Line");
        // Headless measure: "ab" at 24 px is 24 px wide, after the 10 px padding from x 100.
        Assert.Equal(134, caret.Min.X, 3);
    }

    [Fact]
    public void Code_may_replace_the_text_under_the_caret()
    {
        var (ui, field, _) = FieldScene(text: "a" + Drum + "bc");
        Focus(ui);
        // The text is five chars: "a", the two halves of the emoji, "b" and "c". Position 2 falls
        // between the halves, where an edit would split the pair.
        field.CaretPosition = 2; // inside the emoji: snapped back to its start
        Assert.Equal(1, field.CaretPosition);
        // Position 1 is still valid in the new text and is now its end, so the backspace below
        // removes "x" before "y" is typed.
        field.text = "x";
        Assert.Equal(1, field.CaretPosition);
        Do(ui, "#y");
        Assert.Equal("y", field.text);
    }

    /// <summary>
    /// The viewport covers x 100 to 500 and y 100 to 400. Row k starts with its top at 400 - 50k,
    /// so Row1 spans y 300 to 350. The content's top edge is at 400 when unscrolled and rises as
    /// the list scrolls down.
    /// </summary>
    private static (UiScene Ui, ScrollArea Scroll, RectLayout Content) ListScene(int rows)
    {
        ScrollArea scroll = null!;
        RectLayout content = null!;
        var ui = new UiScene(root =>
        {
            var view = UiScene.Box(root, "View", Vector2.Zero, new(100, 100), new(400, 300), Vector2.Zero);
            view.SceneObject.AddComponent(new Image { color = Color.Black });
            scroll = view.SceneObject.AddComponent<ScrollArea>();
            // Content hangs from the viewport's top, one 50-unit row each.
            content = UiScene.Box(view.SceneObject, "Content", new(0, 1), Vector2.Zero, new(400, 50 * rows), new(0, 1));
            for (var k = 0; k < rows; k++)
            {
                var row = UiScene.Box(content.SceneObject, "Row" + k, new(0, 1), new(0, -50 * k), new(400, 50), new(0, 1));
                row.SceneObject.AddComponent(new Image { color = Color.White });
            }
        });
        return (ui, scroll, content);
    }

    [Fact]
    public void Scrolling_is_clamped_to_the_content()
    {
        var (ui, scroll, content) = ListScene(rows: 10); // 500 tall in a 300 viewport
        // A function and not a variable, because the edge has to be read afresh after each frame.
        float Top() => content.WorldRect.Max.Y;
        Assert.Equal(400, Top(), 3);
        // One step of -1 moves the content up by 60 pixels, from 400 to 460.
        ui.Host.Input.Queue(new InputEvent(InputEventKind.Scroll, Position: new(200, 200), Scroll: new(0, -1)));
        ui.Frame();
        Assert.Equal(460, Top(), 3);
        // Ten more steps would bring the top to 1060, but only 500 - 300 = 200 pixels are hidden,
        // so it stops at 600.
        for (var i = 0; i < 10; i++)
            ui.Host.Input.Queue(new InputEvent(InputEventKind.Scroll, Position: new(200, 200), Scroll: new(0, -1)));
        ui.Frame();
        Assert.Equal(600, Top(), 3); // bottom edge meets the viewport's bottom
        Assert.Equal(100, content.WorldRect.Min.Y, 3);
        ui.Host.Input.PointerDown(new(200, 200));
        // A drag moves the content one for one with the pointer: 100 pixels down takes the top
        // from 600 to 500.
        ui.Host.Input.PointerMove(new(200, 100));
        ui.Frame();
        Assert.Equal(500, Top(), 3);
        // Another 500 pixels down would take the top to 0; it stops at 400, where VerticalPosition
        // is 1.
        ui.Host.Input.PointerMove(new(200, -400));
        ui.Host.Input.PointerUp(new(200, -400));
        ui.Frame();
        Assert.Equal(400, Top(), 3); // top edge meets the viewport's top
        Assert.Equal(1, scroll.VerticalPosition, 3);
    }

    [Fact]
    public void Short_content_does_not_scroll_and_clipping_hides_rows_outside_the_viewport()
    {
        var (ui, _, content) = ListScene(rows: 3);
        // Three rows are 150 high in a viewport of 300, so there is nothing to scroll and the top
        // stays at 400.
        ui.Host.Input.Queue(new InputEvent(InputEventKind.Scroll, Position: new(200, 200), Scroll: new(0, -3)));
        ui.Frame();
        Assert.Equal(400, content.WorldRect.Max.Y, 3);

        var (tall, _, _) = ListScene(rows: 10);
        var calls = tall.Draw().Calls;
        var push = calls.FindIndex(c => c.Kind == "PushClip");
        // The clip is the viewport's own rectangle, and its pop comes last, after the rows have
        // been drawn inside it.
        Assert.Equal(new Vector2(100, 100), calls[push].Min);
        Assert.Equal(new Vector2(400, 300), calls[push].Size);
        Assert.Equal("PopClip", calls[^1].Kind);
        // Row 8 lies below the viewport: a press there finds the clipped row neither.
        Assert.Null(tall.Events.Raycast(new(200, 50)));
        Assert.Equal("Row1", tall.Events.Raycast(new(200, 320))?.Name);
    }

    [Fact]
    public void A_press_that_drags_the_list_does_not_click_its_row_but_a_still_one_does()
    {
        var (ui, _, content) = ListScene(rows: 10);
        var clicks = 0;
        // Sits on the row, inside the scroll area, so one press could serve as a click on the
        // button or as a drag of the list.
        ui.Find("View/Content/Row1").AddComponent<Button>().onClick.Add(() => clicks++);
        ui.Host.Input.PointerDown(new(200, 320));
        // 40 pixels is past the drag threshold: the list moves by the full 40, and the release
        // gives no click although the pointer is still over Row1, which moved along with it.
        ui.Host.Input.PointerMove(new(200, 360));
        ui.Host.Input.PointerUp(new(200, 360));
        ui.Frame();
        Assert.Equal(0, clicks);
        Assert.Equal(440, content.WorldRect.Max.Y, 3);
        // Row1 is now 40 px higher; a press that moves less than the threshold still clicks.
        ui.Host.Input.PointerDown(new(200, 360));
        // Row1 now spans 340 to 390, so both ends of this 4-pixel move lie on it.
        ui.Host.Input.PointerMove(new(200, 364));
        ui.Host.Input.PointerUp(new(200, 364));
        ui.Frame();
        Assert.Equal(1, clicks);
    }
}
