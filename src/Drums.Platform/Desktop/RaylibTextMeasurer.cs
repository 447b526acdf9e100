using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Platform.Desktop;

/// <summary>Measures text with the window's own font, so layout wraps and shortens text where it will be drawn.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly RaylibFonts _fonts;

    public RaylibTextMeasurer(RaylibFonts fonts) => _fonts = fonts;

    public Vector2 Measure(string text, float size) => _fonts.Measure(text, size);

    public float LineHeight(float size) => size * 1.2f;
}
