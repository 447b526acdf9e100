using System.Runtime.InteropServices;

namespace Drums.Platform.Desktop;

/// <summary>
/// Waits between turns until input arrives or about a millisecond passes, whichever comes
/// first. On X11 it waits on the window's X connection (found through the current GL
/// context), so a press wakes the loop at once instead of at the end of a sleep; elsewhere,
/// or when the connection cannot be found, it sleeps a millisecond.
/// </summary>
internal sealed unsafe class InputWait
{
    private const short PollIn = 1;
    private const int QueuedAlready = 0;

    private readonly IntPtr _display;
    private readonly int _fd = -1;

    public InputWait()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var current))
                return;
            _display = ((delegate* unmanaged<IntPtr>)current)();
            if (_display != IntPtr.Zero)
                _fd = XConnectionNumber(_display);
        }
        catch (DllNotFoundException)
        {
            _fd = -1;
        }
        catch (EntryPointNotFoundException)
        {
            _fd = -1;
        }
    }

    /// <summary>True when waits wake on input rather than only on time.</summary>
    public bool WakesOnInput => _fd >= 0;

    public void Wait(int milliseconds = 1)
    {
        if (_fd < 0)
        {
            Thread.Sleep(milliseconds);
            return;
        }

        // Events already read into Xlib's queue (during a swap, say) would not wake a poll, so
        // a long wait looks at the queue first. A wait of a millisecond does not: the look takes
        // Xlib's lock, which the render thread may hold for many milliseconds while it shows a
        // frame, and the next turn's poll takes in what is queued anyway.
        if (milliseconds > 1 && XEventsQueued(_display, QueuedAlready) > 0)
            return;
        var p = new PollFd { Fd = _fd, Events = PollIn };
        poll(&p, 1, milliseconds);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int poll(PollFd* fds, nuint count, int timeout);

    [DllImport("libX11.so.6")]
    private static extern int XConnectionNumber(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XEventsQueued(IntPtr display, int mode);
}
