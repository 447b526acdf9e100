using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Drums.Platform.Loop;

/// <summary>
/// Keeps the loop's thread on a processor of its own: the loop is pinned to one processor, and
/// every other thread of the process (drawing, the software renderer's workers, audio, the
/// runtime's own) is kept off it, those started later too (a sweep each second moves
/// them, since a thread starts with its creator's processors). Left to itself the scheduler
/// wakes a busy thread on the loop's processor now and then, and the loop then waits out that
/// thread's time slice, 2-5 ms, between two polls of input. When another program keeps the
/// loop's processor busy, the sweep moves the loop to an idle one (<see cref="HomeProcessor"/>).
/// Only on Linux, and only where the process may use at least three processors; elsewhere
/// nothing is pinned.
/// </summary>
internal static unsafe class ThreadPlacement
{
    private const int MaskBytes = 128;
    private const int PrioProcess = 0;

    /// <summary>How much nicer than the loop's thread background work runs.</summary>
    private const int BackgroundNice = 5;

    private static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(1);
    private static readonly object Gate = new();
    private static byte[]? _allowed;
    private static int _loopTid;
    private static Timer? _sweep;
    private static double[] _idleBefore = [];
    private static double _waitBefore;
    private static long _sweptAt;

    /// <summary>The processor the loop is pinned to, or -1.</summary>
    public static int LoopCpu { get; private set; } = -1;

    /// <summary>The loop's niceness after <see cref="RaiseLoop"/> (0 when it could not be raised).</summary>
    public static int LoopNice { get; private set; }

    /// <summary>Times the loop moved to another processor because its own was busy.</summary>
    public static int Moves { get; private set; }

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
            _allowed = allowed;
            _loopTid = gettid();
            if (!PinTo(cpu))
            {
                _allowed = null;
                return false;
            }

            (_idleBefore, _waitBefore, _sweptAt) = (IdleTimes(), LoopWaited(), Stopwatch.GetTimestamp());
            Sweep();
            _sweep = new Timer(_ => Sweep(), null, SweepEvery, SweepEvery);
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
        _sweep?.Dispose();
        _sweep = null;
        lock (Gate)
        {
            if (_allowed is not { } allowed)
                return;
            fixed (byte* mask = allowed)
                sched_setaffinity(0, MaskBytes, mask);
            _allowed = null;
            LoopCpu = -1;
        }
    }

    /// <summary>Keeps thread <paramref name="tid"/> off the loop's processor (nothing when the loop is not pinned).</summary>
    public static void KeepOffLoop(int tid)
    {
        if (_allowed is not { } allowed || LoopCpu is var cpu && cpu < 0)
            return;
        var others = (byte[])allowed.Clone();
        others[cpu / 8] &= (byte)~(1 << (cpu % 8));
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

    /// <summary>
    /// Asks for the calling thread (the loop's) to run before ordinary work on a busy machine, as
    /// audio programs do: with every core taken, a thread of ordinary priority waits tens of
    /// milliseconds at a time for its turn, and so would input and a lesson's strikes. Only as
    /// far as the system lets an unprivileged program go (the audio group's limits, say); where
    /// it does not, the loop runs as before. Returns the niceness reached.
    /// </summary>
    public static int RaiseLoop()
    {
        if (!OperatingSystem.IsLinux())
            return 0;
        try
        {
            var tid = (uint)gettid();
            foreach (var nice in new[] { -10, -5, -2 })
            {
                if (setpriority(PrioProcess, tid, nice) != 0)
                    continue;
                // Threads the loop starts later must not inherit the raise.
                var param = 0;
                sched_setscheduler(0, SchedOther | SchedResetOnFork, &param);
                return LoopNice = nice;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Runs at the ordinary priority.
        }

        return 0;
    }

    private static bool PinTo(int cpu)
    {
        var only = new byte[MaskBytes];
        only[cpu / 8] = (byte)(1 << (cpu % 8));
        fixed (byte* mask = only)
        {
            if (sched_setaffinity(_loopTid, MaskBytes, mask) != 0)
                return false;
        }

        LoopCpu = cpu;
        return true;
    }

    /// <summary>Moves the loop when its processor is taken, then every other thread off the loop's processor.</summary>
    private static void Sweep()
    {
        lock (Gate)
        {
            if (_allowed is null)
                return;
            try
            {
                var (idle, waited, now) = (IdleTimes(), LoopWaited(), Stopwatch.GetTimestamp());
                if (idle.Length == _idleBefore.Length && waited >= 0 && _waitBefore >= 0)
                {
                    var spent = new double[idle.Length];
                    for (var cpu = 0; cpu < idle.Length; cpu++)
                        spent[cpu] = Has(_allowed, cpu) ? idle[cpu] - _idleBefore[cpu] : -1;
                    var home = HomeProcessor.Choose(LoopCpu, waited - _waitBefore, Stopwatch.GetElapsedTime(_sweptAt, now).TotalSeconds, spent);
                    if (home != LoopCpu && PinTo(home))
                        Moves++;
                }

                (_idleBefore, _waitBefore, _sweptAt) = (idle, waited, now);
                foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
                {
                    if (int.TryParse(Path.GetFileName(task), out var tid) && tid != _loopTid)
                        KeepOffLoop(tid);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                // Threads come and go while they are listed; the next sweep finds them.
            }
        }
    }

    /// <summary>Each processor's idle time so far, in seconds (from /proc/stat, in clock ticks of 1/100 s).</summary>
    private static double[] IdleTimes()
    {
        var idle = new List<double>();
        foreach (var line in File.ReadLines("/proc/stat"))
        {
            if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.Length < 4 || !char.IsAsciiDigit(line[3]))
                continue;
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var cpu = int.Parse(fields[0].AsSpan(3), CultureInfo.InvariantCulture);
            while (idle.Count <= cpu)
                idle.Add(0);
            idle[cpu] = double.Parse(fields[4], CultureInfo.InvariantCulture) / 100;
        }

        return idle.ToArray();
    }

    /// <summary>How long the loop's thread has waited for a processor so far, in seconds; -1 when unknown.</summary>
    private static double LoopWaited()
    {
        var path = $"/proc/self/task/{_loopTid}/schedstat";
        if (!File.Exists(path))
            return -1;
        var fields = File.ReadAllText(path).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields.Length >= 2 ? double.Parse(fields[1], CultureInfo.InvariantCulture) / 1e9 : -1;
    }

    private static bool Has(byte[] mask, int cpu) => cpu < mask.Length * 8 && (mask[cpu / 8] & (1 << (cpu % 8))) != 0;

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

    private const int SchedOther = 0;
    private const int SchedResetOnFork = 0x40000000;

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_setscheduler(int pid, int policy, int* param);
}
