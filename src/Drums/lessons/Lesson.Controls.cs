using Drums.Platform.Scenes;

namespace Drums.Lessons;

/// <summary>The control sync: every fixed step the lesson buttons are set again from the
/// class-wide state, so every sequencer's buttons agree with the one lesson there is.</summary>
public sealed partial class Lesson
{
    protected override void FixedUpdate()
    {
        if (lessonRunnig)
        {
            showTempo();
            HideSoundAndPlay();
            (giveSound ? buttonMuteOn : buttonMuteOff).SetActive(true);
            if (curL.Length > 0)
                lessonStop.SetActive(true);
        }
        else
        {
            hideTempo();
            HideSoundAndPlay();
            if (curL.Length > 0)
                lessonPlay.SetActive(true);
        }
    }

    private void showTempo()
    {
        hideTempo();
        switch (curTempo)
        {
            case 1:
                buttonTempo1.SetActive(true);
                frameRate = frameTempo1;
                break;
            case 2:
                buttonTempo2.SetActive(true);
                frameRate = frameTempo2;
                break;
            case 3:
                buttonTempo3.SetActive(true);
                frameRate = frameTempo3;
                break;
        }
    }

    private void hideTempo()
    {
        buttonTempo1.SetActive(false);
        buttonTempo2.SetActive(false);
        buttonTempo3.SetActive(false);
    }

    private void HideSoundAndPlay()
    {
        buttonMuteOn.SetActive(false);
        buttonMuteOff.SetActive(false);
        lessonPlay.SetActive(false);
        lessonStop.SetActive(false);
    }

    /// <summary>Puts the class-wide state back to how a run begins: idle, tempo level 1.</summary>
    internal static void ResetForTests()
    {
        blockCanvas = null;
        instance = null;
        curLesson = null;
        curL = "";
        gameObjects = null;
        gameObjects2 = null;
        maxLen = 0;
        curFrame = 0;
        lessonRunnig = false;
        giveSound = false;
        curTempo = 1;
        frameRate = 0;
        frameTempo1 = 0;
        frameTempo2 = 0;
        frameTempo3 = 0;
        s_log = null;
        s_restarted = true;
    }

    /// <summary>The class-wide state as tests read it.</summary>
    internal static LessonState State => new(curL, curLesson, maxLen, curFrame, lessonRunnig, giveSound, curTempo, frameRate, frameTempo1, frameTempo2, frameTempo3);

    internal static SceneObject?[]? HitLights => gameObjects;

    internal static SceneObject?[]? SecondLights => gameObjects2;
}

/// <summary>A snapshot of the sequencer's class-wide state.</summary>
internal sealed record LessonState(
    string CurL,
    string[]? Pattern,
    int MaxLen,
    int CurFrame,
    bool Running,
    bool Sound,
    int Tempo,
    int FrameRate,
    int Tempo1,
    int Tempo2,
    int Tempo3);
