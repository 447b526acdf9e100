/*
 * Turns UI drawing calls into raylib calls between Begin and End. Begin fixes the height and scale
 * that P and ToRect use to convert coordinates, so it must run before anything is drawn or
 * clipped. Clips nest on a stack whose top is the scissor in force, and End closes what is left
 * open. Images are loaded on first use and kept until Dispose, while text takes its atlas and
 * bytes from the shared RaylibFonts, whose EndFrame the caller runs after End.
 */
using System.Numerics;
using Drums.Platform.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using UColor = Drums.Platform.UI.Color;

namespace Drums.Platform.Desktop;

/// <summary>
/// Draws the UI's primitives with raylib. Callers speak in screen pixels with y up; raylib's
/// y runs down, so every call is flipped against the target's height, and multiplied by the
/// target's scale when an off-screen frame is rendered larger for smoother edges.
/// </summary>
public sealed class RaylibPainter : IPainter, IDisposable
{
    private readonly RaylibFonts _fonts;
    private readonly DebugLog? _log;
    private readonly string _assetsRoot;
    /// <summary>
    /// A null value records a file that could not be loaded, so it is neither tried nor logged
    /// again on each frame.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new();
    /// <summary>
    /// Each entry is in target pixels, y down, and already cut by the ones below it, so the top
    /// alone is the scissor to apply.
    /// </summary>
    private readonly Stack<Rectangle> _clips = new();
    /// <summary>
    /// Reused between polygons to avoid an allocation per call; entries past the current polygon's
    /// length are leftovers.
    /// </summary>
    private Vector2[] _scratch = new Vector2[16];
    /// <summary>
    /// In UI pixels, before scaling: positions are flipped against it first and multiplied by the
    /// scale afterwards.
    /// </summary>
    private float _height;
    private float _scale = 1;

    public RaylibPainter(RaylibFonts fonts, DebugLog? log = null, string? assetsRoot = null)
    {
        _fonts = fonts;
        _log = log;
        _assetsRoot = assetsRoot ?? Path.Combine(AppContext.BaseDirectory, "assets");
    }

    public Vector2 ScreenSize { get; private set; }

    public RaylibFonts Fonts => _fonts;

    /// <summary>Starts a frame on a target of <paramref name="size"/> UI pixels drawn
    /// <paramref name="scale"/> times larger.</summary>
    public void Begin(Vector2 size, float scale = 1)
    {
        ScreenSize = size;
        _height = size.Y;
        _scale = scale;
        _clips.Clear();
    }

    /// <summary>Ends a frame: an unbalanced clip is closed.</summary>
    public void End()
    {
        // raylib holds a single scissor, not a nest of them, so one call is enough however many
        // clips remain.
        if (_clips.Count > 0)
            Raylib.EndScissorMode();
        _clips.Clear();
    }

    public void FillRect(Vector2 min, Vector2 size, UColor color) =>
        Raylib.DrawRectangleRec(ToRect(min, size), C(color));

    public void FillRoundedRect(Vector2 min, Vector2 size, float radius, UColor color)
    {
        var rect = ToRect(min, size);
        Raylib.DrawRectangleRounded(rect, Roundness(rect, radius * _scale), CornerSegments(radius * _scale), C(color));
    }

    public void StrokeRoundedRect(Vector2 min, Vector2 size, float radius, float thickness, UColor color)
    {
        var rect = ToRect(min, size);
        Raylib.DrawRectangleRoundedLinesEx(rect, Roundness(rect, radius * _scale), CornerSegments(radius * _scale), thickness * _scale, C(color));
    }

    public void FillGradientRect(Vector2 min, Vector2 size, UColor bottom, UColor top)
    {
        var r = ToRect(min, size);
        // raylib takes whole pixels here and the upper colour first, hence the rounding and the
        // swapped order of the colours.
        Raylib.DrawRectangleGradientV((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height), C(top), C(bottom));
    }

    public void FillCircle(Vector2 center, float radius, UColor color) =>
        Raylib.DrawCircleSector(P(center), radius * _scale, 0, 360, Segments(radius * _scale), C(color));

    public void FillCircleGradient(Vector2 center, float radius, UColor inner, UColor outer)
    {
        var c = P(center);
        Raylib.DrawCircleGradient((int)MathF.Round(c.X), (int)MathF.Round(c.Y), radius * _scale, C(inner), C(outer));
    }

    public void Ring(Vector2 center, float innerRadius, float outerRadius, UColor color) =>
        Raylib.DrawRing(P(center), innerRadius * _scale, outerRadius * _scale, 0, 360, Segments(outerRadius * _scale), C(color));

    public void FillEllipse(Vector2 center, Vector2 radii, UColor color)
    {
        var c = P(center);
        Raylib.DrawEllipse((int)MathF.Round(c.X), (int)MathF.Round(c.Y), radii.X * _scale, radii.Y * _scale, C(color));
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, UColor color)
    {
        if (points.Length < 3)
            return;
        if (_scratch.Length < points.Length)
            _scratch = new Vector2[points.Length * 2];
        // raylib fills fans wound counter-clockwise on screen; a y-up list with a positive
        // area is that winding, so the other winding is reversed.
        var reverse = SignedArea(points) < 0;
        for (var i = 0; i < points.Length; i++)
            _scratch[i] = P(points[reverse ? points.Length - 1 - i : i]);
        Raylib.DrawTriangleFan(_scratch, points.Length, C(color));
    }

    public void Line(Vector2 from, Vector2 to, float thickness, UColor color) =>
        Raylib.DrawLineEx(P(from), P(to), thickness * _scale, C(color));

