using System.Numerics;
using Drums.Platform.Input;

namespace Drums.Platform.UI;

/// <summary>Receives the moves of a pointer that went down on it (or below it) while held.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData, Vector2 delta);
}

/// <summary>Receives mouse-wheel scrolling over it.</summary>
public interface IScrollHandler
{
    void OnScroll(Vector2 position, Vector2 delta);
}

/// <summary>Told when it gains or loses the keyboard focus, and given keys and text while it has it.</summary>
public interface IFocusable
{
    void OnFocus(bool focused);

    void OnKey(InputEvent e);

    void OnText(int character);
}
