using System.Numerics;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>The builders of every screen's widgets, so every scene shares one look: the
/// shell's gradient buttons, text and panels, and the drum scenes' pill buttons, captions,
/// titled panels and dialogs.</summary>
public static class Ui
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>The scene's canvas root "UI" with the stage background filling it.</summary>
    public static SceneObject Canvas(Scene scene)
    {
        var root = scene.CreateRoot("UI");
        root.AddComponent<Canvas>();
        var background = root.AddChild("Background");
        background.AddComponent<RectLayout>().Stretch();
        background.AddComponent(new Image { color = Theme.StageBottom, gradientTop = Theme.StageTop, raycastTarget = false });
        background.AddComponent(new StageLights());
        return root;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.AddChild(name);
        o.AddComponent<RectLayout>().SetBox(anchor, position, size, pivot);
        return o;
    }

    public static Label Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color? color = null, TextAlign align = TextAlign.Center, bool wrap = false)
    {
        var o = Box(parent, name, anchor, position, size);
        return o.AddComponent(new Label
        {
            text = text,
            fontSize = fontSize,
            color = color ?? Theme.Text,
            alignment = align,
            wrap = wrap,
        });
    }

    /// <summary>A rounded button with a label; <paramref name="primary"/> ones wear the accent.</summary>
    public static Button Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, bool primary = false, float? fontSize = null)
    {
        var o = Box(parent, name, anchor, position, size);
        var image = o.AddComponent(new Image
        {
            color = primary ? Theme.AccentDeep : Theme.Button,
            gradientTop = primary ? Theme.Accent : Theme.ButtonTop,
            cornerRadius = Math.Min(size.Y / 2, 16),
            outlineColor = primary ? Theme.Accent : Theme.PanelEdge,
            outlineWidth = 1.5f,
        });
        var button = o.AddComponent(new Button { targetGraphic = image });
        button.onClick.Add(onClick);
        var text = o.AddChild("Text");
        text.AddComponent<RectLayout>().Stretch(8);
        text.AddComponent(new Label
        {
            text = label,
            fontSize = fontSize ?? Theme.ButtonTextSize,
            color = primary ? Theme.TextOnAccent : Theme.Text,
            alignment = TextAlign.Center,
        });
        return button;
    }

    public static Image Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = Box(parent, name, anchor, position, size);
        return o.AddComponent(new Image { color = Theme.Panel, cornerRadius = 22, outlineColor = Theme.PanelEdge, outlineWidth = 2 });
    }

    /// <summary>The loading overlay: hidden until a scene load is asked for, then it covers
    /// the screen and swallows touches until the new scene replaces it.</summary>
    public static SceneObject LoadingOverlay(SceneObject canvas)
    {
        var loader = canvas.AddChild("loader");
        loader.AddComponent<RectLayout>().Stretch();
        loader.AddComponent(new Image { color = Theme.Overlay });
        loader.AddComponent<Drums.App.Clickevent>();
        Text(loader, "Loading", "Loading…", Center, Vector2.Zero, new Vector2(600, 80), Theme.HeadingSize, Theme.Accent);
        loader.SetActive(false);
        return loader;
    }

    /// <summary>A back button in the top-left corner, and Esc doing the same.</summary>
    public static void Back(SceneObject canvas, Action back)
    {
        Button(canvas, "Back", "‹  Back", TopLeft, new Vector2(110, -50), new Vector2(170, 56), back, fontSize: 24);
        canvas.AddComponent(new KeyBindings()).Bind(Drums.Platform.Input.Key.Escape, back);
    }

    public static SceneObject Stretch(SceneObject parent, string name, float inset = 0)
    {
        var o = parent.AddChild(name);
        o.AddComponent<RectLayout>().Stretch(inset);
        return o;
    }

    /// <summary>A label filling <paramref name="parent"/>, as the drum scenes' captions are.</summary>
    public static Label Caption(SceneObject parent, string name, string text, float size, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var o = Stretch(parent, name);
        var label = o.AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.alignment = align;
        label.color = color ?? Theme.KitText;
        return label;
    }

    /// <summary>A drum scene's button: a pill face and a centred caption at "Text".</summary>
    public static Button PillButton(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick, Color? color = null, float fontSize = 20)
    {
        var o = Box(parent, name, anchor, position, size);
        var face = o.AddComponent<PillGraphic>();
        face.color = color ?? Theme.KitButton;
        var button = o.AddComponent<Button>();
        button.targetGraphic = face;
        if (onClick is not null)
            button.onClick.Add(onClick);
        if (caption.Length > 0)
        {
            var label = Caption(o, "Text", caption, fontSize);
            label.Transform.SceneObject.GetComponent<RectLayout>()!.Stretch(8);
        }

        return button;
    }

    /// <summary>A round icon button.</summary>
    public static Button IconButton(SceneObject parent, string name, IconKind icon, Vector2 anchor, Vector2 position, float size, Action? onClick, Color? color = null)
    {
        var button = PillButton(parent, name, "", anchor, position, new Vector2(size, size), onClick, color);
        button.SceneObject.GetComponent<PillGraphic>()!.cornerRadius = size / 2;
        var glyph = Stretch(button.SceneObject, "Icon", size * 0.26f).AddComponent<IconGraphic>();
        glyph.kind = icon;
        glyph.color = Theme.KitText;
        return button;
    }

    /// <summary>A dialog over the whole screen: a dim scrim that keeps touches off the kit, and
    /// the panel ("Panel") in its middle. Showing and hiding the returned object shows both.</summary>
    public static SceneObject Modal(SceneObject parent, string name, string title, Vector2 size, Action onClose)
    {
        var modal = Stretch(parent, name);
        modal.AddComponent<Image>().color = new Color(0, 0, 0, 120);
        TitledPanel(modal, "Panel", title, size, onClose);
        return modal;
    }

    /// <summary>A centred panel with a title and a close button in its corner.</summary>
    public static SceneObject TitledPanel(SceneObject parent, string name, string title, Vector2 size, Action? onClose, Vector2? position = null, Vector2? anchor = null)
    {
        var panel = Box(parent, name, anchor ?? new Vector2(0.5f, 0.5f), position ?? Vector2.Zero, size);
        panel.AddComponent<PanelGraphic>().title = title;
        if (onClose is not null)
            IconButton(panel, "Close", IconKind.Close, new Vector2(1, 1), new Vector2(-34, -34), 40, onClose);
        return panel;
    }
}
