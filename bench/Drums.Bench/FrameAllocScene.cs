using System.Diagnostics;
using System.Numerics;
using Drums.Kits;
using Drums.Lessons;
using Drums.Pads;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.Input;
using Drums.Platform.Loop;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Drums.Play;

namespace Drums.Bench;

/// <summary>
/// One of the app's scenes run the way the desktop loop runs it, headless: a runtime turn a
/// millisecond, and about every 1/60 s the scene walked into the frame recorder and compared
/// with the frame kept from before. Counts what each of the three allocates on this thread and
/// how long the walk and the comparison take.
/// </summary>
internal sealed class FrameAllocScene
{
    private const double Turn = 0.001;
    private const int TurnsPerFrame = 16;

    private readonly HeadlessHost _host;
    private readonly OfflineAudioOutput _output;
    private readonly AudioSystem _audio;
    private readonly UiRenderer _renderer;
    private readonly FrameRecorder _recorder = new(HeadlessTextMeasurer.Instance.Measure);
    private readonly NullPainter _counter = new();
    private readonly List<Rect> _boxes = new();
    private readonly List<Rect> _rects = new();
    private Key[] _keys = Array.Empty<Key>();
    private Vector2[] _touches = Array.Empty<Vector2>();
    private int _strikeEvery;
    private long _turn;

    public FrameAllocScene(string scene, string? kitFolder)
    {
        _host = new HeadlessHost(AppScenes.CreateBuild());
        _host.Services.Add(new HitChannel());
        _output = new OfflineAudioOutput(128, record: false);
        _audio = new AudioSystem(_output, new ClipStore(kitFolder is null ? Kit.BuiltInFolder(AppScenes.ClassicFolder) : Kit.BuiltInFolder(kitFolder), new RaylibClipDecoder(), _host.Log), _host.Log);
        _host.Services.Add(_audio);
        _host.Runtime.LoadFirstScene(scene);
        _renderer = new UiRenderer(_host.Runtime);
        _counter.ScreenSize = _host.Input.ScreenSize;
        for (var i = 0; i < 3 * TurnsPerFrame; i++)
            OneTurn();
    }

    public SceneRuntime Runtime => _host.Runtime;

    /// <summary>From now on every piece with a key is struck by it <paramref name="perSecond"/>
    /// times a second, all at once, the key let go half-way between strikes.</summary>
    public void StrikeAll(string kitFolder, int perSecond)
    {
        _keys = Kit.Load(Kit.BuiltInFolder(kitFolder)).Pieces.Select(p => p.KeyCode).Where(k => k != Key.None).Distinct().ToArray();
        _strikeEvery = (int)(1 / (Turn * perSecond));
    }

    /// <summary>From now on every piece the pointer can reach is touched <paramref name="perSecond"/>
    /// times a second, all at once by as many fingers, lifted half-way between touches.</summary>
    public void TouchAll(int perSecond)
    {
        var points = new List<Vector2>();
        foreach (var pad in Runtime.FindComponents<PadSoundSource>())
        {
            if (pad.m_button is { } button && button.ActiveInHierarchy && StrikePoint(button) is { } at)
                points.Add(at);
        }

        _touches = points.ToArray();
        _strikeEvery = (int)(1 / (Turn * perSecond));
    }

    /// <summary>A point where the pointer reaches <paramref name="button"/>, nearest its centre.</summary>
    private Vector2? StrikePoint(SceneObject button)
    {
        var rect = button.GetComponent<Graphic>()!.WorldRect;
        Vector2? best = null;
        var distance = float.MaxValue;
        for (var i = 1; i < 24; i++)
        {
            for (var j = 1; j < 24; j++)
            {
                var at = rect.Min + rect.Size * new Vector2(i / 24f, j / 24f);
                if (_host.Events.Raycast(at) != button || Vector2.DistanceSquared(at, rect.Center) >= distance)
                    continue;
                best = at;
                distance = Vector2.DistanceSquared(at, rect.Center);
            }
        }

        return best;
    }

    public void StartMetronome() => Runtime.FindComponents<Metronome>().First().startMetronome();

    public void StartRecording() => Runtime.FindComponents<TakeControls>().First().toggleRecord();

    public void StartLesson() => Runtime.Find("Lesson")!.GetComponent<Lesson>()!.setLesson1();

    public void ShowVolumes() => Runtime.Find("UI/MENUS")!.Transform.Find("ModifyMenu")!.SceneObject.SetActive(true);

