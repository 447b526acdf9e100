using Drums.Platform.Input;
using Drums.Platform.Scenes;

namespace Drums.Platform.UI;

/// <summary>
/// A scene's keyboard shortcuts: a key bound to an operation on its press (and optionally on
/// its release), e.g. Escape to go back or a letter to strike a pad. They only hear keys that
/// no focused input field took.
/// </summary>
public sealed class KeyBindings : Component
{
    private readonly Dictionary<Key, (Action? Down, Action? Up)> _bindings = new();

    public IReadOnlyCollection<Key> Keys => _bindings.Keys;

    public KeyBindings Bind(Key key, Action? down, Action? up = null)
    {
        if (key == Key.None)
            throw new ArgumentException("A binding needs a key.", nameof(key));
        _bindings[key] = (down, up);
        return this;
    }

    public void Unbind(Key key) => _bindings.Remove(key);

    public bool IsBound(Key key) => _bindings.ContainsKey(key);

    internal void Handle(in InputEvent e)
    {
        if (!SceneObject.ActiveInHierarchy || !_bindings.TryGetValue(e.Key, out var b))
            return;
        if (e.Kind == InputEventKind.KeyDown)
            b.Down?.Invoke();
        else if (e.Kind == InputEventKind.KeyUp)
            b.Up?.Invoke();
    }
}
