using System.Collections;

namespace Drums.Platform.Scenes;

/// <summary>
/// Base of every scene component. The lifecycle, as the runtime drives it:
/// <list type="bullet">
/// <item><see cref="Awake"/> (creation): once, when the component joins a running scene: for a
/// loaded scene after every object of it is built, otherwise at once when added or made from a
/// template. Runs whether or not the object is active.</item>
/// <item><see cref="Start"/>: once, before the first frame in which the object is active in
/// hierarchy; components added during a frame start at the beginning of the next.</item>
/// <item><see cref="Update"/> (per frame) and <see cref="FixedUpdate"/> (every fixed step, 0.02 s
/// by default): only while the object is active in hierarchy and after Start. Only components
/// that override them join the tick lists.</item>
/// <item><see cref="OnDestroy"/>: once, when the object or component is destroyed at the end of
/// a frame, or when its scene is replaced. Timers and routines of the component end with it.</item>
/// </list>
/// Timers and routines run whether or not the object is active, until the component is destroyed.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is on; set when it is added.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object.");

    public string Name => SceneObject.Name;

    public Transform Transform => SceneObject.Transform;

    public SceneRuntime Runtime => SceneObject.Runtime ?? throw new InvalidOperationException($"'{SceneObject.Name}' is not in a running scene.");

    public PlatformServices Services => Runtime.Services;

    public DebugLog Log => Runtime.Services.Log;

    public bool IsAlive => _sceneObject is { IsAlive: true } && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    /// <summary>A disabled component gets no per-frame or fixed steps, is not drawn and
    /// receives no pointer events; its timers and routines go on.</summary>
    public bool Enabled { get; set; } = true;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool HasSceneObject => _sceneObject is not null;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Calls the operation <paramref name="method"/> of this component after
    /// <paramref name="delay"/> seconds.</summary>
    public void Invoke(string method, float delay) => Runtime.Timers.Schedule(this, method, delay, period: 0);

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> seconds, then every
    /// <paramref name="period"/> seconds, each call due at an exact multiple of the period.</summary>
    public void InvokeRepeating(string method, float delay, float period)
    {
        if (!(period > 0))
            throw new ArgumentOutOfRangeException(nameof(period), period, "A repeating call needs a positive period.");
        Runtime.Timers.Schedule(this, method, delay, period);
    }

    /// <summary>Cancels every pending call of <paramref name="method"/> on this component.</summary>
    public void CancelInvoke(string method) => SceneObject.Runtime?.Timers.Cancel(this, method);

    public void CancelInvoke() => SceneObject.Runtime?.Timers.Cancel(this, null);

    public bool IsInvoking(string method) => SceneObject.Runtime?.Timers.IsPending(this, method) ?? false;

    /// <summary>Runs a routine over time: its first step now, the rest as its waits end.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => routine.Stop();

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        OnAttached();
    }

    /// <summary>Runs when the component is put on its object, before any scene step.</summary>
    internal virtual void OnAttached()
    {
    }

    internal bool ShouldTick => Enabled && IsAlive && Started && SceneObject.ActiveInHierarchy;
}
