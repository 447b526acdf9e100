using Drums.Platform.Scenes;

namespace Drums.App;

/// <summary>The start menu's buttons: each replaces the current scene by one named scene,
/// showing the loading overlay first; <see cref="goFB"/> opens the social page instead.</summary>
public sealed class StartMenu : Component
{
    /// <summary>The loading overlay; may be left unset.</summary>
    public SceneObject? loader;

    public void goToIndex() => Go("Start-menu");

    public void goPlay() => Go("Choice-menu");

    public void goCredit() => Go("Credit-scene");

    public void goPromo() => Go("Promo-scene");

    public void goClassicDrums() => Go("Drum-kit-full-master");

    public void goSnareDrum() => Go("Snare-drum");

    public void goIndianNallDrum() => Go("Indian-nall-drum-kit");

    public void goJapanTaikoDrum() => Go("Japan-taiko-drum-kit");

    public void goFB() => Services.UrlOpener.Open(Services.Settings.socialPageUrl);

    private void Go(string scene)
    {
        ShowLoader();
        Runtime.LoadScene(scene);
    }

    private void ShowLoader()
    {
        if (loader is not null)
            loader.SetActive(true);
    }
}
