using Drums.Platform;
using Drums.Platform.Scenes;

namespace Drums.Services;

/// <summary>Shows a banner: on start it makes one banner view at the top right in the
/// standard size, hooks its five events (each only writes a line) and asks for an ad that is
/// not personalised.</summary>
public sealed class Ads : Component
{
    public const string FailedLine = "HandleFailedToReceiveAd event received with message: ";

    /// <summary>The view this component made; set once on start, never released here.</summary>
    public BannerView? bannerView;

    private DebugLog? _log;

    protected override void Start()
    {
        _log = Log;
        RequestBanner();
    }

    private void RequestBanner()
    {
        bannerView = HouseAds.Of(Runtime).CreateBannerView(Services.Settings.bannerAdUnitId, AdSize.Banner, AdPosition.TopRight);
        bannerView.OnAdLoaded += HandleOnAdLoaded;
        bannerView.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        bannerView.OnAdOpening += HandleOnAdOpened;
        bannerView.OnAdClosed += HandleOnAdClosed;
        bannerView.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        var request = new AdRequest.Builder().AddExtra("npa", "1").Build();
        bannerView.LoadAd(request);
    }

    // The handlers only write their lines, to the log kept at start: they touch no scene
    // object, whatever thread raises them.
    public void HandleOnAdLoaded(object? sender, EventArgs args) => (_log ?? Log).Info("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => (_log ?? Log).Info(FailedLine + args?.Message);

    public void HandleOnAdOpened(object? sender, EventArgs args) => (_log ?? Log).Info("HandleAdOpened event received");

    public void HandleOnAdClosed(object? sender, EventArgs args) => (_log ?? Log).Info("HandleAdClosed event received");

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => (_log ?? Log).Info("HandleAdLeavingApplication event received");
}
