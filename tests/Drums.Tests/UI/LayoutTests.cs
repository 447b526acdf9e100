/*
 * Checks how the canvas scale, anchors, offsets and pivot become world rectangles in screen
 * pixels, with y running up. UiScene's constructor loads the scene and steps one frame, so a
 * layout made by the builder can be read at once. Tests that then change offsets, transform
 * positions or the screen size step another frame before they read WorldRect, because the layout
 * pass runs there. Unless a test passes a screen size, the canvas is 1280 by 720 at scale 1, and
 * canvas units equal pixels.
 */
using System.Numerics;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares by straight-line distance, not by exact equality, since scaled positions pick up
    /// float rounding.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The scale is the smaller of w / 1280 and h / 720, so the whole reference area fits, and the
    /// area's height is h / scale. For 2560 x 720 the ratios are 2 and 1, so the scale is 1; for
    /// 640 x 360 both are 0.5, and 360 / 0.5 gives 720.
    /// </summary>
    public static TheoryData<float, float, float, float> Screens => new()
    {
        // screen w, h, expected scale, expected canvas area height
        { 1280, 720, 1f, 720 },
        { 1920, 1080, 1.5f, 720 },
        { 2560, 720, 1f, 720 },
        { 1280, 1440, 1f, 1440 },
        { 640, 360, 0.5f, 720 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Canvas_fits_the_reference_area_and_maps_to_screen_pixels(float w, float h, float scale, float areaHeight)
    {
        RectLayout box = null!;
        // The pivot is the centre by default, so a 100-unit box placed at (-50, -50) from the
        // top-right anchor touches the corner exactly at any scale.
        var ui = new UiScene(root => box = UiScene.Box(root, "Box", new Vector2(1, 1), new Vector2(-50, -50), new Vector2(100, 100)), new Vector2(w, h));
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(areaHeight, ui.Canvas.LocalArea.Height, 3);
        // Anchored to the top-right corner: its world rectangle ends 0 px and starts 100 canvas units from it.
        var rect = box.WorldRect;
        Near(new Vector2(w, h), rect.Max);
        Near(new Vector2(100 * scale), rect.Size);
    }

    [Fact]
    public void Match_mode_blends_width_and_height_geometrically()
    {
        // The width ratio is 2 and the height ratio 1. Match 0 takes the width, 1 the height, and
        // 0.5 gives 2^0.5 * 1^0.5 = 1.414, where a plain average would give 1.5. ConstantPixelSize
        // ignores both ratios.
        Assert.Equal(2f, Canvas.ComputeScale(new(2560, 720), new(1280, 720), CanvasScaleMode.Match, 0), 4);
        Assert.Equal(1f, Canvas.ComputeScale(new(2560, 720), new(1280, 720), CanvasScaleMode.Match, 1), 4);
        Assert.Equal(MathF.Sqrt(2), Canvas.ComputeScale(new(2560, 720), new(1280, 720), CanvasScaleMode.Match, 0.5f), 4);
        Assert.Equal(1f, Canvas.ComputeScale(new(2560, 720), new(1280, 720), CanvasScaleMode.ConstantPixelSize, 0.5f), 4);
    }

    /// <summary>
    /// Each world edge is anchor * canvas size + offset. In the second row the minimum is (1280 -
    /// 110, 720 - 70) = (1170, 650). In the third the anchors span the canvas, so the offsets act
    /// as insets and the width is 1280 - 20 = 1260.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Rects => new()
    {
        // anchorMin, anchorMax, pivot, offsetMin, offsetMax, expected world min, expected size (canvas 1280x720)
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(110, 70), new(10, 20), new(100, 50) },
        { new(1, 1), new(1, 1), new(1, 1), new(-110, -70), new(-10, -20), new(1170, 650), new(100, 50) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(10, 10), new(-10, -10), new(10, 10), new(1260, 700) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -80), new(0, 0), new(0, 640), new(1280, 80) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 1), new(-20, -40), new(20, 40), new(620, 320), new(40, 80) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Anchors_offsets_and_pivot_give_the_world_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 oMin, Vector2 oMax, Vector2 min, Vector2 size)
    {
        RectLayout layout = null!;
        var ui = new UiScene(root => layout = root.AddChild("R").AddComponent<RectLayout>().Set(aMin, aMax, oMin, oMax, pivot));
        var rect = layout.WorldRect;
        Near(min, rect.Min);
        Near(size, rect.Size);
        // The transform holds the pivot's place.
        var p = layout.Transform.Position;
        // The pivot moves only the transform, never the rectangle. In the last row the pivot (0,
        // 1) puts it at (620, 320 + 80) = (620, 400).
        Near(rect.Min + pivot * rect.Size, new Vector2(p.X, p.Y));
    }

    [Fact]
    public void Setting_vertical_offsets_gives_the_content_area_its_height_and_keeps_horizontal_parts()
    {
        RectLayout content = null!;
        var ui = new UiScene(root =>
        {
            var view = root.AddChild("View").AddComponent<RectLayout>().Stretch();
            // Anchored across the full width but to one line at half the height, so the horizontal
            // offsets are insets of 5 and the vertical ones alone make the height.
            content = view.SceneObject.AddChild("Content").AddComponent<RectLayout>()
                .Set(new(0, 0.5f), new(1, 0.5f), new(5, 0), new(-5, 0), new(0.5f, 0.5f));
        });
        for (var k = 0; k <= 3; k++)
        {
            // Writes one component in place, so X must keep its inset. For k = 3 the offsets are
            // -123 and 123, which gives a height of 246 and a bottom edge at 360 - 123 = 237. At k
            // = 0 the height is zero, which is allowed.
            content.offsetMin.Y = -41 * k;
            content.offsetMax.Y = 41 * k;
            // Size follows the offsets at once, before a frame has run; WorldRect is read only
            // after the frame below.
            Assert.Equal(82 * k, content.Size.Y, 3);
            Assert.Equal(1270, content.Size.X, 3);
            Assert.Equal(new Vector2(5, -41 * k), content.offsetMin);
            Assert.Equal(new Vector2(-5, 41 * k), content.offsetMax);
            ui.Frame();
            Assert.Equal(82 * k, content.WorldRect.Height, 3);
            Assert.Equal(360 - 41 * k, content.WorldRect.Min.Y, 3);
        }
    }

    [Fact]
    public void Code_setting_local_position_moves_the_rectangle_and_keeps_its_size()
    {
        RectLayout content = null!;
        var template = new SceneTemplate("Row", () =>
        {
            var row = new SceneObject("Row");
            row.AddComponent<RectLayout>().SetBox(new(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 70));
            return row;
        });
        var ui = new UiScene(root => content = UiScene.Box(root, "Content", new(0, 0), new(100, 600), new(800, 400), new(0, 1)));
        var rows = new List<RectLayout>();
        for (var k = 0; k < 3; k++)
        {
            var row = ui.Host.Runtime.Instantiate(template, Vector3.Zero, content.SceneObject);
            row.Transform.LocalScale = Vector3.One;
            // Set after the copy has its layout, so it must win over the box's own placement. The
            // centre anchor alone would put the row at (400, -200) from Content's pivot.
            row.LocalPosition = new Vector3(447, -375 - 82 * k, 0);
            rows.Add(row.GetComponent<RectLayout>()!);
        }

        ui.Frame();
        for (var k = 0; k < 3; k++)
        {
            Assert.Equal(new Vector3(447, -375 - 82 * k, 0), rows[k].Transform.LocalPosition);
            Assert.Equal(new Vector2(300, 70), rows[k].Size);
            // Content's pivot is its top-left at (100, 600); the row's centre is 447 right and 375 + 82k down.
            Near(new Vector2(547, 225 - 82 * k), rows[k].WorldRect.Center);
        }
    }

    [Fact]
    public void Dragging_by_world_position_below_a_scaled_canvas_follows_screen_pixels()
    {
        RectLayout pad = null!;
        var ui = new UiScene(root => pad = UiScene.Box(root, "BTN-Snare", Vector2.Zero, new(200, 200), new(100, 100)), new Vector2(1920, 1080));
        // A world position is in screen pixels, so the scale of 1.5 does not touch it, while the
        // 100-unit width becomes 150. The layout works in x and y only, and z must come through
        // the frame unchanged.
        pad.Transform.Position = new Vector3(400, 300, 7);
        ui.Frame();
        Near(new Vector2(400, 300), pad.WorldRect.Center);
        Assert.Equal(150, pad.WorldRect.Width, 3);
        Assert.Equal(7, pad.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_parent_resize_keeps_each_childs_anchored_position()
    {
        RectLayout panel = null!, topRight = null!, centre = null!, stretch = null!;
        var ui = new UiScene(root =>
        {
            panel = UiScene.Box(root, "Panel", Vector2.Zero, new(100, 100), new(400, 200), Vector2.Zero);
            topRight = UiScene.Box(panel.SceneObject, "TR", Vector2.One, new(-10, -10), new(20, 20), Vector2.One);
            centre = UiScene.Box(panel.SceneObject, "C", new(0.5f, 0.5f), new(30, 0), new(20, 20));
            stretch = panel.SceneObject.AddChild("S").AddComponent<RectLayout>().Stretch(5);
        });
        // Panel is anchored at the canvas origin, so this offset is also its world maximum, and
        // its minimum stays at (100, 100).
        panel.offsetMax = new Vector2(700, 500); // 600 x 400 now
        ui.Frame();
        // TR follows the corner: (700, 500) - 10 = (690, 490). C follows the middle: (400, 300) +
        // (30, 0). S keeps its inset of 5 on each side, so it grows to 590 by 390.
        Near(new Vector2(690, 490), topRight.WorldRect.Max);
        Near(new Vector2(430, 300), centre.WorldRect.Center);
        Near(new Vector2(105, 105), stretch.WorldRect.Min);
        Near(new Vector2(590, 390), stretch.WorldRect.Size);
        Assert.Equal(new Vector2(30, 0), centre.AnchoredPosition);
    }

    [Fact]
    public void Window_resize_relays_out_at_the_next_frame()
    {
        RectLayout corner = null!;
        var ui = new UiScene(root => corner = UiScene.Box(root, "Corner", new(1, 0), new(-20, 20), new(40, 40), new(1, 0)));
        // Joins Max.X with Min.Y to get the bottom-right corner, the point that the anchor and
        // pivot (1, 0) hold in place.
        Near(new Vector2(1260, 20), corner.WorldRect.Max with { Y = corner.WorldRect.Min.Y });
        ui.Host.Input.ScreenSize = new Vector2(1920, 1080);
        ui.Frame();
        // The scale sits on the canvas object's transform, the parent here, so the children keep
        // their own units: 20 units from the edge become 30 pixels and the width of 40 becomes 60.
        Assert.Equal(1.5f, corner.Transform.Parent!.LocalScale.X, 4);
        var r = corner.WorldRect;
        Near(new Vector2(1920 - 30, 30), new Vector2(r.Max.X, r.Min.Y));
        Assert.Equal(60, r.Width, 3);
    }

    [Fact]
    public void Y_is_up_from_the_bottom_left()
    {
        RectLayout top = null!, bottom = null!;
        var ui = new UiScene(root =>
        {
            top = UiScene.Box(root, "Top", new(0.5f, 1), new(0, -50), new(100, 100));
            bottom = UiScene.Box(root, "Bottom", new(0.5f, 0), new(0, 50), new(100, 100));
        });
        // Top's centre is at 720 - 50 = 670 and Bottom's at 50, so their facing edges are at 620
        // and 100.
        Assert.True(top.WorldRect.Min.Y > bottom.WorldRect.Max.Y);
        Assert.Equal(670, top.Transform.Position.Y, 3);
        Assert.Equal(50, bottom.Transform.Position.Y, 3);
    }

    [Fact]
    public void First_placement_comes_from_the_offsets_unless_the_object_was_moved_after_the_layout_was_added()
    {
        RectLayout byOffsets = null!, moved = null!;
        var template = new SceneTemplate("Pad", () =>
        {
            var pad = new SceneObject("Pad");
            pad.AddComponent<RectLayout>().SetBox(new(0.5f, 0.5f), new(-100, 0), new Vector2(80, 80));
            return pad;
        });
        var ui = new UiScene(root =>
        {
            byOffsets = UiScene.Box(root, "A", new(0, 0), new(100, 100), new(50, 50), Vector2.Zero);
            moved = root.AddChild("B").AddComponent<RectLayout>();
            moved.offsetMin = new Vector2(-10, -10);
            moved.offsetMax = new Vector2(10, 10);
            // The order matters: this move comes after the layout was added and its offsets set,
            // so the position wins, and the offsets supply only the size of 20 by 20.
            moved.Transform.LocalPosition = new Vector3(300, 400, 2);
        });
        Near(new Vector2(100, 100), byOffsets.WorldRect.Min);
        Near(new Vector2(300, 400), moved.WorldRect.Center);
        Near(new Vector2(20, 20), moved.Size);
        // A copy made at a world position stays there, below a scaled canvas too.
        var copy = ui.Host.Runtime.Instantiate(template, new Vector3(300, 200, 0), ui.Canvas.SceneObject).GetComponent<RectLayout>()!;
        ui.Frame();
        Near(new Vector2(300, 200), copy.WorldRect.Center);
        Near(new Vector2(80, 80), copy.WorldRect.Size);
    }
}
