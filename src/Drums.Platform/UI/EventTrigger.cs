using Drums.Platform.Input;
using Drums.Platform.Scenes;

namespace Drums.Platform.UI;

/// <summary>
/// Binds its object's pointer-down and pointer-up to operations, as a scene binds a pad's touch
/// to <c>Play</c> and its release to <c>unSelect</c>. Entries run in the order they were added.
/// </summary>
public sealed class EventTrigger : Component, IPointerDownHandler, IPointerUpHandler
{
    public UiEvent pointerDown { get; } = new();

    public UiEvent pointerUp { get; } = new();

    public EventTrigger OnDown(Action operation)
    {
        pointerDown.Add(operation);
        return this;
    }

    public EventTrigger OnUp(Action operation)
    {
        pointerUp.Add(operation);
        return this;
    }

    public void OnPointerDown(PointerEventData eventData) => pointerDown.Invoke();

    public void OnPointerUp(PointerEventData eventData) => pointerUp.Invoke();
}
