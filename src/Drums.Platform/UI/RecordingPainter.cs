/*
 * Turns each drawing or clip call into a PaintCall appended to one list, so list order is paint
 * order and a later entry lies over an earlier one. The entry's fields are shared by all kinds, so
 * what Min, Size, Text and Value hold depends on Kind. The list grows until Clear is called, so
 * clear it between frames that are to be checked apart.
 */
using System.Globalization;
using System.Numerics;

namespace Drums.Platform.UI;

/// <summary>One drawing call as a <see cref="RecordingPainter"/> keeps it.</summary>
public readonly record struct PaintCall(string Kind, Vector2 Min, Vector2 Size, Color Color, string? Text = null, float Value = 0);

/// <summary>
/// A painter for tests: records every call in order (positions and sizes in screen pixels) and
/// measures text with the headless measurer. <see cref="Texts"/> lists the texts drawn.
/// </summary>
public sealed class RecordingPainter : IPainter
{
    private readonly ITextMeasurer _measurer;

    public RecordingPainter(Vector2? screenSize = null, ITextMeasurer? measurer = null)
    {
        ScreenSize = screenSize ?? new Vector2(1280, 720);
        _measurer = measurer ?? HeadlessTextMeasurer.Instance;
    }

    public List<PaintCall> Calls { get; } = new();

    public Vector2 ScreenSize { get; }

    /// <summary>
    /// Filters by Kind because images and gradients use the Text field too. The query is lazy: each
    /// enumeration reads the list as it is then, including calls recorded after the property was
    /// read.
    /// </summary>
    public IEnumerable<string> Texts => Calls.Where(c => c.Kind == "Text").Select(c => c.Text!);

    public void Clear() => Calls.Clear();

    public void FillRect(Vector2 min, Vector2 size, Color color) => Calls.Add(new("FillRect", min, size, color));

    public void FillRoundedRect(Vector2 min, Vector2 size, float radius, Color color) =>
        Calls.Add(new("FillRoundedRect", min, size, color, Value: radius));

    /// <summary>
    /// Value holds the thickness here, not the radius as for the filled form; the radius is not
    /// recorded.
    /// </summary>
    public void StrokeRoundedRect(Vector2 min, Vector2 size, float radius, float thickness, Color color) =>
        Calls.Add(new("StrokeRoundedRect", min, size, color, Value: thickness));

    /// <summary>
    /// The entry has one colour, so the top one goes into Text as RGBA hex: (255, 128, 0, 255)
    /// becomes "#ff8000ff".
    /// </summary>
    public void FillGradientRect(Vector2 min, Vector2 size, Color bottom, Color top) =>
        Calls.Add(new("FillGradientRect", min, size, bottom, Text: $"#{top.R:x2}{top.G:x2}{top.B:x2}{top.A:x2}"));

    /// <summary>
    /// Min is the centre and Size the radius on both axes, not a bounding box: radius 10 at (50,
    /// 50) gives Min (50, 50), Size (10, 10).
    /// </summary>
    public void FillCircle(Vector2 center, float radius, Color color) =>
        Calls.Add(new("FillCircle", center, new Vector2(radius), color, Value: radius));

    /// <summary>
    /// Keeps the inner colour only.
    /// </summary>
    public void FillCircleGradient(Vector2 center, float radius, Color inner, Color outer) =>
        Calls.Add(new("FillCircleGradient", center, new Vector2(radius), inner, Value: radius));

    public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color) =>
        Calls.Add(new("Ring", center, new Vector2(innerRadius, outerRadius), color));

    public void FillEllipse(Vector2 center, Vector2 radii, Color color) => Calls.Add(new("FillEllipse", center, radii, color));

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        // Starting from the extremes lets the first point replace both bounds. Points (0, 0), (4,
        // 0), (2, 3) give Min (0, 0), Size (4, 3), Value 3.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        Calls.Add(new("FillPolygon", min, max - min, color, Value: points.Length));
    }

    /// <summary>
    /// Size is the signed step from start to end, so it can be negative: (10, 5) to (4, 5) gives
    /// (-6, 0).
    /// </summary>
    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        Calls.Add(new("Line", from, to - from, color, Value: thickness));

    public void Image(string assetPath, Vector2 min, Vector2 size, Color tint) =>
        Calls.Add(new("Image", min, size, tint, Text: assetPath));

    public void Text(string text, Vector2 min, float size, Color color) =>
        Calls.Add(new("Text", min, MeasureText(text, size), color, Text: text, Value: size));

    public Vector2 MeasureText(string text, float size) => _measurer.Measure(text, size);

    public void PushClip(Vector2 min, Vector2 size) => Calls.Add(new("PushClip", min, size, Color.Transparent));

    public void PopClip() => Calls.Add(new("PopClip", Vector2.Zero, Vector2.Zero, Color.Transparent));

    /// <summary>
    /// The invariant culture keeps decimal points the same on every machine; colour and Value are
    /// left out, so compare those through Calls.
    /// </summary>
    public override string ToString() => string.Join("\n", Calls.Select(c =>
        string.Create(CultureInfo.InvariantCulture, $"{c.Kind} {c.Min} {c.Size} {c.Text}")));
}
