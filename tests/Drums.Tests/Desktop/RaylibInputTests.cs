/*
 * Checks how RaylibInput turns raw mouse, touch, key, character and wheel state into the app's
 * ordered input events. Each test changes the fake raw input, calls Poll and asserts on the events
 * and pointer state that result. xUnit builds a new instance of the class for each test, so the
 * fake and the input under test start fresh. Expected y values are the screen height minus the raw
 * y, with a height of 720 unless a test sets another.
 */
using System.Numerics;
using Drums.Platform.Desktop;
using Drums.Platform.Input;
using Raylib_cs;

namespace Drums.Tests.Desktop;

public sealed class RaylibInputTests
{
    private readonly FakeRawInput _raw = new();
    private readonly RaylibInput _input;

    public RaylibInputTests()
    {
        _input = new RaylibInput(_raw);
        Poll(); // the first poll reports where the mouse starts
    }

    /// <summary>
    /// Collect must come first: it gathers changes from the raw input, and BeginFrame then
    /// publishes what was gathered as Events. Changes made to the fake after Collect wait for the
    /// next poll.
    /// </summary>
    private IReadOnlyList<InputEvent> Poll()
    {
        _input.Collect();
        _input.BeginFrame();
        return _input.Events;
    }

    [Theory]
    [InlineData(0, 0, 0, 720)]
    [InlineData(100, 700, 100, 20)]
    [InlineData(1280, 720, 1280, 0)]
    public void Window_positions_become_y_up(float x, float y, float upX, float upY)
    {
        _raw.MousePosition = new Vector2(x, y);
        var events = Poll();
        Assert.Equal(new Vector2(upX, upY), _input.PointerPosition);
        // A position equal to the one the constructor's poll already reported may bring no move
        // event, so the event is checked only when there is one.
        if (events.Count > 0)
            Assert.Equal(new Vector2(upX, upY), events[0].Position);
    }

    [Fact]
    public void A_press_and_release_come_as_down_and_up_where_the_pointer_is()
    {
        _raw.MousePosition = new Vector2(200, 100);
        _raw.IsMouseDown = true;
        var down = Poll();
        // Both changes fall in one poll, yet the move must precede the press, so that the press
        // lands at the new position, 720 - 100 = 620.
        Assert.Equal(new[] { InputEventKind.PointerMove, InputEventKind.PointerDown }, down.Select(e => e.Kind));
        Assert.Equal(new Vector2(200, 620), down[1].Position);
        Assert.Equal(-1, down[1].PointerId);

        Assert.Empty(Poll()); // held, not moved: nothing new

        _raw.IsMouseDown = false;
        var up = Poll();
        Assert.Equal(InputEventKind.PointerUp, Assert.Single(up).Kind);
    }

    [Fact]
    public void Events_of_several_polls_reach_the_next_frame_in_order()
    {
        _raw.MousePosition = new Vector2(10, 10);
        _raw.IsMouseDown = true;
        _input.Collect();
        _raw.IsMouseDown = false;
        _input.Collect();
        _input.BeginFrame();
        Assert.Equal(new[] { InputEventKind.PointerMove, InputEventKind.PointerDown, InputEventKind.PointerUp },
            _input.Events.Select(e => e.Kind));
        Assert.Equal(_input.Events.Count, _input.EventStamps.Count);
        // With no Collect in between there is nothing new, and events already delivered must not
        // come again.
        _input.BeginFrame();
        Assert.Empty(_input.Events);
    }

    [Fact]
    public void The_held_button_mirrored_as_touch_zero_is_not_a_second_finger()
    {
        _raw.MousePosition = new Vector2(50, 50);
        _raw.IsMouseDown = true;
        // Same place as the held mouse button. Without the filter, one click would give two
        // PointerDown events, one with the mouse's id -1 and one with id 0.
        _raw.TouchList.Add((0, new Vector2(50, 50)));
        var events = Poll();
        Assert.Equal(0, _input.TouchCount);
        Assert.Single(events, e => e.Kind == InputEventKind.PointerDown);
    }

    [Fact]
    public void Touches_go_down_move_and_up_each_with_its_own_id()
    {
        _raw.TouchList.Add((3, new Vector2(100, 100)));
        _raw.TouchList.Add((4, new Vector2(300, 100)));
        var down = Poll();
        Assert.Equal(2, _input.TouchCount);
        Assert.Equal(new[] { (InputEventKind.PointerDown, 3), (InputEventKind.PointerDown, 4) },
            down.Select(e => (e.Kind, e.PointerId)));
        Assert.Equal(new Vector2(100, 620), _input.PointerPosition);

        _raw.TouchList[1] = (4, new Vector2(310, 90));
        var moved = Poll();
        Assert.Equal((InputEventKind.PointerMove, 4), (Assert.Single(moved).Kind, moved[0].PointerId));
        Assert.Equal(new Vector2(310, 630), moved[0].Position);

        // Finger 4 now slides from index 1 to index 0. It must cause no event, which holds only if
        // fingers are tracked by id and not by list position.
        _raw.TouchList.RemoveAt(0);
        var up = Poll();
        Assert.Equal((InputEventKind.PointerUp, 3), (Assert.Single(up).Kind, up[0].PointerId));
        Assert.Equal(1, _input.TouchCount);
    }

