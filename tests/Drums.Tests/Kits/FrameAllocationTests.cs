using System.Numerics;
using Drums.Lessons;
using Drums.Pads;
using Drums.Platform.Input;
using Drums.Platform.Loop;
using Drums.Platform.UI;
using Drums.Tests.Lessons;

namespace Drums.Tests.Kits;

/// <summary>
/// The loop turns a thousand times a second and draws sixty: garbage made there brings
/// collections, whose pauses hold back the polling of input. Once warm, a kit's frames, idle
/// or with every piece struck at once by keys and fingers, allocate nothing on the loop's
/// thread (nor does a lesson playing): the runtime turns, the offline mix, the walk into the
/// frame recorder and the recorder's comparison with the kept frame.
/// </summary>
public sealed class FrameAllocationTests : LessonStateReset
{
    /// <summary>Room for the odd byte the runtime itself may take; one closure or boxed value a
    /// strike would already pass it over a run's strokes.</summary>
    private const long Bound = 256;

    public static TheoryData<string, string> Cases() => new()
    {
        { "classic", "idle" },
        { "classic", "struck" },
        { "classic", "lesson" },
        { "snare", "struck" },
        { "nall", "struck" },
        { "taiko", "struck" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_warm_kit_frame_allocates_nothing(string folder, string what)
    {
        using var kit = new BuiltInKitHarness(folder, recordOutput: false);
        var struck = what == "struck";
        if (what == "lesson")
            kit.Runtime.Find("Lesson")!.GetComponent<Lesson>()!.setLesson1();
        var loop = new Loop(kit, struck);
        // Warm up: first calls, grown lists and queues, pools filled.
        loop.Run(strokes: 10);
        kit.HitLog.Clear();

        var before = GC.GetAllocatedBytesForCurrentThread();
        loop.Run(strokes: 10);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(what == "idle" || kit.HitLog.Count > 0, "nothing sounded");
        Assert.True(allocated <= Bound, $"{folder} {what}: {allocated} bytes allocated over 10 strokes of 50 turns and their frames");
    }

    /// <summary>The desktop loop's rhythm: a turn a millisecond, a frame recorded and compared
    /// every 16th; with <c>struck</c> every piece is struck at once (keys and fingers) each
    /// 50 turns and let go half-way.</summary>
    private sealed class Loop
    {
        private const int TurnsPerStroke = 50;

        private readonly BuiltInKitHarness _kit;
        private readonly FrameRecorder _recorder = new(HeadlessTextMeasurer.Instance.Measure);
        private readonly UiRenderer _renderer;
        private readonly List<Rect> _boxes = new();
        private readonly Key[] _keys;
        private readonly Vector2[] _touches;
        private int _turn;

        public Loop(BuiltInKitHarness kit, bool struck)
        {
            _kit = kit;
            _renderer = new UiRenderer(kit.Runtime);
            _keys = struck ? kit.Kit.Pieces.Select(p => p.KeyCode).Where(k => k != Key.None).Distinct().ToArray() : [];
            _touches = struck
                ? kit.Runtime.FindComponents<PadSoundSource>().Where(p => p.m_button is { ActiveInHierarchy: true }).Select(p => kit.StrikePoint(p.Name)).ToArray()
                : [];
        }

        public void Run(int strokes)
        {
            for (var i = 0; i < strokes * TurnsPerStroke; i++)
            {
                var phase = _turn % TurnsPerStroke;
                if (phase is 0 or TurnsPerStroke / 2)
                    Press(down: phase == 0);
                _kit.Step(0.001);
                if (_turn % 16 == 0)
                    Frame();
                _turn++;
            }
        }

        private void Press(bool down)
        {
            var input = _kit.Host.Input;
            foreach (var key in _keys)
            {
                if (down)
                    input.KeyDown(key);
                else
                    input.KeyUp(key);
            }

            for (var i = 0; i < _touches.Length; i++)
            {
                if (down)
                    input.PointerDown(_touches[i], i);
                else
                    input.PointerUp(_touches[i], i);
            }
        }

        private void Frame()
        {
            _recorder.Begin(_kit.Host.Input.ScreenSize);
            _renderer.Draw(_recorder);
            _boxes.Clear();
            _recorder.Changes(_boxes);
            _recorder.SameAsKept();
            _recorder.Keep();
        }
    }
}
