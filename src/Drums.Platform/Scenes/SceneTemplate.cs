namespace Drums.Platform.Scenes;

/// <summary>
/// A template of scene objects: a builder that makes a fresh copy of the same tree, with its
/// components, each time an object is made from it. The tree is not in any scene until made.
/// </summary>
public sealed class SceneTemplate
{
    private readonly Func<SceneObject> _build;

    public SceneTemplate(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>A new copy of the tree, outside every scene.</summary>
    public SceneObject Build()
    {
        var root = _build();
        if (root.Runtime is not null)
            throw new InvalidOperationException($"Template '{Name}' must build a new tree, not return one from a scene.");
        return root;
    }
}
