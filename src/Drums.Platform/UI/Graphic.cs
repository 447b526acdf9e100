using Drums.Platform.Scenes;

namespace Drums.Platform.UI;

/// <summary>Something drawn on the screen; its <see cref="Component.Enabled"/> flag is its
/// visibility. (Drawing comes with the UI toolkit.)</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;

    public bool raycastTarget = true;
}
