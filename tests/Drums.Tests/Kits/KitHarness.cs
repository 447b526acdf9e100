using System.Numerics;
using Drums.Art;
using Drums.Custom;
using Drums.Kits;
using Drums.Pads;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.Prefs;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Drums.Play;
using Drums.Tests.Audio;

namespace Drums.Tests.Kits;

/// <summary>
/// A kit scene, headless, with real audio into the offline output: the classic kit's file (or
/// the kit file given) in a folder of its own, where each pad's sound is a steady tone of its own
/// level (index + 1) / 100 (or the level given for its file), so the output tells which pads
/// and which takes sound. Every hit published is kept.
/// </summary>
internal sealed class KitHarness : IDisposable
{
    public KitHarness(IPreferenceStore? prefs = null, Vector2? screen = null, string? kitFile = null, IReadOnlyDictionary<string, float>? levels = null,
        PlatformKind platform = PlatformKind.Desktop)
    {
        // The tones are WAV, so OGG names become WAV ones: what is heard here is which pad
        // sounds, not the format. Every take of a piece gets the piece's tone.
        var text = (kitFile ?? File.ReadAllText(Path.Combine(Kit.BuiltInFolder("classic"), Kit.FileName))).Replace(".ogg\"", ".wav\"", StringComparison.Ordinal);
        File.WriteAllText(Sounds.File(Kit.FileName), text);
        var pieces = ReadPieces(text);
        for (var i = 0; i < pieces.Count; i++)
        {
            foreach (var file in pieces[i])
                TestWav.Write(Sounds.File(file), Steady(levels?.GetValueOrDefault(file) ?? LevelOf(i), 0.5), 2, Mixer.SampleRate);
        }
        Kit = Kit.Load(Sounds.Path);
        var build = new SceneBuildList()
            .Add("Start-menu", s => s.CreateRoot("Start"))
            .Add("Choice-menu", s => s.CreateRoot("Choice"))
            .Add(Kit.Scene, KitScene.FromFolder(Sounds.Path));
        Host = new HeadlessHost(build, prefs, platform: platform);
        if (screen is { } size)
            Host.Input.ScreenSize = size;
        Host.Services.Add(Hits);
        HitLog = new List<HitRecord>();
        Hits.Subscribe(HitLog.Add);
        Output = new OfflineAudioOutput(128);
        Audio = new AudioSystem(Output, new ClipStore(Sounds.Path, new RaylibClipDecoder(), Host.Log), Host.Log);
        Host.Services.Add(Audio);
        // A controller some earlier test left loaded must not take the rows' calls.
        CustomMenu.instance = null;
        Host.Runtime.LoadFirstScene(Kit.Scene);
        Step();
        Step();
    }

    public Kit Kit { get; }

    public HitChannel Hits { get; } = new();

    /// <summary>Every hit published since the harness started.</summary>
    public List<HitRecord> HitLog { get; }

    public TempDirectory Sounds { get; } = new();

    public HeadlessHost Host { get; }

    public OfflineAudioOutput Output { get; }

    public AudioSystem Audio { get; }

    public SceneRuntime Runtime => Host.Runtime;

    public CustomMenu Menu => Runtime.Find("Controller")!.GetComponent<CustomMenu>()!;

    public static float LevelOf(int index) => (index + 1) / 100f;

    public int IndexOf(string pad) => Kit.Pieces.ToList().FindIndex(p => p.Pad == pad);

    public SceneObject Button(string pad) => Runtime.Find("UI/DRUMS/" + KitScene.ButtonPrefix + pad)
        ?? throw new InvalidOperationException($"No active pad button for {pad}.");

    public PadSoundSource Pad(string pad) => Runtime.Find("audioStuff/" + pad)!.GetComponent<PadSoundSource>()!;

    /// <summary>The centre of a piece as drawn, in screen pixels.</summary>
    public Vector2 CenterOf(string pad) => Button(pad).GetComponent<PieceGraphic>()!.WorldRect.Center;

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

    /// <summary>Presses a button as a pointer does: down, then up on the same place.</summary>
    public void Click(string path)
    {
        var target = Runtime.Find(path) ?? throw new InvalidOperationException($"No active object at {path}.");
        var at = target.GetComponent<Graphic>()!.WorldRect.Center;
        Host.Input.PointerDown(at);
        Step();
        Host.Input.PointerUp(at);
        Step();
    }

    /// <summary>The left channel's latest rendered sample.</summary>
    public float LevelNow()
    {
        var r = Output.Recording;
        return r.Count < 2 ? 0 : r[r.Count - 2];
    }

    public void Dispose()
    {
        // Leaving the scene lets the controller go, so no later test meets it in CustomMenu.instance.
        Runtime.LoadScene("Start-menu");
        Step();
        Audio.Dispose();
        Sounds.Dispose();
    }

    /// <summary>The sound file of every piece of a kit file, in piece order.</summary>
    /// <summary>Each piece's sound file and the takes of its layers.</summary>
    private static List<string[]> ReadPieces(string text)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("pieces").EnumerateArray().Select(p =>
        {
            var files = new List<string> { p.GetProperty("sound").GetString()! };
            if (p.TryGetProperty("layers", out var layers))
                files.AddRange(layers.EnumerateArray().SelectMany(l => l.EnumerateArray()).Select(t => t.GetString()!));
            return files.Distinct().ToArray();
        }).ToList();
    }

    private static float[] Steady(float level, double seconds)
    {
        var frames = (int)(seconds * Mixer.SampleRate);
        var s = new float[frames * 2];
        Array.Fill(s, level);
        return s;
    }
}
