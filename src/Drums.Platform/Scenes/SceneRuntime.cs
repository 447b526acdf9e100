using System.Numerics;

namespace Drums.Platform.Scenes;

/// <summary>
/// Runs the scenes. One <see cref="Frame"/> is: pending starts, the input stage, per-frame steps,
/// due timers and routines, the fixed steps that fell due (every <see cref="FixedDeltaTime"/>,
/// counted from the runtime's start so their rate does not depend on the frame rate), then the
/// end of frame, where destroys are committed and a requested scene load replaces the scene.
/// </summary>
public sealed partial class SceneRuntime
{
    /// <summary>Slack for due-time comparisons, far below a single audio frame.</summary>
    internal const double TimeEpsilon = 1e-9;

    private readonly List<Component> _updaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private bool _startsMayBeDue;
    private readonly List<SceneObject> _pendingDestroyObjects = new();
    private readonly List<Component> _pendingDestroyComponents = new();
    // Membership sets beside the ordered lists, so destroying many objects in one frame (a list
    // of a thousand rows) stays linear.
    private readonly HashSet<SceneObject> _pendingDestroyObjectSet = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Component> _pendingDestroyComponentSet = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Transform> _detachFrom = new(ReferenceEqualityComparer.Instance);
    private bool _detachRoots;
    private readonly double _startTime;
    private SceneDefinition? _pendingLoad;
    private int _pendingLoadIndex;
    private bool _building;
    private long _fixedSteps;

    public SceneRuntime(PlatformServices services, IClock clock, SceneBuildList build)
    {
        Services = services;
        Clock = clock;
        Build = build;
        Timers = new TimerQueue(this);
        Routines = new RoutineRunner(this);
        _startTime = clock.Now;
        services.Log.Now ??= () => Time;
    }

    public PlatformServices Services { get; }

    public IClock Clock { get; }

    public SceneBuildList Build { get; }

    public TimerQueue Timers { get; }

    public RoutineRunner Routines { get; }

    public Scene? ActiveScene { get; private set; }

    /// <summary>Seconds since the runtime started, as read at the start of this frame.</summary>
    public double Time { get; private set; }

    public double DeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    public double FixedDeltaTime { get; set; } = 0.02;

    public long FixedStepCount => _fixedSteps;

    /// <summary>When the next timer call or routine step falls due, in runtime seconds (minus
    /// infinity when a routine waits for the next frame, infinity when nothing is pending). A
    /// host may sleep until then when nothing else goes on.</summary>
    public double NextDueTime => Math.Min(Timers.NextDue, Routines.NextDue());

    /// <summary>While a timer call runs, the time at which it was due; otherwise null.</summary>
    public double? CurrentDueTime { get; private set; }

    /// <summary>Runs at the start of each frame, after pending starts: the event system
    /// delivers pointer and key events here.</summary>
    public event Action? InputStage;

    /// <summary>Runs at the very end of each frame, after destroys and a scene load.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised after a new scene has been built and its components created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>True from a scene load until the next frame has run the new scene's start
    /// steps. Such a scene is not drawn: start steps hide what the scene builds visible for
    /// them to find, as a game engine never shows a scene before its starts.</summary>
    public bool AwaitsFirstFrame { get; private set; }

    public double ClockTime => Clock.Now - _startTime;

    /// <summary>The clock's reading when the runtime was made: runtime time t is clock time
    /// ClockOrigin + t (the audio system maps due times to output frames with it).</summary>
    public double ClockOrigin => _startTime;

    /// <summary>Loads the build's first scene now, before the first frame.</summary>
    public void LoadFirstScene(string? name = null)
    {
        var index = name is null ? 0 : Build.IndexOf(name);
        var definition = Build[index] ?? throw new InvalidOperationException(
            name is null ? "The build has no scenes." : $"The build has no scene named '{name}'.");
        ReplaceScene(definition, index);
    }

    /// <summary>Asks for <paramref name="name"/> to replace every loaded scene at the end of
    /// this frame. A name the build lacks writes one warning and changes nothing.</summary>
    public void LoadScene(string name)
    {
        var index = Build.IndexOf(name);
        if (index < 0)
        {
            Services.Log.Warning($"Scene '{name}' is not in the build; the current scene stays.");
            return;
        }

        _pendingLoad = Build[index];
        _pendingLoadIndex = index;
    }

    public void LoadScene(int buildIndex)
    {
        var definition = Build[buildIndex];
        if (definition is null)
        {
            Services.Log.Warning($"Scene position {buildIndex} is not in the build ({Build.Count} scenes); the current scene stays.");
            return;
        }

        _pendingLoad = definition;
        _pendingLoadIndex = buildIndex;
    }

    public bool IsLoadPending => _pendingLoad is not null;

    public void Frame()
    {
        var now = ClockTime;
        DeltaTime = FrameCount == 0 ? 0 : now - Time;
        Time = now;
        FrameCount++;

        RunPendingStarts();
        AwaitsFirstFrame = false;
        InputStage?.Invoke();
        RunPendingStarts();

        var count = _updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (c.ShouldTick)
                c.Update();
        }

        Timers.RunDue(now);
        Routines.RunDue(now);

        var due = (long)Math.Floor(now / FixedDeltaTime + TimeEpsilon);
        while (_fixedSteps < due)
        {
            _fixedSteps++;
            var n = _fixedUpdaters.Count;
            for (var i = 0; i < n; i++)
            {
                var c = _fixedUpdaters[i];
                if (c.ShouldTick)
                    c.FixedUpdate();
            }
        }

