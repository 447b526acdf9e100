using System.Reflection;

namespace Drums.Platform.Scenes;

/// <summary>
/// Delayed and repeating calls of a component's operation by name. Due times are computed as
/// first due + n * period in double precision, never by adding periods up, so a repeating call
/// does not drift however long it runs. Each call sees its own due time in
/// <see cref="SceneRuntime.CurrentDueTime"/>, which the audio path uses to place strikes on
/// exact output frames whatever the frame rate.
/// </summary>
public sealed class TimerQueue
{
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly SceneRuntime _runtime;
    private readonly PriorityQueue<Entry, (double Due, long Seq)> _queue = new();
    private readonly Dictionary<Component, List<Entry>> _byComponent = new(ReferenceEqualityComparer.Instance);
    private long _seq;

    internal TimerQueue(SceneRuntime runtime) => _runtime = runtime;

    public int PendingCount => _queue.Count;

    internal void Schedule(Component component, string method, float delay, float period)
    {
        var target = Resolve(component, method);
        if (target is null)
        {
            _runtime.Services.Log.Warning($"{component.GetType().Name} on '{component.Name}' has no operation '{method}' to call.");
            return;
        }

        var entry = new Entry(component, method, target, _runtime.Time + Math.Max(0, Seconds(delay)), Seconds(period));
        if (!_byComponent.TryGetValue(component, out var list))
            _byComponent[component] = list = new List<Entry>();
        list.Add(entry);
        Enqueue(entry);
    }

    internal void Cancel(Component component, string? method)
    {
        if (!_byComponent.TryGetValue(component, out var list))
            return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (method is null || list[i].Method == method)
            {
                list[i].Cancelled = true;
                list.RemoveAt(i);
            }
        }
    }

    internal bool IsPending(Component component, string method) =>
        _byComponent.TryGetValue(component, out var list) && list.Exists(e => e.Method == method);

    internal void CancelAll(Component component) => Cancel(component, null);

    /// <summary>When the earliest pending call falls due (runtime seconds; infinity when none).
    /// A cancelled call still queued may make it early, never late.</summary>
    internal double NextDue => _queue.TryPeek(out _, out var key) ? key.Due : double.PositiveInfinity;

    /// <summary>Runs every call due at or before <paramref name="now"/>, in due order.</summary>
    internal void RunDue(double now)
    {
        while (_queue.TryPeek(out var entry, out var key) && key.Due <= now + SceneRuntime.TimeEpsilon)
        {
            _queue.Dequeue();
            if (entry.Cancelled)
                continue;
            if (!entry.Component.IsAlive)
            {
                Cancel(entry.Component, null);
                continue;
            }

            var due = key.Due;
            if (entry.Period > 0)
            {
                entry.Count++;
                Enqueue(entry);
            }
            else
            {
                _byComponent[entry.Component].Remove(entry);
                entry.Cancelled = true;
            }

            _runtime.RunTimerCall(entry.Target, due);
        }
    }

    internal void Clear()
    {
        _queue.Clear();
        _byComponent.Clear();
    }

    /// <summary>
    /// Seconds given as a float mean their decimal value (0.2f is 0.2 s, not 0.2000000030 s), so a
    /// wait lands on the frame a person would expect on a clock stepped in decimal steps.
    /// </summary>
    internal static double Seconds(float value) =>
        float.IsFinite(value) && Math.Abs(value) < 1e9f ? (double)(decimal)value : value;

    private void Enqueue(Entry entry) => _queue.Enqueue(entry, (entry.Due, _seq++));

    private static Action? Resolve(Component component, string method)
    {
        var type = component.GetType();
        MethodInfo? info;
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue((type, method), out info))
            {
                info = FindMethod(type, method);
                MethodCache[(type, method)] = info;
            }
        }

        return info is null ? null : (Action)Delegate.CreateDelegate(typeof(Action), component, info);
    }

    private static MethodInfo? FindMethod(Type type, string method)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var found = t.GetMethod(method, flags, Type.EmptyTypes);
            if (found is not null && found.ReturnType == typeof(void))
                return found;
        }

        return null;
    }

    private sealed class Entry
    {
        public Entry(Component component, string method, Action target, double firstDue, double period)
        {
            Component = component;
            Method = method;
            Target = target;
            FirstDue = firstDue;
            Period = period;
        }

        public Component Component { get; }
        public string Method { get; }
        public Action Target { get; }
        public double FirstDue { get; }
        public double Period { get; }
        public long Count { get; set; }
        public bool Cancelled { get; set; }
        public double Due => FirstDue + Count * Period;
    }
}
