/*
 * Feeds the frame pacer made-up times in seconds, so no test waits on a real clock. The pacer
 * carries its next due time from one ShouldDraw call to the next, so the calls in a test run
 * forward in time and their order matters.
 */
using Drums.Platform.Loop;
using Drums.Platform.Desktop;

namespace Drums.Tests.Desktop;

public sealed class FramePacerTests
{
    [Theory]
    [InlineData(60, 0.001, 60)]
    [InlineData(60, 0.0011, 60)]
    [InlineData(30, 0.001, 30)]
    [InlineData(120, 0.001, 120)]
    public void Turns_at_about_a_kilohertz_draw_at_the_frame_rate(double fps, double turn, int expected)
    {
        var pacer = new FramePacer(fps);
        var draws = 0;
        // Repeated adding gathers rounding error; the 1e-9 margin stops a sum just under 1.0 from
        // giving an extra turn.
        for (var t = 0.0; t < 1.0 - 1e-9; t += turn)
        {
            if (pacer.ShouldDraw(t))
                draws++;
        }

        Assert.InRange(draws, expected - 1, expected + 1);
    }

    [Fact]
    public void A_stall_draws_once_and_starts_afresh_instead_of_a_burst()
    {
        var pacer = new FramePacer(60);
        Assert.True(pacer.ShouldDraw(0));
        Assert.True(pacer.ShouldDraw(0.5)); // half a second lost
        // The next frame counts from 0.5, so it is due near 0.5167 and these two turns come too
        // early.
        Assert.False(pacer.ShouldDraw(0.501));
        Assert.False(pacer.ShouldDraw(0.51));
        Assert.True(pacer.ShouldDraw(0.5 + 1 / 60.0));
    }

    [Fact]
    public void A_late_turn_keeps_the_schedule_without_drift()
    {
        var pacer = new FramePacer(50);
        Assert.True(pacer.ShouldDraw(0));
        // Frames are due at 0, 0.02 and 0.04; drawing at 0.025 must not push the next one to
        // 0.045.
        Assert.True(pacer.ShouldDraw(0.025)); // 5 ms late
        Assert.False(pacer.ShouldDraw(0.039));
        Assert.True(pacer.ShouldDraw(0.040)); // due at 0.04 still
        Assert.Equal(0.02, pacer.UntilNextDraw(0.040), 9);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_frame_rate_that_is_not_a_positive_number_is_refused(double fps) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new FramePacer(fps));
}
