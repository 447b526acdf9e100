using System.Numerics;

namespace Drums.Platform.Scenes;

/// <summary>
/// Place of a scene object: local position and scale relative to the parent, and the ordered
/// children. There is no rotation; world position = parent world position + parent world
/// scale * local position.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped on every change of place or parent here or above, so layouts and
    /// renderers can cache what they derive from it.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value)
                return;
            _localPosition = value;
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value)
                return;
            _localScale = value;
            Touch();
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.Position + Parent.LossyScale * _localPosition;
        set => LocalPosition = Parent is null ? value : SafeDivide(value - Parent.Position, Parent.LossyScale);
    }

    /// <summary>World scale: the product of the local scales up to the root.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>
    /// Attaches below <paramref name="parent"/> (or makes a root when null), as its last child.
    /// With <paramref name="worldPositionStays"/> the object keeps its world place and scale.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot be attached below itself.");
        }

        var worldPosition = Position;
        var worldScale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            _localScale = parent is null ? worldScale : SafeDivide(worldScale, parent.LossyScale);
            _localPosition = parent is null ? worldPosition : SafeDivide(worldPosition - parent.Position, parent.LossyScale);
        }

        SceneObject.OnParentChanged();
        Touch();
    }

    /// <summary>The child with this name, or a path of names ("Button/Text") below this one;
    /// inactive children count too, as a direct lookup below a known object does.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
                return null;
            current = next;
        }

        return current;
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    internal void RemoveDestroyedChildren() => _children.RemoveAll(c => c.SceneObject.IsDestroyed);

    private void Touch()
    {
        Version++;
        foreach (var child in _children)
            child.Touch();
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X,
        b.Y == 0 ? 0 : a.Y / b.Y,
        b.Z == 0 ? 0 : a.Z / b.Z);
}
