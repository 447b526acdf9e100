using Drums.Platform.Audio;
using Drums.Platform.Scenes;

namespace Drums.Play;

/// <summary>
/// A metronome for free play: clicks on the click voices of the mixer, the first beat of each
/// bar accented, exactly on the output's frame grid. The tempo is remembered.
/// </summary>
public sealed class Metronome : Component
{
    public const int MinBpm = 40;
    public const int MaxBpm = 240;
    public const int DefaultBpm = 100;

    public int beatsPerBar = 4;

    public float volume = 0.8f;

    private ClickTrack? _track;
    private AudioSystem? _audio;
    private int _bpm = DefaultBpm;

    public int Bpm => _bpm;

    public bool IsRunning => _track?.Running ?? false;

    /// <summary>Beats clicked in this run (the accent is beat 0, 4, 8 ... of a four-beat bar).</summary>
    public long Beats => _track?.Beat ?? 0;

    /// <summary>Raised as each click is posted: its frame and whether it is the bar's first beat.</summary>
    public event Action<long, bool>? Clicked;

    protected override void Start()
    {
        _bpm = Math.Clamp(Services.Prefs.GetInt(PlayPrefs.MetronomeBpm, DefaultBpm), MinBpm, MaxBpm);
        _audio = Services.Get<AudioSystem>();
        if (_audio is null)
            return;
        _track = new ClickTrack(_audio.Mixer, LookAhead(_audio)) { BeatsPerBar = beatsPerBar, Volume = volume };
        _track.Clicked += (frame, accent) => Clicked?.Invoke(frame, accent);
    }

    /// <summary>A post must reach the mixer before its buffer is rendered, whatever the frame rate:
    /// the scheduling delay and a frame of the slowest loop.</summary>
    internal static long LookAhead(AudioSystem audio) => audio.ScheduleDelayFrames + audio.FrameOf(0.05);

    public void toggleMetronome()
    {
        if (IsRunning)
            stopMetronome();
        else
            startMetronome();
    }

    public void startMetronome()
    {
        if (_track is null || _audio is null || _track.Running)
            return;
        var now = NowFrame();
        _track.BeatsPerBar = beatsPerBar;
        _track.Volume = volume;
        _track.Start(now + _track.LookAheadFrames, _bpm);
        _track.Pump(now);
    }

    public void stopMetronome() => _track?.Stop(silence: true);

    public void tempoUp() => SetBpm(_bpm + 5);

    public void tempoDown() => SetBpm(_bpm - 5);

    public void SetBpm(int bpm)
    {
        _bpm = Math.Clamp(bpm, MinBpm, MaxBpm);
        Services.Prefs.SetInt(PlayPrefs.MetronomeBpm, _bpm);
        _track?.SetTempo(_bpm);
    }

    protected override void Update()
    {
        if (_track is { Running: true })
            _track.Pump(NowFrame());
    }

    protected override void OnDestroy() => _track?.Stop(silence: true);

    private long NowFrame() => _audio!.FrameOf(Runtime.Clock.Now);
}
