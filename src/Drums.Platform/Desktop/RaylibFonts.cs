using System.Numerics;
using System.Text;
using Drums.Platform.Fonts;
using Raylib_cs;

namespace Drums.Platform.Desktop;

/// <summary>
/// The window's text font: the system's sans-serif (with glyphs it lacks taken from another
/// installed font that has them), rasterised at a few sizes on first use
/// (text drawn at a size uses the smallest atlas at least that big, so it is scaled down,
/// never up), falling back to raylib's built-in font when no font file loads. A codepoint seen
/// for the first time rebuilds the atlases; the old ones are released after the frame, since
/// the frame's batch may still use them. Layout measures text on the main thread while frames
/// are drawn on the render thread, so every member takes one lock, and atlases are made only on
/// the thread that holds the GL context (<see cref="GlThread"/>): elsewhere a text with a new
/// codepoint is measured with the atlas there is until the next drawn frame makes the new one.
/// </summary>
public sealed class RaylibFonts : IDisposable
{
    private static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96, 128 };

    private readonly string? _file;
    private readonly DebugLog? _log;
    private readonly GlyphSet _glyphs = new();
    private readonly Font?[] _atlases = new Font?[Sizes.Length];
    private readonly int[] _atlasVersions = new int[Sizes.Length];
    private readonly List<Font> _retired = new();
    private readonly Dictionary<string, byte[]> _utf8 = new();
    private readonly Dictionary<int, string?> _fallbackFiles = new();
    private readonly Dictionary<string, byte[]> _fileData = new();
    private FontCoverage? _coverage;
    private readonly object _gate = new();
    private bool _failed;

    /// <param name="file">The font file; null finds the system's sans-serif through fontconfig.</param>
    public RaylibFonts(string? file = null, DebugLog? log = null)
    {
        _log = log;
        _file = file ?? FontLocator.SansSerif();
        if (_file is null)
            log?.Warning("No sans-serif font found through fontconfig (fc-match); text uses the built-in font.");
    }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FontFile => _failed ? null : _file;

    /// <summary>Spacing between letters, as raylib adds it; the font's own advances suffice.</summary>
    public float Spacing => FontFile is null ? 1 : 0;

    /// <summary>The thread that may make atlases (it holds the GL context); null for any.</summary>
    public Thread? GlThread { get; set; }

    /// <summary>The atlas to draw <paramref name="text"/> at <paramref name="pixelSize"/> with.</summary>
    public Font For(string text, float pixelSize)
    {
        lock (_gate)
            return ForLocked(text, pixelSize);
    }

    private Font ForLocked(string text, float pixelSize)
    {
        if (_file is null || _failed)
            return Raylib.GetFontDefault();
        _glyphs.AddFrom(text);
        var bucket = Bucket(pixelSize);
        var atlas = _atlases[bucket];
        if (atlas is { } current && _atlasVersions[bucket] == _glyphs.Version)
            return current;
        if (GlThread is { } owner && owner != Thread.CurrentThread)
            return atlas ?? Raylib.GetFontDefault();
        if (atlas is { } stale)
            _retired.Add(stale);
        var loaded = Load(Sizes[bucket]);
        if (loaded is null)
            return Raylib.GetFontDefault();
        _atlases[bucket] = loaded;
        _atlasVersions[bucket] = _glyphs.Version;
        return loaded.Value;
    }

    /// <summary>Width and height of one line at <paramref name="size"/> pixels.</summary>
    public unsafe Vector2 Measure(string text, float size)
    {
        if (text.Length == 0)
            return new Vector2(0, size);
        lock (_gate)
        {
            var font = ForLocked(text, size);
            fixed (byte* p = Utf8(text))
                return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing);
        }
    }

    /// <summary>The text as zero-terminated UTF-8, cached since labels draw the same texts every frame.</summary>
    public byte[] Utf8(string text)
    {
        lock (_gate)
        {
            if (_utf8.TryGetValue(text, out var bytes))
                return bytes;
            if (_utf8.Count >= 2048)
                _utf8.Clear();
            bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, bytes);
            _utf8[text] = bytes;
            return bytes;
        }
    }

    /// <summary>Releases atlases replaced during the frame; call after the frame is drawn.</summary>
    public void EndFrame()
    {
        lock (_gate)
        {
            foreach (var font in _retired)
                Raylib.UnloadFont(font);
            _retired.Clear();
        }
    }

    public void Dispose()
    {
        EndFrame();
        for (var i = 0; i < _atlases.Length; i++)
        {
            if (_atlases[i] is { } font)
                Raylib.UnloadFont(font);
            _atlases[i] = null;
        }
    }

    internal static int Bucket(float pixelSize)
    {
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize)
                return i;
        }

        return Sizes.Length - 1;
    }

    private Font? Load(int size)
    {
        var codepoints = _glyphs.ToArray();
        var groups = GroupByFile(codepoints);
        var font = groups.Count == 1 ? Raylib.LoadFontEx(_file!, size, codepoints, codepoints.Length) : Merge(groups, size);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            _failed = true;
            _log?.Warning($"Could not load the font '{_file}'; text uses the built-in font.");
            return null;
        }

        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Codepoints by the file that draws them: the main font where it has them, else
    /// the font fontconfig names for them (still the main one when none has them).</summary>
    private Dictionary<string, List<int>> GroupByFile(int[] codepoints)
    {
        _coverage ??= FontCoverage.Of(_file!);
        var groups = new Dictionary<string, List<int>> { [_file!] = new() };
        foreach (var cp in codepoints)
        {
            var file = _file!;
            if (!_coverage.Covers(cp))
            {
                if (!_fallbackFiles.TryGetValue(cp, out var fallback))
                    _fallbackFiles[cp] = fallback = FontCoverage.FileFor(cp);
                file = fallback ?? _file!;
            }

            if (!groups.TryGetValue(file, out var list))
                groups[file] = list = new List<int>();
            list.Add(cp);
        }

        return groups;
    }

    /// <summary>One atlas from glyphs of several files, laid out as raylib lays out one font's,
    /// with the glyph arrays in raylib's own memory so UnloadFont frees them.</summary>
    private unsafe Font Merge(Dictionary<string, List<int>> groups, int size)
    {
        const int padding = 4;
        var parts = new List<(IntPtr Glyphs, int Count)>();
        var total = 0;
        foreach (var (file, list) in groups)
        {
            if (list.Count == 0)
                continue;
            if (!_fileData.TryGetValue(file, out var data))
                _fileData[file] = data = File.ReadAllBytes(file);
            var cps = list.ToArray();
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* c = cps)
                glyphs = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
            if (glyphs == null)
                continue;
            parts.Add(((IntPtr)glyphs, cps.Length));
            total += cps.Length;
        }

        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        var at = 0;
        foreach (var (glyphs, count) in parts)
        {
            Buffer.MemoryCopy((void*)glyphs, all + at, (long)(total - at) * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
            at += count;
            // The glyph images now belong to the merged array; only the old array goes.
            Raylib.MemFree((void*)glyphs);
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(all, &recs, total, size, padding, 0);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = total,
            GlyphPadding = padding,
            Glyphs = all,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        return font;
    }
}
