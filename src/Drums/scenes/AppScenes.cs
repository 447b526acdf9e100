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

    /// <param name="kits">The carousel's kits; without one, the built-in kits and no user kits.</param>
    public static SceneBuildList CreateBuild(KitCatalog? kits = null)
    {
        kits ??= new KitCatalog(KitCatalog.DefaultBuiltInRoot, null, null);
        var build = new SceneBuildList()
            .Add("Start-menu", ShellScenes.StartMenu)
            .Add("Choice-menu", scene => ShellScenes.ChoiceMenu(scene, kits))
            .Add("Credit-scene", ShellScenes.Credits)
            .Add("Promo-scene", ShellScenes.Promo)
            .Add(ClassicScene, PlayingScene(KitScene.FromFolder(Kit.BuiltInFolder(ClassicFolder))))
            .Add("Snare-drum", PlayingScene(KitScene.FromFolder(Kit.BuiltInFolder("snare"))))
            .Add("Indian-nall-drum-kit", PlayingScene(KitScene.FromFolder(Kit.BuiltInFolder("nall"))))
            .Add("Japan-taiko-drum-kit", PlayingScene(KitScene.FromFolder(Kit.BuiltInFolder("taiko"))));
        kits.Refresh(null);
        AddKitScenes(build, kits);
        return Services.SceneServices.Place(build);
    }

    /// <summary>Gives every kit of the carousel its scene "Drum-kit-" + n, for kits found since too.</summary>
    public static void AddKitScenes(SceneBuildList build, KitCatalog kits)
    {
        foreach (var kit in kits.Kits)
        {
            if (build.IndexOf(kit.SceneName) < 0)
                build.Add(kit.SceneName, PlayingScene(kits.Opener(kit.Number)));
        }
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
