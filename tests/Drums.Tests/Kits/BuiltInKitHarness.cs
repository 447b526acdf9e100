using System.Numerics;
using Drums.Kits;
using Drums.Pads;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.Prefs;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Drums.Play;

namespace Drums.Tests.Kits;

/// <summary>
/// One of the app's own kits, from its folder with its real sounds, in the app's own scene list,
/// headless with the offline output. Every hit published is kept, so a test sees which pad each
/// press really struck and on which frame.
/// </summary>
internal sealed class BuiltInKitHarness : IDisposable
{
    public BuiltInKitHarness(string folder, IPreferenceStore? prefs = null)
    {
        Kit = Kit.Load(Kit.BuiltInFolder(folder));
        Host = new HeadlessHost(AppScenes.CreateBuild(), prefs);
        Host.Input.ScreenSize = new Vector2(1280, 720);
        Host.Services.Add(Hits);
        Hits.Subscribe(HitLog.Add);
        Output = new OfflineAudioOutput(128);
        Audio = new AudioSystem(Output, new ClipStore(Kit.Folder, new RaylibClipDecoder(), Host.Log), Host.Log);
        // Room for a timer call that runs up to two frames late, as the desktop host allows.
        Audio.ScheduleDelayFrames = 1600;
        Host.Services.Add(Audio);
        Host.Runtime.LoadFirstScene(Kit.Scene);
        Step();
        Step();
    }

    public Kit Kit { get; }

    public HitChannel Hits { get; } = new();

    public List<HitRecord> HitLog { get; } = new();

    public HeadlessHost Host { get; }

    public OfflineAudioOutput Output { get; }

    public AudioSystem Audio { get; }

    public SceneRuntime Runtime => Host.Runtime;

    public GameController? Game => Runtime.Find("UI")?.GetComponent<GameController>();

    public PadSoundSource Pad(string pad) => Runtime.Find("audioStuff/" + pad)!.GetComponent<PadSoundSource>()!;

    public void Step(double seconds = 1.0 / 60)
    {
        Host.Clock.Advance(seconds);
        Output.RenderUntil(Audio.FrameOf(Host.Clock.Now));
        Host.Input.BeginFrame();
        Host.Runtime.Frame();
    }

    public void RunFor(double seconds)
    {
        var end = Host.Clock.Now + seconds;
        while (Host.Clock.Now < end - 1e-12)
            Step(Math.Min(1.0 / 60, end - Host.Clock.Now));
    }

    /// <summary>A point of the screen where the pointer reaches this pad and no other: found on
    /// a grid over its box, as drawn pieces and zones cover one another.</summary>
    public Vector2 StrikePoint(string pad) => StrikePoint(Host, Pad(pad).m_button!);

    public static Vector2 StrikePoint(HeadlessHost host, SceneObject button)
    {
        var rect = button.GetComponent<Graphic>()!.WorldRect;
        var events = host.Events;
        // Nearest the centre first, so the point is well inside the stroke's area.
        var best = (Found: false, At: Vector2.Zero, Distance: float.MaxValue);
        for (var i = 1; i < 24; i++)
        {
            for (var j = 1; j < 24; j++)
            {
                var at = rect.Min + rect.Size * new Vector2(i / 24f, j / 24f);
                if (events.Raycast(at) != button)
                    continue;
                var d = Vector2.DistanceSquared(at, rect.Center);
                if (d < best.Distance)
                    best = (true, at, d);
            }
        }

        return best.Found ? best.At : throw new InvalidOperationException($"{button.Name} cannot be reached by the pointer anywhere.");
    }

    public void Press(Vector2 at, double hold = 1.0 / 60)
    {
        Host.Input.PointerDown(at);
        Step();
        RunFor(hold);
        Host.Input.PointerUp(at);
        Step();
    }

    public void Key(Drums.Platform.Input.Key key, double hold = 1.0 / 60)
    {
        Host.Input.KeyDown(key);
        Step();
        RunFor(hold);
        Host.Input.KeyUp(key);
        Step();
    }

    /// <summary>Presses a button by pointer at its centre.</summary>
    public void Click(string path)
    {
        var target = Runtime.Find(path) ?? throw new InvalidOperationException($"No active object at {path}.");
        Press(target.GetComponent<Graphic>()!.WorldRect.Center);
    }

    public void Dispose()
    {
        Runtime.LoadScene("Start-menu");
        Step();
        Audio.Dispose();
    }
}
