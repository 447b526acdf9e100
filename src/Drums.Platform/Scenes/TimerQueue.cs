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

    // A roll starts and stops a repeating call at every press: the entries and the bound
    // operations are kept for the next call, so a press allocates nothing.
    private readonly Stack<Entry> _free = new();
    private readonly Dictionary<Component, List<(string Method, Action Target)>> _targets = new(ReferenceEqualityComparer.Instance);
    private long _seq;

    internal TimerQueue(SceneRuntime runtime) => _runtime = runtime;

    public int PendingCount => _queue.Count;

    internal void Schedule(Component component, string method, float delay, float period)
    {
        var target = Target(component, method);
        if (target is null)
        {
            _runtime.Services.Log.Warning($"{component.GetType().Name} on '{component.Name}' has no operation '{method}' to call.");
            return;
        }

        var entry = _free.Count > 0 ? _free.Pop() : new Entry();
        entry.Set(component, method, target, _runtime.Time + Math.Max(0, Seconds(delay)), Seconds(period));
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

    internal bool IsPending(Component component, string method)
    {
        if (!_byComponent.TryGetValue(component, out var list))
            return false;
        foreach (var e in list)
        {
            if (e.Method == method)
                return true;
        }

        return false;
    }

    /// <summary>Cancels every call of a component that is going away, and forgets its operations.</summary>
    internal void CancelAll(Component component)
    {
        Cancel(component, null);
        _targets.Remove(component);
    }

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
            {
                Free(entry);
                continue;
            }

            if (!entry.Component!.IsAlive)
            {
                Cancel(entry.Component, null);
                Free(entry);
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

            var target = entry.Target!;
            // Out of the queue and every list: free for the next call, even one this call makes.
            if (entry.Cancelled)
                Free(entry);
            _runtime.RunTimerCall(target, due);
        }
    }

    internal void Clear()
    {
        _queue.Clear();
        _byComponent.Clear();
        _targets.Clear();
    }

    /// <summary>Takes back an entry that is in neither the queue nor a component's list.</summary>
    private void Free(Entry entry)
    {
        entry.Set(null, "", null, 0, 0);
        _free.Push(entry);
    }

    /// <summary>The component's operation bound once and kept while the component lives.</summary>
    private Action? Target(Component component, string method)
    {
        if (!_targets.TryGetValue(component, out var known))
            _targets[component] = known = new List<(string, Action)>(1);
        foreach (var (name, target) in known)
        {
            if (name == method)
                return target;
        }

        var resolved = Resolve(component, method);
        if (resolved is not null)
            known.Add((method, resolved));
        return resolved;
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
        public Component? Component { get; private set; }
        public string Method { get; private set; } = "";
        public Action? Target { get; private set; }
        public double FirstDue { get; private set; }
        public double Period { get; private set; }
        public long Count { get; set; }
        public bool Cancelled { get; set; }
        public double Due => FirstDue + Count * Period;

        public void Set(Component? component, string method, Action? target, double firstDue, double period)
        {
            Component = component;
            Method = method;
            Target = target;
            FirstDue = firstDue;
            Period = period;
            Count = 0;
            Cancelled = false;
        }
    }
}
