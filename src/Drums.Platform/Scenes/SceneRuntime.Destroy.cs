namespace Drums.Platform.Scenes;

/// <summary>Destroying: asked for at any time, committed at the end of the frame, so a button
/// handler can destroy objects while the frame walks them.</summary>
public sealed partial class SceneRuntime
{
    /// <summary>Destroys <paramref name="obj"/> and everything below it at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (_pendingDestroyObjectSet.Add(obj))
            _pendingDestroyObjects.Add(obj);
    }

    public void Destroy(Component component)
    {
        if (_pendingDestroyComponentSet.Add(component))
            _pendingDestroyComponents.Add(component);
    }

    private void CommitDestroys()
    {
        // Destroy steps may ask for more destroys; loop until none are left.
        while (_pendingDestroyComponents.Count > 0 || _pendingDestroyObjects.Count > 0)
        {
            var components = _pendingDestroyComponents.ToArray();
            var objects = _pendingDestroyObjects.ToArray();
            _pendingDestroyComponents.Clear();
            _pendingDestroyObjects.Clear();
            _pendingDestroyComponentSet.Clear();
            _pendingDestroyObjectSet.Clear();
            foreach (var c in components)
                DestroyComponent(c, removeFromObject: true);
            foreach (var o in objects)
                DestroyTree(o);
            DetachDestroyed();
        }

        _updaters.RemoveAll(c => !c.IsAlive);
        _fixedUpdaters.RemoveAll(c => !c.IsAlive);
    }

    private void DestroyTree(SceneObject root)
    {
        if (root.IsDestroyed)
            return;
        var all = root.SelfAndDescendants().ToList();
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToArray())
                DestroyComponent(c, removeFromObject: false);
        }

        foreach (var o in all)
            o.MarkDestroyed();
        if (root.Transform.Parent is { } parent)
            _detachFrom.Add(parent);
        else
            _detachRoots = true;
    }

    /// <summary>Takes destroyed objects out of their parents' child lists, once per parent.</summary>
    private void DetachDestroyed()
    {
        foreach (var parent in _detachFrom)
            parent.RemoveDestroyedChildren();
        _detachFrom.Clear();
        if (_detachRoots)
            ActiveScene?.RemoveDestroyedRoots();
        _detachRoots = false;
    }

    private void DestroyComponent(Component c, bool removeFromObject)
    {
        if (c.IsDestroyed)
            return;
        var wasAwake = c.Awoken;
        Timers.CancelAll(c);
        if (wasAwake)
            c.OnDestroy();
        c.IsDestroyed = true;
        if (removeFromObject)
            c.SceneObject.RemoveComponent(c);
    }
}
