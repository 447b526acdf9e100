/*
 * Records two frames in a FrameRecorder and checks which boxes it reports as different between
 * them. The Changes helper runs the needed order: begin and draw a frame, keep it as the
 * reference, begin and draw the next, then compare. Kit supplies a small scene whose parts can
 * flash, move, appear or swap. Other tests replay a recorded frame into a painter, or pass the
 * boxes on through DirtyRegion.Snap to see which pixels end up redrawn.
 */
using System.Numerics;
using Drums.Platform.Loop;
using Drums.Platform.Desktop;
using Drums.Platform.UI;

namespace Drums.Tests.Desktop;

/// <summary>
/// Where a frame differs from the one on screen: the host redraws only there, so a box that
/// misses a changed pixel leaves it stale on screen, and one that is too big costs drawing.
/// </summary>
public sealed class FrameChangeTests
{
    private static readonly Vector2 Screen = new(400, 300);
    /// <summary>
    /// These objects only serve as group identities. They are static so that both frames of a
    /// comparison name the same graphic by the same object.
    /// </summary>
    private static readonly object Back = new();
    private static readonly object Drum = new();
    private static readonly object Cymbal = new();
    private static readonly object Light = new();

    /// <summary>
    /// Measures text without a font: half the size per letter and one size high, so "Hello" at 20
    /// is 50 by 20.
    /// </summary>
    private static FrameRecorder Recorder() => new((text, size) => new Vector2(text.Length * size / 2, size));

    /// <summary>A backdrop, a drum (with a flash of <paramref name="flash"/>) and a cymbal; a
    /// light over the drum when <paramref name="light"/>.</summary>
    private static Action<FrameRecorder> Kit(byte flash = 0, bool light = false, bool swap = false, Vector2? drumAt = null) => r =>
    {
        // Calls belong to the group begun last, so each graphic has to begin its own before
        // drawing.
        r.BeginGroup(Back);
        r.FillRect(Vector2.Zero, Screen, Color.Black);
        // Local functions let swap change only the order of the groups, with the same calls inside
        // each.
        void DrumGroup()
        {
            r.BeginGroup(Drum);
            var at = drumAt ?? new Vector2(100, 100);
            r.FillCircle(at, 40, new Color(200, 0, 0));
            r.Ring(at, 30, 36, Color.White);
            // A flash is one more call in the drum's group, so starting or ending it changes the
            // group's length, while fading changes only a colour.
            if (flash > 0)
                r.FillCircle(at, 40, Color.White.WithAlpha(flash));
        }

        void CymbalGroup()
        {
            r.BeginGroup(Cymbal);
            r.FillCircle(new Vector2(300, 200), 50, new Color(200, 160, 40));
            r.Text("O", new Vector2(295, 150), 16, Color.White);
        }

        if (swap)
        {
            CymbalGroup();
            DrumGroup();
        }
        else
        {
            DrumGroup();
            CymbalGroup();
        }

        if (light)
        {
            r.BeginGroup(Light);
            r.FillPolygon(new Vector2[] { new(90, 150), new(110, 150), new(100, 165) }, Color.White);
        }
    };

    /// <summary>
    /// Null means the recorder cannot narrow the change down and the whole screen has to be
    /// redrawn; an empty list means that nothing changed. Keep must come between the two frames,
    /// since it makes the first the one compared with.
    /// </summary>
    private static List<Rect>? Changes(Action<FrameRecorder> before, Action<FrameRecorder> after, Vector2? afterSize = null)
    {
        var r = Recorder();
        r.Begin(Screen);
        before(r);
        r.Keep();
        r.Begin(afterSize ?? Screen);
        after(r);
        var boxes = new List<Rect>();
        return r.Changes(boxes) ? boxes : null;
    }

    /// <summary>
    /// Shared edges count: a box holds another of exactly its own size.
    /// </summary>
    private static bool Holds(Rect outer, Rect inner) =>
        outer.Min.X <= inner.Min.X && outer.Min.Y <= inner.Min.Y && outer.Max.X >= inner.Max.X && outer.Max.Y >= inner.Max.Y;

