using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.Scenes;

namespace Drums.Tests.Audio;

/// <summary>
/// A headless runtime with real audio: the offline output renders in step with the manual
/// clock, the way a device renders while the clock runs, so a strike's samples can be looked
/// for at their exact output frame. Sounds live in a temporary sounds folder.
/// </summary>
internal sealed class AudioHarness : IDisposable
{
    public AudioHarness(SceneBuildList build, PlatformKind platform = PlatformKind.Desktop, int bufferFrames = 128, MixerOptions? options = null)
    {
        Host = new HeadlessHost(build, platform: platform);
        Output = new OfflineAudioOutput(bufferFrames);
        Clips = new ClipStore(Sounds.Path, new RaylibClipDecoder(), Host.Log);
        Audio = new AudioSystem(Output, Clips, Host.Log, options);
        Host.Services.Add(Audio);
        Host.Services.Add(new Drums.Play.HitChannel());
    }

    public TempDirectory Sounds { get; } = new();

    public HeadlessHost Host { get; }

    public OfflineAudioOutput Output { get; }

    public ClipStore Clips { get; }

    public AudioSystem Audio { get; }

    public SceneRuntime Runtime => Host.Runtime;

    public void Start(string? scene = null) => Host.Runtime.LoadFirstScene(scene);

    /// <summary>Advances the clock, lets the output catch up with it, then runs one frame.</summary>
    public void Step(double seconds)
    {
        Host.Clock.Advance(seconds);
        Output.RenderUntil(Audio.FrameOf(Host.Clock.Now));
        Host.Input.BeginFrame();
        Host.Runtime.Frame();
    }

    public void RunFor(double seconds, double fps)
    {
        var end = Host.Clock.Now + seconds;
        while (Host.Clock.Now < end - 1e-12)
            Step(Math.Min(1.0 / fps, end - Host.Clock.Now));
    }

    /// <summary>Renders further output without running frames.</summary>
    public void Render(double seconds) => Output.RenderSeconds(seconds);

    /// <summary>The left channel as rendered so far.</summary>
    public float[] Left() => Channel(0);

    public float[] Right() => Channel(1);

    private float[] Channel(int c)
    {
        var r = Output.Recording;
        var a = new float[r.Count / 2];
        for (var i = 0; i < a.Length; i++)
            a[i] = r[i * 2 + c];
        return a;
    }

    /// <summary>Frames at which a sample first becomes non-zero after silence.</summary>
    public static List<int> Onsets(float[] signal, float threshold = 1e-6f)
    {
        var onsets = new List<int>();
        var silent = true;
        for (var i = 0; i < signal.Length; i++)
        {
            var loud = Math.Abs(signal[i]) > threshold;
            if (loud && silent)
                onsets.Add(i);
            silent = !loud;
        }

        return onsets;
    }

    public void Dispose()
    {
        Audio.Dispose();
        Sounds.Dispose();
    }
}
