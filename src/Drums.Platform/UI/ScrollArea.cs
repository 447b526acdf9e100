using System.Numerics;
using Drums.Platform.Input;
using Drums.Platform.Scenes;

namespace Drums.Platform.UI;

/// <summary>
/// A viewport (its own object's rectangle) that clips a content child and scrolls it with the
/// wheel and by dragging. Content that is taller than the viewport can move until its top or
/// bottom edge meets the viewport's, and is kept so every frame (a list that shrank moves
/// back). Content that fits stays where the scene or code put it and does not scroll.
/// Scrolling moves the content's local position, so its offsets follow at the next sync.
/// </summary>
public sealed class ScrollArea : Component, IScrollHandler, IDragHandler
{
    /// <summary>The scrolled child; the object's first child with a layout when not set.</summary>
    public RectLayout? content;

    public bool vertical = true;

    public bool horizontal;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float wheelStep = 60;

    private RectLayout? _viewport;

    /// <summary>The viewport in world units (screen pixels).</summary>
    public Rect ViewportRect => Viewport?.WorldRect ?? Rect.Empty;

    private RectLayout? Viewport => _viewport is { IsDestroyed: false } ? _viewport : _viewport = SceneObject.GetComponent<RectLayout>();

    public void OnScroll(Vector2 position, Vector2 delta) =>
        // Wheel up shows what is above: the content moves down.
        ScrollBy(new Vector2(horizontal ? delta.X * wheelStep : 0, vertical ? -delta.Y * wheelStep : 0));

    public void OnDrag(PointerEventData eventData, Vector2 delta)
    {
        var scale = Transform.LossyScale;
        var local = new Vector2(scale.X == 0 ? 0 : delta.X / scale.X, scale.Y == 0 ? 0 : delta.Y / scale.Y);
        ScrollBy(new Vector2(horizontal ? local.X : 0, vertical ? local.Y : 0));
    }

    /// <summary>Moves the content by <paramref name="delta"/> (this object's local units), clamped.</summary>
    public void ScrollBy(Vector2 delta)
    {
        var c = Content;
        if (c is null)
            return;
        var viewport = Viewport;
        if (viewport is null)
            return;
        var view = viewport.LocalRect.Size;
        var size = c.Size;
        if (size.X <= view.X)
            delta.X = 0;
        if (size.Y <= view.Y)
            delta.Y = 0;
        if (delta == Vector2.Zero)
            return;
        var p = c.Transform.LocalPosition;
        c.Transform.LocalPosition = p + new Vector3(delta, 0);
        Clamp();
    }

    /// <summary>Keeps the content within the limits of the class summary.</summary>
    public void Clamp()
    {
        var c = Content;
        var viewport = Viewport;
        if (c is null || viewport is null)
            return;
        var view = viewport.LocalRect;
        c.Sync();
        var local = c.LocalRect;
        var p = c.Transform.LocalPosition;
        var min = new Vector2(p.X, p.Y) + local.Min;
        var max = min + local.Size;
        var shift = Vector2.Zero;
        if (vertical)
            shift.Y = ClampAxis(min.Y, max.Y, view.Min.Y, view.Max.Y);
        if (horizontal)
            shift.X = ClampAxis(min.X, max.X, view.Min.X, view.Max.X);
        if (shift != Vector2.Zero)
        {
            c.Transform.LocalPosition = p + new Vector3(shift, 0);
            c.Sync();
        }
    }

    /// <summary>Normalised position: 1 at the top (or left) end, 0 at the other; 1 when nothing scrolls.</summary>
    public float VerticalPosition
    {
        get
        {
            var c = Content;
            var viewport = Viewport;
            if (c is null || viewport is null)
                return 1;
            var view = viewport.LocalRect;
            var local = c.LocalRect;
            var top = c.Transform.LocalPosition.Y + local.Max.Y;
            var range = local.Height - view.Height;
            return range <= 0 ? 1 : Math.Clamp(1 - (top - view.Max.Y) / range, 0, 1);
        }
    }

    protected internal override void Update() => Clamp();

    private RectLayout? Content
    {
        get
        {
            if (content is { IsDestroyed: false })
                return content;
            for (var i = 0; i < Transform.ChildCount; i++)
            {
                var layout = Transform.GetChild(i).SceneObject.GetComponent<RectLayout>();
                if (layout is not null)
                    return content = layout;
            }

            return null;
        }
    }

    private static float ClampAxis(float min, float max, float viewMin, float viewMax)
    {
        if (max - min <= viewMax - viewMin)
            return 0;
        if (max < viewMax)
            return viewMax - max;
        if (min > viewMin)
            return viewMin - min;
        return 0;
    }
}
