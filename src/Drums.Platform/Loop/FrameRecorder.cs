using System.Numerics;
using System.Runtime.InteropServices;
using Drums.Platform.UI;

namespace Drums.Platform.Loop;

/// <summary>
/// Records a frame's drawing calls, grouped by the graphic that made them, so the host can tell
/// whether and where the frame differs from the one on screen: an idle screen costs a walk of
/// the scene instead of a render, and a strike's flash redraws only the piece it lights. Each
/// call keeps a box that holds every pixel it can touch. Replays the calls onto the real painter,
/// all of them or only those that reach a region.
/// </summary>
internal sealed class FrameRecorder : IPainter, IPaintGroups
{
    /// <summary>Pixels added round every box: anti-aliased edges and rounding to whole pixels
    /// (raylib rounds some centres) reach a little past the exact shape.</summary>
    private const float Margin = 2;

    private enum Kind : byte
    {
        Rect, RoundedRect, StrokeRoundedRect, Gradient, Circle, CircleGradient, Ring, Ellipse, Polygon, Line, Image, Text, PushClip, PopClip,
    }

    private readonly record struct Call(Kind Kind, Vector2 A, Vector2 B, float F, float G, Color C, Color D, string? S, int Start, int Count);

    /// <summary>One graphic's calls: [CallStart, CallEnd) and the union of their clipped boxes.</summary>
    private struct Group
    {
        public object? Owner;
        public int CallStart;
        public int CallEnd;
        public Rect Bounds;
    }

    private sealed class Frame
    {
        public readonly List<Call> Calls = new();
        public readonly List<Rect> Boxes = new();
        public readonly List<Vector2> Points = new();
        public readonly List<Group> Groups = new();
        public Vector2 Size = new(-1, -1);

        public void Clear(Vector2 size)
        {
            Calls.Clear();
            Boxes.Clear();
            Points.Clear();
            Groups.Clear();
            Size = size;
        }
    }

    private readonly Func<string, float, Vector2> _measure;
    private readonly Stack<Rect> _clips = new();
    private readonly Dictionary<object, int> _keptGroupOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<bool> _keptMatched = new();
    private Frame _frame = new();
    private Frame _kept = new();

    public FrameRecorder(Func<string, float, Vector2> measure) => _measure = measure;

    public Vector2 ScreenSize => _frame.Size;

    public int Count => _frame.Calls.Count;

    public void Begin(Vector2 size)
    {
        _frame.Clear(size);
        _clips.Clear();
        _clips.Push(new Rect(Vector2.Zero, size));
        StartGroup(null);
    }

    public void BeginGroup(object owner) => StartGroup(owner);

    /// <summary>True when this frame draws exactly what the last kept frame drew.</summary>
    public bool SameAsKept()
    {
        if (_frame.Size != _kept.Size || _frame.Calls.Count != _kept.Calls.Count)
            return false;
        for (var i = 0; i < _frame.Calls.Count; i++)
        {
            if (!SameCall(_frame, i, _kept, i))
                return false;
        }

        return true;
    }

    /// <summary>
    /// Adds to <paramref name="changed"/> the boxes (y-up screen pixels) outside which this
    /// frame's pixels equal the kept frame's, or returns false when the whole screen must be
    /// drawn (no kept frame, another size, graphics in another order). A pixel outside every
    /// box is touched by the same calls of the same graphics in the same order in both frames.
    /// </summary>
    public bool Changes(List<Rect> changed)
    {
        if (_frame.Size != _kept.Size)
            return false;
        _keptGroupOf.Clear();
        _keptMatched.Clear();
        for (var i = 0; i < _kept.Groups.Count; i++)
        {
            _keptMatched.Add(false);
            if (_kept.Groups[i].Owner is { } owner && !_keptGroupOf.TryAdd(owner, i))
                return false;
        }

        var last = -1;
        for (var i = 0; i < _frame.Groups.Count; i++)
        {
            var g = _frame.Groups[i];
            var k = g.Owner is null ? (i == 0 && _kept.Groups.Count > 0 && _kept.Groups[0].Owner is null ? 0 : -1)
                : _keptGroupOf.GetValueOrDefault(g.Owner, -1);
            if (k < 0 || _keptMatched[k])
            {
                AddBox(changed, g.Bounds);
                continue;
            }

            // Graphics both frames draw must keep their order, or what lies on top changes.
            if (k < last)
                return false;
            last = k;
            _keptMatched[k] = true;
            if (!SameGroup(g, _kept.Groups[k]))
            {
                AddBox(changed, g.Bounds);
                AddBox(changed, _kept.Groups[k].Bounds);
            }
        }

        for (var k = 0; k < _kept.Groups.Count; k++)
        {
            if (!_keptMatched[k])
                AddBox(changed, _kept.Groups[k].Bounds);
        }

        return true;
    }

