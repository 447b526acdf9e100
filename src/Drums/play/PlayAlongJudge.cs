using Drums.Lessons;

namespace Drums.Play;

/// <summary>
/// Judges the player's strikes against a muted lesson. The lesson's steps give the grid (each
/// step's frame and which hit lights came on); a strike, less the calibrated latency, is matched
/// to the nearest expected hit of its piece that no strike has taken yet, and judged by its
/// offset. The next step is predicted from the last one, so an early strike is judged at once
/// instead of waiting for its step. An expected hit becomes a miss once its window has passed;
/// when the last step of a pass is closed, the pass's summary is raised.
/// <para>Main thread only. Judging a strike allocates nothing.</para>
/// </summary>
public sealed class PlayAlongJudge
{
    private const int Tracks = LessonTracks.Count;

    /// <summary>Time a strike needs beyond its window to reach the judge (input, the frame loop).</summary>
    private static readonly double s_guardFrames = JudgeWindows.FramesOf(10);

    private static readonly double s_goodFrames = JudgeWindows.FramesOf(JudgeWindows.GoodMs);

    private readonly Dictionary<string, int> _trackOfPiece;
    private readonly string?[] _pieceOfTrack = new string?[Tracks];
    private readonly PassTally[] _tallies = [new(), new(), new(), new()];

    private bool _active;
    private IReadOnlyList<string> _pattern = [];
    private string _lesson = "";
    private int _tempo;
    private int _stepsPerSecond;
    private int _steps;
    private double _period;
    private int _firstStep;
    private long _anchorIndex;
    private long _anchorFrame;
    private long _lastPlayed;
    private long _closedThrough;

