using System.Numerics;
using Raylib_cs;

namespace Drums.Platform.Desktop;

/// <summary>
/// The window's input state as raylib holds it after a poll, with y down. Kept behind an
/// interface so the conversion into the app's events can be tested without a window.
/// </summary>
internal interface IRawInput
{
    Vector2 ScreenSize { get; }

    Vector2 MousePosition { get; }

    bool IsMouseDown { get; }

    Vector2 Wheel { get; }

    int TouchCount { get; }

    int TouchId(int index);

    Vector2 TouchPosition(int index);

    /// <summary>The next key from the queue of keys pressed since the last poll, or Null.</summary>
    KeyboardKey NextKeyPressed();

    /// <summary>The next typed character (a Unicode scalar), or 0.</summary>
    int NextChar();

    bool IsKeyDown(KeyboardKey key);

    bool IsKeyRepeated(KeyboardKey key);

    /// <summary>Appends the left-button edges waiting to be polled, oldest first, with the
    /// window positions they happened at; appends nothing where they cannot be read.</summary>
    void PeekButtonEdges(List<ButtonEdge> into);

    /// <summary>Lets the window take in what happened since the last poll.</summary>
    void PollEvents();
}

/// <summary>The raw input of the real raylib window.</summary>
internal sealed class RaylibRawInput : IRawInput
{
    private readonly X11ButtonPeek _peek = new();

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public bool IsMouseDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public Vector2 Wheel => Raylib.GetMouseWheelMoveV();

    public int TouchCount => Raylib.GetTouchPointCount();

    public int TouchId(int index) => Raylib.GetTouchPointId(index);

    public Vector2 TouchPosition(int index) => Raylib.GetTouchPosition(index);

    public KeyboardKey NextKeyPressed() => (KeyboardKey)Raylib.GetKeyPressed();

    public int NextChar() => Raylib.GetCharPressed();

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool IsKeyRepeated(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);

    public void PeekButtonEdges(List<ButtonEdge> into) => _peek.Peek(into);

    public void PollEvents() => Raylib.PollInputEvents();
}
