using Drums.Custom;
using Drums.Lessons;
using Drums.Platform;
using Drums.Platform.Input;
using Drums.Platform.Scenes;
using Drums.Tests.Custom;

namespace Drums.Tests.Lessons;

/// <summary>Records each strike that reaches a hit light: the track, and when it was due.</summary>
internal sealed class StrikeProbe : Component, IPointerDownHandler
{
    public int track;

    public List<(int Track, double Due, double Time)> sink = null!;

    public void OnPointerDown(PointerEventData eventData) =>
        sink.Add((track, Runtime.CurrentDueTime ?? double.NaN, Runtime.Time));
}

/// <summary>
/// The small drum scene of the customisation tests with what a sequencer needs added: the
/// block canvas, the 28 lights (built active, each hit light recording its strikes), the
/// lesson buttons and one or more <see cref="Lesson"/> components. Scene "Kit" holds it,
/// "Empty" nothing. The class-wide lesson state is reset first.
/// </summary>
internal sealed class LessonScene
{
    private LessonScene(KitScene kit, List<(int Track, double Due, double Time)> strikes) => (Kit, Strikes) = (kit, strikes);

    public KitScene Kit { get; }

    public HeadlessHost Host => Kit.Host;

    public SceneRuntime Runtime => Host.Runtime;

    public CustomMenu Menu => Kit.Menu;

    /// <summary>Every strike that reached a hit light, from every load of the scene.</summary>
    public List<(int Track, double Due, double Time)> Strikes { get; }

    /// <summary>The sequencers of the current scene, in creation order.</summary>
    public Lesson[] Sequencers => Runtime.FindComponents<Lesson>(includeInactive: true).ToArray();

    public Lesson Lesson => Sequencers[0];

    public SceneObject BlockCanvas => Find("Block-canvas");

    public static LessonScene Create(int sequencers = 1, bool withLights = true)
    {
        Lesson.ResetForTests();
        var strikes = new List<(int Track, double Due, double Time)>();
        var kit = KitScene.Create(tweak: (menu, ui) => Add(menu, ui, sequencers, withLights, strikes));
        return new LessonScene(kit, strikes);
    }

    public SceneObject HitLight(int track) => Find(LessonTracks.HitLight(track));

    public SceneObject SecondLight(int track) => Find(LessonTracks.SecondLight(track));

    /// <summary>Objects of the scene by name, active or not.</summary>
    public SceneObject Find(string name) =>
        Runtime.ActiveScene!.Roots.SelectMany(r => r.SelfAndDescendants()).Single(o => o.Name == name);

    /// <summary>The tracks whose hit light is on, as a text of 14 "0"/"1" characters.</summary>
    public string HitLightsOn() => string.Concat(Enumerable.Range(0, LessonTracks.Count).Select(i => HitLight(i).ActiveSelf ? '1' : '0'));

    public bool AnyLightOn() => Enumerable.Range(0, LessonTracks.Count).Any(i => HitLight(i).ActiveSelf || SecondLight(i).ActiveSelf);

    /// <summary>Which of the seven lesson buttons the control sync shows, by name.</summary>
    public string[] Shown() => ButtonNames.Where(n => Find(n).ActiveSelf).ToArray();

    public static readonly string[] ButtonNames = { "Tempo1", "Tempo2", "Tempo3", "MuteOn", "MuteOff", "Play", "Stop" };

    /// <summary>Advances the clock by <paramref name="seconds"/> in frames of <paramref name="frame"/>.</summary>
    public void Run(double seconds, double frame = 1 / 60.0) => Host.RunFor(seconds, 1 / frame);

    public void Frame(double seconds = 1 / 60.0) => Host.Step(seconds);

    public IEnumerable<string> PlayRateLines =>
        Host.LogLines.Lines.Where(l => l.Text.StartsWith("playRate: ", StringComparison.Ordinal)).Select(l => l.Text);

    private static void Add(CustomMenu menu, SceneObject ui, int sequencers, bool withLights, List<(int Track, double Due, double Time)> strikes)
    {
        ui.AddChild("Block-canvas");
        if (withLights)
        {
            var lights = ui.AddChild("LIGHTS");
            for (var i = 0; i < LessonTracks.Count; i++)
            {
                lights.AddChild(LessonTracks.SecondLight(i));
                var probe = lights.AddChild(LessonTracks.HitLight(i)).AddComponent<StrikeProbe>();
                (probe.track, probe.sink) = (i, strikes);
            }
        }

        var buttons = ButtonNames.ToDictionary(n => n, n => ui.AddChild(n));
        var holder = ui.AddChild("Lessons");
        for (var s = 0; s < sequencers; s++)
        {
            var lesson = holder.AddChild("Lesson-" + s).AddComponent<Lesson>();
            lesson.cMenu = menu.SceneObject;
            lesson.buttonTempo1 = buttons["Tempo1"];
            lesson.buttonTempo2 = buttons["Tempo2"];
            lesson.buttonTempo3 = buttons["Tempo3"];
            lesson.buttonMuteOn = buttons["MuteOn"];
            lesson.buttonMuteOff = buttons["MuteOff"];
            lesson.lessonPlay = buttons["Play"];
            lesson.lessonStop = buttons["Stop"];
        }
    }
}
