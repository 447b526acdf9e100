using Drums.Lessons;
using Drums.Play;

namespace Drums.Tests.Play;

/// <summary>
/// Feeds a judge a lesson's steps and the player's strikes in the order of their frames, as the
/// running app would deliver them, advancing output time to each; collects what the judge says.
/// </summary>
internal sealed class JudgeDriver
{
    private readonly List<(long Frame, int Order, Action Run)> _events = new();
    private int _order;

    public JudgeDriver(PlayAlongJudge judge)
    {
        Judge = judge;
        judge.Judged += j => Judgements.Add(j);
        judge.PassEnded += p => Passes.Add(p);
    }

    public PlayAlongJudge Judge { get; }

    public List<JudgedHit> Judgements { get; } = new();

    public List<PassSummary> Passes { get; } = new();

    /// <summary>The classic kit's pads of the tracks that lessons use.</summary>
    public static Dictionary<string, int> ClassicTracks() => new()
    {
        ["Floor"] = 0, ["Kick"] = 1, ["ExtraKick"] = 2, ["Snare"] = 3, ["Tom1"] = 4, ["Tom2"] = 5, ["Tom3"] = 6,
        ["HiHatClosed"] = 7, ["Crash"] = 8, ["Ride"] = 9, ["HiHatOpen"] = 10, ["BigSplash"] = 11, ["Cowbell"] = 12, ["Sticks"] = 13,
    };

    /// <summary>Steps of <paramref name="lesson"/> from step <paramref name="firstStep"/>, muted,
    /// the first at <paramref name="firstFrame"/>.</summary>
    public void Steps(int lesson, int tempoLevel, long firstFrame, int count, int firstStep = 0, bool sound = false, bool restart = true)
    {
        var definition = BuiltInLessons.Get(lesson);
        var tracks = definition.CopyTracks();
        var rate = tempoLevel switch { 1 => definition.Tempo1, 2 => definition.Tempo2, _ => definition.Tempo3 };
        var period = 48000.0 / rate;
        var steps = tracks[0].Length;
        for (var i = 0; i < count; i++)
        {
            var step = (firstStep + i) % steps;
            var lit = 0;
            for (var t = 0; t < tracks.Length; t++)
            {
                if (tracks[t][step] == '1')
                    lit |= 1 << t;
            }

            var frame = firstFrame + (long)Math.Round(i * period);
            var record = new LessonStep(definition.Name, step, steps, tempoLevel, rate, frame, lit, sound, restart && i == 0, tracks);
            At(frame, () => Judge.OnStep(record));
        }
    }

    public void Strike(string piece, long frame) => At(frame, () => Judge.OnStrike(piece, frame));

    public void Run(long until)
    {
        foreach (var (frame, _, run) in _events.OrderBy(e => e.Frame).ThenBy(e => e.Order))
        {
            Judge.Advance(frame);
            run();
        }

        _events.Clear();
        Judge.Advance(until);
    }

    private void At(long frame, Action run) => _events.Add((frame, _order++, run));
}
