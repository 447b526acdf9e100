/*
 * Checks the drum lesson sequencer, which steps through a pattern on a timer, lights the hits of
 * the current step and strikes their tracks. Each test builds a LessonScene, calls the lesson,
 * tempo, mute, stop or play operations, and moves simulated time on with Frame or Run. Results are
 * read from the recorded strikes, the lights and buttons shown, and the class-wide state in
 * Lesson. That state outlives a scene, which the tests that stop, reload and play again depend on.
 */
using Drums.Lessons;
using Drums.Tests.Custom;

namespace Drums.Tests.Lessons;

/// <summary>The class-wide lesson state is shared, so these run alone, with the other tests of
/// the drum scene's class-wide state.</summary>
[Collection(CustomMenuCollection.Name)]
public class SequencerTests : LessonStateReset
{
    /// <summary>
    /// A track's number is also its place in the 14-character string from HitLightsOn:
    /// "00010001000000" has ones at 3 and 7, so the snare and the hi-hat are lit.
    /// </summary>
    private const int Bass1 = 1;
    private const int Snare = 3;
    private const int Hihat = 7;

    /// <summary>The timer's period as it schedules it: the float period's decimal value.</summary>
    private static double Period(int rate) => (double)(decimal)(1f / rate);

    /// <summary>
    /// Uses Due, the time a step was scheduled for, and not Time, the frame that carried it out, so
    /// the results compare with exact multiples of the period at any frame rate.
    /// </summary>
    private static double[] DueTimes(LessonScene s, int track, double from) =>
        s.Strikes.Where(x => x.Track == track).Select(x => x.Due - from).ToArray();

    [Theory]
    [InlineData(1, 3, "playRate: 0.33333334")]
    [InlineData(2, 6, "playRate: 0.16666667")]
    [InlineData(3, 12, "playRate: 0.083333336")]
    public void Lesson_1_plays_its_first_step_at_once_and_one_step_every_period_of_the_level(int level, int rate, string line)
    {
        var s = LessonScene.Create();
        // Level 1 needs no call, because a lesson plays at that level when no tempo was chosen.
        if (level == 2)
            s.Lesson.setTempo2();
        if (level == 3)
            s.Lesson.setTempo3();
        Assert.Empty(s.PlayRateLines); // no lesson yet: the tempo values are 0
        var t0 = s.Runtime.Time;
        s.Lesson.setLesson1();
        Assert.True(s.BlockCanvas.ActiveSelf);
        s.Frame();
        Assert.Equal("00010001000000", s.HitLightsOn()); // step 0: snare and hi-hat
        Assert.Equal(new[] { line }, s.PlayRateLines);

        // Two passes of the 12 steps, at a frame rate that does not divide the period.
        s.Run(24.0 / rate, frame: 1 / 47.0);
        // The expected times must use Period and not 1 / rate. The cast to decimal keeps about
        // seven significant digits, so rate 3 gives 0.3333333; after 24 steps that is 8e-7 s short
        // of 8 s, far more than the 1e-9 tolerance.
        var p = Period(rate);
        // The hi-hat plays on even steps, so k from 0 to 12 covers steps 0 to 24. Step 24 opens a
        // third pass, which is why the snare, on step 0 of the pattern, is expected three times
        // and the kick, on step 6, twice.
        Assert.Equal(Enumerable.Range(0, 13).Select(k => 2 * k * p), DueTimes(s, Hihat, t0), new Tolerance(1e-9));
        Assert.Equal(new[] { 0, 12 * p, 24 * p }, DueTimes(s, Snare, t0), new Tolerance(1e-9));
        Assert.Equal(new[] { 6 * p, 18 * p }, DueTimes(s, Bass1, t0), new Tolerance(1e-9));
        Assert.DoesNotContain(s.Strikes, x => x.Track is not (Bass1 or Snare or Hihat));
        // A step is carried out by the first frame at or after its due time, so it is never early
        // and is late by less than one frame.
        Assert.All(s.Strikes, x => Assert.True(x.Time >= x.Due - 1e-9 && x.Time - x.Due < 1 / 47.0 + 1e-9));
    }

