using Drums.Platform.Scenes;

namespace Drums.Tests.Scenes;

/// <summary>A component that writes every lifecycle step it gets into a shared journal.</summary>
public class Probe : Component
{
    public List<string> Journal { get; set; } = new();

    public int Updates { get; private set; }

    public int FixedUpdates { get; private set; }

    public List<(double Time, double? Due)> Calls { get; } = new();

    protected internal override void Awake() => Journal.Add($"awake {Name}");

    protected internal override void Start() => Journal.Add($"start {Name}");

    protected internal override void Update()
    {
        Updates++;
        Journal.Add($"update {Name}");
    }

    protected internal override void FixedUpdate() => FixedUpdates++;

    protected internal override void OnDestroy() => Journal.Add($"destroy {Name}");

    public void Tick() => Calls.Add((Runtime.Time, Runtime.CurrentDueTime));

    private void Hidden() => Calls.Add((Runtime.Time, Runtime.CurrentDueTime));
}

/// <summary>A component without per-frame steps: it must not join the tick lists.</summary>
public sealed class Quiet : Component
{
}
