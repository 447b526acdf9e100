using Drums.Platform.Scenes;

namespace Drums;

/// <summary>The build's scene list, "Start-menu" first.</summary>
public static class AppScenes
{
    public static readonly string[] Names =
    {
        "Start-menu",
        "Choice-menu",
        "Credit-scene",
        "Promo-scene",
        "Drum-kit-full-master",
        "Snare-drum",
        "Indian-nall-drum-kit",
        "Japan-taiko-drum-kit",
    };

    public static SceneBuildList CreateBuild()
    {
        var build = new SceneBuildList();
        foreach (var name in Names)
            build.Add(name, scene => scene.CreateRoot(name));
        return build;
    }
}