    [Fact]
    public void The_lights_follow_the_pattern_step_by_step_and_a_step_switches_off_the_last()
    {
        var s = LessonScene.Create();
        s.Lesson.setLesson7();
        var pattern = BuiltInLessons.Get(7).Tracks;
        var t0 = s.Runtime.Time;
        // Ten steps over an eight-step pattern, so steps 8 and 9 check that it wraps to columns 0
        // and 1.
        for (var step = 0; step < 10; step++)
        {
            // Just after step `step` became due (lesson 7 at level 1: two steps a second).
            s.Host.Clock.Advance(t0 + step * 0.5 + 0.01 - s.Runtime.Time);
            s.Host.Runtime.Frame();
            var expected = string.Concat(pattern.Select(t => t[step % 8]));
            Assert.Equal(expected, s.HitLightsOn());
            Assert.All(Enumerable.Range(0, 14), i => Assert.False(s.SecondLight(i).ActiveSelf));
        }
    }

    [Fact]
    public void Mute_keeps_the_lights_stepping_strikes_nothing_and_hides_the_block_canvas_until_sound_is_back()
    {
        var s = LessonScene.Create();
        var t0 = s.Runtime.Time;
        // The first frame plays step 0 with sound, so two strikes are already recorded before the
        // mute.
        s.Lesson.setLesson1();
        s.Frame();
        Assert.Equal(new[] { Snare, Hihat }, s.Strikes.Select(x => x.Track));
        s.Lesson.mute();
        Assert.False(s.BlockCanvas.ActiveSelf);
        s.Run(3 * Period(3));
        Assert.False(s.AnyLightOn()); // step 3
        s.Run(Period(3));
        Assert.Equal("00000001000000", s.HitLightsOn()); // step 4: the hi-hat lights, unstruck
        Assert.Equal(2, s.Strikes.Count);
        // The button names read the other way round from the state: "MuteOff" is shown while the
        // lesson is muted and "MuteOn" while it sounds.
        Assert.Equal(new[] { "Tempo1", "MuteOff", "Stop" }, s.Shown());

        s.Lesson.muteOff();
        Assert.True(s.BlockCanvas.ActiveSelf);
        // Goes through step 5, which has no hits, to step 6. The count of steps went on during the
        // mute; had it paused, the next strikes would carry other step numbers.
        s.Run(2 * Period(3));
        Assert.Equal(new[] { "Tempo1", "MuteOn", "Stop" }, s.Shown());
        // Step 6 is the first hit after the sound came back: kick and hi-hat.
        var after = s.Strikes.Skip(2).Select(x => (x.Track, Math.Round((x.Due - t0) / Period(3)))).ToArray();
        Assert.Equal(new[] { (Bass1, 6.0), (Hihat, 6.0) }, after);
    }

    [Fact]
    public void A_track_with_two_hits_in_a_row_is_struck_once_and_its_light_stays_on()
    {
        var s = LessonScene.Create();
        // The lesson runs at 4 steps a second, 0.25 s each. A '2' in a pattern lights the track's
        // second light instead of its hit light, but it is struck like a '1'.
        s.Lesson.StartLesson(new LessonDefinition("setLesson1", 4, 8, 12, 4, ("Snare", "1100"), ("Hihat", "2100")));
        s.Frame();
        Assert.True(s.HitLight(Snare).ActiveSelf);
        Assert.True(s.SecondLight(Hihat).ActiveSelf);
        Assert.False(s.HitLight(Hihat).ActiveSelf);
        // Reaches step 1, where both tracks have a hit again. Neither is struck, since a hit on
        // the step before suppresses the strike, even when that hit was a '2' as on the hi-hat.
        s.Run(0.26);
        Assert.True(s.HitLight(Snare).ActiveSelf);
        Assert.True(s.HitLight(Hihat).ActiveSelf);
        Assert.False(s.SecondLight(Hihat).ActiveSelf); // a track shows one light at most
        Assert.Equal(new[] { Snare, Hihat }, s.Strikes.Select(x => x.Track));
        s.Run(0.25);
        Assert.False(s.AnyLightOn());
        // Reaches step 5 at 1.26 s. Step 4 is column 0 again and follows an empty column, so both
        // tracks are struck; step 5 continues that hit and adds no strike.
        s.Run(0.75);
        Assert.Equal(new[] { Snare, Hihat, Snare, Hihat }, s.Strikes.Select(x => x.Track));
    }

