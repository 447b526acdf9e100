/*
 * Runs lessons on the full classic kit and checks the sound, lights, lesson bar and button
 * bindings together. KitHarness hosts the scene; tests click objects by path or call the Lesson
 * directly, step the clock, then read the scene or the recorded output. Because the control sync
 * runs on a fixed step, the lesson bar is read only after a step has passed. Lesson state is
 * class-wide, so the base class resets it around each test.
 */
using Drums.Custom;
using Drums.Lessons;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Drums.Tests.Custom;
using Drums.Tests.Kits;

namespace Drums.Tests.Lessons;

/// <summary>Lessons on the classic kit scene, with its real pads sounding into the offline output.</summary>
[Collection(CustomMenuCollection.Name)]
public class KitLessonTests : LessonStateReset
{
    /// <summary>
    /// Also asserts that the kit has exactly one sequencer, counting inactive objects.
    /// </summary>
    private static Lesson LessonOf(KitHarness kit) => Assert.Single(kit.Runtime.FindComponents<Lesson>(includeInactive: true));

    private static SceneObject Ui(KitHarness kit, string path) =>
        kit.Runtime.ActiveScene!.Roots.Single(r => r.Name == "UI").Find(path) ?? throw new InvalidOperationException($"no UI/{path}");

    /// <summary>
    /// Assert.Single makes a button with no handler, or with two, fail here instead of comparing
    /// just one of them.
    /// </summary>
    private static (object? Target, string Method) Binding(SceneObject o)
    {
        var b = Assert.Single(o.GetComponent<Button>()!.onClick.Bindings);
        return (b.Target, b.Method);
    }

    /// <summary>Clicks, then lets a fixed step pass so the control sync has run.</summary>
    private static void Press(KitHarness kit, string path)
    {
        kit.Click(path);
        kit.Step(0.02);
    }

