using System.Numerics;
using Drums.Platform.Input;
using Drums.Platform.Scenes;

namespace Drums.Platform.UI;

/// <summary>Walks of the scene tree shared by the event system and the renderer. Index loops
/// over the live lists: nothing here allocates.</summary>
internal static class UiTree
{
    /// <summary>Brings every canvas of the scene up to the screen size and syncs its layouts.</summary>
    public static void LayoutScene(SceneRuntime runtime)
    {
        var scene = runtime.ActiveScene;
        if (scene is null)
            return;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            roots[i].GetComponent<Canvas>()?.Layout();
    }

    /// <summary>The first enabled, live component of kind <typeparamref name="T"/> on the object.</summary>
    public static T? First<T>(SceneObject o) where T : class
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && components[i] is { Enabled: true, IsAlive: true })
                return t;
        }

        return null;
    }

    /// <summary>The topmost receiver at <paramref name="point"/> in this subtree: children
    /// (last first) before the object itself, nothing outside a scroll area's viewport.</summary>
    public static SceneObject? HitIn(Transform t, Vector2 point)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed)
            return null;
        var scroll = First<ScrollArea>(o);
        if (scroll is null || scroll.ViewportRect.Contains(point))
        {
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                var hit = HitIn(t.GetChild(i), point);
                if (hit is not null)
                    return hit;
            }
        }

        return IsReceiverAt(o, point) ? o : null;
    }

    /// <summary>An object with graphics is hit where one of its enabled raycast-target graphics
    /// is; an object without graphics but with an enabled pointer handler is hit inside its
    /// layout rectangle.</summary>
    private static bool IsReceiverAt(SceneObject o, Vector2 point)
    {
        var components = o.Components;
        var hasGraphic = false;
        var hasHandler = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
                continue;
            if (c is Graphic g)
            {
                // A hidden graphic still decides for its object: it just does not catch.
                hasGraphic = true;
                if (g.Enabled && g.raycastTarget && g.HitTest(point, g.WorldRect))
                    return true;
            }
            else if (c.Enabled && c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IDragHandler or IScrollHandler)
            {
                hasHandler = true;
            }
        }

        if (hasGraphic || !hasHandler)
            return false;
        var layout = o.GetComponent<RectLayout>();
        return layout is not null && layout.WorldRect.Contains(point);
    }
}
