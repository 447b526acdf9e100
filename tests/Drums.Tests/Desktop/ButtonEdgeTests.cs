using System.Numerics;
using Drums.Platform.Desktop;
using Drums.Platform.Input;

namespace Drums.Tests.Desktop;

/// <summary>Presses that raylib's polled state alone would lose or misplace, after a stall of the loop.</summary>
public sealed class ButtonEdgeTests
{
    private readonly FakeRawInput _raw = new();
    private readonly RaylibInput _input;

    public ButtonEdgeTests()
    {
        _input = new RaylibInput(_raw);
        _raw.MousePosition = new Vector2(10, 20);
        Turn();
    }

    private List<(InputEventKind Kind, Vector2 Position)> Turn()
    {
        _input.Poll();
        _input.Collect();
        _input.BeginFrame();
        return _input.Events.Select(e => (e.Kind, e.Position)).ToList();
    }

    public static TheoryData<bool[], InputEventKind[]> Stalls => new()
    {
        // A click inside one poll: the state before and after is up.
        { new[] { true, false }, new[] { InputEventKind.PointerDown, InputEventKind.PointerUp } },
        // Two clicks inside one poll.
        { new[] { true, false, true, false }, new[] { InputEventKind.PointerDown, InputEventKind.PointerUp, InputEventKind.PointerDown, InputEventKind.PointerUp } },
        // Down, up and down again: the state after is down, which alone would show one press.
        { new[] { true, false, true }, new[] { InputEventKind.PointerDown, InputEventKind.PointerUp, InputEventKind.PointerDown } },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void Every_edge_inside_one_poll_is_delivered_in_order(bool[] edges, InputEventKind[] expected)
    {
        foreach (var down in edges)
            _raw.Queued.Add(new ButtonEdge(down, new Vector2(10, 20)));

        var events = Turn();

        Assert.Equal(expected, events.Select(e => e.Kind));
        Assert.All(events, e => Assert.Equal(new Vector2(10, 700), e.Position));
        Assert.Empty(Turn());
    }

    [Fact]
    public void A_press_comes_where_it_happened_and_the_pointer_then_moves_on()
    {
        // Pressed at 100,100 and dragged to 300,100 before the loop polled again.
        _raw.Queued.Add(new ButtonEdge(true, new Vector2(100, 100)));
        _raw.MousePosition = new Vector2(300, 100);

        var events = Turn();

        Assert.Equal(new[]
        {
            (InputEventKind.PointerMove, new Vector2(100, 620)),
            (InputEventKind.PointerDown, new Vector2(100, 620)),
            (InputEventKind.PointerMove, new Vector2(300, 620)),
        }, events);
    }

    [Fact]
    public void A_press_that_reaches_the_queue_after_the_peek_is_found_in_the_state()
    {
        _raw.DuringPoll = () =>
        {
            _raw.IsMouseDown = true;
            _raw.MousePosition = new Vector2(50, 60);
        };

        Assert.Equal(new[] { InputEventKind.PointerMove, InputEventKind.PointerDown }, Turn().Select(e => e.Kind));
        _raw.Queued.Add(new ButtonEdge(false, new Vector2(50, 60)));
        Assert.Equal(InputEventKind.PointerUp, Assert.Single(Turn()).Kind);
    }

    [Fact]
    public void A_late_press_between_two_polls_of_one_frame_is_kept()
    {
        // The first poll takes in a press after its peek; the second peeks its release.
        _raw.DuringPoll = () => _raw.IsMouseDown = true;
        _input.Poll();
        _raw.Queued.Add(new ButtonEdge(false, new Vector2(10, 20)));
        _input.Poll();
        _input.Collect();
        _input.BeginFrame();

        Assert.Equal(new[] { InputEventKind.PointerDown, InputEventKind.PointerUp }, _input.Events.Select(e => e.Kind));
    }

    [Fact]
    public void An_edge_repeating_the_known_state_adds_nothing()
    {
        _raw.Queued.Add(new ButtonEdge(false, new Vector2(10, 20)));
        Assert.Empty(Turn());
    }
}
