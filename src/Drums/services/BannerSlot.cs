using System.Numerics;
using Drums.Art;
using Drums.Platform;
using Drums.Platform.Input;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Services;

/// <summary>
/// The scene side of a banner view: its own canvas on top of the scene (so it scales with the
/// window like the rest of the UI), the banner drawn from the house banner's data, the load's
/// answer taken on the main thread, the click, and watching for the user to come back.
/// </summary>
internal sealed class BannerSlot : Component
{
    private BannerView _view = null!;
    private SceneObject _shown = null!;
    private Image _background = null!;
    private DrumBadge _emblem = null!;
    private Label _title = null!;
    private Label _line = null!;
    private bool _away;
    private long _awayFrame;
    private bool _focusLost;
    private IWindowFocus? _focus;

    public static void Build(Scene scene, BannerView view)
    {
        var root = scene.CreateRoot("Banner");
        root.AddComponent<Canvas>();
        var slot = root.AddComponent(new BannerSlot { _view = view });
        view.SceneObject = root;

        var anchor = Anchor(view.Position);
        var size = new Vector2(view.Size.Width, view.Size.Height);
        var shown = root.AddChild("View");
        shown.AddComponent<RectLayout>().SetBox(anchor, Vector2.Zero, size, pivot: anchor);
        slot._background = shown.AddComponent(new Image { cornerRadius = 6, outlineWidth = 1.5f });
        shown.AddComponent(new Button { targetGraphic = slot._background }).onClick.Add(slot.Click);

        var h = size.Y;
        var emblem = shown.AddChild("Emblem");
        emblem.AddComponent<RectLayout>().SetBox(new Vector2(0, 0.5f), new Vector2(h / 2 + 2, 0), new Vector2(h - 6, h - 6));
        slot._emblem = emblem.AddComponent(new DrumBadge { sticks = false });
        var textWidth = size.X - h - 34;
        var textCentre = h + 4 + textWidth / 2;
        slot._title = Text(shown, "Title", new Vector2(textCentre, h * 0.18f), new Vector2(textWidth, h * 0.46f), h * 0.36f);
        slot._line = Text(shown, "Line", new Vector2(textCentre, -h * 0.22f), new Vector2(textWidth, h * 0.38f), h * 0.27f);
        var tag = Text(shown, "Tag", Vector2.Zero, new Vector2(22, 14), 11);
        tag.SceneObject.GetComponent<RectLayout>()!.SetBox(Vector2.One, new Vector2(-15, -10), new Vector2(22, 14));
        tag.text = "Ad";
        tag.alignment = TextAlign.Center;
        slot._shown = shown;
        shown.SetActive(false);
    }

    protected override void Update()
    {
        if (_view.Pending is { IsCompleted: true } pending)
        {
            _view.Pending = null;
            Take(pending);
        }

        if (_away)
            WatchForReturn();
    }

    /// <summary>The click: opening, then the banner's page outside the app, if it opens.</summary>
    private void Click()
    {
        if (_view.Banner is not { } banner)
            return;
        // A press and release inside one poll reach the click before the per-frame watch:
        // the user is back first, then opens the banner again.
        if (_away)
            Back();
        _view.RaiseOpening();
        if (Services.UrlOpener.Open(banner.Url))
        {
            _view.RaiseLeaving();
            _away = true;
            _awayFrame = Runtime.FrameCount;
            _focusLost = false;
            _focus = Services.Get<IWindowFocus>();
        }
        else
        {
            // Nothing was opened, so the user never left: the ad closes at once.
            _view.RaiseClosed();
        }
    }

    /// <summary>The user is back when the window has its focus again after losing it, or
    /// (where focus is not known, or the page opened behind the window) at the first click or
    /// key press in the app after the one that opened the page.</summary>
    private void WatchForReturn()
    {
        if (_focus is { } focus)
        {
            if (!focus.IsFocused)
                _focusLost = true;
            else if (_focusLost)
            {
                Back();
                return;
            }
        }

        if (Runtime.FrameCount <= _awayFrame)
            return;
        var events = Services.Input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].Kind is InputEventKind.PointerDown or InputEventKind.KeyDown)
            {
                Back();
                return;
            }
        }
    }

    private void Back()
    {
        _away = false;
        _view.RaiseClosed();
    }

    private void Take(Task<BannerFetch> pending)
    {
        var fetch = pending.IsCompletedSuccessfully
            ? pending.Result
            : BannerFetch.Failed(pending.Exception?.GetBaseException().Message);
        if (fetch.Banner is not { } banner)
        {
            _view.RaiseFailed(fetch.Error);
            return;
        }

        _background.color = banner.Background;
        _background.gradientTop = Mix(banner.Background, banner.Accent, 0.18f);
        _background.outlineColor = banner.Accent;
        _emblem.shell = banner.Shell;
        _title.text = banner.Title;
        _title.color = banner.Accent;
        _line.text = banner.Line;
        _view.Banner = banner;
        _shown.SetActive(true);
        _view.RaiseLoaded();
    }

    private static Label Text(SceneObject parent, string name, Vector2 centre, Vector2 size, float fontSize)
    {
        var o = parent.AddChild(name);
        o.AddComponent<RectLayout>().SetBox(new Vector2(0, 0.5f), centre, size);
        return o.AddComponent(new Label { fontSize = fontSize, color = Theme.Text, alignment = TextAlign.Left });
    }

    private static Vector2 Anchor(AdPosition position) => position switch
    {
        AdPosition.Top => new Vector2(0.5f, 1),
        AdPosition.Bottom => new Vector2(0.5f, 0),
        AdPosition.TopLeft => new Vector2(0, 1),
        AdPosition.TopRight => new Vector2(1, 1),
        AdPosition.BottomLeft => new Vector2(0, 0),
        AdPosition.BottomRight => new Vector2(1, 0),
        _ => new Vector2(0.5f, 0.5f),
    };

    private static Color Mix(Color a, Color b, float t)
    {
        static byte L(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new Color(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), 255);
    }
}
