using System.Runtime.InteropServices;

namespace Drums.Platform.Desktop;

/// <summary>
/// Tries the X display before raylib does: raylib's window library crashes the process when it
/// cannot open the display, where the app must instead say so and exit.
/// </summary>
internal static class X11Probe
{
    /// <summary>False only when libX11 is there and refuses the display.</summary>
    public static bool CanOpen(string display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
                return false;
            XCloseDisplay(connection);
            return true;
        }
        catch (DllNotFoundException)
        {
            return true;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
