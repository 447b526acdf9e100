using System.Numerics;
using Drums.Art;
using Drums.Custom;
using Drums.Pads;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.Prefs;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Drums.Tests.Audio;

namespace Drums.Tests.Kit;

/// <summary>
/// The classic kit scene, headless, with real audio into the offline output. Each pad's sound
/// is a steady tone of its own level (index + 1) / 100, so the output tells which pads sound.
/// </summary>
internal sealed class KitHarness : IDisposable
{
    public KitHarness(IPreferenceStore? prefs = null, Vector2? screen = null)
    {
        Kit = ClassicKitData.LoadDefault();
        for (var i = 0; i < Kit.Pieces.Count; i++)
            TestWav.Write(Sounds.File(Kit.Pieces[i].Sound), Steady(LevelOf(i), 0.5), 2, Mixer.SampleRate);
        var build = new SceneBuildList()
            .Add("Start-menu", s => s.CreateRoot("Start"))
            .Add("Choice-menu", s => s.CreateRoot("Choice"))
            .Add(ClassicKitScene.SceneName, ClassicKitScene.Build);
        Host = new HeadlessHost(build, prefs);
        if (screen is { } size)
            Host.Input.ScreenSize = size;
        Output = new OfflineAudioOutput(128);
        Audio = new AudioSystem(Output, new ClipStore(Sounds.Path, new RaylibClipDecoder(), Host.Log), Host.Log);
        Host.Services.Add(Audio);
        Host.Runtime.LoadFirstScene(ClassicKitScene.SceneName);
        Step();
        Step();
    }

    public ClassicKitData Kit { get; }

    public TempDirectory Sounds { get; } = new();

    public HeadlessHost Host { get; }

    public OfflineAudioOutput Output { get; }

    public AudioSystem Audio { get; }

    public SceneRuntime Runtime => Host.Runtime;

    public CustomMenu Menu => Runtime.Find("Controller")!.GetComponent<CustomMenu>()!;

    public static float LevelOf(int index) => (index + 1) / 100f;

    public int IndexOf(string pad) => Kit.Pieces.ToList().FindIndex(p => p.Pad == pad);

    public SceneObject Button(string pad) => Runtime.Find("UI/DRUMS/" + ClassicKitScene.ButtonPrefix + pad)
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

    private static float[] Steady(float level, double seconds)
    {
        var frames = (int)(seconds * Mixer.SampleRate);
        var s = new float[frames * 2];
        Array.Fill(s, level);
        return s;
    }
}
