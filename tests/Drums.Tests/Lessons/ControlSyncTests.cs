/*
 * Checks that the lesson's fixed-step sync alone decides which tempo, mute, play and stop buttons
 * are visible. Each test builds a LessonScene, drives the Lesson through its public methods,
 * advances one 0.02 s frame and reads the visible names, which come in the order of
 * LessonScene.ButtonNames. The lesson state is class-wide, so the base class resets it around each
 * test.
 */
using Drums.Lessons;
using Drums.Tests.Custom;

namespace Drums.Tests.Lessons;

[Collection(CustomMenuCollection.Name)]
public class ControlSyncTests : LessonStateReset
{
    /// <summary>
    /// The situations a lesson can be brought to; unselected means that it runs while Lesson.curL
    /// is empty.
    /// </summary>
    public enum Reached
    {
        Idle,
        Playing,
        PlayingMuted,
        PlayingUnselected,
        PlayingMutedUnselected,
        Stopped,
    }

    [Theory]
    [InlineData(Reached.Playing, 1, new[] { "Tempo1", "MuteOn", "Stop" })]
    [InlineData(Reached.Playing, 2, new[] { "Tempo2", "MuteOn", "Stop" })]
    [InlineData(Reached.PlayingMuted, 3, new[] { "Tempo3", "MuteOff", "Stop" })]
    [InlineData(Reached.PlayingUnselected, 1, new[] { "Tempo1", "MuteOn" })]
    [InlineData(Reached.PlayingMutedUnselected, 2, new[] { "Tempo2", "MuteOff" })]
    [InlineData(Reached.Stopped, 3, new[] { "Play" })]
    [InlineData(Reached.Idle, 2, new string[0])]
    public void Every_fixed_step_shows_exactly_the_buttons_of_the_state(Reached state, int tempo, string[] shown)
    {
        var s = LessonScene.Create();
        // Every button shown first: the sync must hide what does not fit, not only show.
        foreach (var name in LessonScene.ButtonNames)
            s.Find(name).SetActive(true);
        // Level 1 needs no call because it is the level after the reset. The level is set before
        // the lesson starts, and the start must keep it.
        if (tempo == 2)
            s.Lesson.setTempo2();
        if (tempo == 3)
            s.Lesson.setTempo3();
        if (state != Reached.Idle)
            s.Lesson.setLesson5();
        if (state is Reached.PlayingMuted or Reached.PlayingMutedUnselected)
            s.Lesson.mute();
        // Clears only the selection and leaves the sequencer running, so the tempo and mute
        // buttons stay while Stop must go.
        if (state is Reached.PlayingUnselected or Reached.PlayingMutedUnselected)
            Lesson.curL = "";
        if (state == Reached.Stopped)
            s.Lesson.stopL();
        s.Frame(0.02);
        Assert.Equal(shown, s.Shown());
        // Lesson 5 has the tempos 3, 6 and 8 steps a second, so level 2 must give 6.
        if (state is Reached.Playing or Reached.PlayingMuted)
            Assert.Equal(new[] { 3, 6, 8 }[tempo - 1], Lesson.State.FrameRate);
    }

    [Fact]
    public void Nothing_changes_the_buttons_between_fixed_steps()
    {
        var s = LessonScene.Create();
        s.Frame(0.02);
        s.Lesson.setLesson1();
        // The start step hid the tempo buttons; the sync has not run since the lesson started.
        Assert.Empty(s.Shown());
        s.Frame(0.02);
        Assert.Equal(new[] { "Tempo1", "MuteOn", "Stop" }, s.Shown());
    }

    [Fact]
    public void The_tempo_button_follows_each_tempo_change_while_the_lesson_plays()
    {
        var s = LessonScene.Create();
        s.Lesson.setLesson2();
        foreach (var (level, button) in new[] { (3, "Tempo3"), (1, "Tempo1"), (2, "Tempo2") })
        {
            typeof(Lesson).GetMethod("setTempo" + level)!.Invoke(s.Lesson, null);
            s.Frame(0.02);
            Assert.Equal(new[] { button, "MuteOn", "Stop" }, s.Shown());
        }

        // Four lines for three changes, because starting the lesson logs its own. Lesson 2 runs at
        // 3, 6 and 8 steps a second, and the logged value is the step length: 1/3 at the start,
        // then 1/8, 1/3 and 1/6.
        Assert.Equal(new[] { "playRate: 0.33333334", "playRate: 0.125", "playRate: 0.33333334", "playRate: 0.16666667" }, s.PlayRateLines);
    }
}
