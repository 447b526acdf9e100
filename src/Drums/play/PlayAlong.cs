using System.Globalization;
using Drums.Lessons;
using Drums.Platform.Audio;
using Drums.Platform.Scenes;

namespace Drums.Play;

/// <summary>
/// The drum scene's play-along: follows the lesson's steps and the player's strikes into the
/// judge, closes windows as output time passes, keeps the best pass per lesson and tempo, and
/// tells the scene's displays (judgement flashes, the lesson bar's score, the summary) what happened.
/// </summary>
public sealed class PlayAlong : Component
{
    /// <summary>The lesson track of each pad that has one (pad name to track index); the scene fills it.</summary>
    public Dictionary<string, int> tracks = new(StringComparer.Ordinal);

    /// <summary>The piece's button of each track, by track index: a piece switched off (its button
    /// hidden) cannot be struck, so its hits are not expected. The scene fills it.</summary>
    public SceneObject?[] pieces = new SceneObject?[LessonTracks.Count];

    private AudioSystem? _audio;
    private IDisposable? _hits;
    private BestResults? _best;

    public PlayAlongJudge Judge { get; private set; } = new(new Dictionary<string, int>());

    /// <summary>The last pass that ended, and whether it set a new best.</summary>
    public PassSummary? LastPass { get; private set; }

    public bool LastPassIsBest { get; private set; }

    /// <summary>A judgement as it happens.</summary>
    public event Action<JudgedHit>? Judged;

    /// <summary>A pass ended: its summary, and whether it is the best so far for its lesson and tempo.</summary>
    public event Action<PassSummary, bool>? PassEnded;

    public double? Best(string lesson, int tempoLevel) => _best?.Best(lesson, tempoLevel);

    protected override void Start()
    {
        // Made here, not at creation: the scene fills the tracks after adding the component.
        Judge = new PlayAlongJudge(tracks);
        Judge.Judged += hit => Judged?.Invoke(hit);
        Judge.PassEnded += OnPassEnded;
        _audio = Services.Get<AudioSystem>();
        _best = new BestResults(Services.Prefs);
        ApplyLatency();
        Lesson.StepPlayed += OnStep;
        _hits = HitChannel.Of(Services).Subscribe(OnHit);
    }

    /// <summary>Reads the calibrated latency again (after a calibration).</summary>
    public void ApplyLatency() =>
        Judge.LatencyFrames = (long)Math.Round(JudgeWindows.FramesOf(Services.Prefs.GetFloat(PlayPrefs.LatencyMs, 0f)));

    protected override void Update()
    {
        if (!Judge.IsJudging)
            return;
        if (!Lesson.IsRunning || Lesson.IsSounding)
        {
            Judge.Stop();
            return;
        }

        var off = 0;
        for (var i = 0; i < pieces.Length; i++)
        {
            if (pieces[i] is { ActiveSelf: false })
                off |= 1 << i;
        }

        Judge.OffTracks = off;
        Judge.Advance(NowFrame());
    }

    protected override void OnDestroy()
    {
        Lesson.StepPlayed -= OnStep;
        _hits?.Dispose();
        _hits = null;
    }

    private void OnStep(LessonStep step)
    {
        if (IsAlive)
            Judge.OnStep(step);
    }

    private void OnHit(HitRecord hit)
    {
        if (hit.Source is HitSource.Pointer or HitSource.Key or HitSource.Midi)
            Judge.OnStrike(hit.Piece, hit.Frame);
    }

    private void OnPassEnded(PassSummary pass)
    {
        var best = _best?.Offer(pass) ?? false;
        LastPass = pass;
        LastPassIsBest = best;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Pass summary: {pass.Lesson} tempo {pass.TempoLevel} pass {pass.Pass + 1}: {pass.Accuracy * 100:0}%, perfect {pass.Perfect}, good {pass.Good}, miss {pass.Miss}, mean {pass.MeanOffsetMs:0.0} ms, spread {pass.SpreadMs:0.0} ms{(best ? ", a new best" : "")}."));
        PassEnded?.Invoke(pass, best);
    }

    private long NowFrame() =>
        _audio?.FrameOf(Runtime.Clock.Now) ?? (long)Math.Round(Runtime.Clock.Now * Mixer.SampleRate);
}
