using Drums.Lessons;

namespace Drums.Custom;

/// <summary>The menu toggles that involve the lessons: whatever opens a panel stops the lesson.</summary>
public sealed partial class CustomMenu
{
    /// <summary>With a lesson selected the menu button works on the lessons panel; otherwise on the sub-menu.</summary>
    public void toggleMenu()
    {
        if (Lesson.curL.Length > 0)
        {
            toggleLessonsMenu();
            return;
        }

        if (subMenu.ActiveSelf)
        {
            subMenu.SetActive(false);
            return;
        }

        Lesson.stopLesson();
        subMenu.SetActive(true);
        customizationMenu.SetActive(false);
        lessonsMenu.SetActive(false);
        modifyMenu.SetActive(false);
    }

    /// <summary>Opening the lessons panel stops the lesson and clears the selection; closing it changes nothing else.</summary>
    public void toggleLessonsMenu()
    {
        if (lessonsMenu.ActiveSelf)
        {
            lessonsMenu.SetActive(false);
            return;
        }

        Lesson.stopLesson();
        Lesson.curL = "";
        lessonsMenu.SetActive(true);
        subMenu.SetActive(false);
        customizationMenu.SetActive(false);
    }

    public void stopLessons()
    {
        Lesson.stopLesson();
        toggleLessonsMenu();
        Lesson.curL = "";
    }
}
