using System.Globalization;
using System.Numerics;

namespace Drums.Platform.UI;

/// <summary>An RGBA colour, 8 bits a channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static Color Parse(string hex)
    {
        // Read in place: drawing code parses its constant colours, some of it every frame.
        var s = hex.AsSpan().TrimStart('#');
        if (s.Length is not (6 or 8))
            throw new FormatException($"'{hex}' is not a colour like #rrggbb or #rrggbbaa.");
        return new Color(Hex(s, 0), Hex(s, 2), Hex(s, 4), s.Length == 8 ? Hex(s, 6) : (byte)255);
    }

    private static byte Hex(ReadOnlySpan<char> s, int at) =>
        byte.Parse(s.Slice(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Drawing primitives in screen pixels with the origin at the bottom left and y up (the UI's
/// world space). The desktop renderer implements it with raylib; tests record or rasterise.
/// Rectangles are given by their lower-left corner and size.
/// </summary>
public interface IPainter
{
    Vector2 ScreenSize { get; }

    void FillRect(Vector2 min, Vector2 size, Color color);

    void FillRoundedRect(Vector2 min, Vector2 size, float radius, Color color);

    void StrokeRoundedRect(Vector2 min, Vector2 size, float radius, float thickness, Color color);

    /// <summary>Vertical gradient from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    void FillGradientRect(Vector2 min, Vector2 size, Color bottom, Color top);

    void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>Radial gradient from the centre colour to the edge colour.</summary>
    void FillCircleGradient(Vector2 center, float radius, Color inner, Color outer);

    void Ring(Vector2 center, float innerRadius, float outerRadius, Color color);

    void FillEllipse(Vector2 center, Vector2 radii, Color color);

    /// <summary>A convex polygon, points in order.</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);

    void Line(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>A PNG image loaded by path under the assets folder, stretched into the rectangle.</summary>
    void Image(string assetPath, Vector2 min, Vector2 size, Color tint);

    /// <summary>Text with its baseline box's lower-left at <paramref name="min"/>.</summary>
    void Text(string text, Vector2 min, float size, Color color);

    /// <summary>Width and height of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    Vector2 MeasureText(string text, float size);

    /// <summary>Only what falls inside the rectangle is drawn until the matching pop.</summary>
    void PushClip(Vector2 min, Vector2 size);

    void PopClip();
}
