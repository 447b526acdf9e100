namespace Drums.Platform.UI;

/// <summary>One operation bound to a UI event, with the argument it is called with, if any.</summary>
public sealed record UiBinding(object? Target, string Method, object? Argument, Action Call);

/// <summary>
/// The operations a button's click (or another UI event) calls, in the order they were bound:
/// <c>onClick.Add(menu.goEdit)</c>, or with one fixed argument <c>onClick.Add(menu.goPlay, true)</c>.
/// </summary>
public sealed class UiEvent
{
    private readonly List<UiBinding> _bindings = new();

    public IReadOnlyList<UiBinding> Bindings => _bindings;

    public int Count => _bindings.Count;

    public void Add(Action operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        _bindings.Add(new UiBinding(operation.Target, operation.Method.Name, null, operation));
    }

    public void Add<T>(Action<T> operation, T argument)
    {
        ArgumentNullException.ThrowIfNull(operation);
        _bindings.Add(new UiBinding(operation.Target, operation.Method.Name, argument, () => operation(argument)));
    }

    public void Clear() => _bindings.Clear();

    /// <summary>Calls every bound operation; one bound during the call waits for the next.</summary>
    public void Invoke()
    {
        var count = _bindings.Count;
        for (var i = 0; i < count && i < _bindings.Count; i++)
            _bindings[i].Call();
    }
}