    /// <summary>Makes this frame the one later frames are compared with.</summary>
    public void Keep() => (_kept, _frame) = (_frame, _kept);

    /// <summary>Forgets the kept frame, so the next one is drawn whatever it holds.</summary>
    public void Invalidate() => _kept.Size = new Vector2(-1, -1);

    /// <summary>Replays every call.</summary>
    public void Replay(IPainter p)
    {
        var index = 0;
        Replay(p, null, ref index, long.MaxValue);
    }

    /// <summary>
    /// Replays from call <paramref name="index"/> on, the clip changes always and the drawing
    /// calls only where their box meets <paramref name="region"/> (all of them when null),
    /// until the calls end (true) or the clock passes <paramref name="stopAt"/> (a
    /// <see cref="System.Diagnostics.Stopwatch"/> timestamp; false, and <paramref name="index"/>
    /// says where to go on).
    /// </summary>
    public bool Replay(IPainter p, Rect? region, ref int index, long stopAt)
    {
        var calls = CollectionsMarshal.AsSpan(_frame.Calls);
        var boxes = CollectionsMarshal.AsSpan(_frame.Boxes);
        var points = CollectionsMarshal.AsSpan(_frame.Points);
        for (; index < calls.Length; index++)
        {
            if (stopAt != long.MaxValue && System.Diagnostics.Stopwatch.GetTimestamp() > stopAt)
                return false;
            ref readonly var c = ref calls[index];
            if (region is { } r && c.Kind is not (Kind.PushClip or Kind.PopClip) && !Overlaps(boxes[index], r))
                continue;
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
                case Kind.Polygon: p.FillPolygon(points.Slice(c.Start, c.Count), c.C); break;
                case Kind.Line: p.Line(c.A, c.B, c.F, c.C); break;
                case Kind.Image: p.Image(c.S!, c.A, c.B, c.C); break;
                case Kind.Text: p.Text(c.S!, c.A, c.F, c.C); break;
                case Kind.PushClip: p.PushClip(c.A, c.B); break;
                case Kind.PopClip: p.PopClip(); break;
            }
        }

