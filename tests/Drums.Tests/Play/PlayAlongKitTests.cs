using Drums.Lessons;
using Drums.Platform.Input;
using Drums.Platform.Prefs;
using Drums.Platform.UI;
using Drums.Play;
using Drums.Tests.Kits;
using Drums.Tests.Lessons;

namespace Drums.Tests.Play;

/// <summary>The classic kit headless, on the manual clock and the offline output: a muted lesson,
/// the player's keys, and what the scene shows of the judgements.</summary>
public sealed class PlayAlongKitTests : LessonStateReset
{
    // Lesson 1 at tempo level 1: a step every third of a second. Snare at step 0, hi-hat at the
    // even steps, kick at step 6. Offsets keep clear of the windows' edges by more than a buffer.
    private static readonly (int Step, Key Key, string Pad, double OffsetMs, string Shown)[] s_play =
    {
        (0, Key.F, "Snare", 5, "PERFECT"),
        (0, Key.S, "HiHatClosed", 30, "GOOD"),
        (2, Key.S, "HiHatClosed", -35, "GOOD"),   // early: judged before its step has played
        (6, Key.Space, "Kick", 8, "PERFECT"),
        (6, Key.S, "HiHatClosed", 90, "MISS"),    // a stray strike; the hi-hat of step 6 is missed too
        (8, Key.S, "HiHatClosed", 0, "PERFECT"),
        (10, Key.S, "HiHatClosed", 45, "GOOD"),
    };

    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]   // a calibrated rig: strikes sound 25 ms late and are judged as meant
    public void Keys_against_a_muted_lesson_are_judged_on_their_pieces_scored_in_the_bar_and_summed_up(float latencyMs)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetFloat(PlayPrefs.LatencyMs, latencyMs);
        using var kit = new KitHarness(prefs);
        var steps = new List<LessonStep>();
        Lesson.StepPlayed += steps.Add;
        try
        {
            var lesson = kit.Runtime.Find("Lesson")!.GetComponent<Lesson>()!;
            lesson.setLesson1();
            lesson.mute();
            kit.Step(0.001);
            kit.Step(0.001);
            var score = kit.Runtime.Find("UI/TopBar/Score");
            Assert.NotNull(score);

            var latency = (long)Math.Round(latencyMs * 48);
            foreach (var (step, key, pad, offset, shown) in s_play)
            {
                var target = steps[0].Frame + step * 16000L + (long)Math.Round(offset * 48) + latency;
                // The key is handled in the next frame and sounds from the next buffer: press a buffer late.
                while (kit.Audio.FrameOf(kit.Host.Clock.Now) < target + 128)
                    kit.Step(0.001);
                var before = kit.HitLog.Count;
                kit.Host.Input.KeyDown(key);
                kit.Step(0.001);
                kit.Host.Input.KeyUp(key);
                kit.Step(0.001);
                Assert.Equal(pad, kit.HitLog[before].Piece);
                var badge = kit.Runtime.Find("UI/JUDGEMENTS/J-" + pad)!.GetComponent<JudgementBadge>()!;
                Assert.True(shown == badge.Shown, $"step {step}, {pad} {offset} ms: {badge.Shown} {badge.Detail}");
                if (shown != "MISS")
                {
                    var ms = (kit.HitLog[before].Frame - latency - (steps[0].Frame + step * 16000L)) / 48.0;
                    Assert.Equal(JudgementBadge.Offset(ms), badge.Detail);
                }
            }

            var bar = kit.Runtime.Find("UI/TopBar/Score/Text")!.GetComponent<Label>()!;
            Assert.StartsWith("Pass 1 · ", bar.text);
            Assert.Contains("3 perfect · 3 good", bar.text);

            // The pass ends once its last step's window has closed.
            kit.RunFor(0.5);
            var summary = kit.Runtime.Find("UI/PassSummary");
            Assert.NotNull(summary);
            string Line(string name) => kit.Runtime.Find("UI/PassSummary/" + name)!.GetComponent<Label>()!.text;
            Assert.Equal("Lesson 1, pass 1: 50%", Line("Title"));
            Assert.Equal("Perfect 3   Good 3   Miss 3 (2 not played, 1 off the beat)", Line("Counts"));
            Assert.StartsWith("On average ", Line("Timing"));
            Assert.Equal("New best at tempo 1!", Line("Best"));
            Assert.Equal(0.5f, prefs.GetFloat("playAlongBest:setLesson1:1"));

            // Sound on again: nothing is judged, the score goes.
            lesson.muteOff();
            kit.RunFor(0.2);
            Assert.Null(kit.Runtime.Find("UI/TopBar/Score"));
        }
        finally
        {
            Lesson.StepPlayed -= steps.Add;
        }
    }

    [Fact]
    public void A_piece_switched_off_in_the_kit_is_left_out_of_the_judging()
    {
        using var kit = new KitHarness();
        var lesson = kit.Runtime.Find("Lesson")!.GetComponent<Lesson>()!;
        var playAlong = kit.Runtime.Find("UI/PlayAlong")!.GetComponent<PlayAlong>()!;
        kit.Menu.toggleHiHatClosed();
        Assert.Null(kit.Runtime.Find("UI/DRUMS/BTN-HiHatClosed"));
        lesson.setLesson1();
        lesson.mute();
        kit.RunFor(9);
        var pass = Assert.IsType<PassSummary>(playAlong.LastPass);
        Assert.Equal(2, pass.Expected); // the snare and the kick; the hi-hat's six hits are not asked for
    }
}