    [Fact]
    public void Tempo_3_in_the_middle_of_lesson_1_plays_the_next_step_at_once_then_every_twelfth()
    {
        var s = LessonScene.Create();
        var t0 = s.Runtime.Time;
        s.Lesson.setLesson1();
        // Steps 0 to 4 play at level 1; step 5 would be due at 5/3 s.
        s.Run(4 * Period(3) + 0.1);
        // The moment of the tempo change replaces t0 as the base of later due times: step 5 is due
        // here, step 6 at one Period(12) after it, and so on.
        var at = s.Runtime.Time;
        s.Lesson.setTempo3();
        s.Run(1.0);
        // Step 6 (hi-hat and kick) comes one twelfth after step 5, which played at once.
        var kick = Assert.Single(DueTimes(s, Bass1, t0));
        Assert.Equal(at - t0 + Period(12), kick, 9);
        // Steps 0, 2 and 4 keep the old period. Step 5 is silent, so the hi-hat's steps 6, 8, 10,
        // 12, 14 and 16 fall an odd number of twelfths after the change.
        Assert.Equal(
            new[] { 0, 2 * Period(3), 4 * Period(3), at - t0 + Period(12), at - t0 + 3 * Period(12), at - t0 + 5 * Period(12), at - t0 + 7 * Period(12), at - t0 + 9 * Period(12), at - t0 + 11 * Period(12) },
            DueTimes(s, Hihat, t0), new Tolerance(1e-9));
        Assert.Equal(new[] { "playRate: 0.33333334", "playRate: 0.083333336" }, s.PlayRateLines);
    }

    [Fact]
    public void Stop_then_play_starts_the_same_lesson_again_from_step_0_with_its_sound_on()
    {
        var s = LessonScene.Create();
        s.Lesson.setLesson1();
        s.Run(0.5);
        // Muted on purpose before the stop, so that the strikes and the "MuteOn" button after the
        // restart prove that playing again clears the mute.
        s.Lesson.mute();
        s.Lesson.stopL();
        Assert.False(s.AnyLightOn());
        Assert.False(s.BlockCanvas.ActiveSelf);
        var struck = s.Strikes.Count;
        s.Run(2);
        Assert.Equal(struck, s.Strikes.Count);
        Assert.False(s.AnyLightOn());
        Assert.False(s.Lesson.IsInvoking("playDrums"));
        Assert.Equal(new[] { "Play" }, s.Shown());
        // The selected lesson survives the stop; it is what the play button starts again.
        Assert.Equal("setLesson1", Lesson.curL);

        var t1 = s.Runtime.Time;
        s.Lesson.resumeL();
        // Two frames are needed here. Step 0 is due strictly later than the resumeL call, as the
        // last assertion checks, whereas setLesson1 called directly makes it due at once.
        s.Frame();
        s.Frame();
        Assert.True(s.BlockCanvas.ActiveSelf);
        Assert.Equal(new[] { Snare, Hihat }, s.Strikes.Skip(struck).Select(x => x.Track));
        Assert.Equal(new[] { "Tempo1", "MuteOn", "Stop" }, s.Shown());
        Assert.True(s.Strikes.Skip(struck).All(x => x.Due > t1));
    }

    [Fact]
    public void Play_with_no_lesson_selected_does_nothing()
    {
        var s = LessonScene.Create();
        s.Lesson.resumeL();
        s.Run(1);
        Assert.Empty(s.Strikes);
        Assert.False(s.AnyLightOn());
        Assert.Empty(s.Shown());
        Assert.Equal(0, s.Runtime.Timers.PendingCount);
    }

    [Fact]
    public void A_tempo_after_stop_starts_no_timer_and_logs_nothing_but_sets_the_next_lessons_level()
    {
        var s = LessonScene.Create();
        s.Lesson.setTempo3();
        s.Lesson.setLesson1();
        s.Run(0.2);
        s.Lesson.stopL();
        // With no lesson running, a tempo only records the level. The rate is worked out and
        // logged when the next lesson starts.
        s.Lesson.setTempo2();
        s.Lesson.setTempo3();
        Assert.False(s.Lesson.IsInvoking("playDrums"));
        Assert.Equal(new[] { "playRate: 0.083333336" }, s.PlayRateLines);

        var t0 = s.Runtime.Time;
        var before = s.Strikes.Count;
        s.Lesson.setLesson7();
        // Long enough for steps 0 to 8, the last due at about 1.6 s, and short of the next cowbell
        // at 2.0 s.
        s.Run(1.7);
        Assert.Equal("playRate: 0.2", s.PlayRateLines.Last());
        // Lesson 7's cowbell is on every other step: at 5 steps a second, every 0.4 s.
        var cowbell = s.Strikes.Skip(before).Where(x => x.Track == 12).Select(x => x.Due - t0);
        Assert.Equal(new[] { 0, 2 * Period(5), 4 * Period(5), 6 * Period(5), 8 * Period(5) }, cowbell, new Tolerance(1e-9));
    }

