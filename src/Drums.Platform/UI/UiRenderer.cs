using Drums.Platform.Scenes;

namespace Drums.Platform.UI;

/// <summary>
/// Draws the active scene: every active, enabled graphic in hierarchy order (roots in order,
/// parents before children, children in order), so later ones are on top. A scroll area clips
/// everything below it to its viewport. Layouts are synced first, so a frame never shows
/// offsets that code changed since the last input stage at their old place. A button's look
/// is applied just before its object is drawn.
/// </summary>
public sealed class UiRenderer
{
    private readonly SceneRuntime _runtime;

    public UiRenderer(SceneRuntime runtime) => _runtime = runtime;

    /// <summary>Graphics drawn by the last <see cref="Draw"/>.</summary>
    public int DrawnCount { get; private set; }

    public void Draw(IPainter painter)
    {
        DrawnCount = 0;
        var scene = _runtime.ActiveScene;
        if (scene is null)
            return;
        UiTree.LayoutScene(_runtime);
        var roots = scene.Roots;
        var groups = painter as IPaintGroups;
        for (var i = 0; i < roots.Count; i++)
            DrawTree(roots[i].Transform, painter, groups);
    }

    private void DrawTree(Transform t, IPainter painter, IPaintGroups? groups)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        var components = o.Components;
        ScrollArea? scroll = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Button { Enabled: true, IsDestroyed: false } button)
                button.ApplyLook();
        }

        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed)
                continue;
            if (c is Graphic g)
            {
                groups?.BeginGroup(g);
                g.Draw(painter, g.WorldRect);
                DrawnCount++;
            }
            else if (c is ScrollArea s)
            {
                scroll = s;
            }
        }

        if (t.ChildCount == 0)
            return;
        if (scroll is not null)
        {
            var clip = scroll.ViewportRect;
            groups?.BeginGroup(scroll);
            painter.PushClip(clip.Min, clip.Size);
        }

        for (var i = 0; i < t.ChildCount; i++)
            DrawTree(t.GetChild(i), painter, groups);
        if (scroll is not null)
        {
            // The pop closes the scroll area's clip, not the last child's drawing.
            groups?.BeginGroup(t);
            painter.PopClip();
        }
    }
}
