using System.Diagnostics;
using System.Numerics;
using Drums.Platform.Input;
using Raylib_cs;

namespace Drums.Platform.Desktop;

/// <summary>
/// The app's input from the raylib window. <see cref="Poll"/> lets the window take in its
/// events, <see cref="Collect"/> runs right after and turns what changed into events (y flipped
/// to y up); <see cref="BeginFrame"/> hands them to the frame that follows. raylib keeps only
/// the mouse button's state after a poll, while keys and characters have queues; so each poll
/// first reads the button's presses and releases from the window system's queue, and a press
/// shorter than a stall of the loop still comes as down and up, at the place it happened.
/// </summary>
public sealed class RaylibInput : IInput
{
    private readonly IRawInput _raw;
    private readonly List<InputEvent> _pending = new();
    private readonly List<long> _pendingStamps = new();
    private readonly List<InputEvent> _frame = new();
    private readonly List<long> _frameStamps = new();
    private readonly List<TouchPoint> _touches = new();
    private readonly List<TouchPoint> _previousTouches = new();
    private readonly List<KeyboardKey> _keysDown = new();
    // Sized for a burst of presses, so the first press does not grow it.
    private readonly List<ButtonEdge> _edges = new(32);
    private Vector2 _mouse = new(float.NaN, float.NaN);
    private bool _mouseDown;
    private bool _polledDown;

    public RaylibInput()
        : this(new RaylibRawInput())
    {
    }

    internal RaylibInput(IRawInput raw) => _raw = raw;

    public Vector2 PointerPosition { get; private set; }

    public int TouchCount => _touches.Count;

    public IReadOnlyList<TouchPoint> Touches => _touches;

    public IReadOnlyList<InputEvent> Events => _frame;

    /// <summary>When each of <see cref="Events"/> was seen, in <see cref="Stopwatch"/> ticks.</summary>
    public IReadOnlyList<long> EventStamps => _frameStamps;

    public Vector2 ScreenSize { get; private set; }

    /// <summary>True when this frame brought no events and nothing is held (a held key
    /// repeats, a held button drags), so nothing the user does is under way.</summary>
    public bool IsQuiet => _frame.Count == 0 && _keysDown.Count == 0 && !_mouseDown && _touches.Count == 0;

    /// <summary>Polls the window, keeping every button edge that the poll takes in.</summary>
    public void Poll()
    {
        var before = _edges.Count;
        _raw.PeekButtonEdges(_edges);
        _raw.PollEvents();
        // An edge that reached the queue after the peek shows only in the state the poll left.
        var expected = _edges.Count > before ? _edges[^1].Down : _polledDown;
        var down = _raw.IsMouseDown;
        if (down != expected)
            _edges.Add(new ButtonEdge(down, _raw.MousePosition));
        _polledDown = down;
    }

