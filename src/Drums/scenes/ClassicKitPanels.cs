using Drums.Custom;
using Drums.Pads;
using Drums.Platform.Scenes;

namespace Drums;

/// <summary>
/// The top bar's menu button, the sub-menu's lessons button and the volumes reset, until the
/// controller has its own lesson-aware toggles and volume reset: they show and hide the same
/// panels, closing the others when one opens, and reset every pad under audioStuff.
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

    /// <summary>Every pad under audioStuff, direct children in order, back to its start volume.</summary>
    public void resetVolume()
    {
        var holder = menu.audioStuff.Transform;
        for (var i = 0; i < holder.ChildCount; i++)
            holder.GetChild(i).SceneObject.GetComponent<PadSoundSource>()?.resetVolume();
    }
}
