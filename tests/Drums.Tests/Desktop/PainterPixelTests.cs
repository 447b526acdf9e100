/*
 * Draws shapes, clips, text and images through the window's painter and asserts on the colours
 * read back. Every test but the image one passes a drawing callback to the shared WindowFixture,
 * which renders a frame of 200 by 100 pixels unless told otherwise and returns it as Pixels. AtUp
 * then reads single pixels with y counted from the bottom, and Count measures covered area. The
 * image test builds its own painter, because it needs its own asset directory and log.
 */
using System.Numerics;
using Drums.Platform.Desktop;
using Drums.Platform.UI;
using Drums.Tests.EndToEnd;

namespace Drums.Tests.Desktop;

/// <summary>What the raylib painter really puts on pixels, read back from an off-screen frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class PainterPixelTests
{
    private static readonly Color Red = new(255, 0, 0);
    private static readonly Color Green = new(0, 255, 0);
    private readonly WindowFixture _window;

    public PainterPixelTests(WindowFixture window) => _window = window;

    /// <summary>
    /// Compares each channel separately with an inclusive limit, so at the default tolerance 247
    /// still passes for 255 and 246 does not. Alpha is ignored.
    /// </summary>
    private static bool Near(Color a, Color b, int tolerance = 8) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [XvfbFact]
    public void A_rectangle_lands_where_y_up_says()
    {
        // Covers columns 10 to 39 and rows 20 to 59. The red checks hit opposite corner pixels and
        // the background checks step one pixel past each side, so an offset of one or a flipped y
        // fails.
        var px = _window.Render(p => p.FillRect(new Vector2(10, 20), new Vector2(30, 40), Red));
        Assert.True(Near(px.AtUp(10, 20), Red));
        Assert.True(Near(px.AtUp(39, 59), Red));
        Assert.True(Near(px.AtUp(9, 20), _window.Background));
        Assert.True(Near(px.AtUp(10, 19), _window.Background));
        Assert.True(Near(px.AtUp(40, 59), _window.Background));
        Assert.True(Near(px.AtUp(39, 60), _window.Background));
        Assert.Equal(30 * 40, px.Count(c => Near(c, Red)));
    }

    [XvfbFact]
    public void Polygons_fill_whichever_way_they_are_wound()
    {
        // Counter-clockwise with y up, so the reversed array is clockwise. The area is 40 * 40 =
        // 1600 pixels, with 100 either way allowed below. The last assertion compares element by
        // element: both windings must give identical frames.
        Vector2[] square = { new(50, 20), new(90, 20), new(90, 60), new(50, 60) };
        var ccw = _window.Render(p => p.FillPolygon(square, Green));
        var cw = _window.Render(p => p.FillPolygon(square.Reverse().ToArray(), Green));
        Assert.True(Near(ccw.AtUp(70, 40), Green));
        Assert.True(Near(cw.AtUp(70, 40), Green));
        Assert.InRange(ccw.Count(c => Near(c, Green)), 1500, 1700);
        Assert.Equal(ccw.Data, cw.Data);
    }

    [XvfbFact]
    public void Circles_and_rings_are_round_and_hollow_where_they_should_be()
    {
        var px = _window.Render(p =>
        {
            p.FillCircle(new Vector2(50, 50), 30, Red);
            p.Ring(new Vector2(150, 50), 20, 30, Green);
        });
        Assert.True(Near(px.AtUp(50, 50), Red));
        Assert.True(Near(px.AtUp(50, 78), Red));
        Assert.True(Near(px.AtUp(74, 74), _window.Background)); // outside the circle, inside its box
        // The wide tolerance admits edge pixels with red of 155 or more. The ideal area is about
        // 2827 pixels; radii of 29 and 31 bound it to 2642 and 3019.
        Assert.InRange(px.Count(c => Near(c, Red, 100)), (int)(Math.PI * 29 * 29), (int)(Math.PI * 31 * 31));
        Assert.True(Near(px.AtUp(150, 50), _window.Background)); // the ring's hole
        Assert.True(Near(px.AtUp(175, 50), Green));
    }

    [XvfbFact]
    public void Rounded_rectangles_cut_their_corners()
    {
        var px = _window.Render(p => p.FillRoundedRect(new Vector2(20, 20), new Vector2(120, 60), 20, Red));
        Assert.True(Near(px.AtUp(80, 50), Red));
        // The corner arc is centred at (40, 40) with radius 20, and this pixel's centre is about
        // 26 away from it. The next check mirrors this at the opposite corner.
        Assert.True(Near(px.AtUp(21, 21), _window.Background));
        Assert.True(Near(px.AtUp(138, 78), _window.Background));
        Assert.True(Near(px.AtUp(80, 21), Red)); // edges stay straight away from the corners
    }

    [XvfbFact]
    public void Vertical_gradients_run_from_bottom_to_top()
    {
        var px = _window.Render(p => p.FillGradientRect(new Vector2(0, 0), new Vector2(200, 100), Red, Green));
        // The centre of row 2 is 2.5 % of the way up, so a linear blend gives red near 249 and
        // green near 6. Row 97 mirrors it.
        Assert.True(px.AtUp(100, 2).R > 240 && px.AtUp(100, 2).G < 15);
        Assert.True(px.AtUp(100, 97).G > 240 && px.AtUp(100, 97).R < 15);
    }

    [XvfbFact]
    public void Clips_nest_and_keep_drawing_inside_them()
    {
        var px = _window.Render(p =>
        {
            p.PushClip(new Vector2(0, 0), new Vector2(100, 100));
            // Reaches x = 150, but the outer clip stops at 100, so red may fill only the overlap:
            // x 50 to 100, y 0 to 50. The green square lies outside both clips and shows only once
            // both are popped.
            p.PushClip(new Vector2(50, 0), new Vector2(100, 50));
            p.FillRect(Vector2.Zero, new Vector2(200, 100), Red);
            p.PopClip();
            p.PopClip();
            p.FillRect(new Vector2(190, 90), new Vector2(10, 10), Green);
        });
        Assert.Equal(50 * 50, px.Count(c => Near(c, Red)));
        Assert.True(Near(px.AtUp(75, 25), Red));
        Assert.True(Near(px.AtUp(195, 95), Green));
    }

    [XvfbFact]
    public void Text_is_drawn_in_the_system_font_and_measured_with_it()
    {
        var painter = _window.Host!.Painter;
        Assert.NotNull(_window.Host.Fonts.FontFile);
        var px = _window.Render(p => p.Text("Drums", new Vector2(10, 30), 32, Color.White));
        var lit = px.Count(c => c.R > 128);
        Assert.InRange(lit, 150, 3000);
        // Everything lies inside the measured box above the given lower-left corner.
        var size = painter.MeasureText("Drums", 32);
        for (var y = 0; y < px.Height; y++)
        {
            for (var x = 0; x < px.Width; x++)
            {
                if (px.AtUp(x, y).R > 128)
                    Assert.True(x >= 9 && x <= 11 + size.X && y >= 29 && y <= 30 + size.Y, $"lit pixel at {x},{y} outside the box");
            }
        }

        Assert.Equal(32, size.Y);
        Assert.True(painter.MeasureText("Drums!", 32).X > size.X);
        // Doubling the size should roughly double the width; 1.8 leaves some slack.
        Assert.True(painter.MeasureText("Drums", 64).X > size.X * 1.8f);
    }

    [XvfbTheory]
    [InlineData("Ärger Größe ñ")]
    [InlineData("Łódź — €5")]
    [InlineData("太鼓")]
    public void Letters_beyond_ascii_draw_as_glyphs_not_as_placeholders(string text)
    {
        var painter = _window.Host!.Painter;
        var px = _window.Render(p => p.Text(text, new Vector2(5, 30), 32, Color.White), width: 300);
        Assert.True(px.Count(c => c.R > 128) > 100);
        // A glyph missing from the atlas draws as '?': the same text with its letters replaced would match.
        var question = _window.Render(p => p.Text(new string('?', text.Length), new Vector2(5, 30), 32, Color.White), width: 300);
        // Both frames have the same dimensions, so only differing pixels can make the arrays
        // unequal.
        Assert.NotEqual(question.Data, px.Data);
        Assert.True(painter.MeasureText(text, 32).X > 0);
    }

    [XvfbFact]
    public void Images_come_from_png_files_and_a_missing_one_is_reported_once()
    {
        var assets = Path.Combine(Path.GetTempPath(), "drums-assets-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(assets);
        try
        {
            var generated = Raylib_cs.Raylib.GenImageColor(4, 4, new Raylib_cs.Color(0, 0, 255, 255));
            Assert.True(Raylib_cs.Raylib.ExportImage(generated, Path.Combine(assets, "blue.png")));
            Raylib_cs.Raylib.UnloadImage(generated);
            var (log, lines) = Drums.Platform.DebugLog.InMemory();
            // Shares the window's fonts but has its own log and asset directory. Being declared
            // inside the try, it is disposed before the finally block deletes that directory.
            using var painter = new RaylibPainter(_window.Host!.Fonts, log, assets);
            var image = OffscreenFrame.Render(painter, new Vector2(100, 100), p =>
            {
                p.Image("blue.png", new Vector2(10, 10), new Vector2(50, 50), Color.White);
                p.Image("missing.png", new Vector2(60, 60), new Vector2(20, 20), Color.White);
                p.Image("missing.png", new Vector2(60, 60), new Vector2(20, 20), Color.White);
            }, _window.Background, 1);
            var px = new Pixels(OffscreenFrame.Pixels(image), image.Width, image.Height);
            Raylib_cs.Raylib.UnloadImage(image);
            Assert.True(px.AtUp(35, 35).B > 240);
            Assert.True(Near(px.AtUp(70, 70), _window.Background));
            Assert.Single(lines.Lines, l => l.Text.Contains("missing.png"));
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    [XvfbFact]
    public void Supersampled_frames_soften_edges_but_keep_sizes()
    {
        var sharp = _window.Render(p => p.FillCircle(new Vector2(50, 50), 30, Red), supersample: 1);
        var smooth = _window.Render(p => p.FillCircle(new Vector2(50, 50), 30, Red), supersample: 2);
        Assert.Equal((200, 100), (smooth.Width, smooth.Height));
        // Matches rim pixels where red blends with the black background. Supersampling must add
        // more than 20 of them, while the count of half-lit pixels must still fit a radius between
        // 29 and 31.
        bool Partial(Color c) => c.R is > 30 and < 225;
        Assert.True(smooth.Count(Partial) > sharp.Count(Partial) + 20);
        Assert.InRange(smooth.Count(c => c.R > 128), (int)(Math.PI * 29 * 29), (int)(Math.PI * 31 * 31));
    }
}
