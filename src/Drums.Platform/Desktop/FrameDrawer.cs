using System.Numerics;
using Drums.Platform.Loop;
using Drums.Platform.UI;
using Raylib_cs;

namespace Drums.Platform.Desktop;

/// <summary>
/// Takes a recorded frame to the window, on the thread that holds the GL context. Where the
/// back buffer can be shown in parts (<see cref="Glx.CopySubBuffer"/>), it is never swapped and
/// so keeps the picture: only the rectangles where graphics drew differently are cleared,
/// redrawn with the calls that reach them (scissored, and held to the rectangle's own samples by
/// <see cref="StencilMask"/>, so every pixel inside and out comes out as a whole redraw would
/// make it) and copied onto the window. A strike's flash so costs the redrawing of
/// one piece. Elsewhere whole frames are drawn and swapped.
/// </summary>
internal sealed class FrameDrawer
{
    /// <summary>Pixels copied onto the window at once (a band of a 1920-wide window is 100 rows).</summary>
    private const int BandPixels = 192_000;

    private readonly RaylibPainter _painter;
    private readonly RaylibFonts _fonts;
    private readonly Raylib_cs.Color _background;
    private readonly bool _keepPicture;
    private readonly List<Rect> _boxes = new();
    private readonly List<Rect> _rects = new();
    private bool? _parts;
    private Vector2 _viewport;

    public FrameDrawer(RaylibPainter painter, RaylibFonts fonts, Raylib_cs.Color background, bool keepPicture)
    {
        _painter = painter;
        _fonts = fonts;
        _background = background;
        _keepPicture = keepPicture;
        Recorder = new FrameRecorder(fonts.Measure);
    }

    /// <summary>Where frames are recorded before <see cref="Draw"/> takes them to the window.</summary>
    public FrameRecorder Recorder { get; }

    /// <summary>True once known that frames are redrawn only where they change.</summary>
    public bool KeepsPicture => _parts == true;

    /// <summary>Share of the screen the last drawn frame redrew (0 when it was only shown again).</summary>
    public double LastShare { get; private set; }

    /// <summary>Off only for a benchmark that measures what copying parts together saves.</summary>
    internal static bool JoinCopies { get; set; } = true;

    /// <summary>Copies onto the window the last frame made.</summary>
    public int LastCopies { get; private set; }

    /// <summary>The rectangles (y-up pixels) the last frame redrew.</summary>
    public IReadOnlyList<Rect> Rects => _rects;

    /// <summary>
    /// Draws the recorded frame where it differs from the one on screen and shows it. Unchanged,
    /// it is shown again only when <paramref name="force"/> (the window may have lost its
    /// content). False when nothing was done.
    /// </summary>
    public bool Draw(bool force)
    {
        _parts ??= _keepPicture && Glx.CanCopyParts();
        var size = Recorder.ScreenSize;
        var whole = new Rect(Vector2.Zero, size);
        _rects.Clear();
        _boxes.Clear();
        LastCopies = 0;
        if (_parts != true)
        {
            if (!force && Recorder.SameAsKept())
                return false;
            _rects.Add(whole);
        }
        else if (Recorder.Changes(_boxes))
        {
            DirtyRegion.Snap(_boxes, size, _rects);
        }
        else
        {
            _rects.Add(whole);
        }

        if (_rects.Count == 0)
        {
            if (!force)
                return false;
            // Nothing changed: the back buffer still holds the picture, it is only copied again,
            // in one piece: any copy costs the driver about as much as one of the whole window, so
            // bands would cost an idle window a dozen of those where one will do.
            LastShare = 0;
            LastCopies = 1;
            Glx.CopySubBuffer(0, 0, (int)size.X, (int)size.Y);
            return true;
        }

        float area = 0;
        foreach (var r in _rects)
            area += r.Width * r.Height;
        LastShare = area / (size.X * size.Y);
        if (size != _viewport)
        {
            // The driver learns of a resized window when buffers are swapped; a copied part
            // never tells it, and the picture would land in a buffer of the old size. The
            // frame after a resize is drawn whole, so what the swap shows is soon replaced.
            if (_viewport != default && _parts == true)
                Raylib.SwapScreenBuffer();
            Viewport(size);
        }
        Raylib.BeginDrawing();
        _painter.Begin(size);
        if (_parts != true)
        {
            Raylib.ClearBackground(_background);
            Recorder.Replay(_painter);
        }
        else
        {
            foreach (var r in _rects)
            {
                _painter.PushClip(r.Min, r.Size);
                StencilMask.Open();
                // glClear keeps to the scissor: only this rectangle starts afresh.
                Raylib.ClearBackground(_background);
                var index = 0;
                Recorder.Replay(_painter, r, ref index, long.MaxValue);
                StencilMask.Close();
                _painter.PopClip();
            }
        }

        _painter.End();
        Rlgl.DrawRenderBatchActive();
        if (_parts == true)
        {
            // A copy costs the software renderer about as much for one pixel as for the whole
            // window (bench 'parts'), so parts that fit in one band together go in one copy: the
            // pixels between them already show what the back buffer holds.
            var union = _rects[0];
            foreach (var r in _rects)
                union = Rect.FromMinMax(Vector2.Min(union.Min, r.Min), Vector2.Max(union.Max, r.Max));
            if (JoinCopies && _rects.Count > 1 && union.Width * union.Height <= BandPixels)
            {
                CopyInBands(union);
            }
            else
            {
                foreach (var r in _rects)
                    CopyInBands(r);
            }
        }
        else
        {
            Raylib.SwapScreenBuffer();
        }

        _fonts.EndFrame();
        Recorder.Keep();
        return true;
    }

    /// <summary>
    /// Copies a rectangle onto the window a band of rows at a time: each copy holds the X
    /// connection (which the loop's thread polls input through) until the server has taken
    /// it, so a large one is cut up to let polls in between.
    /// </summary>
    private void CopyInBands(Rect r)
    {
        var (x, y, w, h) = ((int)r.Min.X, (int)r.Min.Y, (int)r.Width, (int)r.Height);
        var rows = Math.Max(1, BandPixels / Math.Max(1, w));
        for (var top = 0; top < h; top += rows)
        {
            Glx.CopySubBuffer(x, y + top, w, Math.Min(rows, h - top));
            LastCopies++;
        }
    }

    /// <summary>raylib sets the viewport when the window is resized, from the thread that polls
    /// input; with the context on this thread that call does not reach GL, so it is made here.</summary>
    private void Viewport(Vector2 size)
    {
        _viewport = size;
        var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
