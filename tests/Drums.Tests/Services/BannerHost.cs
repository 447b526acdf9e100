using System.Numerics;
using Drums.Platform;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Drums.Services;

namespace Drums.Tests.Services;

/// <summary>Two small scenes that each carry the banner component, on a headless host whose
/// banner layer reads <c>bannersFile</c>.</summary>
internal sealed class BannerHost
{
    public const string Unit = "drums-desktop-banner-test";

    private BannerHost(HeadlessHost host, HouseAds ads)
    {
        Host = host;
        Ads = ads;
    }

    public HeadlessHost Host { get; }

    public HouseAds Ads { get; }

    public BannerView View => Ads.Views[^1];

    public static BannerHost Create(string? bannersFile = null, string unit = Unit, Vector2? screen = null, IUrlOpener? opener = null)
    {
        static void Scene(Scene s)
        {
            var ui = s.CreateRoot("UI");
            ui.AddComponent<Canvas>();
            s.CreateRoot("Services").AddComponent<Ads>();
        }

        var host = new HeadlessHost(new SceneBuildList().Add("One", Scene).Add("Two", Scene));
        host.Input.ScreenSize = screen ?? new Vector2(1280, 720);
        host.Services.Settings.bannerAdUnitId = unit;
        if (opener is not null)
            host.Services.UrlOpener = opener;
        var ads = new HouseAds(host.Runtime, bannersFile ?? HouseAds.DefaultBannersFile);
        host.Services.Add(ads);
        host.Runtime.LoadFirstScene();
        host.Step(0.02);
        return new BannerHost(host, ads);
    }

    /// <summary>Lets every load under way finish and the views take their answers.</summary>
    public void Settle()
    {
        foreach (var view in Ads.Views)
            view.Pending?.Wait(TimeSpan.FromSeconds(10));
        Host.Step(0.02);
        Host.Step(0.02);
    }

    public string[] Lines() => Host.LogLines.Texts(LogLevel.Information).ToArray();

    public Rect ViewRect() => View.SceneObject.Find("View")!.GetComponent<RectLayout>()!.WorldRect;

    /// <summary>A press and release at <paramref name="at"/>, a frame each.</summary>
    public void Click(Vector2 at)
    {
        Host.Input.PointerDown(at);
        Host.Step(0.02);
        Host.Input.PointerUp(at);
        Host.Step(0.02);
    }
}

/// <summary>A URL opener that refuses everything, like a desktop without a browser.</summary>
internal sealed class RefusingUrlOpener : IUrlOpener
{
    public int Asked { get; private set; }

    public bool Open(string url)
    {
        Asked++;
        return false;
    }
}

/// <summary>Window focus that a test moves by hand.</summary>
internal sealed class FakeWindowFocus : IWindowFocus
{
    public bool IsFocused { get; set; } = true;
}
