using Drums.Platform.Input;
using Drums.Platform.Scenes;

namespace Drums.Platform.UI;

public enum ButtonLook
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

/// <summary>
/// A push button: fires <see cref="onClick"/> on a click (down and up on the same button) while
/// interactable. Its look, the colour of its target graphic (the object's own graphic unless
/// set), follows its state each time it is drawn; a look left null is derived from the normal
/// colour, which defaults to the graphic's own colour.
/// </summary>
public class Button : Component, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    public bool interactable = true;

    public Graphic? targetGraphic;

    public Color? normalColor;

    public Color? hoverColor;

    public Color? pressedColor;

    public Color? disabledColor;

    private EventSystem? _events;
    private bool _started;

    /// <summary>The state the button shows now.</summary>
    public ButtonLook Look
    {
        get
        {
            _events ??= SceneObject.Runtime?.Services.Get<EventSystem>();
            return !interactable ? ButtonLook.Disabled
                : _events is not null && _events.IsPressed(SceneObject) ? ButtonLook.Pressed
                : _events is not null && _events.IsHovered(SceneObject) ? ButtonLook.Hover
                : ButtonLook.Normal;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable)
            onClick.Invoke();
    }

    /// <summary>Clicks it from code, as a pointer would.</summary>
    public void Press() => OnPointerClick(new PointerEventData());

    protected internal override void Start()
    {
        targetGraphic ??= SceneObject.GetComponent<Graphic>();
        normalColor ??= targetGraphic?.color ?? Color.White;
        _started = true;
    }

    /// <summary>Colours the target graphic for the current look; the renderer calls it before
    /// drawing the button's object, so the 1 kHz input turns pay nothing for looks.</summary>
    public void ApplyLook()
    {
        if (!_started || targetGraphic is null)
            return;
        var normal = normalColor ?? targetGraphic.color;
        targetGraphic.color = Look switch
        {
            ButtonLook.Hover => hoverColor ?? Shade(normal, 1.12f),
            ButtonLook.Pressed => pressedColor ?? Shade(normal, 0.8f),
            ButtonLook.Disabled => disabledColor ?? normal.WithAlpha((byte)(normal.A / 2)),
            _ => normal,
        };
    }

    private static Color Shade(Color c, float f)
    {
        static byte S(byte v, float f) => (byte)Math.Clamp(MathF.Round(v * f + (f > 1 ? 12 : 0)), 0, 255);
        return new Color(S(c.R, f), S(c.G, f), S(c.B, f), c.A);
    }
}