    /// <summary>
    /// Strict comparisons, so boxes that only touch along an edge do not meet.
    /// </summary>
    private static bool Meets(Rect a, Rect b) => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// The extents of Kit's circles: centre 100,100 with radius 40 gives 60 to 140, and centre
    /// 300,200 with radius 50 gives 250 to 350 by 150 to 250.
    /// </summary>
    private static readonly Rect DrumBox = new(new Vector2(60, 60), new Vector2(80, 80));
    private static readonly Rect CymbalBox = new(new Vector2(250, 150), new Vector2(100, 100));

    [Fact]
    public void The_same_frame_changes_nowhere()
    {
        Assert.Empty(Changes(Kit(), Kit())!);
    }

    [Theory]
    [InlineData("a flash starts", 0, 200)]
    [InlineData("a flash fades", 200, 120)]
    [InlineData("a flash ends", 120, 0)]
    public void A_strike_flash_changes_its_piece_only(string what, byte from, byte to)
    {
        // The drum's box is 80 by 80 = 6,400 pixels. The limit below, a tenth of the screen, is
        // 12,000, which leaves room for edges but not for the backdrop.
        var boxes = Changes(Kit(flash: from), Kit(flash: to));
        Assert.NotNull(boxes);
        Assert.True(boxes!.All(b => Holds(b, DrumBox) || Meets(b, DrumBox)), what);
        Assert.Contains(boxes, b => Holds(b, DrumBox));
        Assert.DoesNotContain(boxes, b => Meets(b, CymbalBox));
        // The backdrop is the same, so the screen beyond the drum is not redrawn.
        Assert.All(boxes, b => Assert.True(b.Width * b.Height < 0.1f * Screen.X * Screen.Y));
    }

    [Fact]
    public void A_graphic_that_appears_or_goes_changes_where_it_draws()
    {
        var on = Changes(Kit(), Kit(light: true))!;
        var off = Changes(Kit(light: true), Kit())!;
        // The light's triangle spans x 90 to 110 and y 150 to 165, clear of the drum, which ends
        // at y 140.
        var lightBox = new Rect(new Vector2(90, 150), new Vector2(20, 15));
        Assert.Single(on);
        Assert.True(Holds(on[0], lightBox));
        Assert.Single(off);
        Assert.True(Holds(off[0], lightBox));
        Assert.False(Meets(on[0], CymbalBox));
    }

    [Fact]
    public void A_moved_graphic_changes_where_it_was_and_where_it_is()
    {
        // Both places need redrawing: the old one, 60 to 140, to uncover the backdrop, and the new
        // one, 120 to 200, to show the drum.
        var boxes = Changes(Kit(), Kit(drumAt: new Vector2(160, 100)))!;
        Assert.Contains(boxes, b => Holds(b, DrumBox));
        Assert.Contains(boxes, b => Holds(b, new Rect(new Vector2(120, 60), new Vector2(80, 80))));
    }

    [Fact]
    public void Graphics_in_another_order_or_another_screen_size_change_everything()
    {
        // Each graphic draws the same calls here, yet a new order alone makes the recorder give up
        // on separate boxes.
        Assert.Null(Changes(Kit(), Kit(swap: true)));
        Assert.Null(Changes(Kit(), Kit(), new Vector2(800, 600)));
        // Keep is not called, so there is no reference frame and Changes returns false.
        var r = Recorder();
        r.Begin(Screen);
        Kit()(r);
        Assert.False(r.Changes(new List<Rect>()), "The first frame has nothing to compare with.");
    }

