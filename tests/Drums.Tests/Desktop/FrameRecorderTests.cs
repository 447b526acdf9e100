/*
 * Records frames made of painter calls and checks when the recorder finds two of them equal. A
 * frame is recorded between Begin and Keep, the next one after another Begin, and SameAsKept then
 * compares the two. Replay is checked separately, by sending a recording to a second painter and
 * comparing the calls that arrive. Fixed delegates stand in for real drawing, so no window is
 * needed.
 */
using System.Numerics;
using Drums.Platform.Loop;
using Drums.Platform.Desktop;
using Drums.Platform.UI;

namespace Drums.Tests.Desktop;

/// <summary>The recorder decides whether a frame is drawn again; a change it misses would
/// leave the screen stale, so every kind of call must count.</summary>
public sealed class FrameRecorderTests
{
    private static readonly Vector2 Screen = new(400, 300);

    /// <summary>
    /// One entry for each kind of painter call, shared by the repeat and replay tests. A call added
    /// to the painter is covered by both once it has an entry here. The clip entry pushes and pops
    /// together, so its frame ends with no clip left open.
    /// </summary>
    private static readonly Action<IPainter>[] Kinds =
    {
        p => p.FillRect(new(1, 2), new(3, 4), Color.White),
        p => p.FillRoundedRect(new(1, 2), new(30, 40), 5, Color.White),
        p => p.StrokeRoundedRect(new(1, 2), new(30, 40), 5, 2, Color.White),
        p => p.FillGradientRect(new(1, 2), new(30, 40), Color.White, Color.Black),
        p => p.FillCircle(new(10, 10), 5, Color.White),
        p => p.FillCircleGradient(new(10, 10), 5, Color.White, Color.Black),
        p => p.Ring(new(10, 10), 4, 6, Color.White),
        p => p.FillEllipse(new(10, 10), new(4, 6), Color.White),
        p => p.FillPolygon(new Vector2[] { new(0, 0), new(5, 0), new(5, 5) }, Color.White),
        p => p.Line(new(0, 0), new(5, 5), 2, Color.White),
        p => p.Image("a.png", new(0, 0), new(5, 5), Color.White),
        p => p.Text("Play", new(0, 0), 20, Color.White),
        p => { p.PushClip(new(0, 0), new(5, 5)); p.PopClip(); },
    };

    /// <summary>
    /// Passes indexes instead of the delegates themselves, because the test runner can write a
    /// number into a case's name and list the cases one by one.
    /// </summary>
    public static TheoryData<int> KindIndexes()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < Kinds.Length; i++)
            data.Add(i);
        return data;
    }

    /// <summary>
    /// Measures text without a font: half the size for each character, so "Play" at size 20 is 40
    /// wide and 20 high.
    /// </summary>
    private static FrameRecorder Recorder() => new((text, size) => new Vector2(text.Length * size / 2, size));

    /// <summary>
    /// Keep must come before the second Begin, as it makes the first recording the one to compare
    /// with. The second frame uses the same screen size unless another is given, so size can be
    /// varied on its own.
    /// </summary>
    private static bool Unchanged(FrameRecorder r, Action<IPainter> first, Action<IPainter> second, Vector2? secondSize = null)
    {
        r.Begin(Screen);
        first(r);
        r.Keep();
        r.Begin(secondSize ?? Screen);
        second(r);
        return r.SameAsKept();
    }

    [Theory]
    [MemberData(nameof(KindIndexes))]
    public void The_same_frame_again_is_unchanged(int kind)
    {
        var r = Recorder();
        Assert.True(Unchanged(r, Kinds[kind], Kinds[kind]));
    }

    [Theory]
    [MemberData(nameof(KindIndexes))]
    public void Replay_draws_exactly_what_was_recorded(int kind)
    {
        var r = Recorder();
        r.Begin(Screen);
        Kinds[kind](r);
        // The same calls go straight to a plain recording painter, which gives the expected list
        // without going through the recorder.
        var direct = new RecordingPainter(Screen);
        Kinds[kind](direct);
        var replayed = new RecordingPainter(Screen);
        r.Replay(replayed);
        Assert.Equal(direct.Calls, replayed.Calls);
    }

    [Theory]
    [InlineData("colour")]
    [InlineData("place")]
    [InlineData("text")]
    [InlineData("polygon point")]
    [InlineData("one call more")]
    [InlineData("order")]
    [InlineData("screen size")]
    public void Any_difference_makes_the_frame_drawn(string change)
    {
        var r = Recorder();
        // Builds a new point array on every run, so two equal frames never share one: polygons
        // have to be compared by their points, not by reference.
        Action<IPainter> frame = p =>
        {
            p.FillRect(new(1, 2), new(3, 4), Color.White);
            p.Text("Play", new(0, 0), 20, Color.White);
            p.FillPolygon(new Vector2[] { new(0, 0), new(5, 0), new(5, 5) }, Color.White);
        };
        // Each variant departs from the base frame in one respect only, so a failure names the
        // difference that was missed. "screen size" falls through to the unchanged frame, since
        // there only the size passed to Unchanged differs.
        Action<IPainter> other = change switch
        {
            "colour" => p => { p.FillRect(new(1, 2), new(3, 4), Color.Black); p.Text("Play", new(0, 0), 20, Color.White); p.FillPolygon(new Vector2[] { new(0, 0), new(5, 0), new(5, 5) }, Color.White); },
            "place" => p => { p.FillRect(new(1, 2.5f), new(3, 4), Color.White); p.Text("Play", new(0, 0), 20, Color.White); p.FillPolygon(new Vector2[] { new(0, 0), new(5, 0), new(5, 5) }, Color.White); },
            "text" => p => { p.FillRect(new(1, 2), new(3, 4), Color.White); p.Text("Plays", new(0, 0), 20, Color.White); p.FillPolygon(new Vector2[] { new(0, 0), new(5, 0), new(5, 5) }, Color.White); },
            "polygon point" => p => { p.FillRect(new(1, 2), new(3, 4), Color.White); p.Text("Play", new(0, 0), 20, Color.White); p.FillPolygon(new Vector2[] { new(0, 0), new(5, 0), new(5, 6) }, Color.White); },
            "one call more" => p => { frame(p); p.FillCircle(new(1, 1), 1, Color.White); },
            "order" => p => { p.Text("Play", new(0, 0), 20, Color.White); p.FillRect(new(1, 2), new(3, 4), Color.White); p.FillPolygon(new Vector2[] { new(0, 0), new(5, 0), new(5, 5) }, Color.White); },
            _ => frame,
        };
        // Shows first that the base frame equals itself; without this, a recorder that called
        // every frame changed would pass.
        Assert.True(Unchanged(r, frame, frame));
        Assert.False(Unchanged(Recorder(), frame, other, change == "screen size" ? new Vector2(800, 600) : null));
    }

    [Fact]
    public void After_invalidating_even_the_same_frame_is_drawn()
    {
        var r = Recorder();
        r.Begin(Screen);
        Kinds[0](r);
        r.Keep();
        r.Invalidate();
        r.Begin(Screen);
        Kinds[0](r);
        Assert.False(r.SameAsKept());
    }

    [Fact]
    public void The_first_frame_is_always_drawn_even_an_empty_one()
    {
        // Nothing has been kept yet, and an empty recording must not be taken for equal to that.
        var r = Recorder();
        r.Begin(Screen);
        Assert.False(r.SameAsKept());
    }
}
