using System.Collections;

namespace Drums.Services;

/// <summary>How the analytics layer of a run is set up: whether it may run at all, where its
/// events file goes, and the environment that may name a collector.</summary>
public sealed record AnalyticsSetup
{
    /// <summary>The "analytics" setting: false turns events off completely.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>The app's data directory; null keeps events in memory only (headless runs).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The variables read for OTEL_SDK_DISABLED and the OTLP collector; the process's by default.</summary>
    public IDictionary Environment { get; init; } = System.Environment.GetEnvironmentVariables();

    /// <summary>How long the events file's writer waits to gather events into one write.</summary>
    public int FileDelayMilliseconds { get; init; } = 1000;

    public const string EventsFolder = "analytics";

    public const string EventsFileName = "events.jsonl";

    /// <summary>Where the events file lives, or null when events stay in memory.</summary>
    public string? EventsFile => DataDirectory is null ? null : Path.Combine(DataDirectory, EventsFolder, EventsFileName);

    internal string? Variable(string name) => Environment[name] is string { Length: > 0 } v ? v.Trim() : null;
}
