using System.Numerics;
using Drums.Platform.Scenes;

namespace Drums.Platform.UI;

/// <summary>
/// Something drawn on the screen, into its object's <see cref="RectLayout"/> rectangle (an
/// object without one has an empty rectangle at its position). Its <see cref="Component.Enabled"/>
/// flag is its visibility. App code subclasses it for its own drawings (drum pieces).
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;

    /// <summary>Whether pointer events can land on it.</summary>
    public bool raycastTarget = true;

    private RectLayout? _layout;

    /// <summary>The rectangle it is drawn into, in world units (screen pixels below a canvas).</summary>
    public Rect WorldRect
    {
        get
        {
            var layout = Layout;
            if (layout is not null)
                return layout.WorldRect;
            var p = Transform.Position;
            return new Rect(new Vector2(p.X, p.Y), Vector2.Zero);
        }
    }

    public RectLayout? Layout
    {
        get
        {
            if (_layout is null || _layout.IsDestroyed)
                _layout = SceneObject.GetComponent<RectLayout>();
            return _layout;
        }
    }

    /// <summary>Draws into <paramref name="rect"/> (world units); draws nothing by default.</summary>
    public virtual void Draw(IPainter painter, Rect rect)
    {
    }

    /// <summary>Whether a point (world units) hits this graphic; the rectangle by default,
    /// subclasses narrow it (a round drum head).</summary>
    public virtual bool HitTest(Vector2 point, Rect rect) => rect.Contains(point);
}
