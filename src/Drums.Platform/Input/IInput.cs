using System.Numerics;

namespace Drums.Platform.Input;

/// <summary>One touch point as the platform reports it, in screen pixels with y up.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// The pointer and touches as the current frame sees them. Positions are screen pixels with the
/// origin at the bottom left and y up, the convention the UI layout uses.
/// </summary>
public interface IInput
{
    /// <summary>The pointer position (the mouse, or the first touch while touching).</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Number of fingers on the screen this frame.</summary>
    int TouchCount { get; }

    IReadOnlyList<TouchPoint> Touches { get; }

    /// <summary>Input events since the previous frame, in the order they happened.</summary>
    IReadOnlyList<InputEvent> Events { get; }

    /// <summary>Screen size in pixels.</summary>
    Vector2 ScreenSize { get; }
}

public enum InputEventKind
{
    PointerDown,
    PointerUp,
    PointerMove,
    Scroll,
    KeyDown,
    KeyUp,
    Text,
}

/// <summary>
/// A raw input event. Pointer events carry a pointer id (-1 the mouse, touch ids from 0) and a
/// position; key events a <see cref="Key"/>; text events one typed character (a Unicode scalar).
/// </summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    int PointerId = -1,
    Vector2 Position = default,
    Key Key = Key.None,
    int Character = 0,
    Vector2 Scroll = default,
    bool Shift = false,
    bool Control = false);
