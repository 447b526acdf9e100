namespace Drums.Platform.UI;

/// <summary>The system clipboard's text, a platform service (<c>Services.Add&lt;IClipboard&gt;</c>).</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard held in memory, for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
