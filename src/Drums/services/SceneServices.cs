using Drums.Platform.Scenes;

namespace Drums.Services;

/// <summary>
/// Which scenes carry the services, in one table: every scene reports itself to analytics,
/// the start menu also checks analytics and reports the login, and the two menus show a
/// banner. Drum scenes never carry a banner.
/// </summary>
public static class SceneServices
{
    public static readonly IReadOnlySet<string> BannerScenes = new HashSet<string>(StringComparer.Ordinal) { "Start-menu", "Choice-menu" };

    public const string AnalyticsInitScene = "Start-menu";

    /// <summary>The same build, each scene's own content followed by a "Services" root that
    /// carries its service components.</summary>
    public static SceneBuildList Place(SceneBuildList build)
    {
        var placed = new SceneBuildList();
        foreach (var scene in build.Scenes)
        {
            var name = scene.Name;
            var content = scene.Build;
            placed.Add(name, s =>
            {
                content(s);
                var services = s.CreateRoot("Services");
                services.AddComponent<SceneAnalytics>();
                if (name == AnalyticsInitScene)
                    services.AddComponent<AnalyticsInit>();
                if (BannerScenes.Contains(name))
                    services.AddComponent<Ads>();
            });
        }

        return placed;
    }
}
