using System.Runtime.InteropServices;

namespace Drums.Platform.Audio;

/// <summary>
/// Makes the calling thread give way to the loop's: nicer than it (.NET on Linux ignores
/// <see cref="Thread.Priority"/>, so through libc on the thread's own id), and, when it was
/// started by a loop pinned to one processor and so inherited that one processor, moved to the
/// others. Only on Linux; raising one's own niceness needs no privilege, and where a call fails
/// nothing changes.
/// </summary>
internal static unsafe class BackgroundThread
{
    /// <summary>How much nicer than the loop background work runs.</summary>
    private const int Nice = 5;

    private const int PrioProcess = 0;
    private const int MaskBytes = 128;

    public static void GiveWay()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            var tid = gettid();
            setpriority(PrioProcess, (uint)tid, Nice);
            LeaveLoneProcessor();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A refinement only.
        }
    }

    /// <summary>A thread that inherited a single processor inherited the loop's; it takes
    /// every other processor instead, so the loop is never made to wait out its time slice.</summary>
    private static void LeaveLoneProcessor()
    {
        var mask = stackalloc byte[MaskBytes];
        if (sched_getaffinity(0, MaskBytes, mask) != 0)
            return;
        var lone = -1;
        for (var cpu = 0; cpu < MaskBytes * 8; cpu++)
        {
            if ((mask[cpu / 8] & (1 << (cpu % 8))) == 0)
                continue;
            if (lone >= 0)
                return;
            lone = cpu;
        }

        if (lone < 0 || Environment.ProcessorCount < 2)
            return;
        var others = stackalloc byte[MaskBytes];
        for (var i = 0; i < MaskBytes; i++)
            others[i] = 0xFF;
        others[lone / 8] &= (byte)~(1 << (lone % 8));
        // The kernel keeps only the processors the process may use; none left fails and changes nothing.
        sched_setaffinity(0, MaskBytes, others);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, uint who, int prio);

    [DllImport("libc")]
    private static extern int gettid();

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_getaffinity(int pid, nuint size, byte* mask);

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_setaffinity(int pid, nuint size, byte* mask);
}
