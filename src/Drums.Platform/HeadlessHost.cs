using Drums.Platform.Input;
using Drums.Platform.Prefs;
using Drums.Platform.Scenes;

namespace Drums.Platform;

/// <summary>
/// The whole runtime without a window or sound card: a manual clock, headless input, an
/// in-memory log and (unless given one) an in-memory store. Tests step it frame by frame.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(SceneBuildList build, IPreferenceStore? prefs = null, PlatformKind platform = PlatformKind.Desktop)
    {
        (Log, LogLines) = DebugLog.InMemory();
        Prefs = prefs ?? new MemoryPreferenceStore();
        Services = new PlatformServices(Log, Prefs, Input)
        {
            Platform = platform,
            App = App,
            UrlOpener = Urls = new RecordingUrlOpener(Log),
        };
        Runtime = new SceneRuntime(Services, Clock, build);
        Log.Now = () => Runtime.Time;
        Events = UI.EventSystem.Install(Runtime);
    }

    /// <summary>The UI event system, fed from <see cref="Input"/> at each frame's input stage.</summary>
    public UI.EventSystem Events { get; }

    public ManualClock Clock { get; } = new();

    public HeadlessInput Input { get; } = new();

    public DebugLog Log { get; }

    public MemoryLogSink LogLines { get; }

    public IPreferenceStore Prefs { get; }

    public HeadlessAppControl App { get; } = new();

    public RecordingUrlOpener Urls { get; }

    public PlatformServices Services { get; }

    public SceneRuntime Runtime { get; }

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds)
    {
        Clock.Advance(seconds);
        Input.BeginFrame();
        Runtime.Frame();
    }

    /// <summary>Runs <paramref name="frames"/> frames at <paramref name="fps"/>.</summary>
    public void StepFrames(int frames, double fps = 60)
    {
        for (var i = 0; i < frames; i++)
            Step(1.0 / fps);
    }

    /// <summary>Runs frames at <paramref name="fps"/> until <paramref name="seconds"/> have passed,
    /// landing exactly on the end time.</summary>
    public void RunFor(double seconds, double fps = 60)
    {
        var end = Clock.Now + seconds;
        var frame = 1.0 / fps;
        while (Clock.Now < end - 1e-12)
            Step(Math.Min(frame, end - Clock.Now));
    }
}
