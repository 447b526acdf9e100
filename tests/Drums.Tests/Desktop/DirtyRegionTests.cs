/*
 * Feeds changed boxes to DirtyRegion.Snap on a 400 by 300 screen and checks the rectangles it
 * returns. Fixed cases pin down rounding, clipping, merging and the fallback to the whole screen.
 * A random test then checks that no changed pixel it samples is left out, whichever of those steps
 * applied.
 */
using System.Numerics;
using Drums.Platform.Loop;
using Drums.Platform.Desktop;
using Drums.Platform.UI;

namespace Drums.Tests.Desktop;

/// <summary>The rectangles a changed frame redraws: whole pixels, on screen, few, and never
/// fewer pixels than the changes cover.</summary>
public sealed class DirtyRegionTests
{
    private static readonly Vector2 Screen = new(400, 300);

    private static List<Rect> Snap(params Rect[] boxes)
    {
        var output = new List<Rect>();
        // Snap gets a list of its own, so the caller's array stays as it was for later checks.
        DirtyRegion.Snap(boxes.ToList(), Screen, output);
        return output;
    }

    private static Rect R(float x, float y, float w, float h) => new(new Vector2(x, y), new Vector2(w, h));

    [Theory]
    [InlineData(10.2f, 20.7f, 5.5f, 3.1f, 10, 20, 6, 4)]
    [InlineData(-5, -5, 20, 20, 0, 0, 15, 15)]
    [InlineData(390.5f, 295, 30, 30, 390, 295, 10, 5)]
    public void Boxes_grow_to_whole_pixels_and_stay_on_screen(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        // Mins round down and maxes up: x from 10.2 to 15.7 becomes 10 to 16, width 6. Parts
        // outside are cut, so -5 to 15 becomes 0 to 15.
        Assert.Equal(new[] { R(ex, ey, ew, eh) }, Snap(R(x, y, w, h)));
    }

    [Fact]
    public void Boxes_off_screen_or_empty_redraw_nothing()
    {
        Assert.Empty(Snap(R(500, 10, 20, 20), R(10, 10, 0, 5)));
    }

    [Fact]
    public void Overlapping_boxes_merge_and_apart_ones_stay_apart()
    {
        // The first two span 10 to 30 and 25 to 45, so their union is 10 to 45, 35 wide.
        var output = Snap(R(10, 10, 20, 20), R(25, 25, 20, 20), R(200, 200, 10, 10));
        Assert.Equal(2, output.Count);
        Assert.Contains(R(10, 10, 35, 35), output);
        Assert.Contains(R(200, 200, 10, 10), output);
    }

    [Fact]
    public void Most_of_the_screen_or_many_boxes_redraw_the_whole_screen()
    {
        // This box covers 75,000 of 120,000 pixels. The twelve below cover only 300 together, so
        // there it is their number that counts.
        Assert.Equal(new[] { R(0, 0, 400, 300) }, Snap(R(0, 0, 300, 250)));
        var scattered = Enumerable.Range(0, 12).Select(i => R(i * 30, i % 2 * 100, 5, 5)).ToArray();
        Assert.Equal(new[] { R(0, 0, 400, 300) }, Snap(scattered));
    }

    [Fact]
    public void Every_changed_pixel_is_in_some_rectangle()
    {
        // A fixed seed makes a failing round repeat.
        var random = new Random(3);
        for (var round = 0; round < 200; round++)
        {
            var boxes = Enumerable.Range(0, random.Next(1, 6))
                .Select(_ => R(random.Next(-20, 400), random.Next(-20, 300), random.Next(1, 80) + 0.5f, random.Next(1, 80) + 0.25f)).ToArray();
            var output = Snap(boxes);
            foreach (var b in boxes)
            {
                // Tests the centre of every third pixel in the visible part of the box; Max also
                // brings negative starts back to 0.
                for (var x = Math.Max(0, (int)b.Min.X); x < Math.Min(Screen.X, b.Max.X); x += 3)
                {
                    for (var y = Math.Max(0, (int)b.Min.Y); y < Math.Min(Screen.Y, b.Max.Y); y += 3)
                        Assert.Contains(output, o => o.Contains(new Vector2(x + 0.5f, y + 0.5f)));
                }
            }
        }
    }
}
