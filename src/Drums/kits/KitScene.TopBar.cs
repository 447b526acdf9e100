using System.Numerics;
using Drums.App;
using Drums.Art;
using Drums.Custom;
using Drums.Lessons;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using static Drums.Art.Ui;

namespace Drums.Kits;

/// <summary>The drum scene's top bar: menu, lesson bar, title, edit-mode sign, done and back.</summary>
public static partial class KitScene
{
    /// <summary>Builds the bar; gives its menu button, which without the controller is bound
    /// to the volume panel once that is built.</summary>
    private static Button BuildTopBar(SceneObject ui, Kit kit, CustomMenu? menu, StartMenu nav, Lesson? lesson)
    {
        var bar = ui.AddChild("TopBar");
        bar.AddComponent<RectLayout>().Set(new Vector2(0, 1), Vector2.One, new Vector2(0, -TopBarHeight), Vector2.Zero);
        var image = bar.AddComponent<Image>();
        image.color = new Color(14, 9, 7, 235);
        image.gradientTop = new Color(38, 26, 20, 235);
        var rule = Box(bar, "Rule", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(4000, 1.5f));
        rule.AddComponent<Image>().color = Tint.Fade(PanelGraphic.Brass, 0.5f);

        var menuButton = IconButton(bar, "ButtonMenu", IconKind.Menu, new Vector2(0, 0.5f), new Vector2(32, 0), 40, menu is null ? null : menu.toggleMenu);
        if (lesson is not null)
            BuildLessonBar(bar, lesson);
        var title = Box(bar, "Title", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 40));
        Caption(title, "Text", kit.Title.ToUpperInvariant(), 22, color: new Color(240, 214, 166));
        if (menu is not null)
        {
            // Over the title while edit mode is on.
            var textEdit = Box(bar, "TextEdit", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 38));
            textEdit.AddComponent<PillGraphic>().color = new Color(22, 96, 122);
            Caption(textEdit, "Text", EditText, 19);
            textEdit.SetActive(false);
            menu.textEdit = textEdit;
        }

        IconButton(bar, "ButtonBack", IconKind.Back, new Vector2(1, 0.5f), new Vector2(-32, 0), 40, nav.goPlay);

        if (menu is not null)
        {
            var done = PillButton(bar, "ButtonDone", "Done", new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(120, 38), null, Theme.KitAccent);
            done.onClick.Add(menu.goPlay, true);
            menu.buttonDone = done.SceneObject;
        }

        return menuButton;
    }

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
        lesson.buttonTempo1 = PillButton(bar, "ButtonTempo1", "Tempo 1", left, tempo, size, lesson.setTempo2, fontSize: 18).SceneObject;
        lesson.buttonTempo2 = PillButton(bar, "ButtonTempo2", "Tempo 2", left, tempo, size, lesson.setTempo3, fontSize: 18).SceneObject;
        lesson.buttonTempo3 = PillButton(bar, "ButtonTempo3", "Tempo 3", left, tempo, size, lesson.setTempo1, fontSize: 18).SceneObject;
        lesson.buttonMuteOn = PillButton(bar, "ButtonMuteOn", "Sound on", left, sound, size, lesson.mute, fontSize: 18).SceneObject;
        lesson.buttonMuteOff = PillButton(bar, "ButtonMuteOff", "Sound off", left, sound, size, lesson.muteOff, fontSize: 18).SceneObject;
        lesson.lessonPlay = PillButton(bar, "ButtonPlay", "Play", left, play, size, lesson.resumeL, Theme.KitAccent, 18).SceneObject;
        lesson.lessonStop = PillButton(bar, "ButtonStop", "Stop", left, play, size, lesson.stopL, Theme.Danger, 18).SceneObject;
        // Hidden until the first fixed step shows what fits the lesson state.
        foreach (var button in new[] { lesson.buttonTempo1, lesson.buttonTempo2, lesson.buttonTempo3, lesson.buttonMuteOn, lesson.buttonMuteOff, lesson.lessonPlay, lesson.lessonStop })
            button.SetActive(false);
    }
}
