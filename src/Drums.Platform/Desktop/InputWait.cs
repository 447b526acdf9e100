using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Drums.Platform.Desktop;

/// <summary>
/// Waits between turns until input arrives or about a millisecond passes, whichever comes
/// first. On X11 it waits on the window's X connection (found through the current GL
/// context), so a press wakes the loop at once instead of at the end of a sleep; elsewhere,
/// or when the connection cannot be found, it sleeps a millisecond. Where sleeps of a
/// millisecond are seen to end late (a virtual machine wakes an idle processor in up to
/// 5 ms), the millisecond between two polls is spun instead, watching the connection; long
/// waits, when nothing is going on, still sleep.
/// </summary>
internal sealed unsafe class InputWait
{
    private const short PollIn = 1;
    private const int QueuedAlready = 0;

    /// <summary>A sleep of a millisecond that lasts this long has ended late.</summary>
    private static readonly long LateTicks = Stopwatch.Frequency * 25 / 10_000;

    /// <summary>Late ends of sleeps that make waits spin from then on.</summary>
    private const int LateSleepsToSpin = 1;

    private static readonly long MillisecondTicks = Stopwatch.Frequency / 1000;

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

    /// <summary>Sleeps of a millisecond that ended late so far.</summary>
    public int LateSleeps { get; private set; }

    /// <summary>True once waits of a millisecond spin rather than sleep: from the start in a
    /// virtual machine, elsewhere after a sleep ended late.</summary>
    public bool Spins { get; set; } = InVirtualMachine();

    /// <summary>Waits up to <paramref name="milliseconds"/>; a spun millisecond ends at
    /// <paramref name="until"/> (a <see cref="Stopwatch"/> timestamp) when one is given, so that
    /// polls keep a millisecond apart however long the turn's own work took.</summary>
    public void Wait(int milliseconds = 1, long until = 0)
    {
        if (_fd < 0)
        {
            Thread.Sleep(milliseconds);
            return;
        }

        var p = new PollFd { Fd = _fd, Events = PollIn };
        if (milliseconds == 1 && Spins)
        {
            Spin(&p, until != 0 ? until : Stopwatch.GetTimestamp() + MillisecondTicks);
            return;
        }

        // Events already read into Xlib's queue (during a swap, say) would not wake a poll, so
        // a long wait looks at the queue first. A wait of a millisecond does not: the look takes
        // Xlib's lock, which the render thread may hold for many milliseconds while it shows a
        // frame, and the next turn's poll takes in what is queued anyway.
        if (milliseconds > 1 && XEventsQueued(_display, QueuedAlready) > 0)
            return;
        var start = Stopwatch.GetTimestamp();
        if (poll(&p, 1, milliseconds) == 0 && milliseconds == 1 && Stopwatch.GetTimestamp() - start > LateTicks && ++LateSleeps >= LateSleepsToSpin)
            Spins = true;
    }

    /// <summary>True when the processor says it runs under a hypervisor.</summary>
    private static bool InVirtualMachine()
    {
        try
        {
            return OperatingSystem.IsLinux() && File.ReadLines("/proc/cpuinfo")
                .Any(l => l.StartsWith("flags", StringComparison.Ordinal) && l.Split(' ').Contains("hypervisor"));
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Spins until <paramref name="until"/> or until the connection has something to read.</summary>
    private static void Spin(PollFd* p, long until)
    {
        while (Stopwatch.GetTimestamp() < until && poll(p, 1, 0) == 0)
            Thread.SpinWait(64);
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