    /// <param name="trackOfPiece">The lesson track of each piece that has one (pad name to track index).</param>
    public PlayAlongJudge(IReadOnlyDictionary<string, int> trackOfPiece)
    {
        _trackOfPiece = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (piece, track) in trackOfPiece)
        {
            if (track is < 0 or >= Tracks)
                throw new ArgumentOutOfRangeException(nameof(trackOfPiece), track, $"'{piece}' names no lesson track.");
            _trackOfPiece[piece] = track;
            _pieceOfTrack[track] = piece;
        }
    }

    /// <summary>Subtracted from every strike's frame: how late the player's strikes sound, as calibrated.</summary>
    public long LatencyFrames { get; set; }

    /// <summary>Tracks (bit i for track i) whose piece cannot be struck now (switched off in the
    /// kit): their hits are not expected, so they are no misses.</summary>
    public int OffTracks { get; set; }

    /// <summary>A muted lesson is being followed.</summary>
    public bool IsJudging => _active;

    public string Lesson => _lesson;

    public int TempoLevel => _tempo;

    public event Action<JudgedHit>? Judged;

    public event Action<PassSummary>? PassEnded;

    /// <summary>The pass now playing, judged so far.</summary>
    public RunningScore Running
    {
        get
        {
            if (!_active)
                return default;
            // Once the last step of a pass has closed, the score is the coming pass's.
            var ordinal = PassOf(_lastPlayed);
            if (_closedThrough >= _lastPlayed && StepOf(_lastPlayed) == _steps - 1)
                ordinal++;
            var tally = Tally(ordinal, create: false);
            return tally is null
                ? new RunningScore(ordinal, 0, 0, 0)
                : new RunningScore(tally.Ordinal, tally.Perfect, tally.Good, tally.Missed + tally.Stray);
        }
    }

    /// <summary>A step of the lesson. A sounding lesson is not judged: following stops until it is muted again.</summary>
    public void OnStep(in LessonStep step)
    {
        if (step.Sound || step.StepsPerSecond < 1 || step.Steps < 1)
        {
            Stop();
            return;
        }

        var next = _lastPlayed + 1;
        var continues = _active && !step.Restarted && step.Lesson == _lesson && step.Steps == _steps &&
                        step.StepsPerSecond == _stepsPerSecond && step.Step == StepOf(next);
        if (continues)
        {
            _lastPlayed = next;
            _anchorIndex = next;
            _anchorFrame = step.Frame;
        }
        else
        {
            Begin(step);
        }

        Advance(step.Frame);
    }

    /// <summary>The lesson stopped or sounds again: what is open is dropped without a summary.</summary>
    public void Stop()
    {
        _active = false;
        foreach (var t in _tallies)
            t.Clear();
    }

    /// <summary>Judges a strike of <paramref name="piece"/> that sounds at output frame
    /// <paramref name="frame"/>; null while no muted lesson is followed.</summary>
    public JudgedHit? OnStrike(string piece, long frame)
    {
        if (!_active)
            return null;
        var s = frame - LatencyFrames;
        var x = _anchorIndex + (s - _anchorFrame) / _period;
        if (_trackOfPiece.TryGetValue(piece, out var track))
        {
            var window = s_goodFrames / _period;
            var lo = Math.Max(_closedThrough + 1, (long)Math.Ceiling(x - window));
            var hi = Math.Min(_lastPlayed + 2, (long)Math.Floor(x + window));
            var best = -1L;
            var bestDistance = double.MaxValue;
            for (var j = lo; j <= hi; j++)
            {
                if (!IsExpected(j, track))
                    continue;
                var tally = Tally(PassOf(j), create: true);
                if (tally is null || tally.IsMatched(Slot(j, track)))
                    continue;
                var distance = Math.Abs(s - FrameOf(j));
                if (distance <= s_goodFrames && distance < bestDistance)
                {
                    best = j;
                    bestDistance = distance;
                }
            }

            if (best >= 0)
            {
                var tally = Tally(PassOf(best), create: true)!;
                tally.Match(Slot(best, track));
                var offset = JudgeWindows.MsOf(s - FrameOf(best));
                var judgement = JudgeWindows.Of(offset);
                tally.Add(judgement, offset);
                return Raise(new JudgedHit(piece, judgement, offset, true, true, tally.Ordinal));
            }
        }

        // Nothing to match: a stray strike, counted in the pass it fell in (or the oldest still open).
        var at = Math.Max(_closedThrough + 1, Math.Min(_lastPlayed + 1, (long)Math.Round(x)));
        var open = Tally(PassOf(at), create: true);
        if (open is not null)
        {
            open.Stray++;
            open.Strikes++;
        }

        return Raise(new JudgedHit(piece, Judgement.Miss, double.NaN, true, false, PassOf(at)));
    }

    /// <summary>Closes every played step whose window has passed by output frame
    /// <paramref name="now"/>: its unplayed hits become misses, and a pass whose last step closes ends.</summary>
    public void Advance(long now)
    {
        var closeAfter = s_goodFrames + Math.Max(0, LatencyFrames) + s_guardFrames;
        while (_active && _closedThrough < _lastPlayed && FrameOf(_closedThrough + 1) + closeAfter < now)
        {
            var j = ++_closedThrough;
            var tally = Tally(PassOf(j), create: true);
            for (var track = 0; track < Tracks; track++)
            {
                if (!IsExpected(j, track) || tally is null || tally.IsMatched(Slot(j, track)))
                    continue;
                tally.Missed++;
                Raise(new JudgedHit(_pieceOfTrack[track]!, Judgement.Miss, double.NaN, false, true, tally.Ordinal));
            }

            if (StepOf(j) == _steps - 1 && tally is not null)
            {
                var summary = tally.Partial ? null : tally.Summary(_lesson, _tempo);
                tally.Clear();
                if (summary is not null)
                    PassEnded?.Invoke(summary);
            }
        }
    }

    private void Begin(in LessonStep step)
    {
        Stop();
        _active = true;
        _pattern = step.Pattern;
        _lesson = step.Lesson;
        _tempo = step.TempoLevel;
        _stepsPerSecond = step.StepsPerSecond;
        _steps = step.Steps;
        _period = step.PeriodFrames;
        _firstStep = step.Step;
        _anchorIndex = 0;
        _anchorFrame = step.Frame;
        _lastPlayed = 0;
        _closedThrough = -1;
    }

    private JudgedHit Raise(JudgedHit hit)
    {
        Judged?.Invoke(hit);
        return hit;
    }

    private long FrameOf(long j) => _anchorFrame + (long)Math.Round((j - _anchorIndex) * _period);

    private int StepOf(long j) => (int)((_firstStep + j) % _steps);

    private int PassOf(long j) => (int)((_firstStep + j) / _steps);

    private int Slot(long j, int track) => StepOf(j) * Tracks + track;

    /// <summary>A hit light comes on: a hit at the step, and no hit before it (or the grid's first step).</summary>
    private bool IsExpected(long j, int track)
    {
        if (_pieceOfTrack[track] is null || track >= _pattern.Count || (OffTracks & (1 << track)) != 0)
            return false;
        var text = _pattern[track];
        var k = StepOf(j);
        if (k >= text.Length || text[k] != '1')
            return false;
        if (j == 0)
            return true;
        var before = (k + _steps - 1) % _steps;
        return before >= text.Length || text[before] != '1';
    }

    private PassTally? Tally(int ordinal, bool create)
    {
        var tally = _tallies[ordinal & 3];
        if (tally.Ordinal == ordinal)
            return tally;
        if (!create || tally.Ordinal > ordinal)
            return null;
        tally.Begin(ordinal, _steps * Tracks, partial: _firstStep != 0 && ordinal == 0);
        return tally;
    }
}

/// <summary>The pass now playing, as the lesson bar shows it.</summary>
public readonly record struct RunningScore(int Pass, int Perfect, int Good, int Miss)
{
    public int Judged => Perfect + Good + Miss;

    public double Accuracy => Judged == 0 ? 0 : (Perfect + 0.5 * Good) / Judged;
}
