using System.Numerics;

namespace Drums.Platform.Input;

/// <summary>
/// A pointer event as handlers receive it. A new one made with no arguments is the default
/// event: no position, pointer or button, as a lesson's strike sends it.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; init; } = -1;

    public Vector2 Position { get; init; }

    /// <summary>Where the pointer went down, for click detection.</summary>
    public Vector2 PressPosition { get; init; }

    public bool Handled { get; set; }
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
