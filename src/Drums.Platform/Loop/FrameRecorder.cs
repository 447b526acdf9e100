using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Platform.Loop;

/// <summary>
/// Records a frame's drawing calls so the host can tell whether the frame differs from the one
/// on screen. An idle screen then costs a walk of the scene a frame instead of a full render,
/// which matters most where GL is done in software. Replays the calls onto the real painter.
/// </summary>
internal sealed class FrameRecorder : IPainter
{
    private enum Kind : byte
    {
        Rect, RoundedRect, StrokeRoundedRect, Gradient, Circle, CircleGradient, Ring, Ellipse, Polygon, Line, Image, Text, PushClip, PopClip,
    }

    private readonly record struct Call(Kind Kind, Vector2 A, Vector2 B, float F, float G, Color C, Color D, string? S, int Start, int Count);

    private readonly Func<string, float, Vector2> _measure;
    private List<Call> _calls = new();
    private List<Call> _previous = new();
    private List<Vector2> _points = new();
    private List<Vector2> _previousPoints = new();
    private Vector2 _previousSize = new(-1, -1);

    public FrameRecorder(Func<string, float, Vector2> measure) => _measure = measure;

    public Vector2 ScreenSize { get; private set; }

    public int Count => _calls.Count;

    public void Begin(Vector2 size)
    {
        ScreenSize = size;
        _calls.Clear();
        _points.Clear();
    }

    /// <summary>True when this frame draws exactly what the last kept frame drew.</summary>
    public bool SameAsKept()
    {
        if (ScreenSize != _previousSize || _calls.Count != _previous.Count || _points.Count != _previousPoints.Count)
            return false;
        for (var i = 0; i < _calls.Count; i++)
        {
            if (_calls[i] != _previous[i])
                return false;
        }

        for (var i = 0; i < _points.Count; i++)
        {
            if (_points[i] != _previousPoints[i])
                return false;
        }

        return true;
    }

    /// <summary>Makes this frame the one later frames are compared with.</summary>
    public void Keep()
    {
        (_previous, _calls) = (_calls, _previous);
        (_previousPoints, _points) = (_points, _previousPoints);
        _previousSize = ScreenSize;
    }

    /// <summary>Forgets the kept frame, so the next one is drawn whatever it holds.</summary>
    public void Invalidate() => _previousSize = new Vector2(-1, -1);

    public void Replay(IPainter p)
    {
        foreach (var c in _calls)
        {
            switch (c.Kind)
            {
                case Kind.Rect: p.FillRect(c.A, c.B, c.C); break;
                case Kind.RoundedRect: p.FillRoundedRect(c.A, c.B, c.F, c.C); break;
                case Kind.StrokeRoundedRect: p.StrokeRoundedRect(c.A, c.B, c.F, c.G, c.C); break;
                case Kind.Gradient: p.FillGradientRect(c.A, c.B, c.C, c.D); break;
                case Kind.Circle: p.FillCircle(c.A, c.F, c.C); break;
                case Kind.CircleGradient: p.FillCircleGradient(c.A, c.F, c.C, c.D); break;
                case Kind.Ring: p.Ring(c.A, c.F, c.G, c.C); break;
                case Kind.Ellipse: p.FillEllipse(c.A, c.B, c.C); break;
                case Kind.Polygon: p.FillPolygon(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points).Slice(c.Start, c.Count), c.C); break;
                case Kind.Line: p.Line(c.A, c.B, c.F, c.C); break;
                case Kind.Image: p.Image(c.S!, c.A, c.B, c.C); break;
                case Kind.Text: p.Text(c.S!, c.A, c.F, c.C); break;
                case Kind.PushClip: p.PushClip(c.A, c.B); break;
                case Kind.PopClip: p.PopClip(); break;
            }
        }
    }

    public void FillRect(Vector2 min, Vector2 size, Color color) => Add(new(Kind.Rect, min, size, 0, 0, color, default, null, 0, 0));

    public void FillRoundedRect(Vector2 min, Vector2 size, float radius, Color color) =>
        Add(new(Kind.RoundedRect, min, size, radius, 0, color, default, null, 0, 0));

    public void StrokeRoundedRect(Vector2 min, Vector2 size, float radius, float thickness, Color color) =>
        Add(new(Kind.StrokeRoundedRect, min, size, radius, thickness, color, default, null, 0, 0));

    public void FillGradientRect(Vector2 min, Vector2 size, Color bottom, Color top) =>
        Add(new(Kind.Gradient, min, size, 0, 0, bottom, top, null, 0, 0));

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Add(new(Kind.Circle, center, default, radius, 0, color, default, null, 0, 0));

    public void FillCircleGradient(Vector2 center, float radius, Color inner, Color outer) =>
        Add(new(Kind.CircleGradient, center, default, radius, 0, inner, outer, null, 0, 0));

    public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color) =>
        Add(new(Kind.Ring, center, default, innerRadius, outerRadius, color, default, null, 0, 0));

    public void FillEllipse(Vector2 center, Vector2 radii, Color color) =>
        Add(new(Kind.Ellipse, center, radii, 0, 0, color, default, null, 0, 0));

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        var start = _points.Count;
        foreach (var point in points)
            _points.Add(point);
        Add(new(Kind.Polygon, default, default, 0, 0, color, default, null, start, points.Length));
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add(new(Kind.Line, from, to, thickness, 0, color, default, null, 0, 0));

    public void Image(string assetPath, Vector2 min, Vector2 size, Color tint) =>
        Add(new(Kind.Image, min, size, 0, 0, tint, default, assetPath, 0, 0));

    public void Text(string text, Vector2 min, float size, Color color) =>
        Add(new(Kind.Text, min, default, size, 0, color, default, text, 0, 0));

    public Vector2 MeasureText(string text, float size) => _measure(text, size);

    public void PushClip(Vector2 min, Vector2 size) => Add(new(Kind.PushClip, min, size, 0, 0, default, default, null, 0, 0));

    public void PopClip() => Add(new(Kind.PopClip, default, default, 0, 0, default, default, null, 0, 0));

    private void Add(in Call call) => _calls.Add(call);
}