    [Fact]
    public void A_fast_roll_of_keys_within_one_poll_is_delivered_whole_and_in_order()
    {
        _raw.Press(KeyboardKey.A);
        _raw.Press(KeyboardKey.S);
        _raw.Press(KeyboardKey.D);
        var events = Poll();
        Assert.Equal(new[] { Key.A, Key.S, Key.D }, events.Where(e => e.Kind == InputEventKind.KeyDown).Select(e => e.Key));

        // A and D stay held, so the release of S must be the only event.
        _raw.Down.Remove(KeyboardKey.S);
        var up = Poll();
        Assert.Equal((InputEventKind.KeyUp, Key.S), (Assert.Single(up).Kind, up[0].Key));
    }

    [Fact]
    public void A_key_pressed_and_released_between_polls_still_counts()
    {
        // The key enters the press queue but not the Down set. Comparing held keys between polls
        // would miss it, so one poll has to yield both the press and the release.
        _raw.Pressed.Enqueue(KeyboardKey.Space); // already up again when polled
        var events = Poll();
        Assert.Equal(new[] { InputEventKind.KeyDown, InputEventKind.KeyUp }, events.Select(e => e.Kind));
    }

    [Fact]
    public void Held_keys_repeat_and_carry_the_modifiers()
    {
        // Control is only marked as held, with no press queued, so the modifier flag on Backspace
        // has to come from the held state.
        _raw.Down.Add(KeyboardKey.LeftControl);
        _raw.Press(KeyboardKey.Backspace);
        var first = Poll();
        Assert.Contains(first, e => e is { Kind: InputEventKind.KeyDown, Key: Key.Backspace, Control: true, Shift: false });

        // Backspace is still down and not pressed anew; the repeat arrives as another KeyDown, not
        // as a kind of its own.
        _raw.Repeated.Add(KeyboardKey.Backspace);
        var repeat = Poll();
        Assert.Contains(repeat, e => e is { Kind: InputEventKind.KeyDown, Key: Key.Backspace });
    }

    [Fact]
    public void Typed_characters_arrive_as_text_including_non_ascii()
    {
        // Queues whole code points, not chars: the emoji takes two UTF-16 units but must arrive as
        // one event, which ConvertFromUtf32 turns back into a pair.
        foreach (var rune in "añ€😀".EnumerateRunes())
            _raw.Chars.Enqueue(rune.Value);
        var text = string.Concat(Poll().Where(e => e.Kind == InputEventKind.Text).Select(e => char.ConvertFromUtf32(e.Character)));
        Assert.Equal("añ€😀", text);
    }

    [Fact]
    public void The_wheel_scrolls_at_the_pointer()
    {
        _raw.MousePosition = new Vector2(640, 360);
        // Uses up the move event, so that the next poll holds the scroll alone.
        Poll();
        _raw.Wheel = new Vector2(0, -2);
        var scroll = Assert.Single(Poll());
        Assert.Equal(InputEventKind.Scroll, scroll.Kind);
        Assert.Equal(new Vector2(0, -2), scroll.Scroll);
        Assert.Equal(new Vector2(640, 360), scroll.Position);
    }

    [Fact]
    public void The_screen_size_follows_the_window()
    {
        // The flip must use the new height: raw y 0 becomes 1080, where a remembered 720 would
        // give the wrong top edge.
        _raw.ScreenSize = new Vector2(1920, 1080);
        _raw.MousePosition = new Vector2(0, 0);
        Poll();
        Assert.Equal(new Vector2(1920, 1080), _input.ScreenSize);
        Assert.Equal(new Vector2(0, 1080), _input.PointerPosition);
    }

    /// <summary>
    /// Keypad keys share the names of their main-block twins, and a key the app has no name for
    /// gives Key.None.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.D0)]
    [InlineData(KeyboardKey.Nine, Key.D9)]
    [InlineData(KeyboardKey.Kp5, Key.D5)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Grave, Key.Grave)]
    [InlineData(KeyboardKey.RightAlt, Key.RightAlt)]
    [InlineData(KeyboardKey.PrintScreen, Key.None)]
    public void Keys_map_to_the_apps_names(KeyboardKey raylib, Key expected) =>
        Assert.Equal(expected, KeyMap.From(raylib));
}