    [Theory]
    [InlineData("the same points", false)]
    [InlineData("a point moved", true)]
    public void A_polygon_compares_by_its_own_points_wherever_an_earlier_graphic_left_them(string what, bool moved)
    {
        // The drum draws one point more, so the cymbal's points sit further along the list.
        Action<FrameRecorder> Shapes(int drumPoints, float cymbalTip) => r =>
        {
            r.BeginGroup(Drum);
            var drum = new Vector2[drumPoints];
            // Points spread evenly on a circle of radius 40, so the drum stays within DrumBox for
            // any number of them.
            for (var i = 0; i < drumPoints; i++)
                drum[i] = new Vector2(100, 100) + 40 * new Vector2(MathF.Cos(i * 2 * MathF.PI / drumPoints), MathF.Sin(i * 2 * MathF.PI / drumPoints));
            r.FillPolygon(drum, Color.White);
            r.BeginGroup(Cymbal);
            r.FillPolygon(new Vector2[] { new(260, 160), new(340, 160), new(300, cymbalTip) }, Color.White);
        };
        // The drum goes from 5 to 6 points, which moves the cymbal's first point from index 5 to
        // 6. Comparing by index would report the cymbal as changed even with its tip still at 240.
        var boxes = Changes(Shapes(5, 240), Shapes(6, moved ? 230 : 240))!;
        Assert.Contains(boxes, b => Meets(b, DrumBox));
        // Comparing with moved tests both ways: the cymbal must be reported when its tip moved and
        // must not be when it stayed.
        Assert.True(moved == boxes.Any(b => Meets(b, CymbalBox)), what);
    }

    [Fact]
    public void A_text_is_the_same_by_its_letters_not_its_string_object()
    {
        Action<FrameRecorder> Label(string text) => r =>
        {
            r.BeginGroup(Drum);
            r.Text(text, new Vector2(60, 60), 20, Color.White);
        };
        // Joined at run time, because equal literals would be one interned object and the test
        // would prove nothing.
        var first = string.Concat("Cl", "ick 100");
        var again = string.Concat("Clic", "k 100");
        Assert.NotSame(first, again);
        Assert.Empty(Changes(Label(first), Label(again))!);
        // "Click 105" has the same length and so the same measured size; only a letter differs.
        Assert.NotEmpty(Changes(Label(first), Label("Click 105"))!);
    }

    [Fact]
    public void A_clip_that_moves_changes_what_it_clips()
    {
        Action<FrameRecorder> List(float top) => r =>
        {
            r.BeginGroup(Back);
            r.FillRect(Vector2.Zero, Screen, Color.Black);
            // The clip is pushed in one group and popped in another, with the row's own group
            // between them. The row's calls are equal in both frames, so comparing them alone
            // would miss the change.
            r.BeginGroup(Cymbal);
            r.PushClip(new Vector2(0, 0), new Vector2(200, top));
            r.BeginGroup(Drum);
            r.FillRect(new Vector2(10, 10), new Vector2(100, 200), Color.White);
            r.BeginGroup(Light);
            r.PopClip();
        };
        // The row runs from y 10 to 210. Raising the clip's top from 100 to 150 shows it up to
        // 150, so the box has to be 140 high.
        var boxes = Changes(List(100), List(150))!;
        // The row draws the same call, but the clip now lets more of it show.
        Assert.Contains(boxes, b => Holds(b, new Rect(new Vector2(10, 10), new Vector2(100, 140))));
    }

    [Fact]
    public void Replaying_a_region_draws_the_calls_that_reach_it_and_every_clip()
    {
        var r = Recorder();
        r.Begin(Screen);
        Kit(flash: 100)(r);
        r.PushClip(Vector2.Zero, Screen);
        r.PopClip();
        var painter = new RecordingPainter(Screen);
        var index = 0;
        Assert.True(r.Replay(painter, DrumBox, ref index, long.MaxValue));
        // The cymbal's circle and letter lie outside DrumBox and are skipped. Clip calls are
        // replayed wherever they are, since dropping one of a pair would leave the painter's clips
        // unbalanced.
        Assert.Equal(new[] { "FillRect", "FillCircle", "Ring", "FillCircle", "PushClip", "PopClip" }, painter.Calls.Select(c => c.Kind));
    }

    [Fact]
    public void A_replay_past_its_time_stops_and_goes_on_where_it_stopped()
    {
        var r = Recorder();
        r.Begin(Screen);
        Kit(flash: 100)(r);
        var painter = new RecordingPainter(Screen);
        var index = 0;
        // A null region replays the whole frame. The stop time of 1 has already passed, so it
        // returns false with index still 0; index is where the next call goes on, and no call is
        // lost or drawn twice.
        Assert.False(r.Replay(painter, null, ref index, stopAt: 1));
        Assert.Equal(0, index);
        Assert.True(r.Replay(painter, null, ref index, long.MaxValue));
        Assert.Equal(r.Count, painter.Calls.Count);
    }

