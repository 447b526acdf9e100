using Drums.Platform.UI;
using Raylib_cs;

namespace Drums.Platform.Desktop;

/// <summary>
/// The system clipboard through the window library, so a name copied in another program can be
/// pasted into a text field and one copied here reaches other programs. Needs the window open.
/// </summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