    public void Image(string assetPath, Vector2 min, Vector2 size, UColor tint)
    {
        if (Texture(assetPath) is not { } texture)
            return;
        // The whole texture is stretched over the target rectangle, so the caller's size decides
        // the proportions.
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, source, ToRect(min, size), Vector2.Zero, 0, C(tint));
    }

    public unsafe void Text(string text, Vector2 min, float size, UColor color)
    {
        if (text.Length == 0)
            return;
        // The atlas is chosen for the scaled size, so text on an enlarged target is rasterised
        // larger too.
        var pixels = size * _scale;
        var font = _fonts.For(text, pixels);
        // raylib places text by its top-left corner, which in y-up terms lies one line height
        // above min. With height 600, min.Y 100, size 20 and scale 2, the top is at (600 - 120) *
        // 2 = 960.
        var topLeft = P(new Vector2(min.X, min.Y + size));
        fixed (byte* p = _fonts.Utf8(text))
            Raylib.DrawTextEx(font, (sbyte*)p, topLeft, pixels, _fonts.Spacing * _scale, C(color));
    }

    public Vector2 MeasureText(string text, float size) => _fonts.Measure(text, size);

    public void PushClip(Vector2 min, Vector2 size)
    {
        // Each clip is rounded to the scissor's whole pixels before it meets the one around it:
        // rounded after, a clip cut by a part of the frame being redrawn could round to a pixel
        // more than the same clip drawn whole.
        var rect = Whole(ToRect(min, size));
        if (_clips.Count > 0)
            rect = Intersect(rect, _clips.Peek());
        _clips.Push(rect);
        Scissor(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
            return;
        _clips.Pop();
        // The enclosing clip has to be set again, since the inner one replaced it in raylib.
        if (_clips.Count == 0)
            Raylib.EndScissorMode();
        else
            Scissor(_clips.Peek());
    }

    /// <summary>
    /// Unloads the textures only; the fonts were passed in and are left alone.
    /// </summary>
    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } t)
                Raylib.UnloadTexture(t);
        }

        _textures.Clear();
    }

    /// <summary>A rectangle given by its y-up lower-left corner as raylib's y-down rectangle.</summary>
    internal static Rectangle ToRaylib(Vector2 min, Vector2 size, float height, float scale) =>
        new(min.X * scale, (height - min.Y - size.Y) * scale, size.X * scale, size.Y * scale);

    /// <summary>
    /// Shoelace sum, positive for counter-clockwise points with y up: (0,0), (1,0), (1,1) gives
    /// 0.5, and the same points reversed give -0.5.
    /// </summary>
    internal static float SignedArea(ReadOnlySpan<Vector2> points)
    {
        float sum = 0;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }

        return sum / 2;
    }

    private Texture2D? Texture(string assetPath)
    {
        if (_textures.TryGetValue(assetPath, out var cached))
            return cached;
        Texture2D? texture = null;
        var file = Path.Combine(_assetsRoot, assetPath);
        if (File.Exists(file))
        {
            var loaded = Raylib.LoadTexture(file);
            if (loaded.Id != 0)
            {
                // The mipmaps must exist before the filter is set, because trilinear filtering
                // blends between them when an image is drawn smaller than its file.
                Raylib.GenTextureMipmaps(ref loaded);
                Raylib.SetTextureFilter(loaded, TextureFilter.Trilinear);
                texture = loaded;
            }
        }

        if (texture is null)
            _log?.Warning($"Image '{assetPath}' could not be loaded from {file}; it is not drawn.");
        _textures[assetPath] = texture;
        return texture;
    }

    private Vector2 P(Vector2 p) => new(p.X * _scale, (_height - p.Y) * _scale);

    private Rectangle ToRect(Vector2 min, Vector2 size) => ToRaylib(min, size, _height, _scale);

    private static float Roundness(Rectangle rect, float radius)
    {
        // raylib wants the corner as a share of the shorter side, not in pixels. A 100 by 40
        // rectangle with radius 10 gives 20 / 40 = 0.5, and any radius from 20 up gives 1, fully
        // round ends. An empty rectangle returns 0 instead of dividing by zero.
        var shorter = MathF.Min(rect.Width, rect.Height);
        return shorter <= 0 ? 0 : Math.Clamp(radius * 2 / shorter, 0, 1);
    }

    /// <summary>Enough segments to keep a circle's edge within a quarter pixel of round.</summary>
    private static int Segments(float radius)
    {
        // Tiny radii stop here, as below 0.125 the Acos argument would fall under -1 and give NaN.
        if (radius <= 1)
            return 8;
        // Radius 100 gives Acos(0.9975), about 0.0707 radians a step, hence 89 segments.
        var step = MathF.Acos(1 - 0.25f / radius);
        return Math.Clamp((int)MathF.Ceiling(2 * MathF.PI / step), 16, 360);
    }

    /// <summary>
    /// A corner is a quarter circle, so it gets a quarter of the segments: 89 / 4 = 22 for radius
    /// 100.
    /// </summary>
    private static int CornerSegments(float radius) => Math.Max(4, Segments(radius) / 4);

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that do not overlap give a negative extent, which becomes 0, so a clip wholly
        // outside its parent shows nothing.
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// The size is rounded apart from the position, so a clip keeps its pixel size as it moves: a
    /// width of 20.2 is 21 anywhere.
    /// </summary>
    private static Rectangle Whole(Rectangle r) => new(MathF.Floor(r.X), MathF.Floor(r.Y), MathF.Ceiling(r.Width), MathF.Ceiling(r.Height));

    /// <summary>
    /// The casts lose nothing, since clips are made whole before they are intersected.
    /// </summary>
    private static void Scissor(Rectangle r) =>
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    private static RColor C(UColor c) => new(c.R, c.G, c.B, c.A);
}