    /// <summary>
    /// Names come in the order of the children in the bar, so the expected arrays depend on that
    /// order.
    /// </summary>
    private static string[] LessonBarShown(KitHarness kit) =>
        Ui(kit, "TopBar/LessonBar").Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf).Select(o => o.Name).ToArray();

    /// <summary>Output frames at which the left channel steps up, with the size of each step.</summary>
    private static List<(long Frame, float Rise)> Onsets(KitHarness kit)
    {
        // The recording interleaves two channels, so frame f has its left sample at index 2f and
        // the frame before it at 2(f - 1).
        var r = kit.Output.Recording;
        var onsets = new List<(long, float)>();
        for (var f = 1; f < r.Count / 2; f++)
        {
            var rise = r[2 * f] - r[2 * (f - 1)];
            // Smaller rises are not counted, so a strike must lift the level by more than 0.005
            // within one frame to be found.
            if (rise > 0.005f)
                onsets.Add((f, rise));
        }

        return onsets;
    }

    [Fact]
    public void Pressing_lesson_1_plays_it_on_the_kit_lights_and_pads_on_an_exact_grid()
    {
        using var kit = new KitHarness();
        kit.Click("UI/TopBar/ButtonMenu");
        kit.Click("UI/MENUS/SubMenu/ButtonLessons");
        Assert.True(kit.Menu.lessonsMenu.ActiveSelf);
        kit.Click("UI/MENUS/LessonsMenu/Lesson1");
        // Read before any further step, so it is the time at which the lesson started and the
        // origin of the expected grid.
        var t0 = kit.Runtime.Time;
        Assert.False(kit.Menu.lessonsMenu.ActiveSelf);
        Assert.True(Ui(kit, "Block-canvas").ActiveSelf);
        // Step 0 is played by the click itself: lesson 1 has snare and hi-hat there, while its
        // kick waits until step 6.
        Assert.True(Ui(kit, "LIGHTS/LO-Snare").ActiveSelf);
        Assert.True(Ui(kit, "LIGHTS/LO-Hihat").ActiveSelf);
        Assert.False(Ui(kit, "LIGHTS/LO-Bass1").ActiveSelf);

        // Uneven frames, as the loop's turns are, all shorter than the scheduling delay: the
        // strikes must follow the steps' due times, not the frames.
        for (var i = 0; kit.Runtime.Time - t0 < 4.1; i++)
            kit.Step(i % 3 == 0 ? 0.0037 : 0.0011);
        Assert.Equal(new[] { "ButtonTempo1", "ButtonMuteOn", "ButtonStop" }, LessonBarShown(kit));

        var snare = KitHarness.LevelOf(kit.IndexOf("Snare"));
        var hihat = KitHarness.LevelOf(kit.IndexOf("HiHatClosed"));
        var kick = KitHarness.LevelOf(kit.IndexOf("Kick"));
        var onsets = Onsets(kit);
        // Hi-hat every second step of 1/3 s (32,000 frames), with the snare on step 0 and the kick on step 6.
        var first = kit.Audio.FrameOf(kit.Runtime.ClockOrigin + t0) + kit.Audio.ScheduleDelayFrames;
        // Seven onsets for steps 0, 2, 4, 6, 8, 10 and 12. The kick, for instance, is at k = 3,
        // which is 96,000 frames after the first.
        Assert.Equal(Enumerable.Range(0, 7).Select(k => first + 32000L * k), onsets.Select(o => o.Frame));
        // Strikes due on the same frame add up to one rise. The last entry is step 12, which wraps
        // to step 0 and so has the snare again.
        var rises = new[] { snare + hihat, hihat, hihat, kick + hihat, hihat, hihat, snare + hihat };
        for (var k = 0; k < 7; k++)
            Assert.Equal(rises[k], onsets[k].Rise, 4);
        Assert.Contains("playRate: 0.33333334", kit.Host.LogLines.Lines.Select(l => l.Text));
    }

    [Fact]
    public void The_lesson_bar_stops_plays_mutes_and_steps_through_the_tempos()
    {
        using var kit = new KitHarness();
        LessonOf(kit).setLesson5();
        kit.Step();
        Assert.Equal(new[] { "ButtonTempo1", "ButtonMuteOn", "ButtonStop" }, LessonBarShown(kit));
        // The visible tempo button names the current level, and pressing it moves to the next one;
        // level 3 goes back to 1.
        Press(kit, "UI/TopBar/LessonBar/ButtonTempo1");
        Assert.Equal(new[] { "ButtonTempo2", "ButtonMuteOn", "ButtonStop" }, LessonBarShown(kit));
        Press(kit, "UI/TopBar/LessonBar/ButtonTempo2");
        Press(kit, "UI/TopBar/LessonBar/ButtonTempo3");
        Assert.Equal(new[] { "ButtonTempo1", "ButtonMuteOn", "ButtonStop" }, LessonBarShown(kit));
        Press(kit, "UI/TopBar/LessonBar/ButtonMuteOn");
        Assert.Equal(new[] { "ButtonTempo1", "ButtonMuteOff", "ButtonStop" }, LessonBarShown(kit));
        // Muting takes the block canvas down although the lesson goes on.
        Assert.False(Ui(kit, "Block-canvas").ActiveSelf);
        Press(kit, "UI/TopBar/LessonBar/ButtonStop");
        Assert.Equal(new[] { "ButtonPlay" }, LessonBarShown(kit));
        Assert.DoesNotContain(Ui(kit, "LIGHTS").Transform.Children, c => c.SceneObject.ActiveSelf);
        // Play starts the selected lesson again with the mute cleared: MuteOn is offered and the
        // block canvas is back.
        Press(kit, "UI/TopBar/LessonBar/ButtonPlay");
        kit.Step();
        Assert.Equal(new[] { "ButtonTempo1", "ButtonMuteOn", "ButtonStop" }, LessonBarShown(kit));
        Assert.Equal("setLesson5", Lesson.curL);
        Assert.True(Ui(kit, "Block-canvas").ActiveSelf);
    }

    [Fact]
    public void The_lesson_buttons_and_the_sequencer_are_bound_as_the_kit_needs()
    {
        using var kit = new KitHarness();
        var lesson = LessonOf(kit);
        Assert.Same(kit.Menu.SceneObject, lesson.cMenu);
        // Goes through the public instance fields by reflection, so a field added to Lesson and
        // left unassigned in the kit scene fails here by name.
        foreach (var field in typeof(Lesson).GetFields().Where(f => !f.IsStatic))
            Assert.True(field.GetValue(lesson) is not null, $"Lesson.{field.Name} is not filled");
        for (var i = 1; i <= 12; i++)
            Assert.Equal((lesson, "setLesson" + i), Binding(Ui(kit, "MENUS/LessonsMenu/Lesson" + i)));

        // The tempo buttons are bound one level ahead of their own names, which is what makes them
        // cycle when pressed.
        var expected = new (SceneObject Button, object Target, string Method)[]
        {
            (lesson.buttonTempo1, lesson, "setTempo2"),
            (lesson.buttonTempo2, lesson, "setTempo3"),
            (lesson.buttonTempo3, lesson, "setTempo1"),
            (lesson.buttonMuteOn, lesson, "mute"),
            (lesson.buttonMuteOff, lesson, "muteOff"),
            (lesson.lessonPlay, lesson, "resumeL"),
            (lesson.lessonStop, lesson, "stopL"),
            (Ui(kit, "TopBar/ButtonMenu"), kit.Menu, "toggleMenu"),
            (Ui(kit, "MENUS/SubMenu/ButtonLessons"), kit.Menu, "toggleLessonsMenu"),
            (Ui(kit, "MENUS/LessonsMenu/Close"), kit.Menu, "toggleLessonsMenu"),
        };
        foreach (var (button, target, method) in expected)
        {
            var (t, m) = Binding(button);
            // Compares by reference, so a binding to another instance of the same type fails.
            Assert.Same(target, t);
            Assert.Equal(method, m);
        }
    }

    [Fact]
    public void The_sequencer_finds_every_light_and_hides_them_before_the_first_frame_is_drawn()
    {
        using var kit = new KitHarness();
        // The class-wide arrays are indexed by track number, and a light in the wrong slot would
        // flash for another drum.
        var hits = Lesson.HitLights!;
        var seconds = Lesson.SecondLights!;
        for (var i = 0; i < LessonTracks.Count; i++)
        {
            Assert.Same(Ui(kit, "LIGHTS/" + LessonTracks.HitLight(i)), hits[i]);
            Assert.Same(Ui(kit, "LIGHTS/" + LessonTracks.SecondLight(i)), seconds[i]);
        }

        Assert.Same(Ui(kit, "Block-canvas"), Lesson.blockCanvas);

        // Entering the kit from another scene: the loading frame builds the lights active, and
        // the scene is not drawn until the next frame's start steps have hidden them.
        kit.Runtime.LoadScene("Start-menu");
        kit.Step();
        kit.Runtime.LoadScene(AppScenes.ClassicScene);
        kit.Step();
        // After this step the scene is loaded but not yet started, so the lights may still be
        // active; the step after it must hide them.
        Assert.True(kit.Runtime.AwaitsFirstFrame);
        kit.Step();
        Assert.False(kit.Runtime.AwaitsFirstFrame);
        var ui = kit.Runtime.ActiveScene!.Roots.Single(r => r.Name == "UI");
        Assert.False(ui.Find("Block-canvas")!.ActiveSelf);
        Assert.DoesNotContain(ui.Find("LIGHTS")!.Transform.Children, c => c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_lesson_started_in_edit_mode_neither_sounds_nor_grabs_while_a_real_touch_still_grabs()
    {
        using var kit = new KitHarness();
        // Edit mode comes first, so the strike of step 0, made when the lesson starts, already
        // falls under it.
        kit.Menu.goEdit();
        LessonOf(kit).setLesson1();
        kit.Step();
        kit.Step();
        Assert.True(Ui(kit, "LIGHTS/LO-Snare").ActiveSelf);
        Assert.Equal(0, kit.Audio.Mixer.ActiveVoices);
        Assert.Empty(kit.HitLog);
        // The lesson's strikes took hold of nothing, so the pointer moving off the kit moves no piece.
        Assert.Null(kit.Pad("Snare").Selection);
        Assert.Null(kit.Pad("HiHatClosed").Selection);
        var snare = kit.Button("Snare").Position;
        // A piece held by a strike would follow this move; the position check after the run shows
        // that none does.
        kit.Host.Input.PointerMove(new System.Numerics.Vector2(5, 5));
        // At three steps a second this passes steps 1 to 4, with hi-hat strikes on 2 and 4, so
        // later strikes are covered too.
        kit.RunFor(1.5);
        Assert.Equal(snare, kit.Button("Snare").Position);
        Assert.Equal(0, kit.Audio.Mixer.ActiveVoices);

        // The block canvas is down while the lesson sounds nothing; a real touch on a piece grabs it.
        LessonOf(kit).mute();
        kit.Host.Input.PointerDown(kit.CenterOf("Ride"));
        kit.Step();
        Assert.Same(kit.Button("Ride"), kit.Pad("Ride").Selection);
    }
}
