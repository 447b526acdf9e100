using System.Numerics;

namespace Drums.Platform.Input;

/// <summary>
/// A pointer event as handlers receive it. A new one made with no arguments is the default
/// event: no position, pointer or button, as a lesson's strike sends it. The event system
/// reuses the events it sends, so a handler reads one during its call and does not keep it.
/// </summary>
public sealed class PointerEventData
{
    private int _pointerId = -1;
    private Vector2 _position;
    private Vector2 _pressPosition;

    public int PointerId { get => _pointerId; init => _pointerId = value; }

    public Vector2 Position { get => _position; init => _position = value; }

    /// <summary>Where the pointer went down, for click detection.</summary>
    public Vector2 PressPosition { get => _pressPosition; init => _pressPosition = value; }

    public bool Handled { get; set; }

    /// <summary>Makes this a fresh event again: the event system reuses its events, so a
    /// press does not allocate one.</summary>
    internal PointerEventData Reset(int pointerId, Vector2 position, Vector2 pressPosition)
    {
        _pointerId = pointerId;
        _position = position;
        _pressPosition = pressPosition;
        Handled = false;
        return this;
    }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
