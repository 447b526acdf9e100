using Drums.Platform.Scenes;

namespace Drums.Services;

/// <summary>
/// A banner view of the house banner layer. Its events come on the main thread, as the layer
/// learns things: loaded when a banner is ready to show, failed to load with a message, opening
/// when the banner is clicked, leaving the application when the click opened a web page, and
/// closed when the user is back (the window has its focus again, or the user clicks or types
/// in it). The view lives in the scene that made it and goes with that scene.
/// </summary>
public sealed class BannerView
{
    private readonly HouseAds _ads;

    internal BannerView(HouseAds ads, string adUnitId, AdSize size, AdPosition position)
    {
        _ads = ads;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>The request of the last <see cref="LoadAd"/>; null before any.</summary>
    public AdRequest? Request { get; private set; }

    /// <summary>The banner shown; null until one has loaded.</summary>
    public HouseBanner? Banner { get; internal set; }

    /// <summary>The view's root object in its scene ("Banner").</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>Whether the banner is on the screen: loaded, and its scene still there.</summary>
    public bool IsShown => Banner is not null && SceneObject.IsAlive;

    /// <summary>The load under way, if any.</summary>
    internal Task<BannerFetch>? Pending { get; set; }

    /// <summary>Asks for an ad; the answer comes as the loaded or the failed event.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Request = request;
        Pending = _ads.Fetch(AdUnitId);
    }

    internal void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    internal void RaiseFailed(string? message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs { Message = message });

    internal void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    internal void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    internal void RaiseLeaving() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}
