/*
 * Checks how the menu's toggles and the sequencer affect each other: which panels open or close,
 * and when a lesson is stopped and deselected. Tests start a lesson, set the panels by hand, call
 * a toggle and compare four flags in the order sub, lessons, customisation, modify. Panels are set
 * after the lesson starts, since a start closes three of them itself. Lesson.curL decides where
 * the menu button leads, and the base class resets it around each test.
 */
using Drums.Lessons;
using Drums.Tests.Custom;

namespace Drums.Tests.Lessons;

[Collection(CustomMenuCollection.Name)]
public class MenuToggleTests : LessonStateReset
{
    /// <summary>The four panels the toggles touch, as "sub lessons custom modify" flags.</summary>
    private static string Panels(LessonScene s) =>
        string.Join(' ', new[] { s.Menu.subMenu, s.Menu.lessonsMenu, s.Menu.customizationMenu, s.Menu.modifyMenu }.Select(p => p.ActiveSelf ? 1 : 0));

    /// <summary>
    /// Takes the flags in the order Panels writes them, so the two can be compared as text.
    /// </summary>
    private static void SetPanels(LessonScene s, string flags)
    {
        var f = flags.Split(' ');
        s.Menu.subMenu.SetActive(f[0] == "1");
        s.Menu.lessonsMenu.SetActive(f[1] == "1");
        s.Menu.customizationMenu.SetActive(f[2] == "1");
        s.Menu.modifyMenu.SetActive(f[3] == "1");
    }

    [Fact]
    public void The_menu_button_during_lesson_3_opens_the_lessons_then_the_sub_menu_then_closes_it()
    {
        var s = LessonScene.Create();
        s.Lesson.setLesson3();
        s.Run(0.6);
        Assert.True(s.AnyLightOn());
        SetPanels(s, "0 0 1 1");

        s.Menu.toggleMenu();
        Assert.False(s.AnyLightOn());
        Assert.Equal("", Lesson.curL);
        Assert.False(Lesson.State.Running);
        // With a lesson selected the menu button opens the lessons panel and closes customisation,
        // but leaves the modify panel as it was.
        Assert.Equal("0 1 0 1", Panels(s));
        var struck = s.Strikes.Count;
        // Lesson 3 plays two steps a second and has a hit on each step, so one more second would
        // add strikes if it were still running.
        s.Run(1);
        Assert.Equal(struck, s.Strikes.Count);
        Assert.Empty(s.Shown());

        // The first press cleared the selection, so this one takes the ordinary path to the sub
        // menu and closes the modify panel too.
        s.Menu.toggleMenu();
        Assert.Equal("1 0 0 0", Panels(s));
        s.Menu.toggleMenu();
        Assert.Equal("0 0 0 0", Panels(s));
    }

    [Fact]
    public void A_stopped_lesson_still_turns_the_menu_button_to_the_lessons_panel_and_loses_its_play_button()
    {
        var s = LessonScene.Create();
        s.Lesson.setLesson4();
        s.Run(0.5);
        s.Lesson.stopL();
        s.Frame(0.02);
        Assert.Equal(new[] { "Play" }, s.Shown());
        // Stopping keeps the lesson selected, so the button still leads to the lessons panel; only
        // this press clears the selection.
        s.Menu.toggleMenu();
        Assert.Equal("0 1 0 0", Panels(s));
        Assert.Equal("", Lesson.curL);
        s.Frame(0.02);
        Assert.Empty(s.Shown());
    }

    [Theory]
    [InlineData("0 1 0 1")]
    [InlineData("0 1 0 0")]
    public void Closing_the_lessons_panel_leaves_the_lesson_playing(string panels)
    {
        var s = LessonScene.Create();
        s.Lesson.setLesson1();
        SetPanels(s, panels);
        s.Menu.toggleLessonsMenu();
        // The last character is the modify flag, which must come through unchanged.
        Assert.Equal("0 0 0 " + panels[^1], Panels(s));
        Assert.Equal("setLesson1", Lesson.curL);
        // At three steps a second, 0.7 s covers steps 0, 1 and 2, due at 0, 0.33 and 0.67 s.
        s.Run(0.7);
        Assert.Equal(3, s.Strikes.Count); // snare and hi-hat, then the hi-hat of step 2
    }

    [Fact]
    public void Opening_the_lessons_panel_keeps_the_modify_panel_and_stops_the_lesson()
    {
        var s = LessonScene.Create();
        s.Lesson.setLesson1();
        SetPanels(s, "1 0 1 1");
        s.Menu.toggleLessonsMenu();
        Assert.Equal("0 1 0 1", Panels(s));
        Assert.Equal("", Lesson.curL);
        // Clearing the selection is not enough; the repeating call that plays the steps must be
        // cancelled as well.
        Assert.False(s.Lesson.IsInvoking("playDrums"));
    }

    [Theory]
    [InlineData("0 0 0 0", "0 1 0 0")]
    [InlineData("0 1 0 1", "0 0 0 1")]
    [InlineData("1 0 1 0", "0 1 0 0")]
    public void Stop_lessons_toggles_the_lessons_panel_and_leaves_nothing_running_or_selected(string before, string after)
    {
        var s = LessonScene.Create();
        s.Lesson.setLesson6();
        s.Run(0.3);
        SetPanels(s, before);
        // Ends the lesson even when it closes the panel, as in the second row, where
        // toggleLessonsMenu would let it play on.
        s.Menu.stopLessons();
        Assert.Equal(after, Panels(s));
        Assert.Equal("", Lesson.curL);
        Assert.False(Lesson.State.Running);
        Assert.False(s.AnyLightOn());
        Assert.False(s.BlockCanvas.ActiveSelf);
    }

    [Fact]
    public void With_no_lesson_the_menu_button_hides_a_shown_sub_menu_and_nothing_else()
    {
        var s = LessonScene.Create();
        SetPanels(s, "1 0 0 1");
        s.Menu.toggleMenu();
        Assert.Equal("0 0 0 1", Panels(s));
    }

    [Fact]
    public void Opening_the_sub_menu_resets_the_sequencer_but_keeps_the_tempo_level()
    {
        var s = LessonScene.Create();
        // Set with no lesson selected; the level must outlive the reset, while the pattern goes
        // back to the empty one.
        s.Lesson.setTempo3();
        SetPanels(s, "0 1 1 1");
        s.Menu.toggleMenu();
        Assert.Equal("1 0 0 0", Panels(s));
        Assert.Equal(3, Lesson.State.Tempo);
        Assert.Equal(LessonTracks.EmptyPattern(), Lesson.State.Pattern);
    }

    [Fact]
    public void A_lesson_start_closes_the_sub_menu_customisation_and_lessons_panels_only()
    {
        var s = LessonScene.Create();
        SetPanels(s, "1 1 1 1");
        // The load panel is opened as well, to show that a lesson start leaves it and the modify
        // panel alone.
        s.Menu.loadMenu.SetActive(true);
        s.Lesson.setLesson9();
        Assert.Equal("0 0 0 1", Panels(s));
        Assert.True(s.Menu.loadMenu.ActiveSelf);
    }
}
