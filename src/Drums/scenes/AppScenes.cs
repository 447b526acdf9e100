using Drums.App;
using Drums.Kits;
using Drums.Platform.Scenes;

namespace Drums;

/// <summary>The build's scene list, "Start-menu" first (it opens at launch).</summary>
public static class AppScenes
{
    /// <summary>The classic kit's scene and its folder under assets/kits.</summary>
    public const string ClassicScene = "Drum-kit-full-master";

    public const string ClassicFolder = "classic";

    public static SceneBuildList CreateBuild()
    {
        return Services.SceneServices.Place(new SceneBuildList()
            .Add("Start-menu", ShellScenes.StartMenu)
            .Add("Choice-menu", ShellScenes.ChoiceMenu)
            .Add("Credit-scene", ShellScenes.Credits)
            .Add("Promo-scene", ShellScenes.Promo)
            .Add(ClassicScene, PlayingScene(KitScene.FromFolder(Kit.BuiltInFolder(ClassicFolder))))
            .Add("Snare-drum", PlayingScene(KitScene.FromFolder(Kit.BuiltInFolder("snare"))))
            .Add("Indian-nall-drum-kit", PlayingScene(KitScene.FromFolder(Kit.BuiltInFolder("nall"))))
            .Add("Japan-taiko-drum-kit", PlayingScene(KitScene.FromFolder(Kit.BuiltInFolder("taiko")))));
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
