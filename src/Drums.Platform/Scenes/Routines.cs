using System.Collections;

namespace Drums.Platform.Scenes;

/// <summary>Yielded by a routine to wait a number of seconds of runtime time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>A routine running over time on behalf of a component.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    internal IEnumerator Steps { get; }

    /// <summary>When the current wait ends. Waits chain on due times, not on the frames that
    /// happened to see them end, so a routine's rhythm does not drift with the frame rate.</summary>
    internal double WakeAt { get; set; }

    internal bool WaitsForFrame { get; set; }

    internal long LastFrame { get; set; }

    public void Stop() => IsDone = true;

    internal void Finish() => IsDone = true;
}

/// <summary>Steps the routines of a runtime: yield null waits one frame, yield
/// <see cref="WaitForSeconds"/> waits that long; anything else is treated as one frame.</summary>
public sealed class RoutineRunner
{
    private readonly SceneRuntime _runtime;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(SceneRuntime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps) { WakeAt = _runtime.Time, LastFrame = _runtime.FrameCount };
        Advance(routine, _runtime.Time);
        if (!routine.IsDone)
            _routines.Add(routine);
        return routine;
    }

    internal void RunDue(double now)
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || !r.Owner.IsAlive)
            {
                r.Finish();
                continue;
            }

            if (r.WaitsForFrame)
            {
                if (r.LastFrame == _runtime.FrameCount)
                    continue;
                r.LastFrame = _runtime.FrameCount;
                r.WakeAt = now;
                Advance(r, now);
            }
            else if (r.WakeAt <= now + SceneRuntime.TimeEpsilon)
            {
                Advance(r, r.WakeAt);
            }
        }

        _routines.RemoveAll(r => r.IsDone);
    }

    internal void Clear() => _routines.Clear();

    /// <summary>When the earliest routine wakes (runtime seconds; minus infinity when one waits
    /// for the next frame, infinity when none runs).</summary>
    internal double NextDue()
    {
        var next = double.PositiveInfinity;
        foreach (var r in _routines)
        {
            if (r.IsDone)
                continue;
            if (r.WaitsForFrame)
                return double.NegativeInfinity;
            next = Math.Min(next, r.WakeAt);
        }

        return next;
    }

    private static void Advance(Routine routine, double due)
    {
        if (!routine.Steps.MoveNext())
        {
            routine.Finish();
            return;
        }

        switch (routine.Steps.Current)
        {
            case WaitForSeconds wait:
                routine.WaitsForFrame = false;
                routine.WakeAt = due + Math.Max(0, TimerQueue.Seconds(wait.Seconds));
                break;
            default:
                routine.WaitsForFrame = true;
                break;
        }
    }
}
