/*
 * Covers three helpers of the main loop: the record of where a turn's time went, the choice of
 * processor for the loop, and the compiling of methods ahead of their first call. The first two
 * get made-up times and idle figures, so their results don't depend on the machine. The warm-up
 * tests run the real compiler, and the fixture at the end gives them code whose first call can be
 * counted.
 */
using System.Diagnostics;
using Drums.Platform.Loop;

namespace Drums.Tests.Desktop;

public class LoopPhasesTests
{
    /// <summary>
    /// Turns milliseconds into stopwatch ticks, whose length differs between machines.
    /// </summary>
    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000);

    /// <summary>One turn: a poll of 0.1 ms at 0, then steps ending at the given times (ms), then the next poll.</summary>
    private static LoopPhases Turn(double nextPoll, params (int Step, double EndsAt)[] steps)
    {
        var phases = new LoopPhases();
        const long origin = 1_000_000_000;
        phases.PollStarted(origin, 0);
        phases.PollEnded(origin + Ms(0.1));
        foreach (var (step, at) in steps)
            phases.Mark(step, origin + Ms(at));
        // The second argument is the gap in seconds as the loop counts it, passed besides the
        // timestamp; a 4.3 ms gap goes in as 0.0043.
        phases.PollStarted(origin + Ms(nextPoll), nextPoll / 1000);
        return phases;
    }

    [Theory]
    [InlineData(4, "record 1")]
    [InlineData(2, "frame 1")]
    [InlineData(7, "wait 1")]
    public void A_slow_gap_is_charged_to_its_longest_step(int slowStep, string charged)
    {
        // Every step takes 0.2 ms but the slow one, which takes 3 ms.
        var steps = new List<(int, double)>();
        var at = 0.1;
        // Steps 1 to 7 are marked here; the poll before them is timed by its own start and end.
        // With step 4 slow the ends are 0.3, 0.5, 0.7, 3.7, 3.9, 4.1 and 4.3 ms.
        for (var step = 1; step < 8; step++)
        {
            at += step == slowStep ? 3 : 0.2;
            steps.Add((step, at));
        }

        var phases = Turn(at, steps.ToArray());

        Assert.Equal(1, phases.SlowGaps);
        Assert.Contains($"(longest step: {charged})", phases.Describe());
    }

    [Fact]
    public void A_gap_under_the_bound_is_not_slow_but_is_still_the_longest()
    {
        // A step's time runs from the mark before it, so ends at 0.2, 0.6 and 1.5 after a poll
        // ending at 0.1 give 0.1, 0.4 and 0.9. Steps that were not marked don't appear in the
        // text.
        var phases = Turn(1.5, (1, 0.2), (2, 0.6), (7, 1.5));

        Assert.Equal(0, phases.SlowGaps);
        Assert.Contains("the longest, 1.5 ms: poll 0.1, collect 0.1, frame 0.4, wait 0.9", phases.Describe());
    }

    [Fact]
    public void Gaps_not_counted_by_the_loop_are_left_out()
    {
        var phases = new LoopPhases();
        phases.PollStarted(Ms(1), 0);
        phases.PollEnded(Ms(1.1));
        // The timestamps lie 499 ms apart, but the loop reports a gap of 0, and that report
        // decides.
        phases.PollStarted(Ms(500), 0);

        Assert.Equal(0, phases.SlowGaps);
        Assert.Contains("the longest, 0.0 ms", phases.Describe());
    }
}

