using Drums.Play;
using Drums.Platform.Prefs;

namespace Drums.Tests.Play;

public sealed class PlayAlongJudgeTests
{
    // Lesson 1 at tempo level 3: 12 steps a second, 4000 frames a step. Bass1 (Kick) hits at step
    // 6, Snare at 0, Hihat at every even step: 8 expected hits a pass.
    private const long Start = 96_000;
    private const long Step = 4000;
    private const long Latency = 1440; // 30 ms

    private static long Ms(double ms) => (long)Math.Round(ms * 48);

    /// <summary>Where a strike meant for step <paramref name="step"/> of pass <paramref name="pass"/>
    /// sounds when played <paramref name="offsetMs"/> late, on a rig 30 ms late.</summary>
    private static long At(int pass, int step, double offsetMs) => Start + (pass * 12 + step) * Step + Latency + Ms(offsetMs);

    private static (JudgeDriver Driver, MemoryPreferenceStore Prefs, BestResults Best) Play(
        IEnumerable<(string Piece, int Pass, int Step, double OffsetMs)> strikes, int passes)
    {
        var judge = new PlayAlongJudge(JudgeDriver.ClassicTracks()) { LatencyFrames = Latency };
        var driver = new JudgeDriver(judge);
        var prefs = new MemoryPreferenceStore();
        var best = new BestResults(prefs);
        judge.PassEnded += p => best.Offer(p);
        driver.Steps(1, 3, Start, passes * 12 + 3);
        foreach (var (piece, pass, step, offset) in strikes)
            driver.Strike(piece, At(pass, step, offset));
        driver.Run(Start + (passes * 12 + 3) * Step);
        return (driver, prefs, best);
    }

    // A first pass with every kind of judgement; the strike's offset is from its intended step.
    private static readonly (string Piece, int Pass, int Step, double OffsetMs, Judgement Expected, bool Matched)[] s_firstPass =
    {
        ("Snare", 0, 0, 5, Judgement.Perfect, true),
        ("HiHatClosed", 0, 0, -15, Judgement.Perfect, true),
        ("HiHatClosed", 0, 2, 35, Judgement.Good, true),
        ("Crash", 0, 3, 0, Judgement.Miss, false),          // not in the lesson at all
        ("HiHatClosed", 0, 4, -45, Judgement.Good, true),   // early: judged before its step plays
        ("Kick", 0, 6, 60, Judgement.Miss, false),          // too late: a stray strike, and the kick is missed
        ("HiHatClosed", 0, 8, 0, Judgement.Perfect, true),
        ("HiHatClosed", 0, 8, 10, Judgement.Miss, false),   // a second strike on a hit already taken
        ("HiHatClosed", 0, 10, 20, Judgement.Perfect, true), // the window's edge belongs to it
    };

    [Fact]
    public void A_pass_of_strikes_against_the_grid_gives_each_judgement_and_the_summary()
    {
        var (driver, _, _) = Play(s_firstPass.Select(s => (s.Piece, s.Pass, s.Step, s.OffsetMs)), passes: 1);

        // Judged as they sound, in time order.
        var table = s_firstPass.OrderBy(s => At(s.Pass, s.Step, s.OffsetMs)).ToArray();
        var struck = driver.Judgements.Where(j => j.Struck).ToList();
        Assert.Equal(table.Length, struck.Count);
        for (var i = 0; i < table.Length; i++)
        {
            var (piece, _, step, offset, expected, matched) = table[i];
            Assert.True(struck[i].Piece == piece && struck[i].Judgement == expected && struck[i].Expected == matched,
                $"strike {i} ({piece} at step {step}, {offset} ms): {struck[i]}");
            if (matched)
                Assert.Equal(offset, struck[i].OffsetMs, 3);
        }

        // The kick of step 6 and the hi-hat of step 6 went unplayed.
        var unplayed = driver.Judgements.Where(j => !j.Struck && j.Pass == 0).Select(j => j.Piece).OrderBy(p => p).ToArray();
        Assert.Equal(new[] { "HiHatClosed", "Kick" }, unplayed);
        Assert.All(driver.Judgements.Where(j => !j.Struck), j => Assert.Equal(Judgement.Miss, j.Judgement));

        var pass = Assert.Single(driver.Passes);
        Assert.Equal(("setLesson1", 3, 0), (pass.Lesson, pass.TempoLevel, pass.Pass));
        Assert.Equal((4, 2, 2, 3, 9), (pass.Perfect, pass.Good, pass.Missed, pass.Stray, pass.Strikes));
        Assert.Equal(8, pass.Expected);
        Assert.Equal(5, pass.Miss);
        Assert.Equal(5.0 / 11, pass.Accuracy, 9);
        Assert.Equal(0, pass.MeanOffsetMs, 3);
        Assert.Equal(Math.Sqrt(650), pass.SpreadMs, 2);
    }

