using Drums.App;
using Drums.Platform.Scenes;

namespace Drums.Play;

/// <summary>Hides an object while edit mode is on, where its place belongs to edit mode's own buttons.</summary>
public sealed class EditModeHides : Component
{
    public SceneObject target = null!;

    protected override void Update()
    {
        var show = Services.Prefs.GetInt(PrefKeys.EditMode, 0) != 1;
        if (target.ActiveSelf != show)
            target.SetActive(show);
    }
}
