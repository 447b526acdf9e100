using Drums.Custom;
using Drums.Platform.Scenes;

namespace Drums;

/// <summary>
/// The top bar's menu button and the sub-menu's lessons button, until the controller has its
/// own lesson-aware toggles: they show and hide the same panels, closing the others when one
/// opens.
/// </summary>
public sealed class ClassicKitPanels : Component
{
    public CustomMenu menu = null!;

    public void toggleSubMenu()
    {
        if (menu.subMenu.ActiveSelf)
        {
            menu.subMenu.SetActive(false);
            return;
        }

        menu.subMenu.SetActive(true);
        menu.customizationMenu.SetActive(false);
        menu.lessonsMenu.SetActive(false);
        menu.modifyMenu.SetActive(false);
    }

    public void toggleLessons()
    {
        if (menu.lessonsMenu.ActiveSelf)
        {
            menu.lessonsMenu.SetActive(false);
            return;
        }

        menu.lessonsMenu.SetActive(true);
        menu.subMenu.SetActive(false);
        menu.customizationMenu.SetActive(false);
    }
}
