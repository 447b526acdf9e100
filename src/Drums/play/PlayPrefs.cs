namespace Drums.Play;

/// <summary>The preference keys of play-along, calibration and the metronome.</summary>
public static class PlayPrefs
{
    /// <summary>Float, ms: how late the player's strikes sound after the beat they meant.</summary>
    public const string LatencyMs = "playLatencyMs";

    /// <summary>Float, ms: how widely the calibration taps scattered.</summary>
    public const string LatencySpreadMs = "playLatencySpreadMs";

    /// <summary>Int: taps the calibration counted; 0 while never calibrated.</summary>
    public const string LatencyTaps = "playLatencyTaps";

    /// <summary>Int: the metronome's beats a minute.</summary>
    public const string MetronomeBpm = "metronomeBpm";
}