        return true;
    }

    public void FillRect(Vector2 min, Vector2 size, Color color) =>
        Add(new(Kind.Rect, min, size, 0, 0, color, default, null, 0, 0), Box(min, size, 0));

    public void FillRoundedRect(Vector2 min, Vector2 size, float radius, Color color) =>
        Add(new(Kind.RoundedRect, min, size, radius, 0, color, default, null, 0, 0), Box(min, size, 0));

    public void StrokeRoundedRect(Vector2 min, Vector2 size, float radius, float thickness, Color color) =>
        Add(new(Kind.StrokeRoundedRect, min, size, radius, thickness, color, default, null, 0, 0), Box(min, size, thickness));

    public void FillGradientRect(Vector2 min, Vector2 size, Color bottom, Color top) =>
        Add(new(Kind.Gradient, min, size, 0, 0, bottom, top, null, 0, 0), Box(min, size, 1));

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Add(new(Kind.Circle, center, default, radius, 0, color, default, null, 0, 0), Box(center - new Vector2(radius), new Vector2(2 * radius), 0));

    public void FillCircleGradient(Vector2 center, float radius, Color inner, Color outer) =>
        Add(new(Kind.CircleGradient, center, default, radius, 0, inner, outer, null, 0, 0), Box(center - new Vector2(radius), new Vector2(2 * radius), 1));

    public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color)
    {
        var r = MathF.Max(innerRadius, outerRadius);
        Add(new(Kind.Ring, center, default, innerRadius, outerRadius, color, default, null, 0, 0), Box(center - new Vector2(r), new Vector2(2 * r), 0));
    }

    public void FillEllipse(Vector2 center, Vector2 radii, Color color) =>
        Add(new(Kind.Ellipse, center, radii, 0, 0, color, default, null, 0, 0), Box(center - radii, 2 * radii, 1));

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        var start = _frame.Points.Count;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var point in points)
        {
            _frame.Points.Add(point);
            min = Vector2.Min(min, point);
            max = Vector2.Max(max, point);
        }

        var box = points.Length == 0 ? default : Box(min, max - min, 0);
        Add(new(Kind.Polygon, default, default, 0, 0, color, default, null, start, points.Length), box);
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add(new(Kind.Line, from, to, thickness, 0, color, default, null, 0, 0), Box(Vector2.Min(from, to), Vector2.Abs(to - from), thickness));

    public void Image(string assetPath, Vector2 min, Vector2 size, Color tint) =>
        Add(new(Kind.Image, min, size, 0, 0, tint, default, assetPath, 0, 0), Box(min, size, 0));

    public void Text(string text, Vector2 min, float size, Color color)
    {
        // Glyphs overhang the measured box (descenders, italics, side bearings): a generous
        // box costs a little more redrawing, a tight one would leave stale pixels.
        var measured = text.Length == 0 ? Vector2.Zero : _measure(text, size);
        var box = Box(min - new Vector2(size * 0.5f, size * 0.5f), new Vector2(measured.X + size, MathF.Max(measured.Y, size) + size), 0);
        Add(new(Kind.Text, min, default, size, 0, color, default, text, 0, 0), box);
    }

    public Vector2 MeasureText(string text, float size) => _measure(text, size);

    public void PushClip(Vector2 min, Vector2 size)
    {
        var clip = Intersect(_clips.Peek(), new Rect(min, size));
        _clips.Push(clip);
        Add(new(Kind.PushClip, min, size, 0, 0, default, default, null, 0, 0), default);
    }

    public void PopClip()
    {
        if (_clips.Count > 1)
            _clips.Pop();
        Add(new(Kind.PopClip, default, default, 0, 0, default, default, null, 0, 0), default);
    }

    private static Rect Box(Vector2 min, Vector2 size, float grow)
    {
        var pad = new Vector2(grow + Margin);
        return new Rect(min - pad, size + 2 * pad);
    }

    private void StartGroup(object? owner)
    {
        var groups = _frame.Groups;
        if (groups.Count > 0)
        {
            var open = groups[^1];
            open.CallEnd = _frame.Calls.Count;
            groups[^1] = open;
        }

        groups.Add(new Group { Owner = owner, CallStart = _frame.Calls.Count, CallEnd = _frame.Calls.Count, Bounds = default });
    }

    private void Add(in Call call, Rect box)
    {
        _frame.Calls.Add(call);
        var clipped = call.Kind is Kind.PushClip or Kind.PopClip ? default : Intersect(box, _clips.Peek());
        _frame.Boxes.Add(clipped);
        var groups = _frame.Groups;
        var open = groups[^1];
        open.CallEnd = _frame.Calls.Count;
        if (clipped.Width > 0 && clipped.Height > 0)
            open.Bounds = open.Bounds.Width > 0 ? Union(open.Bounds, clipped) : clipped;
        groups[^1] = open;
    }

    private bool SameGroup(in Group a, in Group b)
    {
        if (a.CallEnd - a.CallStart != b.CallEnd - b.CallStart)
            return false;
        for (var i = 0; i < a.CallEnd - a.CallStart; i++)
        {
            if (!SameCall(_frame, a.CallStart + i, _kept, b.CallStart + i))
                return false;
        }

        // The boxes carry the clip each call was drawn under.
        for (var i = 0; i < a.CallEnd - a.CallStart; i++)
        {
            if (_frame.Boxes[a.CallStart + i] != _kept.Boxes[b.CallStart + i])
                return false;
        }

        return true;
    }

    /// <summary>Calls compare by what they draw; a polygon by its points, wherever they are kept.</summary>
    private static bool SameCall(Frame fa, int ia, Frame fb, int ib)
    {
        var a = fa.Calls[ia];
        var b = fb.Calls[ib];
        if (a.Kind != b.Kind || a.A != b.A || a.B != b.B || a.F != b.F || a.G != b.G || a.C != b.C || a.D != b.D || a.Count != b.Count || !string.Equals(a.S, b.S, StringComparison.Ordinal))
            return false;
        if (a.Kind != Kind.Polygon)
            return true;
        var pa = CollectionsMarshal.AsSpan(fa.Points).Slice(a.Start, a.Count);
        var pb = CollectionsMarshal.AsSpan(fb.Points).Slice(b.Start, b.Count);
        return pa.SequenceEqual(pb);
    }

    private static void AddBox(List<Rect> changed, Rect box)
    {
        if (box.Width > 0 && box.Height > 0)
            changed.Add(box);
    }

    private static bool Overlaps(Rect a, Rect b) =>
        a.Width > 0 && a.Height > 0 && a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return new Rect(min, Vector2.Max(Vector2.Zero, max - min));
    }

    private static Rect Union(Rect a, Rect b)
    {
        var min = Vector2.Min(a.Min, b.Min);
        return new Rect(min, Vector2.Max(a.Max, b.Max) - min);
    }
}
