using System.Runtime.InteropServices;

namespace Drums.Platform.Desktop;

/// <summary>
/// Tries the X display before raylib does: raylib's window library crashes the process when it
/// cannot open the display, where the app must instead say so and exit.
/// </summary>
internal static class X11Probe
{
    /// <summary>
    /// Opens a connection to <paramref name="display"/> and keeps it until the returned object
    /// is disposed; null when libX11 is there and the display refuses. Its
    /// <see cref="Connection.HasGlx"/> tells whether the display offers OpenGL, without which
    /// raylib's window library fails and raylib goes on into a crash. The connection stays
    /// open while the window library connects: closing one and opening the next straight
    /// after is what an X server under load sometimes refuses.
    /// </summary>
    public static Connection? Open(string display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return new Connection(IntPtr.Zero, true);
        try
        {
            // A busy server now and then refuses one connection; a display that is not there
            // refuses every one.
            for (var attempt = 0; attempt < 3; attempt++)
            {
                var connection = XOpenDisplay(display);
                if (connection != IntPtr.Zero)
                    return new Connection(connection, HasGlx(connection));
                Thread.Sleep(20);
            }

            return null;
        }
        catch (DllNotFoundException)
        {
            return new Connection(IntPtr.Zero, true);
        }
    }

    /// <summary>True unless the GL library is there and says the display has no GLX.</summary>
    private static unsafe bool HasGlx(IntPtr connection)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
            return true;
        int errorBase, eventBase;
        return ((delegate* unmanaged<IntPtr, int*, int*, int>)query)(connection, &errorBase, &eventBase) != 0;
    }

    public sealed class Connection : IDisposable
    {
        private IntPtr _handle;

        public Connection(IntPtr handle, bool hasGlx)
        {
            _handle = handle;
            HasGlx = hasGlx;
        }

        /// <summary>False when the display is known to offer no OpenGL.</summary>
        public bool HasGlx { get; }

        public void Dispose()
        {
            if (_handle != IntPtr.Zero)
                XCloseDisplay(_handle);
            _handle = IntPtr.Zero;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
