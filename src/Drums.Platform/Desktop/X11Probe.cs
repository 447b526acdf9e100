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
    /// is disposed; null when libX11 is there and the display refuses. The connection stays
    /// open while the window library connects: closing one and opening the next straight
    /// after is what an X server under load sometimes refuses.
    /// </summary>
    public static IDisposable? Open(string display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return new Connection(IntPtr.Zero);
        try
        {
            // A busy server now and then refuses one connection; a display that is not there
            // refuses every one.
            for (var attempt = 0; attempt < 3; attempt++)
            {
                var connection = XOpenDisplay(display);
                if (connection != IntPtr.Zero)
                    return new Connection(connection);
                Thread.Sleep(20);
            }

            return null;
        }
        catch (DllNotFoundException)
        {
            return new Connection(IntPtr.Zero);
        }
    }

    private sealed class Connection : IDisposable
    {
        private IntPtr _handle;

        public Connection(IntPtr handle) => _handle = handle;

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
