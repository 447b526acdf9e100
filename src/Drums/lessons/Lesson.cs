using System.Globalization;
using Drums.Custom;
using Drums.Platform;
using Drums.Platform.Input;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Lessons;

/// <summary>
/// The drum scene's lesson sequencer. A lesson start loads a built-in pattern and starts a
/// repeating timer that calls <c>playDrums</c> once a step; each step switches every track's
/// two lights and, while the sound is on, strikes a track whose hit light comes on by running
/// that light's pointer-down, which the scene binds to the pad's Play. The control sync in the
/// fixed step (Lesson.Controls.cs) shows the lesson buttons that fit the state.
/// <para>The lesson state is class-wide: one for the whole run, shared by every sequencer and
/// kept across scene changes. Only the button references belong to each component.</para>
/// </summary>
public sealed partial class Lesson : Component
{
    public SceneObject cMenu = null!;

    public SceneObject buttonTempo1 = null!;

    public SceneObject buttonTempo2 = null!;

    public SceneObject buttonTempo3 = null!;

    /// <summary>Shown while a lesson runs with its sound on.</summary>
    public SceneObject buttonMuteOn = null!;

    /// <summary>Shown while a lesson runs with its sound off.</summary>
    public SceneObject buttonMuteOff = null!;

    /// <summary>Shown while no lesson runs and one is selected.</summary>
    public SceneObject lessonPlay = null!;

    /// <summary>Shown while a lesson runs.</summary>
    public SceneObject lessonStop = null!;

    public static SceneObject? blockCanvas;

    /// <summary>The sequencer created last; the step timer runs on it. Not owned: it may
    /// belong to a scene that is gone, which every use checks.</summary>
    public static Lesson? instance;

    private static string[]? curLesson;

    /// <summary>The selected lesson's start operation ("setLesson1" ...); "" for none.</summary>
    public static string curL = "";

    private static SceneObject?[]? gameObjects;
    private static SceneObject?[]? gameObjects2;
    private static int maxLen;
    private static int curFrame;
    private static bool lessonRunnig;
    private static bool giveSound;
    private static int curTempo = 1;
    private static int frameRate;
    private static int frameTempo1;
    private static int frameTempo2;
    private static int frameTempo3;

    /// <summary>The run's log, kept so class-wide operations can write after their scene is gone.</summary>
    private static DebugLog? s_log;

    protected override void Awake()
    {
        instance = this;
        s_log = Log;
    }

    protected override void Start()
    {
        lessonRunnig = false;
        // Look-ups find active objects only, and a sequencer that started earlier in this scene
        // has already hidden these; what it found is still alive, so it is kept.
        blockCanvas = Runtime.Find("Block-canvas") ?? Alive(blockCanvas);
        blockCanvas?.SetActive(false);
        var previous = gameObjects;
        gameObjects = new SceneObject?[LessonTracks.Count];
        for (var i = 0; i < LessonTracks.Count; i++)
            gameObjects[i] = Runtime.Find(LessonTracks.HitLight(i)) ?? Light(previous, i);
        previous = gameObjects2;
        gameObjects2 = new SceneObject?[LessonTracks.Count];
        for (var i = 0; i < LessonTracks.Count; i++)
            gameObjects2[i] = Runtime.Find(LessonTracks.SecondLight(i)) ?? Light(previous, i);
        turnOffAll();
        hideTempo();
        curLesson = new string[LessonTracks.Count];
    }

    public void setLesson1() => StartLesson(BuiltInLessons.Get(1));
    public void setLesson2() => StartLesson(BuiltInLessons.Get(2));
    public void setLesson3() => StartLesson(BuiltInLessons.Get(3));
    public void setLesson4() => StartLesson(BuiltInLessons.Get(4));
    public void setLesson5() => StartLesson(BuiltInLessons.Get(5));
    public void setLesson6() => StartLesson(BuiltInLessons.Get(6));
    public void setLesson7() => StartLesson(BuiltInLessons.Get(7));
    public void setLesson8() => StartLesson(BuiltInLessons.Get(8));
    public void setLesson9() => StartLesson(BuiltInLessons.Get(9));
    public void setLesson10() => StartLesson(BuiltInLessons.Get(10));
    public void setLesson11() => StartLesson(BuiltInLessons.Get(11));
    public void setLesson12() => StartLesson(BuiltInLessons.Get(12));

    public void setTempo1() => SetTempo(1);
    public void setTempo2() => SetTempo(2);
    public void setTempo3() => SetTempo(3);

    /// <summary>The lesson goes on stepping and lighting, but strikes nothing.</summary>
    public void mute()
    {
        giveSound = false;
        SetIfAlive(blockCanvas, false);
    }

    public void muteOff()
    {
        giveSound = true;
        SetIfAlive(blockCanvas, true);
    }

