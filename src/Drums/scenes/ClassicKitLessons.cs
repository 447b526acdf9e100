using System.Numerics;
using Drums.Lessons;
using Drums.Platform.Scenes;
using static Drums.ClassicKitWidgets;

namespace Drums;

/// <summary>The classic kit's lesson controls: the twelve starts and the lesson bar.</summary>
public static partial class ClassicKitScene
{
    /// <summary>The start operations of the twelve lessons, in panel order.</summary>
    private static Action[] LessonStarts(Lesson lesson) => new Action[]
    {
        lesson.setLesson1, lesson.setLesson2, lesson.setLesson3, lesson.setLesson4,
        lesson.setLesson5, lesson.setLesson6, lesson.setLesson7, lesson.setLesson8,
        lesson.setLesson9, lesson.setLesson10, lesson.setLesson11, lesson.setLesson12,
    };

    /// <summary>
    /// Three slots beside the menu button: the tempo, the sound and play or stop. The sequencer
    /// shows one button of each slot as the lesson stands; each tempo button moves to the next
    /// level, the third back to the first.
    /// </summary>
    private static void BuildLessonBar(SceneObject topBar, Lesson lesson)
    {
        var bar = Box(topBar, "LessonBar", new Vector2(0, 0.5f), new Vector2(258, 0), new Vector2(400, 40));
        var left = new Vector2(0, 0.5f);
        var size = new Vector2(124, 38);
        var tempo = new Vector2(64, 0);
        var sound = new Vector2(198, 0);
        var play = new Vector2(332, 0);
        lesson.buttonTempo1 = Button(bar, "ButtonTempo1", "Tempo 1", left, tempo, size, lesson.setTempo2, fontSize: 18).SceneObject;
        lesson.buttonTempo2 = Button(bar, "ButtonTempo2", "Tempo 2", left, tempo, size, lesson.setTempo3, fontSize: 18).SceneObject;
        lesson.buttonTempo3 = Button(bar, "ButtonTempo3", "Tempo 3", left, tempo, size, lesson.setTempo1, fontSize: 18).SceneObject;
        lesson.buttonMuteOn = Button(bar, "ButtonMuteOn", "Sound on", left, sound, size, lesson.mute, fontSize: 18).SceneObject;
        lesson.buttonMuteOff = Button(bar, "ButtonMuteOff", "Sound off", left, sound, size, lesson.muteOff, fontSize: 18).SceneObject;
        lesson.lessonPlay = Button(bar, "ButtonPlay", "Play", left, play, size, lesson.resumeL, AccentColor, 18).SceneObject;
        lesson.lessonStop = Button(bar, "ButtonStop", "Stop", left, play, size, lesson.stopL, DangerColor, 18).SceneObject;
        // Hidden until the first fixed step shows what fits the lesson state.
        foreach (var button in new[] { lesson.buttonTempo1, lesson.buttonTempo2, lesson.buttonTempo3, lesson.buttonMuteOn, lesson.buttonMuteOff, lesson.lessonPlay, lesson.lessonStop })
            button.SetActive(false);
    }
}
