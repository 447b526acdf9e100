namespace Drums.Platform.Scenes;

/// <summary>A scene of the build: its name and the code that makes its objects.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>The build's ordered list of scenes; position 0 opens at launch.</summary>
public sealed class SceneBuildList
{
    private readonly List<SceneDefinition> _scenes = new();

    public int Count => _scenes.Count;

    public IReadOnlyList<SceneDefinition> Scenes => _scenes;

    public SceneBuildList Add(string name, Action<Scene> build)
    {
        if (_scenes.Exists(s => s.Name == name))
            throw new InvalidOperationException($"The build already has a scene named '{name}'.");
        _scenes.Add(new SceneDefinition(name, build));
        return this;
    }

    public int IndexOf(string name) => _scenes.FindIndex(s => s.Name == name);

    /// <summary>Raised after any scene of this list has built its own content, before its
    /// components wake: what every scene carries, also scenes added to the list later.</summary>
    public event Action<Scene>? SceneBuilt;

    internal void OnSceneBuilt(Scene scene) => SceneBuilt?.Invoke(scene);

    public SceneDefinition? this[int index] => index >= 0 && index < _scenes.Count ? _scenes[index] : null;
}

/// <summary>A loaded scene: its definition and root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(SceneRuntime runtime, SceneDefinition definition, int buildIndex)
    {
        Runtime = runtime;
        Name = definition.Name;
        BuildIndex = buildIndex;
    }

    public SceneRuntime Runtime { get; }

    public string Name { get; }

    public int BuildIndex { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public PlatformServices Services => Runtime.Services;

    /// <summary>Adds a new root object to the scene.</summary>
    public SceneObject CreateRoot(string name) => AddRoot(new SceneObject(name));

    public SceneObject AddRoot(SceneObject root)
    {
        if (root.Parent is not null)
            throw new InvalidOperationException($"'{root.Name}' has a parent and cannot be a root.");
        _roots.Add(root);
        Runtime.Adopt(root);
        return root;
    }

    internal void RemoveDestroyedRoots() => _roots.RemoveAll(r => r.IsDestroyed);
}
