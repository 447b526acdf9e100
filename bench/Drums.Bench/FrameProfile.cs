using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Drums.Platform.Loop;
using Drums.Platform;
using Drums.Platform.Desktop;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Raylib_cs;

namespace Drums.Bench;

/// <summary>
/// Where a drawn frame's time goes, phase by phase, in a window of this process: the scene
/// walk into the recorder, the replay into raylib (tessellation into its vertex batch), the
/// batch handed to GL, the driver's rendering (waited for with glFinish) and the swap.
/// Run in a child process of its own (one raylib window per process).
/// </summary>
internal static class FrameProfile
{
    public static void Run(string scene, int width, int height)
    {
        var (log, _) = DebugLog.InMemory();
        var host = DesktopHost.Open(new DesktopHostOptions { Width = width, Height = height, KeepPicture = false }, log);
        try
        {
            var services = new PlatformServices(log, new Platform.Prefs.MemoryPreferenceStore(), host.Input)
            {
                App = new DesktopAppControl(log),
            };
            services.Add<ITextMeasurer>(new RaylibTextMeasurer(host.Fonts));
            var runtime = new SceneRuntime(services, new RealClock(), AppScenes.CreateBuild());
            EventSystem.Install(runtime);
            runtime.LoadFirstScene(scene);
            var renderer = new UiRenderer(runtime);
            for (var i = 0; i < 10; i++)
            {
                host.Input.Collect();
                host.Input.BeginFrame();
                runtime.Frame();
                host.DrawFrame(renderer.Draw);
            }

            const int frames = 60;
            var phases = new double[6][];
            for (var p = 0; p < phases.Length; p++)
                phases[p] = new double[frames];
            var recorder = new RecordingPainter(host.Painter.ScreenSize, new RaylibTextMeasurer(host.Fonts));
            renderer.Draw(recorder);
            var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            for (var i = 0; i < frames; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                host.Input.Collect();
                host.Input.BeginFrame();
                runtime.Frame();
                var t1 = Stopwatch.GetTimestamp();
                recorder.Clear();
                renderer.Draw(recorder);
                var t2 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(18, 20, 28, 255));
                host.Painter.Begin(size);
                renderer.Draw(host.Painter);
                host.Painter.End();
                var t3 = Stopwatch.GetTimestamp();
                Rlgl.DrawRenderBatchActive();
                var t4 = Stopwatch.GetTimestamp();
                glFinish();
                var t5 = Stopwatch.GetTimestamp();
                Raylib.SwapScreenBuffer();
                var t6 = Stopwatch.GetTimestamp();
                long[] marks = { t0, t1, t2, t3, t4, t5, t6 };
                for (var p = 0; p < phases.Length; p++)
                    phases[p][i] = (marks[p + 1] - marks[p]) * 1000.0 / Stopwatch.Frequency;
                host.Input.Poll();
            }

            string[] names = { "runtime frame", "scene walk", "walk + tessellation into raylib", "batch to GL", "driver renders (glFinish)", "swap" };
            var parts = names.Select((n, p) => $"{n} {Median(phases[p]):F2}").ToList();
            // The walk into raylib includes a walk of its own; the tessellation is what it adds.
            Console.Error.WriteLine($"where a whole frame's time goes, drawn the way frames were before ({scene} {width}x{height}, {recorder.Calls.Count} draw calls), median ms: {string.Join(", ", parts)}; "
                + $"total {Enumerable.Range(0, frames).Select(i => phases.Sum(p => p[i])).Order().ElementAt(frames / 2):F2}");
        }
        finally
        {
            host.Dispose();
        }
    }

    private static double Median(double[] values) => values.Order().ElementAt(values.Length / 2);

    [DllImport("libGL.so.1")]
    private static extern void glFinish();
}
