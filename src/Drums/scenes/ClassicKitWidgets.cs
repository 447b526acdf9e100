using System.Numerics;
using Drums.Art;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums;

/// <summary>The few widgets the classic kit's screens are made of, in one look.</summary>
internal static class ClassicKitWidgets
{
    public static readonly Color ButtonColor = new(92, 62, 46);
    public static readonly Color AccentColor = new(40, 150, 190);
    public static readonly Color DangerColor = new(150, 48, 44);
    public static readonly Color TextColor = new(252, 240, 222);
    public static readonly Color DimText = new(205, 186, 160);

    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.AddChild(name);
        o.AddComponent<RectLayout>().SetBox(anchor, position, size, pivot);
        return o;
    }

    public static SceneObject Stretch(SceneObject parent, string name, float inset = 0)
    {
        var o = parent.AddChild(name);
        o.AddComponent<RectLayout>().Stretch(inset);
        return o;
    }

    public static Label Text(SceneObject parent, string name, string text, float size, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var o = Stretch(parent, name);
        var label = o.AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.alignment = align;
        label.color = color ?? TextColor;
        return label;
    }

    /// <summary>A button with a pill face and a centred caption at "Text".</summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick, Color? color = null, float fontSize = 20)
    {
        var o = Box(parent, name, anchor, position, size);
        var face = o.AddComponent<PillGraphic>();
        face.color = color ?? ButtonColor;
        var button = o.AddComponent<Button>();
        button.targetGraphic = face;
        if (onClick is not null)
            button.onClick.Add(onClick);
        if (caption.Length > 0)
        {
            var label = Text(o, "Text", caption, fontSize);
            label.Transform.SceneObject.GetComponent<RectLayout>()!.Stretch(8);
        }

        return button;
    }

    /// <summary>A round icon button.</summary>
    public static Button IconButton(SceneObject parent, string name, IconKind icon, Vector2 anchor, Vector2 position, float size, Action? onClick, Color? color = null)
    {
        var button = Button(parent, name, "", anchor, position, new Vector2(size, size), onClick, color);
        button.SceneObject.GetComponent<PillGraphic>()!.cornerRadius = size / 2;
        var glyph = Stretch(button.SceneObject, "Icon", size * 0.26f).AddComponent<IconGraphic>();
        glyph.kind = icon;
        glyph.color = TextColor;
        return button;
    }

    /// <summary>A dialog over the whole screen: a dim scrim that keeps touches off the kit, and
    /// the panel ("Panel") in its middle. Showing and hiding the returned object shows both.</summary>
    public static SceneObject Modal(SceneObject parent, string name, string title, Vector2 size, Action onClose)
    {
        var modal = Stretch(parent, name);
        modal.AddComponent<Image>().color = new Color(0, 0, 0, 120);
        Panel(modal, "Panel", title, size, onClose);
        return modal;
    }

    /// <summary>A centred panel with a title and a close button in its corner.</summary>
    public static SceneObject Panel(SceneObject parent, string name, string title, Vector2 size, Action? onClose, Vector2? position = null, Vector2? anchor = null)
    {
        var panel = Box(parent, name, anchor ?? new Vector2(0.5f, 0.5f), position ?? Vector2.Zero, size);
        panel.AddComponent<PanelGraphic>().title = title;
        if (onClose is not null)
            IconButton(panel, "Close", IconKind.Close, new Vector2(1, 1), new Vector2(-34, -34), 40, onClose);
        return panel;
    }
}
