namespace Drums.Services;

/// <summary>Events kept in memory (the last 10,000): the headless runs' analytics, which
/// write nowhere.</summary>
internal sealed class MemoryAnalyticsBackend : IAnalyticsBackend
{
    private const int Kept = 10_000;

    private readonly List<AnalyticsEvent> _events = new();

    public IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            lock (_events)
                return _events.ToArray();
        }
    }

    public void Emit(string name, DateTime utcTime)
    {
        lock (_events)
        {
            if (_events.Count == Kept)
                _events.RemoveAt(0);
            _events.Add(new AnalyticsEvent(name, utcTime));
        }
    }

    public bool Flush(int milliseconds) => true;

    public void Dispose()
    {
    }
}

/// <summary>One event as the layer delivered it: its name and when it was logged.</summary>
public readonly record struct AnalyticsEvent(string Name, DateTime Time);