    [Fact]
    public void The_best_pass_per_lesson_and_tempo_is_remembered_and_a_worse_one_leaves_it()
    {
        var hits = new (string, int)[] { ("Snare", 0), ("Kick", 6) }
            .Concat(Enumerable.Range(0, 6).Select(i => ("HiHatClosed", i * 2))).ToArray();
        var strikes = s_firstPass.Select(s => (s.Piece, s.Pass, s.Step, s.OffsetMs))
            .Concat(hits.Select(h => (h.Item1, 1, h.Item2, 8.0)))          // pass 1: all perfect, 8 ms late
            .Concat(hits.Skip(1).Select(h => (h.Item1, 2, h.Item2, -30.0))); // pass 2: all good and early, the snare missed
        var (driver, prefs, best) = Play(strikes, passes: 3);

        Assert.Equal(new[] { 0, 1, 2 }, driver.Passes.Select(p => p.Pass));
        var perfect = driver.Passes[1];
        Assert.Equal((8, 0, 0, 0), (perfect.Perfect, perfect.Good, perfect.Missed, perfect.Stray));
        Assert.Equal(1.0, perfect.Accuracy);
        Assert.Equal(8, perfect.MeanOffsetMs, 3);
        Assert.Equal(0, perfect.SpreadMs, 3);
        var early = driver.Passes[2];
        Assert.Equal((0, 7, 1), (early.Perfect, early.Good, early.Missed));
        Assert.Equal(-30, early.MeanOffsetMs, 3);

        Assert.Equal(1.0, best.Best("setLesson1", 3)!.Value, 6);
        Assert.Null(best.Best("setLesson1", 2));
        Assert.Equal(1.0f, prefs.GetFloat("playAlongBest:setLesson1:3"));
    }

    [Fact]
    public void A_pass_without_a_single_strike_is_all_misses_and_no_best()
    {
        var (driver, _, best) = Play([], passes: 1);
        var pass = Assert.Single(driver.Passes);
        Assert.Equal((0, 0, 8, 0), (pass.Perfect, pass.Good, pass.Missed, pass.Stray));
        Assert.Equal(0, pass.Accuracy);
        Assert.True(double.IsNaN(pass.MeanOffsetMs));
        Assert.Null(best.Best("setLesson1", 3));
        Assert.Equal(8, driver.Judgements.Count(j => !j.Struck && j.Pass == 0));
    }

    [Fact]
    public void A_sounding_lesson_is_not_judged()
    {
        var judge = new PlayAlongJudge(JudgeDriver.ClassicTracks());
        var driver = new JudgeDriver(judge);
        driver.Steps(1, 3, Start, 30, sound: true);
        driver.Strike("Snare", Start);
        driver.Run(Start + 40 * Step);
        Assert.Empty(driver.Judgements);
        Assert.Empty(driver.Passes);
        Assert.False(judge.IsJudging);
    }

    [Fact]
    public void A_tempo_change_mid_pass_starts_a_new_grid_and_the_broken_pass_has_no_summary()
    {
        var judge = new PlayAlongJudge(JudgeDriver.ClassicTracks());
        var driver = new JudgeDriver(judge);
        driver.Steps(1, 3, Start, 5);                                   // steps 0-4 at 12 a second
        var changed = Start + 5 * Step;
        driver.Steps(1, 2, changed, 7 + 12 + 2, firstStep: 5);          // from step 5 on at 6 a second
        driver.Strike("HiHatClosed", changed + 8000 * 1 + Ms(3));       // step 6 on the new grid, 3 ms late
        driver.Run(changed + 8000 * 22);

        Assert.Contains(driver.Judgements, j => j.Struck && j.Judgement == Judgement.Perfect && Math.Abs(j.OffsetMs - 3) < 0.01);
        // The pass from step 5 to 11 was partial; the one after it, whole, is summed up at level 2.
        var pass = Assert.Single(driver.Passes);
        Assert.Equal((2, 1, 8), (pass.TempoLevel, pass.Pass, pass.Missed));
    }

    [Fact]
    public void The_running_score_counts_the_pass_now_playing()
    {
        var judge = new PlayAlongJudge(JudgeDriver.ClassicTracks()) { LatencyFrames = Latency };
        var driver = new JudgeDriver(judge);
        driver.Steps(1, 3, Start, 5);
        driver.Strike("Snare", At(0, 0, 0));
        driver.Strike("HiHatClosed", At(0, 2, 40));
        driver.Run(Start + 5 * Step);
        var score = judge.Running;
        Assert.Equal((0, 1, 1), (score.Pass, score.Perfect, score.Good));
        // The hi-hat of step 0 closed unplayed.
        Assert.Equal(1, score.Miss);
        Assert.Equal(1.5 / 3, score.Accuracy, 9);
    }

    [Fact]
    public void A_piece_switched_off_is_not_expected_so_its_hits_are_no_misses()
    {
        var judge = new PlayAlongJudge(JudgeDriver.ClassicTracks()) { OffTracks = 1 << 7 };
        var driver = new JudgeDriver(judge);
        driver.Steps(1, 3, Start, 15);
        driver.Strike("Snare", Start);
        driver.Run(Start + 15 * Step);
        var pass = Assert.Single(driver.Passes);
        // Snare and kick only: the hi-hat's six hits are not counted.
        Assert.Equal((1, 0, 1, 2), (pass.Perfect, pass.Good, pass.Missed, pass.Expected));
    }
}