    /// <summary>Reads the state that the last poll left and queues what changed.</summary>
    public void Collect()
    {
        var now = Stopwatch.GetTimestamp();
        ScreenSize = _raw.ScreenSize;
        var height = ScreenSize.Y;
        var shift = _raw.IsKeyDown(KeyboardKey.LeftShift) || _raw.IsKeyDown(KeyboardKey.RightShift);
        var control = _raw.IsKeyDown(KeyboardKey.LeftControl) || _raw.IsKeyDown(KeyboardKey.RightControl);

        // Edges first, each at its own place, then the pointer where it is now.
        foreach (var edge in _edges)
        {
            if (edge.Down == _mouseDown)
                continue;
            var at = ToUp(edge.Position, height);
            if (at != _mouse)
            {
                _mouse = at;
                Add(new InputEvent(InputEventKind.PointerMove, -1, at), now);
            }

            _mouseDown = edge.Down;
            Add(new InputEvent(edge.Down ? InputEventKind.PointerDown : InputEventKind.PointerUp, -1, at, Shift: shift, Control: control), now);
        }

        _edges.Clear();
        var mouse = ToUp(_raw.MousePosition, height);
        var mouseDown = _raw.IsMouseDown;
        if (mouse != _mouse)
        {
            _mouse = mouse;
            Add(new InputEvent(InputEventKind.PointerMove, -1, mouse), now);
        }

        if (mouseDown != _mouseDown)
        {
            _mouseDown = mouseDown;
            Add(new InputEvent(mouseDown ? InputEventKind.PointerDown : InputEventKind.PointerUp, -1, mouse, Shift: shift, Control: control), now);
        }

        var wheel = _raw.Wheel;
        if (wheel != Vector2.Zero)
            Add(new InputEvent(InputEventKind.Scroll, -1, mouse, Scroll: wheel), now);

        CollectTouches(height, mouseDown, mouse, now);
        PointerPosition = _touches.Count > 0 ? _touches[0].Position : mouse;

        for (var key = _raw.NextKeyPressed(); key != KeyboardKey.Null; key = _raw.NextKeyPressed())
        {
            if (!_keysDown.Contains(key))
                _keysDown.Add(key);
            AddKey(InputEventKind.KeyDown, key, shift, control, now);
        }

        for (var i = _keysDown.Count - 1; i >= 0; i--)
        {
            var key = _keysDown[i];
            if (!_raw.IsKeyDown(key))
            {
                _keysDown.RemoveAt(i);
                AddKey(InputEventKind.KeyUp, key, shift, control, now);
            }
            else if (_raw.IsKeyRepeated(key))
            {
                AddKey(InputEventKind.KeyDown, key, shift, control, now);
            }
        }

        for (var c = _raw.NextChar(); c != 0; c = _raw.NextChar())
            Add(new InputEvent(InputEventKind.Text, Character: c), now);
    }

    /// <summary>Moves the queued events into the frame's list; once per runtime frame.</summary>
    public void BeginFrame()
    {
        _frame.Clear();
        _frame.AddRange(_pending);
        _frameStamps.Clear();
        _frameStamps.AddRange(_pendingStamps);
        _pending.Clear();
        _pendingStamps.Clear();
    }

    /// <summary>A y-down window position as a y-up screen position.</summary>
    public static Vector2 ToUp(Vector2 windowPosition, float screenHeight) =>
        new(windowPosition.X, screenHeight - windowPosition.Y);

    private void CollectTouches(float height, bool mouseDown, Vector2 mouse, long now)
    {
        _previousTouches.Clear();
        _previousTouches.AddRange(_touches);
        _touches.Clear();
        var count = _raw.TouchCount;
        for (var i = 0; i < count; i++)
        {
            var position = ToUp(_raw.TouchPosition(i), height);
            // The desktop window reports the held left button as touch 0 at the mouse; that
            // press already came as the mouse's, and counting it as a finger too would make
            // every click a touch.
            if (count == 1 && mouseDown && position == mouse)
                continue;
            _touches.Add(new TouchPoint(_raw.TouchId(i), position));
        }

        foreach (var touch in _touches)
        {
            var before = IndexOf(_previousTouches, touch.Id);
            if (before < 0)
                Add(new InputEvent(InputEventKind.PointerDown, touch.Id, touch.Position), now);
            else if (_previousTouches[before].Position != touch.Position)
                Add(new InputEvent(InputEventKind.PointerMove, touch.Id, touch.Position), now);
        }

        foreach (var touch in _previousTouches)
        {
            if (IndexOf(_touches, touch.Id) < 0)
                Add(new InputEvent(InputEventKind.PointerUp, touch.Id, touch.Position), now);
        }
    }

    private static int IndexOf(List<TouchPoint> touches, int id)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Id == id)
                return i;
        }

        return -1;
    }

    private void AddKey(InputEventKind kind, KeyboardKey key, bool shift, bool control, long now)
    {
        var mapped = KeyMap.From(key);
        if (mapped != Key.None)
            Add(new InputEvent(kind, Key: mapped, Shift: shift, Control: control), now);
    }

    private void Add(InputEvent e, long stamp)
    {
        _pending.Add(e);
        _pendingStamps.Add(stamp);
    }
}
