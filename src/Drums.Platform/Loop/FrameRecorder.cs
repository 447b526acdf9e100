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

    private enum Kind
    {
        Rect, RoundedRect, StrokeRoundedRect, Gradient, Circle, CircleGradient, Ring, Ellipse, Polygon, Line, Image, Text, PushClip, PopClip,
    }

    /// <summary>What a call draws, but for its text and where its polygon's points are kept,
    /// and the box (clipped) that holds every pixel it can touch. Plain 4-byte fields and no
    /// padding, so runs of calls compare as bytes: a frame is mostly the same as the last, and
    /// one vectorised comparison a graphic is far cheaper than field by field (most of all in
    /// the JIT's first-tier code early in a run).</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct Call
    {
        public Kind Kind;
        public Vector2 A;
        public Vector2 B;
        public float F;
        public float G;
        public Color C;
        public Color D;
        public int Count;
        public Rect Box;
    }

    /// <summary>One graphic's calls, [CallStart, CallEnd), their polygons' points,
    /// [PointStart, PointEnd), and the union of their boxes.</summary>
    private struct Group
    {
        public object? Owner;
        public int CallStart;
        public int CallEnd;
        public int PointStart;
        public int PointEnd;
        public Rect Bounds;
    }

    /// <summary>A frame's calls in arrays kept from frame to frame: call i is Calls[i], its
    /// text Texts[i] (null for none) and its first point Starts[i].</summary>
    private sealed class Frame
    {
        public Call[] Calls = new Call[1024];
        public string?[] Texts = new string?[1024];
        public int[] Starts = new int[1024];
        public int Count;
        public Group[] Groups = new Group[256];
        public int GroupCount;
        public readonly List<Vector2> Points = new();
        public Vector2 Size = new(-1, -1);

        public ReadOnlySpan<Call> CallSpan => Calls.AsSpan(0, Count);

        public void Clear(Vector2 size)
        {
            // Last frame's texts are let go of; the rest is overwritten.
            Array.Clear(Texts, 0, Count);
            Count = 0;
            Array.Clear(Groups, 0, GroupCount);
            GroupCount = 0;
            Points.Clear();
            Size = size;
        }

        public void GrowCalls()
        {
            Array.Resize(ref Calls, Calls.Length * 2);
            Array.Resize(ref Texts, Texts.Length * 2);
            Array.Resize(ref Starts, Starts.Length * 2);
        }

        public void AddGroup(in Group group)
        {
            if (GroupCount == Groups.Length)
                Array.Resize(ref Groups, Groups.Length * 2);
            Groups[GroupCount++] = group;
        }
    }

    private readonly Func<string, float, Vector2> _measure;
    private readonly Stack<Rect> _clips = new();
    private readonly Dictionary<object, int> _keptGroupOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<bool> _keptMatched = new();
    private Frame _frame = new();
    private Frame _kept = new();
    private Rect _clip;

    /// <summary>Where a call under the clip can reach: the clip, and under a pushed clip what the
    /// window's scissor makes of it, rounded outwards to whole pixels and, on the left, the half
    /// of the column beside it that multisampled drawing reaches past a scissor's left edge.</summary>
    private Rect _reach;

    public FrameRecorder(Func<string, float, Vector2> measure) => _measure = measure;

    public Vector2 ScreenSize => _frame.Size;

    public int Count => _frame.Count;

    public void Begin(Vector2 size)
    {
        _frame.Clear(size);
        _clips.Clear();
        _clip = new Rect(Vector2.Zero, size);
        _reach = _clip;
        StartGroup(null);
    }

    public void BeginGroup(object owner) => StartGroup(owner);

    /// <summary>True when this frame draws exactly what the last kept frame drew.</summary>
    public bool SameAsKept()
    {
        if (_frame.Size != _kept.Size || _frame.Count != _kept.Count)
            return false;
        // Equal calls hold equal point counts, so the point lists line up as a whole.
        return Same(_frame.CallSpan, _kept.CallSpan)
            && SameTexts(_frame.Texts.AsSpan(0, _frame.Count), _kept.Texts.AsSpan(0, _kept.Count))
            && Same<Vector2>(CollectionsMarshal.AsSpan(_frame.Points), CollectionsMarshal.AsSpan(_kept.Points));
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
        var kept = _kept.Groups.AsSpan(0, _kept.GroupCount);
        var groups = _frame.Groups.AsSpan(0, _frame.GroupCount);
        _keptGroupOf.Clear();
        _keptMatched.Clear();
        for (var i = 0; i < kept.Length; i++)
        {
            _keptMatched.Add(false);
            if (kept[i].Owner is { } owner && !_keptGroupOf.TryAdd(owner, i))
                return false;
        }

        var last = -1;
        for (var i = 0; i < groups.Length; i++)
        {
            ref readonly var g = ref groups[i];
            var k = g.Owner is null ? (i == 0 && kept.Length > 0 && kept[0].Owner is null ? 0 : -1)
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
            if (!SameGroup(g, kept[k]))
            {
                AddBox(changed, g.Bounds);
                AddBox(changed, kept[k].Bounds);
            }
        }

        for (var k = 0; k < kept.Length; k++)
        {
            if (!_keptMatched[k])
                AddBox(changed, kept[k].Bounds);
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
        var calls = _frame.CallSpan;
        var texts = _frame.Texts;
        var starts = _frame.Starts;
        var points = CollectionsMarshal.AsSpan(_frame.Points);
        for (; index < calls.Length; index++)
        {
            if (stopAt != long.MaxValue && System.Diagnostics.Stopwatch.GetTimestamp() > stopAt)
                return false;
            ref readonly var c = ref calls[index];
            if (region is { } r && c.Kind is not (Kind.PushClip or Kind.PopClip) && !Overlaps(c.Box, r))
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
                case Kind.Polygon: p.FillPolygon(points.Slice(starts[index], c.Count), c.C); break;
                case Kind.Line: p.Line(c.A, c.B, c.F, c.C); break;
                case Kind.Image: p.Image(texts[index]!, c.A, c.B, c.C); break;
                case Kind.Text: p.Text(texts[index]!, c.A, c.F, c.C); break;
                case Kind.PushClip: p.PushClip(c.A, c.B); break;
                case Kind.PopClip: p.PopClip(); break;
            }
        }

        return true;
    }

    public void FillRect(Vector2 min, Vector2 size, Color color) =>
        Add(Kind.Rect, min, size, 0, 0, color, default, Box(min, size, 0));

    public void FillRoundedRect(Vector2 min, Vector2 size, float radius, Color color) =>
        Add(Kind.RoundedRect, min, size, radius, 0, color, default, Box(min, size, 0));

    public void StrokeRoundedRect(Vector2 min, Vector2 size, float radius, float thickness, Color color) =>
        Add(Kind.StrokeRoundedRect, min, size, radius, thickness, color, default, Box(min, size, thickness));

    public void FillGradientRect(Vector2 min, Vector2 size, Color bottom, Color top) =>
        Add(Kind.Gradient, min, size, 0, 0, bottom, top, Box(min, size, 1));

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Add(Kind.Circle, center, default, radius, 0, color, default, Box(center - new Vector2(radius), new Vector2(2 * radius), 0));

    public void FillCircleGradient(Vector2 center, float radius, Color inner, Color outer) =>
        Add(Kind.CircleGradient, center, default, radius, 0, inner, outer, Box(center - new Vector2(radius), new Vector2(2 * radius), 1));

    public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color)
    {
        var r = MathF.Max(innerRadius, outerRadius);
        Add(Kind.Ring, center, default, innerRadius, outerRadius, color, default, Box(center - new Vector2(r), new Vector2(2 * r), 0));
    }

    public void FillEllipse(Vector2 center, Vector2 radii, Color color) =>
        Add(Kind.Ellipse, center, radii, 0, 0, color, default, Box(center - radii, 2 * radii, 1));

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        var start = _frame.Points.Count;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var point in points)
        {
            min = Vector2.Min(min, point);
            max = Vector2.Max(max, point);
        }

        _frame.Points.AddRange(points);
        var box = points.Length == 0 ? default : Box(min, max - min, 0);
        Add(Kind.Polygon, default, default, 0, 0, color, default, box, start: start, count: points.Length);
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add(Kind.Line, from, to, thickness, 0, color, default, Box(Vector2.Min(from, to), Vector2.Abs(to - from), thickness));

    public void Image(string assetPath, Vector2 min, Vector2 size, Color tint) =>
        Add(Kind.Image, min, size, 0, 0, tint, default, Box(min, size, 0), assetPath);

    public void Text(string text, Vector2 min, float size, Color color)
    {
        // Glyphs overhang the measured box (descenders, italics, side bearings): a generous
        // box costs a little more redrawing, a tight one would leave stale pixels.
        var measured = text.Length == 0 ? Vector2.Zero : _measure(text, size);
        var box = Box(min - new Vector2(size * 0.5f, size * 0.5f), new Vector2(measured.X + size, MathF.Max(measured.Y, size) + size), 0);
        Add(Kind.Text, min, default, size, 0, color, default, box, text);
    }

    public Vector2 MeasureText(string text, float size) => _measure(text, size);

    public void PushClip(Vector2 min, Vector2 size)
    {
        _clips.Push(_clip);
        _clip = Intersect(_clip, new Rect(min, size));
        _reach = Reach(_clip);
        Add(Kind.PushClip, min, size, 0, 0, default, default, default);
    }

    public void PopClip()
    {
        if (_clips.Count > 0)
            _clip = _clips.Pop();
        _reach = _clips.Count > 0 ? Reach(_clip) : _clip;
        Add(Kind.PopClip, default, default, 0, 0, default, default, default);
    }

    private static Rect Reach(Rect clip) =>
        clip.Width > 0 && clip.Height > 0 ? Rect.FromMinMax(clip.Min - new Vector2(2, 1), clip.Max + new Vector2(1, 1)) : clip;

    private static Rect Box(Vector2 min, Vector2 size, float grow)
    {
        var pad = new Vector2(grow + Margin);
        return new Rect(min - pad, size + 2 * pad);
    }

    private void StartGroup(object? owner)
    {
        var count = _frame.Count;
        var points = _frame.Points.Count;
        _frame.AddGroup(new Group { Owner = owner, CallStart = count, CallEnd = count, PointStart = points, PointEnd = points, Bounds = default });
    }

    private void Add(Kind kind, Vector2 a, Vector2 b, float f, float g, Color c, Color d, Rect box, string? text = null, int start = 0, int count = 0)
    {
        var frame = _frame;
        var n = frame.Count;
        if (n == frame.Calls.Length)
            frame.GrowCalls();
        ref var call = ref frame.Calls[n];
        call.Kind = kind;
        call.A = a;
        call.B = b;
        call.F = f;
        call.G = g;
        call.C = c;
        call.D = d;
        call.Count = count;
        call.Box = kind is Kind.PushClip or Kind.PopClip ? default : Intersect(box, _reach);
        frame.Texts[n] = text;
        frame.Starts[n] = start;
        frame.Count = n + 1;
        // The group being recorded is always the last; it grows in place.
        ref var open = ref frame.Groups[frame.GroupCount - 1];
        open.CallEnd = n + 1;
        open.PointEnd = frame.Points.Count;
        if (call.Box.Size.X > 0 && call.Box.Size.Y > 0)
            open.Bounds = open.Bounds.Size.X > 0 ? Union(open.Bounds, call.Box) : call.Box;
    }

    private bool SameGroup(in Group a, in Group b)
    {
        var n = a.CallEnd - a.CallStart;
        // The boxes carry the clip each call was drawn under; equal calls hold equal point counts.
        return n == b.CallEnd - b.CallStart
            && Same(_frame.Calls.AsSpan(a.CallStart, n), _kept.Calls.AsSpan(b.CallStart, n))
            && SameTexts(_frame.Texts.AsSpan(a.CallStart, n), _kept.Texts.AsSpan(b.CallStart, n))
            && Same<Vector2>(CollectionsMarshal.AsSpan(_frame.Points)[a.PointStart..a.PointEnd], CollectionsMarshal.AsSpan(_kept.Points)[b.PointStart..b.PointEnd]);
    }

    /// <summary>Runs of plain values compared as bytes: equal bytes draw equal pixels (a
    /// -0 for a 0 only costs a redraw).</summary>
    private static bool Same<T>(ReadOnlySpan<T> a, ReadOnlySpan<T> b) where T : unmanaged =>
        MemoryMarshal.AsBytes(a).SequenceEqual(MemoryMarshal.AsBytes(b));

    private static bool SameTexts(ReadOnlySpan<string?> a, ReadOnlySpan<string?> b)
    {
        if (a.Length != b.Length)
            return false;
        for (var i = 0; i < a.Length; i++)
        {
            // Labels draw the same string objects frame after frame.
            if (!ReferenceEquals(a[i], b[i]) && !string.Equals(a[i], b[i], StringComparison.Ordinal))
                return false;
        }

        return true;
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