public class HomeProcessorTests
{
    /// <summary>
    /// Each row holds the current processor, the seconds the loop waited for it, the idle seconds
    /// of every processor, and the expected choice. Over an interval of 0.25 s a processor must
    /// have been idle for at least about 0.125 s: 0.12 is too little, while 0.24 wins over 0.20. An
    /// idle time of -1 marks a processor that is not allowed.
    /// </summary>
    public static TheoryData<string, int, double, double[], int> Cases => new()
    {
        { "the loop got its processor: it stays", 3, 0.001, new[] { 0.25, 0.25, 0.25, 0.0 }, 3 },
        { "waited, and a processor was idle: moves to the idlest", 3, 0.02, new[] { 0.20, 0.24, 0.15, 0.0 }, 1 },
        { "waited, but nothing was idle for half the interval: stays", 3, 0.02, new[] { 0.10, 0.12, 0.05, 0.0 }, 3 },
        { "a processor not allowed counts as busy", 0, 0.05, new[] { 0.0, -1.0, 0.2 }, 2 },
        { "its own idle time does not count", 1, 0.05, new[] { 0.0, 0.25, 0.0 }, 1 },
        { "no interval: stays", 2, 0.5, new[] { 0.25, 0.25, 0.0 }, 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_loop_moves_only_when_it_waited_and_a_processor_was_free(string why, int current, double waited, double[] idle, int expected)
    {
        // The row's description selects the interval, so rewording the "no interval" row would
        // give it 0.25 s and change what it tests.
        var interval = why.StartsWith("no interval", StringComparison.Ordinal) ? 0 : 0.25;
        Assert.Equal(expected, HomeProcessor.Choose(current, waited, interval, idle));
    }
}

public class CodeWarmupTests
{
    [Fact]
    public void After_the_warm_up_a_first_call_compiles_nothing_on_the_calling_thread()
    {
        // What a first strike walks: a handler implementing an interface, a virtual override,
        // a newly declared virtual, and framework generics over our own value types.
        CodeWarmup.Prepare([typeof(WarmupFixture), typeof(WarmupFixture.Edge), typeof(WarmupFixture.Handler), typeof(WarmupFixture.Base), typeof(WarmupFixture.Derived), typeof(WarmupFixture.Edges)]);
        // Counts this thread only, so methods compiled meanwhile on other threads don't disturb
        // the result.
        var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var sum = WarmupFixture.Walk();
        // Read before the asserts, which may compile methods of their own.
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        // The handler gives 2, the override 3, Fresh 2, Sum(3) 7 and the pressure 0. A right sum
        // shows that the whole path really ran.
        Assert.Equal(14, sum);
        Assert.Equal(0, compiled);
    }


    [Fact]
    public void Every_method_of_an_assembly_that_can_be_compiled_ahead_is_and_the_rest_is_skipped()
    {
        // The platform assembly has generic types and methods, interfaces, P/Invoke and
        // unmanaged callbacks: none of them may stop the warm-up.
        var count = CodeWarmup.Prepare(typeof(HomeProcessor).Assembly);
        Assert.True(count > 1000, $"only {count} methods compiled");
    }

    [Fact]
    public void The_background_warm_up_reports_when_it_is_done()
    {
        // The callbacks run on another thread. The count is stored before Set, so it is there to
        // read once Wait returns.
        using var done = new ManualResetEventSlim();
        var compiled = 0;
        var background = false;
        // It must never keep the app from quitting.
        CodeWarmup.Start([typeof(HomeProcessor).Assembly], () => background = Thread.CurrentThread.IsBackground, (n, _) =>
        {
            compiled = n;
            done.Set();
        });
        // The time limit turns a warm-up that never reports into a failed test instead of a
        // hanging run.
        Assert.True(done.Wait(TimeSpan.FromSeconds(60)));
        Assert.True(background);
        Assert.True(compiled > 1000);
    }
}

internal static class WarmupFixture
{
    public interface IHandler
    {
        int Down(int x);
    }

    public sealed class Handler : IHandler
    {
        public int Down(int x) => x + 1;
    }

    public class Base
    {
        public virtual int Value(int x) => x;

        /// <summary>
        /// Not overridden in Derived, so the warm-up also meets a virtual method with a single
        /// body.
        /// </summary>
        public virtual int Fresh(int x) => x * 2;
    }

    public class Derived : Base
    {
        public override int Value(int x) => x + 2;
    }

    public readonly record struct Edge(int At, float Pressure);

    public static class Edges
    {
        /// <summary>
        /// For n = 3 the loop adds 0 + 1 + 2, the view and the copy add 0 + 3, and the pair adds 1,
        /// which makes 7. It needs n of at least 1, as view[0] fails on an empty list.
        /// </summary>
        public static int Sum(int n)
        {
            var list = new List<Edge>();
            for (var i = 0; i < n; i++)
                list.Add(new Edge(i, 0.5f));
            var total = 0;
            foreach (var edge in list)
                total += edge.At;
            // Reached only through interfaces: the indexer of a read-only view, AddRange's CopyTo.
            IReadOnlyList<Edge> view = list;
            var copy = new List<Edge>();
            copy.AddRange(list);
            total += view[0].At + copy.Count;
            var pairs = new List<(long, long)> { (1, 2) };
            total += (int)pairs[0].Item1;
            pairs.RemoveAt(0);
            return total;
        }
    }

    // Called only from the test, after the warm-up.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static int Walk()
    {
        // The variables have the interface and base types, so the calls are written as interface
        // and virtual calls. Walk itself must not be inlined, or its body would be compiled with
        // the test, before the count is taken.
        IHandler handler = new Handler();
        Base derived = new Derived();
        Base plain = new Base();
        return handler.Down(1) + derived.Value(1) + plain.Fresh(1) + Edges.Sum(3) + (int)new Edge(1, 0).Pressure;
    }
}
