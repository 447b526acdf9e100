namespace Drums.Services;

/// <summary>What a dependency check of the analytics layer found; each has a name of its own,
/// which the start menu's error line shows.</summary>
public enum AnalyticsStatus
{
    /// <summary>Events are written (to the data directory, and to a collector if one is set).</summary>
    Available,

    /// <summary>The "analytics" setting is "off", or OTEL_SDK_DISABLED is "true".</summary>
    TurnedOff,

    /// <summary>The events file in the data directory cannot be made or written.</summary>
    DataDirectoryNotWritable,

    /// <summary>An OTEL_EXPORTER_OTLP_* variable names no http(s) address or no known protocol.</summary>
    CollectorSettingsInvalid,

    /// <summary>Setting up the telemetry pipeline failed for another reason.</summary>
    Failed,
}
