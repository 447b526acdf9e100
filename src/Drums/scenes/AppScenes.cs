using Drums.App;
using Drums.Kits;
using Drums.Platform.Scenes;

namespace Drums;

/// <summary>The build's scene list, "Start-menu" first (it opens at launch).</summary>
public static class AppScenes
{
    public static SceneBuildList CreateBuild(KitCatalog? kits = null)
    {
        kits ??= new KitCatalog(KitCatalog.DefaultBuiltInRoot, null, null);
        return new SceneBuildList()
            .Add("Start-menu", ShellScenes.StartMenu)
            .Add("Choice-menu", scene => ShellScenes.ChoiceMenu(scene, kits))
            .Add("Credit-scene", ShellScenes.Credits)
            .Add("Promo-scene", ShellScenes.Promo)
            .Add("Drum-kit-full-master", PlayingScene(ClassicKitScene.Build))
            .Add("Snare-drum", ShellScenes.ComingDrumScene("Snare drum"))
            .Add("Indian-nall-drum-kit", ShellScenes.ComingDrumScene("Indian nall drum kit"))
            .Add("Japan-taiko-drum-kit", ShellScenes.ComingDrumScene("Japanese taiko drum kit"));
    }

    /// <summary>A scene people play in: the screen stays awake and touched frames are logged.</summary>
    private static Action<Scene> PlayingScene(Action<Scene> build) => scene =>
    {
        build(scene);
        var device = scene.CreateRoot("Device");
        device.AddComponent<AndroidAwake>();
        device.AddComponent<MultiTouchtamborix>();
    };
}
