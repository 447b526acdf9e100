using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Drums.Platform.Desktop;

/// <summary>A left-button press or release as the window system reported it, where it happened (y down).</summary>
internal readonly record struct ButtonEdge(bool Down, Vector2 Position);

/// <summary>
/// Reads the left-button presses and releases waiting in the window's X event queue without
/// taking them off it, just before raylib's poll consumes them. raylib keeps only the
/// button's state after a poll, so a press and its release inside one poll (a stall of the
/// loop longer than the press) would cancel out; read here, each edge is kept with the place
/// it happened. Where there is no X connection (not X11, no GL library) it reads nothing.
/// </summary>
internal sealed unsafe class X11ButtonPeek
{
    private const int ButtonPress = 4;
    private const int Expose = 12;
    private static int _exposed;
    private const int ButtonRelease = 5;
    private const uint LeftButton = 1;

    // XEvent is a union of 24 longs; XButtonEvent's x, y and button sit at these offsets on LP64.
    private const int EventSize = 24 * 8;
    private const int XOffset = 64;
    private const int YOffset = 68;
    private const int ButtonOffset = 84;

    private readonly List<ButtonEdge> _edges = new(32);
    private GCHandle _handle;
    private IntPtr _display;
    private bool _looked;

    /// <summary>True once since the last call when an Expose event was queued: part of the
    /// window was uncovered and must be shown again.</summary>
    public static bool TakeExposed() => Interlocked.Exchange(ref _exposed, 0) != 0;

    /// <summary>Appends the queued left-button edges, oldest first, to <paramref name="into"/>.</summary>
    public void Peek(List<ButtonEdge> into)
    {
        if (!_looked)
        {
            _looked = true;
            _display = CurrentDisplay();
            if (_display != IntPtr.Zero)
                _handle = GCHandle.Alloc(_edges);
        }

        if (_display == IntPtr.Zero)
            return;
        _edges.Clear();
        var scratch = stackalloc byte[EventSize];
        // The predicate never matches, so nothing is removed: it only sees every queued event
        // (after Xlib has read what the connection holds) and records the edges.
        XCheckIfEvent(_display, scratch, &Record, GCHandle.ToIntPtr(_handle));
        into.AddRange(_edges);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Record(IntPtr display, byte* e, IntPtr arg)
    {
        var type = *(int*)e;
        if (type == Expose)
            Volatile.Write(ref _exposed, 1);
        if ((type == ButtonPress || type == ButtonRelease) && *(uint*)(e + ButtonOffset) == LeftButton
            && GCHandle.FromIntPtr(arg).Target is List<ButtonEdge> edges)
            edges.Add(new ButtonEdge(type == ButtonPress, new Vector2(*(int*)(e + XOffset), *(int*)(e + YOffset))));
        return 0;
    }

    /// <summary>The X connection of the current GL context (raylib's window), or zero.</summary>
    private static IntPtr CurrentDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || IntPtr.Size != 8)
            return IntPtr.Zero;
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var current))
                return IntPtr.Zero;
            var display = ((delegate* unmanaged<IntPtr>)current)();
            // Only a display that libX11 can be reached for is of use.
            return display != IntPtr.Zero && NativeLibrary.TryLoad("libX11.so.6", out _) ? display : IntPtr.Zero;
        }
        catch (EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern int XCheckIfEvent(IntPtr display, byte* eventReturn, delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr, int> predicate, IntPtr arg);
}
