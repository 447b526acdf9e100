using Drums.Platform.Scenes;

namespace Drums.Platform.UI;

/// <summary>A text label. (Drawing, wrapping and alignment come with the UI toolkit.)</summary>
public class Label : Component
{
    public string text = "";

    public float fontSize = 24;

    public Color color = Color.White;

    public TextAlign alignment = TextAlign.Left;

    public bool wrap;
}