    public void stopL() => stopLesson();

    /// <summary>Starts the selected lesson again from its first step, with its sound on.</summary>
    public void resumeL()
    {
        if (curL.Length > 0)
            Invoke(curL, 0);
    }

    /// <summary>
    /// Stops the lesson, switches every light off and cancels the step timer, leaving the lesson
    /// selected. The menus call it whatever the scene holds, so a run in which no sequencer has
    /// started yet, or whose last sequencer's scene is gone, is stopped as far as it exists.
    /// </summary>
    public static void stopLesson()
    {
        curLesson = LessonTracks.EmptyPattern();
        maxLen = curLesson[0].Length;
        curFrame = 0;
        lessonRunnig = false;
        giveSound = false;
        SetIfAlive(blockCanvas, false);
        turnOffAll();
        frameRate = 0;
        frameTempo1 = 0;
        frameTempo2 = 0;
        frameTempo3 = 0;
        stopInvoke();
    }

    /// <summary>Applies the tempo level and restarts the step timer, whose first step plays at once.</summary>
    public static void updateInvoke()
    {
        switch (curTempo)
        {
            case 1: frameRate = frameTempo1; break;
            case 2: frameRate = frameTempo2; break;
            case 3: frameRate = frameTempo3; break;
        }

        if (frameRate < 1)
            return;
        var period = 1f / frameRate;
        s_log?.Info("playRate: " + period.ToString(CultureInfo.InvariantCulture));
        if (instance is not { IsAlive: true } sequencer)
            return;
        stopInvoke();
        MarkRestart();
        sequencer.InvokeRepeating(nameof(playDrums), 0, period);
    }

    public static void stopInvoke()
    {
        if (instance is { IsAlive: true } sequencer)
            sequencer.CancelInvoke(nameof(playDrums));
    }

    internal void StartLesson(LessonDefinition lesson)
    {
        curL = lesson.Name;
        curLesson = lesson.CopyTracks();
        maxLen = curLesson[0].Length;
        curFrame = 0;
        lessonRunnig = true;
        giveSound = true;
        frameTempo1 = lesson.Tempo1;
        frameTempo2 = lesson.Tempo2;
        frameTempo3 = lesson.Tempo3;
        cMenu.GetComponent<CustomMenu>()!.closeMenus();
        SetIfAlive(blockCanvas, true);
        updateInvoke();
    }

    private static void SetTempo(int level)
    {
        curTempo = level;
        updateInvoke();
    }

    /// <summary>One step of the pattern; the step timer calls it by name.</summary>
    private void playDrums()
    {
        if (!lessonRunnig || curLesson is null)
            return;
        var step = curFrame;
        var lit = 0;
        for (var i = 0; i < curLesson.Length; i++)
        {
            var hit = Light(gameObjects, i);
            var second = Light(gameObjects2, i);
            switch (curLesson[i][curFrame])
            {
                case '1':
                    if (second is { ActiveSelf: true })
                        second.SetActive(false);
                    if (hit is { ActiveSelf: false })
                    {
                        hit.SetActive(true);
                        lit |= 1 << i;
                        if (giveSound)
                            Strike(hit);
                    }

                    break;
                case '2':
                    if (hit is { ActiveSelf: true })
                        hit.SetActive(false);
                    if (second is { ActiveSelf: false })
                        second.SetActive(true);
                    break;
                default:
                    if (hit is { ActiveSelf: true })
                        hit.SetActive(false);
                    if (second is { ActiveSelf: true })
                        second.SetActive(false);
                    break;
            }
        }

        curFrame++;
        if (curFrame >= maxLen)
            curFrame = 0;
        ReportStep(step, lit);
    }

    /// <summary>Runs the light's own pointer-down handlers with a default event, as a touch
    /// would reach the pad; inside the timer call the pad's sound lands on the step's due frame.</summary>
    private void Strike(SceneObject light) =>
        Services.Require<EventSystem>().ExecutePointerDown(light);

    private static void turnOffAll()
    {
        TurnOff(gameObjects);
        TurnOff(gameObjects2);
    }

    private static void TurnOff(SceneObject?[]? lights)
    {
        if (lights is null)
            return;
        foreach (var light in lights)
            SetIfAlive(light, false);
    }

    /// <summary>A light that was not found, or whose scene is gone, counts as none.</summary>
    private static SceneObject? Light(SceneObject?[]? lights, int track) =>
        lights is not null && track < lights.Length && lights[track] is { IsAlive: true } light ? light : null;

    private static SceneObject? Alive(SceneObject? o) => o is { IsAlive: true } ? o : null;

    private static void SetIfAlive(SceneObject? o, bool active) => Alive(o)?.SetActive(active);
}
