using System.Runtime.InteropServices;

namespace Drums.Platform.Desktop;

/// <summary>
/// Keeps the loop's thread on a processor of its own: the loop is pinned to the processor it
/// runs on, and the drawing threads (the render thread and a software renderer's workers) are
/// kept off it. Left to itself the scheduler wakes a drawing thread on the loop's processor
/// now and then, and the loop then waits out that thread's time slice, 2-5 ms, between two
/// polls of input. Only on Linux, and only where the process may use at least three
/// processors; elsewhere nothing is pinned.
/// </summary>
internal static unsafe class ThreadPlacement
{
    private const int MaskBytes = 128;
    private const int PrioProcess = 0;

    /// <summary>How much nicer than the loop's thread background work runs.</summary>
    private const int BackgroundNice = 5;

    /// <summary>The processor the loop is pinned to, or -1.</summary>
    public static int LoopCpu { get; private set; } = -1;

    private static byte[]? _allowed;

    /// <summary>Pins the calling thread (the loop's) to the processor it is on; false when nothing was pinned.</summary>
    public static bool PinLoop()
    {
        if (!OperatingSystem.IsLinux() || LoopCpu >= 0)
            return false;
        try
        {
            var allowed = new byte[MaskBytes];
            fixed (byte* mask = allowed)
            {
                if (sched_getaffinity(0, MaskBytes, mask) != 0 || Count(allowed) < 3)
                    return false;
            }

            var cpu = sched_getcpu();
            if (cpu < 0 || cpu >= MaskBytes * 8 || !Has(allowed, cpu))
                return false;
            var only = new byte[MaskBytes];
            only[cpu / 8] = (byte)(1 << (cpu % 8));
            fixed (byte* mask = only)
            {
                if (sched_setaffinity(0, MaskBytes, mask) != 0)
                    return false;
            }

            _allowed = allowed;
            LoopCpu = cpu;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Gives the calling thread (the loop's) back every processor it had.</summary>
    public static void UnpinLoop()
    {
        if (_allowed is not { } allowed)
            return;
        fixed (byte* mask = allowed)
            sched_setaffinity(0, MaskBytes, mask);
        _allowed = null;
        LoopCpu = -1;
    }

    /// <summary>Keeps thread <paramref name="tid"/> off the loop's processor (nothing when the loop is not pinned).</summary>
    public static void KeepOffLoop(int tid)
    {
        if (_allowed is not { } allowed || LoopCpu < 0)
            return;
        var others = (byte[])allowed.Clone();
        others[LoopCpu / 8] &= (byte)~(1 << (LoopCpu % 8));
        fixed (byte* mask = others)
            sched_setaffinity(tid, MaskBytes, mask);
    }

    /// <summary>The calling thread's id.</summary>
    public static int CurrentThread => OperatingSystem.IsLinux() ? gettid() : 0;

    /// <summary>Makes thread <paramref name="tid"/> give way to the loop: nicer than it, and off its
    /// processor. Raising one's own threads' niceness needs no privilege; where it fails nothing changes.</summary>
    public static void Background(int tid)
    {
        if (!OperatingSystem.IsLinux() || tid <= 0)
            return;
        try
        {
            setpriority(PrioProcess, (uint)tid, BackgroundNice);
            KeepOffLoop(tid);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A refinement only.
        }
    }

    private static bool Has(byte[] mask, int cpu) => (mask[cpu / 8] & (1 << (cpu % 8))) != 0;

    private static int Count(byte[] mask) => mask.Sum(b => System.Numerics.BitOperations.PopCount(b));

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_getaffinity(int pid, nuint size, byte* mask);

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_setaffinity(int pid, nuint size, byte* mask);

    [DllImport("libc")]
    private static extern int sched_getcpu();

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, uint who, int prio);

    [DllImport("libc")]
    private static extern int gettid();
}