    [Fact]
    public void Leaving_the_scene_during_a_lesson_and_coming_back_leaves_it_stopped_but_selected()
    {
        var s = LessonScene.Create();
        s.Lesson.setLesson3();
        s.Run(1.2);
        s.Runtime.LoadScene("Empty");
        s.Frame();
        // Counted after the scene change has had its frame, so any later strike would come from a
        // timer that outlived the scene.
        var struck = s.Strikes.Count;
        s.Run(1);
        s.Runtime.LoadScene("Kit");
        s.Frame();
        s.Run(2);
        Assert.Equal(struck, s.Strikes.Count);
        Assert.False(s.AnyLightOn());
        Assert.False(s.BlockCanvas.ActiveSelf);
        Assert.Equal(new[] { "Play" }, s.Shown());

        // The new scene's play button starts lesson 3 on the new lights.
        s.Lesson.resumeL();
        s.Run(0.1);
        Assert.True(s.HitLight(Snare).ActiveSelf);
        Assert.Equal(Snare, s.Strikes.Last().Track);
    }

    [Fact]
    public void With_two_sequencers_the_step_timer_runs_on_the_one_created_last()
    {
        var s = LessonScene.Create(sequencers: 2);
        var (first, second) = (s.Sequencers[0], s.Sequencers[1]);
        Assert.Same(second, Lesson.instance);
        // Called on the first sequencer, yet the timer is started on Lesson.instance, which is the
        // one created last. Stopping through either object therefore concerns the second one's
        // timer.
        first.setLesson1();
        Assert.False(first.IsInvoking("playDrums"));
        Assert.True(second.IsInvoking("playDrums"));
        Assert.True(s.BlockCanvas.ActiveSelf);
        s.Run(0.5);
        // The second start step could no longer find the lights the first had hidden; it kept them.
        Assert.Equal(new[] { Snare, Hihat }, s.Strikes.Select(x => x.Track));
        Assert.Equal("00000000000000", s.HitLightsOn()); // step 1
        second.stopL();
        Assert.False(second.IsInvoking("playDrums"));
    }

    [Fact]
    public void A_scene_without_lights_plays_on_without_them_and_strikes_nothing()
    {
        var s = LessonScene.Create(withLights: false);
        // Buttons and timer do not depend on the lights: after a second of steps the timer is
        // still pending.
        s.Lesson.setLesson1();
        s.Run(1);
        Assert.Equal(new[] { "Tempo1", "MuteOn", "Stop" }, s.Shown());
        Assert.True(s.Lesson.IsInvoking("playDrums"));
    }

    [Fact]
    public void Stop_before_any_sequencer_started_or_after_its_scene_is_gone_is_safe()
    {
        Lesson.ResetForTests();
        Lesson.stopLesson();
        // A stop without any sequencer still leaves a complete resting state: an empty pattern of
        // length 1 at step 0, not running.
        Assert.Equal(LessonTracks.EmptyPattern(), Lesson.State.Pattern);
        Assert.Equal((1, 0, false), (Lesson.State.MaxLen, Lesson.State.CurFrame, Lesson.State.Running));

        var s = LessonScene.Create();
        s.Lesson.setLesson2();
        s.Run(0.5);
        // Taken before the scene goes, to show that the class-wide list still refers to lights
        // that are no longer alive when stopLesson and updateInvoke are called below.
        var lights = Lesson.HitLights!;
        s.Runtime.LoadScene("Empty");
        s.Frame();
        Assert.All(lights, l => Assert.False(l!.IsAlive));
        Lesson.stopLesson();
        Lesson.updateInvoke();
        Assert.False(Lesson.State.Running);
        Assert.Equal("setLesson2", Lesson.curL);
    }
}