        EndOfFrame();
    }

    /// <summary>Active objects by name, or by a path of names ("UI/DRUMS/BTN-Snare"; a leading
    /// "/" anchors the first name at a root). Only active objects are found.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (ActiveScene is null || string.IsNullOrEmpty(nameOrPath))
            return null;
        var anchored = nameOrPath.StartsWith('/');
        var parts = nameOrPath.TrimStart('/').Split('/');
        foreach (var root in ActiveScene.Roots)
        {
            foreach (var o in root.SelfAndDescendants())
            {
                if (o.Name == parts[^1] && o.IsAlive && o.ActiveInHierarchy && MatchesPath(o, parts, anchored))
                    return o;
            }
        }

        return null;
    }

    /// <summary>Live components of a kind in the active scene, in tree order.</summary>
    public IEnumerable<T> FindComponents<T>(bool includeInactive = false) where T : class =>
        ActiveScene is null
            ? Enumerable.Empty<T>()
            : ActiveScene.Roots.ToArray().SelectMany(r => r.GetComponentsInChildren<T>(includeInactive));

    /// <summary>Adds to <paramref name="into"/> what <see cref="FindComponents{T}"/> finds, in
    /// the same order, without allocating: for code that runs on every key or frame.</summary>
    public void CollectComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (ActiveScene is null)
            return;
        var roots = ActiveScene.Roots;
        for (var i = 0; i < roots.Count; i++)
            Collect(roots[i], into, includeInactive);
    }

    private static void Collect<T>(SceneObject o, List<T> into, bool includeInactive) where T : class
    {
        // Parents are walked first, so an object's own flag says whether it is active in hierarchy.
        if (!includeInactive && !o.ActiveSelf)
            return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
                into.Add(t);
        }

        var transform = o.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
            Collect(transform.GetChild(i).SceneObject, into, includeInactive);
    }

    /// <summary>Makes a copy of <paramref name="template"/> at <paramref name="position"/>
    /// (world), as a root of the active scene or below <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(SceneTemplate template, Vector3 position, SceneObject? parent = null)
    {
        var scene = ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");
        var copy = template.Build();
        copy.Transform.Position = position;
        if (parent is null)
            scene.AddRoot(copy);
        else
            copy.Transform.SetParent(parent.Transform, worldPositionStays: true);
        return copy;
    }

    internal void RunTimerCall(Action call, double due)
    {
        var previous = CurrentDueTime;
        CurrentDueTime = due;
        try
        {
            call();
        }
        finally
        {
            CurrentDueTime = previous;
        }
    }

    internal void Adopt(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            if (o.Runtime is not null)
                continue;
            o.JoinRuntime(this);
            foreach (var c in o.Components.ToArray())
                Register(c);
        }

        if (!_building)
            AwakeTree(root);
    }

    internal void OnComponentAdded(Component component)
    {
        Register(component);
        if (!_building && !component.Awoken)
        {
            component.Awoken = true;
            component.Awake();
        }
    }

    internal void OnActivationChanged(SceneObject obj)
    {
        // Starts wait for activation; ticks read the flags as they go.
        _startsMayBeDue = true;
    }

    private void Register(Component c)
    {
        var type = c.GetType();
        if (TickKinds.HasUpdate(type))
            _updaters.Add(c);
        if (TickKinds.HasFixedUpdate(type))
            _fixedUpdaters.Add(c);
        _pendingStart.Add(c);
        _startsMayBeDue = true;
    }

    private void AwakeTree(SceneObject root)
    {
        _startsMayBeDue = true;
        foreach (var o in root.SelfAndDescendants())
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.Awoken || !c.IsAlive)
                    continue;
                c.Awoken = true;
                c.Awake();
            }
        }
    }

    private void RunPendingStarts()
    {
        // Components waiting on an inactive panel are looked at again only when something was
        // added, awoken, activated or moved: at 1,000 turns a second the hundreds of them cost.
        if (_pendingStart.Count == 0 || !_startsMayBeDue)
            return;
        _startsMayBeDue = false;
        // Index loop: a start step may add components, which wait for the next pass.
        var count = _pendingStart.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || !c.IsAlive || !c.Awoken || !c.SceneObject.ActiveInHierarchy)
                continue;
            c.Started = true;
            c.Start();
        }

        _pendingStart.RemoveAll(c => c.Started || !c.IsAlive);
    }

    private void EndOfFrame()
    {
        if (_pendingDestroyComponents.Count > 0 || _pendingDestroyObjects.Count > 0)
            CommitDestroys();
        if (_pendingLoad is not null)
        {
            var definition = _pendingLoad;
            _pendingLoad = null;
            ReplaceScene(definition, _pendingLoadIndex);
        }

        FrameEnded?.Invoke();
    }

    private void ReplaceScene(SceneDefinition definition, int index)
    {
        if (ActiveScene is not null)
        {
            foreach (var root in ActiveScene.Roots.ToArray())
                DestroyTree(root);
            DetachDestroyed();
            _updaters.Clear();
            _fixedUpdaters.Clear();
            _pendingStart.Clear();
            _pendingDestroyObjects.Clear();
            _pendingDestroyComponents.Clear();
            _pendingDestroyObjectSet.Clear();
            _pendingDestroyComponentSet.Clear();
            Timers.Clear();
            Routines.Clear();
        }

        var scene = new Scene(this, definition, index);
        ActiveScene = scene;
        AwaitsFirstFrame = true;
        _building = true;
        try
        {
            definition.Build(scene);
            Build.OnSceneBuilt(scene);
        }
        finally
        {
            _building = false;
        }

        foreach (var root in scene.Roots.ToArray())
            AwakeTree(root);
        SceneLoaded?.Invoke(scene);
    }

    private static bool MatchesPath(SceneObject o, string[] parts, bool anchored)
    {
        var current = o;
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            if (current is null || current.Name != parts[i])
                return false;
            if (i > 0)
                current = current.Parent;
        }

        return !anchored || current?.Parent is null;
    }
}
