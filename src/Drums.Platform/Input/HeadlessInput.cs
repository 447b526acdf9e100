using System.Numerics;

namespace Drums.Platform.Input;

/// <summary>
/// Input for headless runs and tests: a test queues events and sets touches; the events are
/// handed to the frame that follows and then cleared.
/// </summary>
public sealed class HeadlessInput : IInput
{
    private readonly List<InputEvent> _queued = new();
    private readonly List<InputEvent> _frame = new();
    private readonly List<TouchPoint> _touches = new();

    public Vector2 PointerPosition { get; set; }

    public int TouchCount => _touches.Count;

    public IReadOnlyList<TouchPoint> Touches => _touches;

    public IReadOnlyList<InputEvent> Events => _frame;

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public void SetTouches(params Vector2[] positions)
    {
        _touches.Clear();
        for (var i = 0; i < positions.Length; i++)
            _touches.Add(new TouchPoint(i, positions[i]));
    }

    public void Queue(InputEvent e)
    {
        if (e.Kind is InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp && e.PointerId == -1)
            PointerPosition = e.Position;
        _queued.Add(e);
    }

    public void PointerDown(Vector2 at, int pointerId = -1) => Queue(new InputEvent(InputEventKind.PointerDown, pointerId, at));

    public void PointerUp(Vector2 at, int pointerId = -1) => Queue(new InputEvent(InputEventKind.PointerUp, pointerId, at));

    public void PointerMove(Vector2 to, int pointerId = -1) => Queue(new InputEvent(InputEventKind.PointerMove, pointerId, to));

    public void KeyDown(Key key) => Queue(new InputEvent(InputEventKind.KeyDown, Key: key));

    public void KeyUp(Key key) => Queue(new InputEvent(InputEventKind.KeyUp, Key: key));

    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            Queue(new InputEvent(InputEventKind.Text, Character: rune.Value));
    }

    /// <summary>Moves queued events into the frame's list; the host calls this once per frame.</summary>
    public void BeginFrame()
    {
        _frame.Clear();
        _frame.AddRange(_queued);
        _queued.Clear();
    }
}
