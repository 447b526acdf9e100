using Drums.Platform.Scenes;

namespace Drums.Pads;

/// <summary>
/// The snare scene's view switcher: each operation only switches scene objects, in a fixed
/// order and whatever was shown before, so what is on screen is exactly which objects are
/// active. <see cref="HandleQuit"/> leaves the app instead.
/// </summary>
public sealed class GameController : Component
{
    /// <summary>The plain view: the snare played with sticks.</summary>
    public SceneObject Snare = null!;

    /// <summary>The alternative view.</summary>
    public SceneObject Snarefedder = null!;

    /// <summary>Shown with the alternative view, hidden with the other two.</summary>
    public SceneObject Snarebtnoff = null!;

    /// <summary>Shown with the plain view, hidden with the other two.</summary>
    public SceneObject Snarebtnon = null!;

    public SceneObject Snare_zoom = null!;

    /// <summary>Filled by the scene; nothing switches it.</summary>
    public SceneObject Snarefedder_zoom = null!;

    /// <summary>Hidden with the zoomed view, shown again when it is left.</summary>
    public SceneObject Snare_zoom_btn_on = null!;

    /// <summary>Shown with the zoomed view, hidden when it is left.</summary>
    public SceneObject Snarefedder_zoom_btn_off = null!;

    /// <summary>The modify panel.</summary>
    public SceneObject togglemodifymenu = null!;

    /// <summary>Filled by the scene; nothing switches it.</summary>
    public SceneObject togglesnarepanelmenu = null!;

    public void buttonON()
    {
        Snare.SetActive(false);
        Snarefedder.SetActive(true);
        Snarebtnon.SetActive(false);
        Snarebtnoff.SetActive(true);
    }

    public void buttonOFF()
    {
        Snarefedder.SetActive(false);
        Snare.SetActive(true);
        Snarebtnon.SetActive(true);
        Snarebtnoff.SetActive(false);
    }

    public void buttonzoomclosedon()
    {
        Snare.SetActive(false);
        Snarefedder.SetActive(false);
        Snarebtnon.SetActive(false);
        Snarebtnoff.SetActive(false);
        Snare_zoom.SetActive(true);
        Snare_zoom_btn_on.SetActive(false);
        Snarefedder_zoom_btn_off.SetActive(true);
    }

    public void buttonzoomclosedoff()
    {
        Snare.SetActive(true);
        Snarefedder.SetActive(false);
        Snarebtnon.SetActive(true);
        Snarebtnoff.SetActive(false);
        Snare_zoom.SetActive(false);
        Snare_zoom_btn_on.SetActive(true);
        Snarefedder_zoom_btn_off.SetActive(false);
    }

    public void togglemodifyon() => togglemodifymenu.SetActive(true);

    public void togglemodifyoff() => togglemodifymenu.SetActive(false);

    public void HandleQuit() => Services.App.Quit();
}
