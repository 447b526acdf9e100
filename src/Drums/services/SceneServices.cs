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

    /// <summary>Has every scene of <paramref name="build"/>, those added later included, end
    /// with a "Services" root that carries its service components; returns the same list.</summary>
    public static SceneBuildList Place(SceneBuildList build)
    {
        build.SceneBuilt += AddTo;
        return build;
    }

    private static void AddTo(Scene scene)
    {
        var services = scene.CreateRoot("Services");
        services.AddComponent<SceneAnalytics>();
        if (scene.Name == AnalyticsInitScene)
            services.AddComponent<AnalyticsInit>();
        if (BannerScenes.Contains(scene.Name))
            services.AddComponent<Ads>();
    }
}
