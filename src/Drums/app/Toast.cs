using System.Numerics;
using Drums.Art;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using static Drums.Art.Ui;

namespace Drums.App;

/// <summary>
/// A short message over the scene: a line of text and, if offered, one action button beside
/// it ("Undo"). It shows until its time is up (or for good with no time), and a new message
/// replaces the old one with its action. Its object is active exactly while it shows.
/// </summary>
public sealed class Toast : Component
{
    public Label text = null!;

    /// <summary>The action button, hidden when the message offers none.</summary>
    public Button? action;

    /// <summary>The label on the action button.</summary>
    public Label? actionText;

    private Action? _onAction;
    private double _until = double.PositiveInfinity;

    /// <summary>The message shown now; empty while hidden.</summary>
    public string Message => SceneObject.ActiveSelf ? text.text : "";

    public bool Offers => SceneObject.ActiveSelf && _onAction is not null;

    /// <summary>Shows <paramref name="message"/> for <paramref name="seconds"/> (for good when
    /// infinite), with an action button when <paramref name="onAction"/> is given.</summary>
    public void Show(string message, double seconds, string? actionLabel = null, Action? onAction = null)
    {
        text.text = message;
        _onAction = onAction;
        _until = SceneObject.Runtime is { } runtime ? runtime.Time + seconds : double.PositiveInfinity;
        if (action is not null)
        {
            action.SceneObject.SetActive(onAction is not null);
            if (actionText is not null)
                actionText.text = actionLabel ?? "";
        }

        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        _onAction = null;
        SceneObject.SetActive(false);
    }

    /// <summary>Runs the offered action once and hides the message.</summary>
    public void act()
    {
        var run = _onAction;
        Hide();
        run?.Invoke();
    }

    protected override void Update()
    {
        if (Runtime.Time >= _until)
            Hide();
    }

    /// <summary>
    /// Builds a hidden toast under <paramref name="parent"/>: a dark pill of
    /// <paramref name="size"/> with the text on its left and, when <paramref name="withAction"/>,
    /// a button on its right. Only the button takes the pointer: the message lets touches through.
    /// </summary>
    public static Toast Build(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool withAction, Color? color = null)
    {
        var o = Box(parent, name, anchor, position, size);
        var face = o.AddComponent<PillGraphic>();
        face.color = color ?? new Color(24, 18, 14, 235);
        face.cornerRadius = 14;
        face.raycastTarget = false;
        var toast = o.AddComponent<Toast>();
        var width = size.X - (withAction ? 200 : 48);
        var line = Box(o, "Text", new Vector2(0, 0.5f), new Vector2(24 + width / 2, 0), new Vector2(width, size.Y));
        toast.text = line.AddComponent<Label>();
        toast.text.fontSize = 19;
        toast.text.color = Theme.KitText;
        toast.text.alignment = withAction ? TextAlign.Left : TextAlign.Center;
        toast.text.wrap = true;
        if (withAction)
        {
            toast.action = PillButton(o, "Action", "", new Vector2(1, 0.5f), new Vector2(-78, 0), new Vector2(132, size.Y - 16), toast.act, Theme.KitAccent);
            toast.actionText = Caption(toast.action.SceneObject, "Text", "", 20);
        }

        o.SetActive(false);
        return toast;
    }
}
