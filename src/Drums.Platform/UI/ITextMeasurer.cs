using System.Globalization;
using System.Numerics;
using System.Text;

namespace Drums.Platform.UI;

/// <summary>
/// Measures text as the window's font draws it. A platform service
/// (<c>Services.Add&lt;ITextMeasurer&gt;</c>); the desktop host puts in one backed by the real font.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    Vector2 Measure(string text, float size);

    /// <summary>Distance between the baselines of two lines.</summary>
    float LineHeight(float size);
}

/// <summary>
/// A deterministic stand-in for a font: every text element (what a reader counts as one
/// character) is half the size wide, except wide ones (emoji, CJK) which are the full size.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public static readonly HeadlessTextMeasurer Instance = new();

    public Vector2 Measure(string text, float size)
    {
        float width = 0;
        var i = 0;
        while (i < text.Length)
        {
            var length = StringInfo.GetNextTextElementLength(text, i);
            width += IsWide(text, i) ? size : size * 0.5f;
            i += length;
        }

        return new Vector2(width, size);
    }

    public float LineHeight(float size) => size * 1.25f;

    private static bool IsWide(string text, int index)
    {
        Rune.DecodeFromUtf16(text.AsSpan(index), out var rune, out _);
        var v = rune.Value;
        return v >= 0x1100 && (v <= 0x115F || (v >= 0x2E80 && v <= 0xA4CF) || (v >= 0xAC00 && v <= 0xD7A3)
            || (v >= 0xF900 && v <= 0xFAFF) || (v >= 0xFF00 && v <= 0xFF60) || v >= 0x1F000);
    }
}
