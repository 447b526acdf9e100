using Drums.Platform.Scenes;

namespace Drums.Platform.UI;

/// <summary>A one-line text input field. (Caret and editing come with the UI toolkit.)</summary>
public class InputField : Component
{
    public string text = "";

    public int characterLimit;
}