    /// <summary>Runs <paramref name="frames"/> drawn frames (and the turns between them) and
    /// sums up what each part allocated and how long the recorder's parts took.</summary>
    public Figures Run(int frames)
    {
        var f = new Figures();
        for (var i = 0; i < frames; i++)
        {
            for (var t = 0; t < TurnsPerFrame; t++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                OneTurn();
                f.TurnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                f.Turns++;
            }

            var start = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            Walk();
            var t1 = Stopwatch.GetTimestamp();
            var walked = GC.GetAllocatedBytesForCurrentThread();
            var changed = Compare();
            var t2 = Stopwatch.GetTimestamp();
            var compared = GC.GetAllocatedBytesForCurrentThread();
            f.WalkBytes += walked - start;
            f.CompareBytes += compared - walked;
            f.WalkTicks += t1 - t0;
            f.CompareTicks += t2 - t1;
            f.Frames++;
            if (changed)
                f.Changed++;
            f.Calls = Math.Max(f.Calls, _recorder.Count);
            // The reference: the same walk into a painter that only counts.
            var n0 = Stopwatch.GetTimestamp();
            _renderer.Draw(_counter);
            f.PlainWalkTicks += Stopwatch.GetTimestamp() - n0;
        }

        return f;
    }

    /// <summary>Turns for <paramref name="seconds"/> of the loop's time, drawing every
    /// 16th turn, and counts the gen0 collections meanwhile.</summary>
    public int Gen0Over(double seconds)
    {
        var before = GC.CollectionCount(0);
        Run((int)(seconds / (Turn * TurnsPerFrame)));
        return GC.CollectionCount(0) - before;
    }

    /// <summary>The loop at its real pace (a turn, then a millisecond's sleep), as early in a
    /// run: the recorder's microseconds (walk, comparison) of each of <paramref name="frames"/>
    /// frames, and of the same walk again into a painter that only counts.</summary>
    public (double Walk, double Compare, double PlainWalk)[] Paced(int frames)
    {
        var times = new (double, double, double)[frames];
        for (var i = 0; i < frames; i++)
        {
            for (var t = 0; t < TurnsPerFrame; t++)
            {
                OneTurn();
                Thread.Sleep(1);
            }

            var t0 = Stopwatch.GetTimestamp();
            Walk();
            var t1 = Stopwatch.GetTimestamp();
            Compare();
            var t2 = Stopwatch.GetTimestamp();
            _renderer.Draw(_counter);
            var t3 = Stopwatch.GetTimestamp();
            times[i] = ((t1 - t0) * 1e6 / Stopwatch.Frequency, (t2 - t1) * 1e6 / Stopwatch.Frequency, (t3 - t2) * 1e6 / Stopwatch.Frequency);
        }

        return times;
    }

    private void OneTurn()
    {
        var phase = _strikeEvery == 0 ? -1 : (int)(_turn % _strikeEvery);
        if (phase == 0 || phase == _strikeEvery / 2)
        {
            foreach (var key in _keys)
            {
                if (phase == 0)
                    _host.Input.KeyDown(key);
                else
                    _host.Input.KeyUp(key);
            }

            for (var i = 0; i < _touches.Length; i++)
            {
                if (phase == 0)
                    _host.Input.PointerDown(_touches[i], i);
                else
                    _host.Input.PointerUp(_touches[i], i);
            }
        }

        _turn++;
        _host.Clock.Advance(Turn);
        _host.Input.BeginFrame();
        _host.Runtime.Frame();
        // The device's thread mixes in the app; here it is kept out of the counts.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _output.RenderUntil(_audio.FrameOf(_host.Clock.Now));
        MixBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Bytes the offline mix allocated, kept apart from the turns'.</summary>
    public long MixBytes { get; private set; }

    private void Walk()
    {
        _recorder.Begin(_host.Input.ScreenSize);
        _renderer.Draw(_recorder);
    }

    /// <summary>What the host's drawer does with a recorded frame before it draws, where the
    /// window keeps its picture (as under Xvfb): where it differs from the kept one, the
    /// rectangles to redraw, then keeping it.</summary>
    private bool Compare()
    {
        _boxes.Clear();
        var changed = true;
        if (_recorder.Changes(_boxes))
        {
            DirtyRegion.Snap(_boxes, _recorder.ScreenSize, _rects);
            changed = _rects.Count > 0;
        }

        _recorder.Keep();
        return changed;
    }

    internal sealed class Figures
    {
        public long Turns;
        public long Frames;
        public long Changed;
        public long TurnBytes;
        public long WalkBytes;
        public long CompareBytes;
        public long WalkTicks;
        public long CompareTicks;
        public long PlainWalkTicks;
        public int Calls;

        public double BytesPerTurn => TurnBytes / (double)Math.Max(1, Turns);

        public double WalkBytesPerFrame => WalkBytes / (double)Math.Max(1, Frames);

        public double CompareBytesPerFrame => CompareBytes / (double)Math.Max(1, Frames);

        public double WalkMicroseconds => WalkTicks * 1e6 / Stopwatch.Frequency / Math.Max(1, Frames);

        public double CompareMicroseconds => CompareTicks * 1e6 / Stopwatch.Frequency / Math.Max(1, Frames);

        public double PlainWalkMicroseconds => PlainWalkTicks * 1e6 / Stopwatch.Frequency / Math.Max(1, Frames);
    }
}
