using Drums.Platform.Scenes;

namespace Drums.Services;

/// <summary>Reports the scene that holds it, by the scene's name, each time it starts.</summary>
public sealed class SceneAnalytics : Component
{
    /// <summary>The event of a scene: its name with every "-" made "_".</summary>
    public static string EventName(string sceneName) => sceneName.Replace('-', '_');

    protected override void Start()
    {
        // Every load replaces the scenes before it, so the active scene is the one holding this.
        if (Runtime.ActiveScene is { } scene)
            AnalyticsService.Of(Services).LogEvent(EventName(scene.Name));
    }
}
