using System.Numerics;

namespace Drums.Platform.Scenes;

/// <summary>
/// An object of the scene graph: a name, its own active flag, a transform and components.
/// Objects made before a scene is running (by a scene builder or a template) join the runtime
/// when their root is added to a scene; from then on new components are created at once.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent is not null)
            Transform.SetParent(parent.Transform, worldPositionStays: false);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The runtime this object lives in; null until it joins a scene.</summary>
    public SceneRuntime? Runtime { get; private set; }

    /// <summary>False once destroyed (immediately on the destroy request, like a real engine's
    /// null test), and for objects that were never in a scene.</summary>
    public bool IsAlive => Runtime is not null && !IsDestroyed;

    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                    return false;
            }

            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Vector3 LocalPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        _activeSelf = value;
        Runtime?.OnActivationChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.HasSceneObject)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.SceneObject.Name}'.");
        component.Attach(this);
        _components.Add(component);
        Runtime?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }

        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>Components of a kind on this object and every descendant, depth first.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            yield break;
        foreach (var c in GetComponents<T>())
            yield return c;
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var c in child.SceneObject.GetComponentsInChildren<T>(includeInactive))
                yield return c;
        }
    }

    /// <summary>The object at a path of child names below this one ("Button/Text").</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    public SceneObject AddChild(string name) => new(name, this);

    /// <summary>Every object of this subtree, this one first, depth first in child order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var o in child.SceneObject.SelfAndDescendants())
                yield return o;
        }
    }

    public override string ToString() => Name;

    internal void OnParentChanged()
    {
        var parentRuntime = Parent?.Runtime;
        if (parentRuntime is not null && Runtime is null)
            parentRuntime.Adopt(this);
        // Below a new parent the object may have become active in the hierarchy.
        Runtime?.OnActivationChanged(this);
    }

    internal void JoinRuntime(SceneRuntime runtime) => Runtime = runtime;

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void RemoveComponent(Component component) => _components.Remove(component);
}
