/*
 * Checks dragging a pad's button in edit mode. Play grabs the button and stores the pointer's
 * offset from it, each frame then places the button at the pointer minus that offset, and unSelect
 * ends the drag. The tests set the pointer, call these methods and step a frame to see where the
 * button went; PadScene puts each button at (100, 50, 7).
 */
using System.Numerics;
using Drums.App;
using Drums.Platform;

namespace Drums.Tests.Pads;

public class PadDragTests
{
    /// <summary>
    /// Without arguments the scene has one Snare pad. Edit mode is switched on after the start,
    /// which works because the pads read the preference when they are used.
    /// </summary>
    private static PadScene EditScene(params PadSpec[] pads)
    {
        var s = new PadScene(PlatformKind.Desktop, pads).WithRamp("Snare.wav").WithRamp("Kick.wav").Start();
        s.Host.Prefs.SetInt(PrefKeys.EditMode, 1);
        return s;
    }

    private static Vector3 Button(PadScene s, string pad) => s.Host.Runtime.Find("UI/DRUMS/BTN-" + pad)!.Position;

    /// <summary>
    /// The step is needed because a button follows the pointer only in the per-frame update.
    /// </summary>
    private static void MovePointer(PadScene s, float x, float y)
    {
        s.Host.Input.PointerPosition = new Vector2(x, y);
        s.Harness.Step(1 / 60.0);
    }

    [Fact]
    public void The_grabbed_point_of_the_button_stays_under_the_pointer_and_z_is_kept()
    {
        using var s = EditScene();
        s.Host.Input.PointerPosition = new Vector2(130, 60);
        s.Pad.Play();
        // The pointer at (130, 60) less the button at (100, 50) gives (30, 10). A pointer at (400,
        // 300) then puts the button at (370, 290).
        Assert.Equal(new Vector2(30, 10), s.Pad.GrabOffset);
        Assert.Equal("BTN-Snare", s.Pad.Selection?.Name);

        MovePointer(s, 400, 300);
        Assert.Equal(new Vector3(370, 290, 7), Button(s, "Snare"));
        MovePointer(s, -50, 2000); // no bounds
        Assert.Equal(new Vector3(-80, 1990, 7), Button(s, "Snare"));
        s.Harness.Render(0.05);
        Assert.All(s.Harness.Left(), x => Assert.Equal(0f, x)); // a touch in edit mode makes no sound
    }

    [Fact]
    public void unSelect_in_edit_mode_ends_the_drag()
    {
        using var s = EditScene();
        s.Host.Input.PointerPosition = new Vector2(130, 60);
        s.Pad.Play();
        s.Pad.unSelect();
        Assert.Null(s.Pad.Selection);
        Assert.Equal(Vector2.Zero, s.Pad.GrabOffset);
        MovePointer(s, 400, 300);
        Assert.Equal(new Vector3(100, 50, 7), Button(s, "Snare"));
    }

    [Fact]
    public void A_release_with_edit_mode_off_keeps_the_drag_and_edit_mode_on_again_resumes_it()
    {
        using var s = EditScene();
        s.Host.Input.PointerPosition = new Vector2(130, 60);
        s.Pad.Play();
        s.Host.Prefs.SetInt(PrefKeys.EditMode, 0);
        MovePointer(s, 400, 300);
        Assert.Equal(new Vector3(100, 50, 7), Button(s, "Snare")); // no follow with edit mode off
        // With edit mode off a release does not clear the selection, and the offset (30, 10) is
        // kept as well, so the move to (500, 100) below gives (470, 90).
        s.Pad.unSelect();
        Assert.NotNull(s.Pad.Selection);

        s.Host.Prefs.SetInt(PrefKeys.EditMode, 1);
        MovePointer(s, 500, 100);
        Assert.Equal(new Vector3(470, 90, 7), Button(s, "Snare"));
    }

    [Fact]
    public void Two_held_pads_both_follow_the_one_pointer()
    {
        using var s = EditScene(new PadSpec("Snare", "Snare.wav"), new PadSpec("Kick", "Kick.wav"));
        s.Host.Input.PointerPosition = new Vector2(130, 60);
        s.Pads["Snare"].Play();
        // Both buttons start at the same place, so the different grab points give different
        // offsets: (10, -10) for Kick, which lands at (390, 310).
        s.Host.Input.PointerPosition = new Vector2(110, 40);
        s.Pads["Kick"].Play();
        MovePointer(s, 400, 300);
        Assert.Equal(new Vector3(370, 290, 7), Button(s, "Snare"));
        Assert.Equal(new Vector3(390, 310, 7), Button(s, "Kick"));
    }

    [Fact]
    public void A_pad_whose_button_is_inactive_cannot_be_dragged_and_a_regrab_replaces_the_selection()
    {
        using var s = EditScene();
        // Held in a variable so that the final check need not look up the button by path while it
        // is inactive.
        var button = s.Host.Runtime.Find("UI/DRUMS/BTN-Snare")!;
        s.Host.Input.PointerPosition = new Vector2(130, 60);
        s.Pad.Play();
        button.SetActive(false);
        s.Host.Input.PointerPosition = new Vector2(0, 0);
        s.Pad.Play();
        Assert.Null(s.Pad.Selection);
        // A new offset from the pointer at (0, 0) would have been (-100, -50).
        Assert.Equal(new Vector2(30, 10), s.Pad.GrabOffset); // not recomputed
        MovePointer(s, 400, 300);
        Assert.Equal(new Vector3(100, 50, 7), button.Position);
    }
}
