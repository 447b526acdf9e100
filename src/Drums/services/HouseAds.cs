using Drums.Platform.Scenes;

namespace Drums.Services;

/// <summary>
/// The banner layer: banner views drawn in the scene that made them, serving the app's own
/// house banners from a local file and raising the events an ad SDK raises. Nothing is fetched
/// from the network and nothing about the user is used. One instance serves a runtime.
/// </summary>
public sealed class HouseAds
{
    private readonly SceneRuntime _runtime;
    private readonly Dictionary<string, int> _turns = new(StringComparer.Ordinal);
    private readonly List<BannerView> _views = new();

    public HouseAds(SceneRuntime runtime, string? bannersFile = null)
    {
        _runtime = runtime;
        BannersFile = bannersFile ?? DefaultBannersFile;
    }

    public static string DefaultBannersFile => Path.Combine(AppContext.BaseDirectory, "assets", "banners", "banners.json");

    /// <summary>The runtime's banner layer, made with the shipped banners on first use.</summary>
    public static HouseAds Of(SceneRuntime runtime)
    {
        var existing = runtime.Services.Get<HouseAds>();
        if (existing is not null)
            return existing;
        var ads = new HouseAds(runtime);
        runtime.Services.Add(ads);
        return ads;
    }

    public string BannersFile { get; }

    /// <summary>Loads asked for so far, by every view.</summary>
    public int RequestCount { get; private set; }

    /// <summary>Views made so far in this run.</summary>
    public int CreatedCount { get; private set; }

    /// <summary>The views whose scenes are still there, oldest first. Views of replaced scenes
    /// are let go, so a long session does not keep every scene it visited.</summary>
    public IReadOnlyList<BannerView> Views
    {
        get
        {
            _views.RemoveAll(v => !v.SceneObject.IsAlive);
            return _views;
        }
    }

    /// <summary>Makes a banner view in the active scene, hidden until an ad has loaded.</summary>
    public BannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var scene = _runtime.ActiveScene ?? throw new InvalidOperationException("A banner view needs a loaded scene.");
        var view = new BannerView(this, adUnitId ?? "", size, position);
        BannerSlot.Build(scene, view);
        _views.RemoveAll(v => !v.SceneObject.IsAlive);
        _views.Add(view);
        CreatedCount++;
        return view;
    }

    /// <summary>Reads the unit's next banner on a worker thread; the view takes the result on
    /// the main thread.</summary>
    internal Task<BannerFetch> Fetch(string adUnitId)
    {
        RequestCount++;
        _turns.TryGetValue(adUnitId, out var turn);
        _turns[adUnitId] = turn + 1;
        var file = BannersFile;
        return Task.Run(() => HouseBannerInventory.Read(file, adUnitId, turn));
    }
}
