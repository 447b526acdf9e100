using System.Numerics;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums;

/// <summary>Small builders for the shell's screens, so every scene shares one look.</summary>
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

    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = parent.AddChild(name);
        o.AddComponent<RectLayout>().SetBox(anchor, position, size);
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
}
