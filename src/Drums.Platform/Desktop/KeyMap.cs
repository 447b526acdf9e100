/*
 * Translates a raylib key to the app's Key in one switch with no state, so the same key gives the
 * same result on any thread. RaylibInput sends its presses, repeats and releases through it and
 * queues nothing for a key that comes back as None.
 */
using Drums.Platform.Input;
using Raylib_cs;

namespace Drums.Platform.Desktop;

/// <summary>raylib's keyboard keys to the app's <see cref="Key"/>; keys the app has no name for map to None.</summary>
internal static class KeyMap
{
    /// <summary>
    /// The range arms keep a key's distance from the first of its run, so Key must list its
    /// letters, digits and function keys consecutively and in raylib's order: KeyboardKey.C is 2
    /// past A and gives Key.A + 2. Keypad keys share the result of their main-block twins, so Kp7
    /// and Seven both give Key.D0 + 7, while left and right modifiers stay apart.
    /// </summary>
    public static Key From(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (key - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.D0 + (key - KeyboardKey.Zero),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => Key.D0 + (key - KeyboardKey.Kp0),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => Key.F1 + (key - KeyboardKey.F1),
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.Comma => Key.Comma,
        KeyboardKey.Period or KeyboardKey.KpDecimal => Key.Period,
        KeyboardKey.Slash or KeyboardKey.KpDivide => Key.Slash,
        KeyboardKey.Semicolon => Key.Semicolon,
        KeyboardKey.Apostrophe => Key.Apostrophe,
        KeyboardKey.LeftBracket => Key.LeftBracket,
        KeyboardKey.RightBracket => Key.RightBracket,
        KeyboardKey.Backslash => Key.Backslash,
        KeyboardKey.Minus or KeyboardKey.KpSubtract => Key.Minus,
        KeyboardKey.Equal or KeyboardKey.KpEqual => Key.Equal,
        KeyboardKey.Grave => Key.Grave,
        KeyboardKey.LeftShift => Key.LeftShift,
        KeyboardKey.RightShift => Key.RightShift,
        KeyboardKey.LeftControl => Key.LeftControl,
        KeyboardKey.RightControl => Key.RightControl,
        KeyboardKey.LeftAlt => Key.LeftAlt,
        KeyboardKey.RightAlt => Key.RightAlt,
        _ => Key.None,
    };
}
