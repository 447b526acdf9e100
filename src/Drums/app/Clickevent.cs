using Drums.Platform.Input;
using Drums.Platform.Scenes;

namespace Drums.App;

/// <summary>Makes its object a receiver of pointer-down events, so touches stop there.</summary>
public sealed class Clickevent : Component, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData)
    {
    }
}
