using System.Runtime.InteropServices;
using Raylib_cs;

namespace Drums.Platform.Desktop;

/// <summary>
/// Keeps a part's redrawing to exactly the part's samples. Mesa's software rasteriser, with a
/// multisampled window, lets a shape that crosses the scissor's left edge cover the right half of
/// the samples of the pixel column just outside it; the part's copy leaves that column out, so
/// the back buffer's column holds a mixture of the part and the old picture until the next copy
/// of the whole picture shows it. Clears keep exactly to the scissor, so a cleared stencil marks
/// the part's samples exactly, and drawing keeps to the mark. Where the window has no stencil
/// buffer the test passes everywhere and drawing keeps only to the scissor, as before.
/// </summary>
internal static unsafe class StencilMask
{
    private const int StencilTest = 0x0B90;
    private const int StencilBufferBit = 0x0400;
    private const int Equal = 0x0202;
    private const int Keep = 0x1E00;

    private static readonly delegate* unmanaged<int, void> EnableCall;
    private static readonly delegate* unmanaged<int, void> DisableCall;
    private static readonly delegate* unmanaged<int, void> ClearCall;
    private static readonly delegate* unmanaged<int, void> ClearStencilCall;
    private static readonly delegate* unmanaged<int, int, uint, void> StencilFuncCall;
    private static readonly delegate* unmanaged<int, int, int, void> StencilOpCall;
    private static readonly delegate* unmanaged<uint, void> StencilMaskCall;

    static StencilMask()
    {
        var gl = GlFrameSync.Library;
        if (gl == IntPtr.Zero)
            return;
        EnableCall = (delegate* unmanaged<int, void>)Export(gl, "glEnable");
        DisableCall = (delegate* unmanaged<int, void>)Export(gl, "glDisable");
        ClearCall = (delegate* unmanaged<int, void>)Export(gl, "glClear");
        ClearStencilCall = (delegate* unmanaged<int, void>)Export(gl, "glClearStencil");
        StencilFuncCall = (delegate* unmanaged<int, int, uint, void>)Export(gl, "glStencilFunc");
        StencilOpCall = (delegate* unmanaged<int, int, int, void>)Export(gl, "glStencilOp");
        StencilMaskCall = (delegate* unmanaged<uint, void>)Export(gl, "glStencilMask");
    }

    /// <summary>Off only for a benchmark that measures what the mask costs.</summary>
    internal static bool Enabled { get; set; } = true;

    private static bool Available =>
        Enabled && EnableCall != null && DisableCall != null && ClearCall != null && ClearStencilCall != null
        && StencilFuncCall != null && StencilOpCall != null && StencilMaskCall != null;

    /// <summary>Marks the samples inside the current scissor and keeps drawing to them. Every
    /// other sample is unmarked: the first frame is drawn whole, and each part unmarks itself.</summary>
    public static void Open()
    {
        if (!Available)
            return;
        Set(1);
        EnableCall(StencilTest);
        StencilFuncCall(Equal, 1, 0xFF);
        StencilOpCall(Keep, Keep, Keep);
    }

    /// <summary>Draws what is batched under the mark, then unmarks the scissor's samples, so the
    /// next part's drawing cannot reach them.</summary>
    public static void Close()
    {
        if (!Available)
            return;
        Rlgl.DrawRenderBatchActive();
        DisableCall(StencilTest);
        Set(0);
    }

    private static void Set(int value)
    {
        StencilMaskCall(0xFF);
        ClearStencilCall(value);
        ClearCall(StencilBufferBit);
    }

    private static IntPtr Export(IntPtr library, string name) => NativeLibrary.TryGetExport(library, name, out var address) ? address : IntPtr.Zero;
}
