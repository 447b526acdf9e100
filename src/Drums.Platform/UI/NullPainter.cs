/*
 * Counts paint calls and discards their arguments, so a frame's walk can run without any drawing.
 * Each drawing or clip method adds one to a shared counter that grows until a caller sets it back,
 * so reset it before the frame to be counted.
 */
using System.Numerics;

namespace Drums.Platform.UI;

/// <summary>A painter that draws nothing, for measuring the cost of a frame's walk.</summary>
public sealed class NullPainter : IPainter
{
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Paint calls since made or since a caller last reset it.</summary>
    public int Calls { get; set; }

    public void FillRect(Vector2 min, Vector2 size, Color color) => Calls++;

    public void FillRoundedRect(Vector2 min, Vector2 size, float radius, Color color) => Calls++;

    public void StrokeRoundedRect(Vector2 min, Vector2 size, float radius, float thickness, Color color) => Calls++;

    public void FillGradientRect(Vector2 min, Vector2 size, Color bottom, Color top) => Calls++;

    public void FillCircle(Vector2 center, float radius, Color color) => Calls++;

    public void FillCircleGradient(Vector2 center, float radius, Color inner, Color outer) => Calls++;

    public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color) => Calls++;

    public void FillEllipse(Vector2 center, Vector2 radii, Color color) => Calls++;

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Calls++;

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => Calls++;

    public void Image(string assetPath, Vector2 min, Vector2 size, Color tint) => Calls++;

    public void Text(string text, Vector2 min, float size, Color color) => Calls++;

    /// <summary>
    /// Leaves the counter alone and returns usable sizes, so callers that place things by text
    /// width still get numbers: "ab" at size 20 gives (20, 20).
    /// </summary>
    public Vector2 MeasureText(string text, float size) => HeadlessTextMeasurer.Instance.Measure(text, size);

    /// <summary>
    /// Clip changes count as well: an unfocused InputField with text in a non-empty rectangle adds
    /// four, for box, PushClip, text and PopClip.
    /// </summary>
    public void PushClip(Vector2 min, Vector2 size) => Calls++;

    public void PopClip() => Calls++;
}