    [Fact]
    public void Boxes_hold_every_kind_of_call_with_room_for_its_edges()
    {
        var shapes = new (Action<FrameRecorder> Draw, Rect Extent)[]
        {
            (r => r.Line(new Vector2(10, 10), new Vector2(50, 10), 6, Color.White), new Rect(new Vector2(7, 7), new Vector2(46, 6))),
            (r => r.StrokeRoundedRect(new Vector2(10, 10), new Vector2(40, 20), 4, 3, Color.White), new Rect(new Vector2(8.5f, 8.5f), new Vector2(43, 23))),
            (r => r.FillEllipse(new Vector2(50, 50), new Vector2(30, 10), Color.White), new Rect(new Vector2(20, 40), new Vector2(60, 20))),
            (r => r.Ring(new Vector2(50, 50), 20, 25, Color.White), new Rect(new Vector2(25, 25), new Vector2(50, 50))),
            (r => r.Text("Hello", new Vector2(10, 10), 20, Color.White), new Rect(new Vector2(10, 6), new Vector2(50, 26))),
        };
        foreach (var (draw, extent) in shapes)
        {
            // The first frame begins the same group but draws nothing, so the added call is the
            // only difference and must give exactly one box.
            var boxes = Changes(r => r.BeginGroup(Drum), r =>
            {
                r.BeginGroup(Drum);
                draw(r);
            })!;
            var box = Assert.Single(boxes);
            Assert.True(Holds(box, extent), $"{box} does not hold {extent}");
        }
    }

    /// <summary>A row that changes under a clip it overflows (a list's row under its scroll area):
    /// the pixels redrawn for it must hold every pixel the window's scissor lets it reach, the
    /// clip rounded outwards to whole pixels, and the column left of the scissor, half of whose
    /// samples multisampled drawing reaches; and no more than a pixel or two beyond.</summary>
    [Theory]
    [InlineData(100f, 30f, 60f, 80f)]
    [InlineData(100.4f, 30.5f, 60f, 80f)]
    [InlineData(100.6f, 29.7f, 59.5f, 80.6f)]
    [InlineData(99.5f, 30.2f, 60.6f, 79.9f)]
    public void A_clipped_row_redraws_all_the_scissor_reaches_and_the_column_left_of_it(float x, float y, float w, float h)
    {
        var row = new object();
        var lit = false;
        // Reads lit when it runs, so the second frame differs only in colour. The fill sticks out
        // of the clip by 30 on each side, which makes the clip alone decide what shows.
        void Draw(FrameRecorder r)
        {
            r.BeginGroup(row);
            r.PushClip(new Vector2(x, y), new Vector2(w, h));
            r.FillRect(new Vector2(x - 30, y - 30), new Vector2(w + 60, h + 60), lit ? Color.White : Color.Black);
            r.PopClip();
        }

        var boxes = Changes(Draw, r =>
        {
            lit = true;
            Draw(r);
        })!;
        var rects = new List<Rect>();
        // Goes on to whole pixels, because the promise is about the pixels redrawn, not the raw
        // boxes.
        DirtyRegion.Snap(boxes, Screen, rects);

        // The scissor rounds the clip in the window's rows, which run down from the top.
        var left = MathF.Floor(x);
        // For y 30.5 and h 80, top is floor(300 - 110.5) = 189 and the scissor covers rows 189 to
        // 269. Turned back to y up that is 31 to 111, half a pixel above the clip itself.
        var top = MathF.Floor(Screen.Y - (y + h));
        var scissor = Rect.FromMinMax(new Vector2(left, Screen.Y - (top + MathF.Ceiling(h))), new Vector2(left + MathF.Ceiling(w), Screen.Y - top));
        var reached = Rect.FromMinMax(scissor.Min - new Vector2(1, 0), scissor.Max);
        // Bounded from both sides: too small would leave stale pixels, and more than 2 pixels
        // beyond on a side would be needless drawing.
        var redrawn = Assert.Single(rects);
        Assert.True(Holds(redrawn, reached), $"{redrawn} does not hold {reached}");
        Assert.True(Holds(Rect.FromMinMax(reached.Min - new Vector2(2), reached.Max + new Vector2(2)), redrawn), $"{redrawn} reaches well past {reached}");
    }
}
