using Drums.Platform.Audio;
using Drums.Platform.Scenes;

namespace Drums.Play;

/// <summary>
/// Runs a latency calibration: four clicks to listen to, then sixteen to strike along with
/// (any pad, by key or pointer). The player's strikes come from the hit channel, so they are
/// measured exactly as the judge will later see them. The result is kept as the latency
/// preference when enough taps counted.
/// </summary>
public sealed class LatencyCalibrator : Component
{
    public const int Bpm = 100;
    public const int CountIn = 4;
    public const int Taps = 16;

    /// <summary>Taps scattered wider than this say more about the tapping than the latency: not kept.</summary>
    public const double MaxSpreadMs = 35;

    private AudioSystem? _audio;
    private ClickTrack? _track;
    private LatencyCalibration? _calibration;
    private IDisposable? _subscription;

    public bool IsRunning => _calibration is not null;

    /// <summary>Clicks given so far in this run, the count-in included.</summary>
    public long Beat => _track?.Beat ?? 0;

    public int TapCount => _calibration?.TapCount ?? 0;

    /// <summary>The result of the last run; null before one ends, or when it had too few taps.</summary>
    public CalibrationResult? LastResult { get; private set; }

    /// <summary>Raised when a run ends, with its result (null: too few taps) and whether it was kept.</summary>
    public event Action<CalibrationResult?, bool>? Finished;

    protected override void Start() => _audio = Services.Get<AudioSystem>();

    public void startCalibration()
    {
        if (_audio is null || IsRunning)
            return;
        var now = NowFrame();
        _track = new ClickTrack(_audio.Mixer, Metronome.LookAhead(_audio)) { BeatsPerBar = CountIn };
        var first = now + _track.LookAheadFrames;
        _track.Start(first, Bpm);
        _calibration = new LatencyCalibration(first, _track.FramesPerBeat, CountIn, Taps);
        _subscription = HitChannel.Of(Services).Subscribe(OnHit);
        _track.Pump(now);
    }

    public void cancelCalibration()
    {
        _track?.Stop(silence: true);
        _subscription?.Dispose();
        _subscription = null;
        _calibration = null;
    }

    protected override void Update()
    {
        if (_calibration is null || _track is null)
            return;
        var now = NowFrame();
        if (_track.Beat < CountIn + Taps)
            _track.Pump(now);
        else
            _track.Stop();
        if (now > _calibration.EndFrame)
            Finish();
    }

    protected override void OnDestroy() => cancelCalibration();

    private void OnHit(HitRecord hit)
    {
        if (hit.Source is HitSource.Pointer or HitSource.Key or HitSource.Midi)
            _calibration?.Tap(hit.Frame);
    }

    private void Finish()
    {
        var result = _calibration!.Result();
        cancelCalibration();
        LastResult = result;
        var kept = result is { SpreadMs: <= MaxSpreadMs };
        if (result is { } r && kept)
        {
            Services.Prefs.SetFloat(PlayPrefs.LatencyMs, (float)r.LatencyMs);
            Services.Prefs.SetFloat(PlayPrefs.LatencySpreadMs, (float)r.SpreadMs);
            Services.Prefs.SetInt(PlayPrefs.LatencyTaps, r.Taps);
            Log.Info($"Latency calibrated: {r.LatencyMs:0.0} ms, spread {r.SpreadMs:0.0} ms over {r.Taps} taps.");
        }
        else if (result is { } wide)
        {
            Log.Info($"Latency calibration: taps too uneven (spread {wide.SpreadMs:0.0} ms), nothing kept.");
        }
        else
        {
            Log.Info("Latency calibration: too few taps, nothing kept.");
        }

        Finished?.Invoke(result, kept);
    }

    private long NowFrame() => _audio!.FrameOf(Runtime.Clock.Now);
}
