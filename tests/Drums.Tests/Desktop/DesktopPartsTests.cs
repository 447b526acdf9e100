/*
 * Checks small pieces of the desktop layer that work without opening a window: the display check,
 * app control, coordinate and polygon helpers, font atlas choice, the glyph set and the reading of
 * font charsets. The tests are independent of each other and share no state. Most feed plain
 * values to one function and compare the result.
 */
using System.Collections;
using System.Numerics;
using Drums.Platform.Fonts;
using Drums.Platform.Loop;
using Drums.Platform;
using Drums.Platform.Desktop;

namespace Drums.Tests.Desktop;

public sealed class DesktopPartsTests
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", false)]
    [InlineData(":1", "wayland-0", true)]
    public void A_display_is_needed_before_a_window_is_tried(string? display, string? wayland, bool hasDisplay)
    {
        // A null leaves the variable out and an empty string sets it to nothing; both count as no
        // display. WAYLAND_DISPLAY alone is not enough either.
        var env = new Hashtable();
        if (display is not null)
            env["DISPLAY"] = display;
        if (wayland is not null)
            env["WAYLAND_DISPLAY"] = wayland;
        var reason = DesktopHost.NoDisplayReason(env);
        Assert.Equal(hasDisplay, reason is null);
        if (reason is not null)
            Assert.Contains("DISPLAY", reason);
    }

    [Fact]
    public void The_sleep_time_out_is_kept_and_logged_and_quit_is_recorded()
    {
        var (log, lines) = DebugLog.InMemory();
        var app = new DesktopAppControl(log);
        Assert.False(app.QuitRequested);
        app.SleepTimeout = -1;
        Assert.Equal(-1, app.SleepTimeout);
        // Checked before Quit, so the single line is the one from setting the time-out.
        var line = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Information, line.Level);
        Assert.Contains("never sleep", line.Text);
        app.Quit();
        Assert.True(app.QuitRequested);
    }

    [Theory]
    [InlineData(0, 0, 10, 20, 100, 0, 80, 10, 20)]
    [InlineData(5, 70, 10, 30, 100, 5, 0, 10, 30)]
    public void Rectangles_flip_from_y_up_to_y_down(float x, float y, float w, float h, float height,
        float rx, float ry, float rw, float rh)
    {
        // The new y is height - (y + h): 100 - (0 + 20) = 80, and 100 - (70 + 30) = 0. The last
        // argument scales all four numbers after the flip.
        var r = RaylibPainter.ToRaylib(new Vector2(x, y), new Vector2(w, h), height, 1);
        Assert.Equal((rx, ry, rw, rh), (r.X, r.Y, r.Width, r.Height));
        var doubled = RaylibPainter.ToRaylib(new Vector2(x, y), new Vector2(w, h), height, 2);
        Assert.Equal((rx * 2, ry * 2, rw * 2, rh * 2), (doubled.X, doubled.Y, doubled.Width, doubled.Height));
    }

    [Fact]
    public void Polygon_winding_is_told_by_its_signed_area()
    {
        // A 10 by 10 square, counter-clockwise with y up, has area +100; the same points reversed
        // give -100.
        Vector2[] ccw = { new(0, 0), new(10, 0), new(10, 10), new(0, 10) };
        Assert.Equal(100, RaylibPainter.SignedArea(ccw));
        Assert.Equal(-100, RaylibPainter.SignedArea(ccw.Reverse().ToArray()));
    }

    [Theory]
    [InlineData(8, 16)]
    [InlineData(16, 16)]
    [InlineData(17, 24)]
    [InlineData(40, 48)]
    [InlineData(128, 128)]
    [InlineData(400, 128)]
    public void Text_uses_the_smallest_atlas_at_least_as_big(float size, int atlas)
    {
        // Bucket returns an index, not a size, so this table has to match the atlas sizes in
        // RaylibFonts, in order. Size 17 moves up to 24, and 400 falls back to the largest, 128.
        int[] sizes = { 16, 24, 32, 48, 64, 96, 128 };
        Assert.Equal(atlas, sizes[RaylibFonts.Bucket(size)]);
    }

    [Fact]
    public void The_glyph_set_grows_only_for_codepoints_it_lacks()
    {
        var glyphs = new GlyphSet();
        Assert.True(glyphs.Contains('A') && glyphs.Contains('é') && glyphs.Contains('Ł') && glyphs.Contains('€') && glyphs.Contains('—'));
        var version = glyphs.Version;
        Assert.False(glyphs.AddFrom("Plain Latin text, déjà vu — 100 €"));
        Assert.Equal(version, glyphs.Version);
        Assert.True(glyphs.AddFrom("太鼓 drums"));
        Assert.True(glyphs.Contains('太') && glyphs.Contains('鼓'));
        Assert.False(glyphs.AddFrom("太鼓"));
        // The version rose by two for the two new characters, since " drums" was already there,
        // and the repeated call left it alone.
        Assert.Equal(version + 2, glyphs.Version);
    }
}

/// <summary>
/// A charset is a list of hexadecimal codepoints and ranges parted by spaces. Both ends of a range
/// belong to it (2e9 is covered, 7f after 20-7e is not), and ranges need not be in ascending order.
/// </summary>
public sealed class FontCoverageTests
{
    [Theory]
    [InlineData("20-7e a0-2e9 300", 0x41, true)]
    [InlineData("20-7e a0-2e9 300", 0x7f, false)]
    [InlineData("20-7e a0-2e9 300", 0x2e9, true)]
    [InlineData("20-7e a0-2e9 300", 0x300, true)]
    [InlineData("20-7e a0-2e9 300", 0x301, false)]
    [InlineData("4e00-9fff 20-7e", 0x592a, true)]
    public void Fontconfig_charsets_tell_which_codepoints_a_font_has(string charset, int codepoint, bool covered) =>
        Assert.Equal(covered, FontCoverage.Parse(charset)!.Covers(codepoint));

    /// <summary>
    /// Parse answers null, not an exception or an empty coverage, for empty text, for digits that
    /// are not hexadecimal and for a range that runs backwards.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("zz-7e")]
    [InlineData("7e-20")]
    public void Text_that_is_no_charset_is_not_taken_for_one(string charset) =>
        Assert.Null(FontCoverage.Parse(charset));
}
