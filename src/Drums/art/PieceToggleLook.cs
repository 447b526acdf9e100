using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>Shows on a piece's switch whether the piece is on: full colour and its name, or
/// dimmed with "off".</summary>
public sealed class PieceToggleLook : Component
{
    public SceneObject piece = null!;

    public Button button = null!;

    public Label label = null!;

    public string name = "";

    public Color onColor;

    public Color offColor;

    private bool? _shown;

    protected override void Update()
    {
        var on = piece.ActiveSelf;
        if (_shown == on)
            return;
        _shown = on;
        button.normalColor = on ? onColor : offColor;
        label.text = on ? name : name + " (off)";
        label.color = on ? Theme.KitText : Theme.KitTextDim;
    }
}
