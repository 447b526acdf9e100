using System.Runtime.InteropServices;

namespace Drums.Platform.Desktop;

/// <summary>
/// The few GLX calls raylib does not wrap: moving the window's GL context to another thread,
/// and copying a part of the back buffer onto the window (GLX_MESA_copy_sub_buffer). With that
/// copy the back buffer is never swapped, so it keeps the picture between frames and a frame
/// redraws only where it changed. Every member is null or false where GLX lacks it.
/// </summary>
internal static unsafe class Glx
{
    private static readonly delegate* unmanaged<IntPtr> CurrentDisplay;
    private static readonly delegate* unmanaged<IntPtr> CurrentDrawable;
    private static readonly delegate* unmanaged<IntPtr> CurrentContext;
    private static readonly delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> MakeCurrentCall;
    private static readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> CopySubBufferCall;
    private static readonly delegate* unmanaged<IntPtr, int, IntPtr> QueryExtensions;
    private static readonly delegate* unmanaged<IntPtr, int> DefaultScreen;

    static Glx()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return;
        CurrentDisplay = (delegate* unmanaged<IntPtr>)Export(gl, "glXGetCurrentDisplay");
        CurrentDrawable = (delegate* unmanaged<IntPtr>)Export(gl, "glXGetCurrentDrawable");
        CurrentContext = (delegate* unmanaged<IntPtr>)Export(gl, "glXGetCurrentContext");
        MakeCurrentCall = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int>)Export(gl, "glXMakeCurrent");
        QueryExtensions = (delegate* unmanaged<IntPtr, int, IntPtr>)Export(gl, "glXQueryExtensionsString");
        DefaultScreen = (delegate* unmanaged<IntPtr, int>)Export(x11, "XDefaultScreen");
        var lookup = (delegate* unmanaged<byte*, IntPtr>)Export(gl, "glXGetProcAddressARB");
        if (lookup != null)
        {
            var name = "glXCopySubBufferMESA\0"u8;
            fixed (byte* p = name)
                CopySubBufferCall = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)lookup(p);
        }
    }

    /// <summary>The context current on this thread, with its display and drawable; zeros when none.</summary>
    public static (IntPtr Display, IntPtr Drawable, IntPtr Context) Current =>
        CurrentDisplay == null || CurrentDrawable == null || CurrentContext == null
            ? default
            : (CurrentDisplay(), CurrentDrawable(), CurrentContext());

    /// <summary>True when contexts can be moved between threads.</summary>
    public static bool CanMoveContext => MakeCurrentCall != null && CurrentContext != null && Current.Context != IntPtr.Zero;

    /// <summary>Makes the context current on this thread (zeros: none). False when GLX refused.</summary>
    public static bool MakeCurrent((IntPtr Display, IntPtr Drawable, IntPtr Context) target) =>
        MakeCurrentCall != null && MakeCurrentCall(target.Display, target.Drawable, target.Context) != 0;

    /// <summary>True when the current window's back buffer can be shown in parts.</summary>
    public static bool CanCopyParts()
    {
        var (display, _, context) = Current;
        if (CopySubBufferCall == null || QueryExtensions == null || DefaultScreen == null || display == IntPtr.Zero || context == IntPtr.Zero)
            return false;
        // A lookup by name answers for any name; the extension list says what is really there.
        var list = Marshal.PtrToStringAnsi(QueryExtensions(display, DefaultScreen(display))) ?? "";
        return list.Split(' ').Contains("GLX_MESA_copy_sub_buffer");
    }

    /// <summary>Copies the back buffer's rectangle (y-up window pixels) onto the window.</summary>
    public static void CopySubBuffer(int x, int y, int width, int height)
    {
        var (display, drawable, _) = Current;
        CopySubBufferCall(display, drawable, x, y, width, height);
    }

    private static IntPtr Export(IntPtr library, string name) => NativeLibrary.TryGetExport(library, name, out var address) ? address : IntPtr.Zero;
}
