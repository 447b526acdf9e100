using System.Numerics;
using Drums.Kits;
using Drums.Pads;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.Prefs;
using Drums.Platform.Scenes;
using Drums.Play;

namespace Drums.Tests.Kits;

/// <summary>
/// A kit's scene run headless, its sounds from the kit's folder through real audio into the
/// offline output, which renders as the clock advances. Every hit published is kept.
/// </summary>
internal abstract class KitHarnessBase : IDisposable
{
    /// <param name="scheduleDelayFrames">The audio's room for late timer calls, when not its default.</param>
    /// <param name="recordOutput">Whether the offline output keeps what it renders.</param>
    protected KitHarnessBase(Kit kit, SceneBuildList build, IPreferenceStore? prefs, Vector2? screen, PlatformKind platform = PlatformKind.Desktop,
        int? scheduleDelayFrames = null, bool recordOutput = true)
    {
        Kit = kit;
        Host = new HeadlessHost(build, prefs, platform: platform);
        if (screen is { } size)
            Host.Input.ScreenSize = size;
        Host.Services.Add(Hits);
        Hits.Subscribe(HitLog.Add);
        Output = new OfflineAudioOutput(128, recordOutput);
        Audio = new AudioSystem(Output, new ClipStore(kit.Folder, new RaylibClipDecoder(), Host.Log), Host.Log);
        if (scheduleDelayFrames is { } frames)
            Audio.ScheduleDelayFrames = frames;
        Host.Services.Add(Audio);
        Host.Runtime.LoadFirstScene(kit.Scene);
        Step();
        Step();
    }

    public Kit Kit { get; }

    public HitChannel Hits { get; } = new();

    /// <summary>Every hit published since the harness started.</summary>
    public List<HitRecord> HitLog { get; } = new();

    public HeadlessHost Host { get; }

    public OfflineAudioOutput Output { get; }

    public AudioSystem Audio { get; }

    public SceneRuntime Runtime => Host.Runtime;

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

    public virtual void Dispose()
    {
        // Leaving the scene lets its controllers go, so no later test meets one left behind.
        Runtime.LoadScene("Start-menu");
        Step();
        Audio.Dispose();
    }
}
