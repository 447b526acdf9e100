using Drums.Kits;

namespace Drums.Bench;

/// <summary>
/// What a frame allocates, the way the desktop loop runs it: bytes a runtime turn (a
/// millisecond apart), bytes a drawn frame for the scene's walk into the frame recorder and
/// for the recorder's comparison with the kept frame, and the recorder's time a frame; for the
/// idle kit, every piece struck at once, a lesson playing and the volume panel open, on the
/// four built-in kit scenes, and for the start menu. Then the gen0 collections in 10 s of the
/// loop on a kit whose every piece is struck 20 times a second.
/// </summary>
public sealed class FrameAllocBench : IBench
{
    private const int Frames = 600;

    public string Name => "framealloc";

    public void Run()
    {
        // One line a decoded sound file otherwise.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Console.WriteLine("bytes allocated a runtime turn / a frame's walk / a frame's comparison; recorder µs a frame (walk + comparison), mean over "
            + $"{Frames} frames after a warm-up, {Frames} frames of 16 turns (goal: 0 bytes on steady frames)");
        foreach (var (folder, scene) in new[]
        {
            (AppScenes.ClassicFolder, AppScenes.ClassicScene), ("snare", "Snare-drum"), ("nall", "Indian-nall-drum-kit"), ("taiko", "Japan-taiko-drum-kit"),
        })
        {
            Case(folder, scene, "idle", _ => { });
            Case(folder, scene, "every piece struck", s => s.StrikeAll(folder, 20));
            Case(folder, scene, "every piece touched", s => s.TouchAll(20));
            if (Kit.Load(Kit.BuiltInFolder(folder)).Lessons)
                Case(folder, scene, "lesson playing", s => s.StartLesson());
            Case(folder, scene, "volume panel open", s => s.ShowVolumes());
        }

        Case(null, "Start-menu", "idle", _ => { });

        var kit = new FrameAllocScene(AppScenes.ClassicScene, AppScenes.ClassicFolder);
        kit.StrikeAll(AppScenes.ClassicFolder, 20);
        kit.Run(Frames);
        var collections = kit.Gen0Over(10);
        Console.WriteLine($"classic kit, every piece struck 20 times a second: {collections} gen0 collections in 10 s of the loop (1 kHz turns, 60 Hz frames)");
    }

    private static void Case(string? folder, string scene, string label, Action<FrameAllocScene> setUp)
    {
        var s = new FrameAllocScene(scene, folder);
        setUp(s);
        s.Run(Frames);
        var f = s.Run(Frames);
        Console.WriteLine($"{folder ?? scene,-10} {label,-20} {f.BytesPerTurn,8:F1} / {f.WalkBytesPerFrame,8:F0} / {f.CompareBytesPerFrame,6:F0} bytes; "
            + $"recorder {f.WalkMicroseconds:F0} + {f.CompareMicroseconds:F0} µs, {f.Calls} calls, {f.Changed * 100 / f.Frames}% of frames changed");
    }
}
