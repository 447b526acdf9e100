using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Drums.Art;
using Drums.Lessons;
using Drums.Platform;
using Drums.Platform.Desktop;
using Drums.Platform.Loop;
using Drums.Platform.UI;
using Drums.Tests.EndToEnd;
using Raylib_cs;

namespace Drums.Bench;

/// <summary>
/// What a kit frame redrawn in parts costs: each part held to its own samples by a stencil mark
/// beside the same frames drawn under the scissor alone (every piece of the classic kit struck in
/// turn), and parts copied onto the window together beside each copied alone (two pieces, half
/// the kit apart, struck at once); each flash drawn to its end, on the manual clock so both draw
/// the same frames, in alternating rounds so the machine's load falls on both alike. Wall and
/// process CPU time a frame (the software renderer's own threads included), the drawing thread's
/// own CPU time, the share of the screen redrawn and the copies a frame; then what one copy costs
/// by its size, from the multisampled window and from one without multisampling.
/// Opens a window in this process: run it alone (dotnet run -c Release --project bench/Drums.Bench -- parts).
/// </summary>
public sealed class PartsBench : IBench
{
    private const int Rounds = 6;

    public string Name => "parts";

    public void Run()
    {
        if (XvfbServer.Unavailable is { } missing)
        {
            Console.WriteLine("skipped: " + missing);
            return;
        }

        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            using var x = XvfbServer.Start(w, h);
            if (setenv("DISPLAY", x.Display, 1) != 0)
                return;
            Measure(w, h);
        }

        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            // A display of its own: raylib opens no second window on the display its last one closed on.
            using var x = XvfbServer.Start(w, h);
            if (setenv("DISPLAY", x.Display, 1) != 0)
                return;
            CopyWithoutMultisampling(w, h);
        }
    }

    /// <summary>The same copies from a window without multisampling, which has nothing to resolve:
    /// how much of a copy's cost the multisampled buffer's resolve is.</summary>
    private static void CopyWithoutMultisampling(int w, int h)
    {
        var (log, _) = DebugLog.InMemory();
        var host = DesktopHost.Open(new DesktopHostOptions { Width = w, Height = h, Msaa = false }, log);
        try
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(18, 20, 28, 255));
            Rlgl.DrawRenderBatchActive();
            Console.WriteLine($"one copy onto a window without multisampling at {w}x{h}, process CPU (wall): a 1x1 rectangle {Copy(1, 1)}; a band of 100 rows {Copy(w, 100)}; the whole window {Copy(w, h)}");
        }
        finally
        {
            host.Dispose();
        }
    }

    private static void Measure(int w, int h)
    {
        var (log, _) = DebugLog.InMemory();
        var host = DesktopHost.Open(new DesktopHostOptions { Width = w, Height = h }, log);
        try
        {
            Lesson.ResetForTests();
            var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var app = new HeadlessHost(AppScenes.CreateBuild());
            app.Input.ScreenSize = size;
            app.Services.Add<ITextMeasurer>(new RaylibTextMeasurer(host.Fonts));
            app.Runtime.LoadFirstScene("Drum-kit-full-master");
            app.StepFrames(3);
            var renderer = new UiRenderer(app.Runtime);
            host.InvalidatePicture();
            host.DrawFrame(renderer.Draw);
            var pieces = app.Runtime.FindComponents<PieceGraphic>().Where(p => p.SceneObject.ActiveInHierarchy).ToList();
            Compare(host, app, renderer, pieces, w, h, "held to its own samples", "under the scissor alone", on => StencilMask.Enabled = on, together: 1);
            Compare(host, app, renderer, pieces, w, h, "parts that fit in a band copied together", "each part copied alone", on => FrameDrawer.JoinCopies = on, together: 2);
            Console.WriteLine($"one copy onto the window at {w}x{h}, process CPU (wall): a 1x1 rectangle {Copy(1, 1)}; a band of 100 rows {Copy(w, 100)}; the whole window {Copy(w, h)}");
            app.Runtime.LoadScene("Start-menu");
            app.StepFrames(1);
            Lesson.ResetForTests();
        }
        finally
        {
            host.Dispose();
        }
    }

    /// <summary>The same frames drawn with <paramref name="set"/> on and off, in alternating rounds;
    /// <paramref name="together"/> pieces, half the kit apart, are struck at once.</summary>
    private static void Compare(DesktopHost host, HeadlessHost app, UiRenderer renderer, List<PieceGraphic> pieces, int w, int h, string on, string off, Action<bool> set, int together)
    {
        var results = new Dictionary<bool, List<(double Wall, double Cpu, double Own, double Share, int Copies)>> { [true] = new(), [false] = new() };
        // The first round warms the code and the driver up for both.
        for (var round = 0; round <= Rounds; round++)
        {
            foreach (var enabled in new[] { round % 2 == 0, round % 2 != 0 })
            {
                set(enabled);
                for (var p = 0; p < pieces.Count; p++)
                {
                    for (var t = 0; t < together; t++)
                        pieces[(p + t * pieces.Count / together) % pieces.Count].Strike();
                    for (var i = 0; i < 16; i++)
                    {
                        app.StepFrames(1);
                        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                        var own = ThreadCpuMs();
                        var start = Stopwatch.GetTimestamp();
                        host.DrawFrame(renderer.Draw);
                        GlFrameSync.Finish();
                        var wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                        if (round > 0 && host.LastRedrawnShare > 0)
                            results[enabled].Add((wall, (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds, ThreadCpuMs() - own, host.LastRedrawnShare, host.LastCopies));
                    }
                }
            }
        }

        set(true);
        string Describe(bool enabled)
        {
            var r = results[enabled];
            return $"wall {Median(r.Select(f => f.Wall)):F2} ms median, {Percentile(r.Select(f => f.Wall), 0.95):F2} ms 95th; process CPU {r.Average(f => f.Cpu):F2} ms mean, the drawing thread's own {r.Average(f => f.Own):F2} ms; "
                + $"{r.Average(f => f.Share):P1} of the screen redrawn, in {r.Average(f => f.Copies):F2} copies a frame";
        }

        var ratio = results[true].Average(f => f.Cpu) / results[false].Average(f => f.Cpu);
        var ownRatio = results[true].Average(f => f.Own) / results[false].Average(f => f.Own);
        Console.WriteLine($"kit frame redrawn in parts at {w}x{h}, {(together == 1 ? "one piece" : together + " pieces")} struck at a time and faded ({results[true].Count} frames each, {Rounds} rounds): "
            + $"{on} {Describe(true)}; {off} {Describe(false)}; process CPU ratio {ratio:F2}, drawing thread's {ownRatio:F2}");
    }

    /// <summary>What copying a rectangle onto the window costs, the driver's flush included.</summary>
    private static string Copy(int w, int h)
    {
        const int copies = 40;
        GlFrameSync.Finish();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < copies; i++)
            Glx.CopySubBuffer(0, 0, w, h);
        GlFrameSync.Finish();
        var wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds / copies;
        return $"{(Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / copies:F2} ms ({wall:F2} ms)";
    }

    private static double Median(IEnumerable<double> values) => Percentile(values, 0.5);

    private static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    private static unsafe double ThreadCpuMs()
    {
        // CLOCK_THREAD_CPUTIME_ID
        var t = stackalloc long[2];
        return clock_gettime(3, t) == 0 ? t[0] * 1000.0 + t[1] / 1e6 : double.NaN;
    }

    [DllImport("libc")]
    private static extern unsafe int clock_gettime(int clock, long* time);

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
