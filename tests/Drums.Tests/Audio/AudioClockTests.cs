using Drums.Platform.Audio;

namespace Drums.Tests.Audio;

public class AudioClockTests
{
    private long _ticks = 1;

    private AudioClock Clock(OutputPosition position) => new(position, 48000, () => _ticks, ticksPerSecond: 1_000_000);

    [Fact]
    public void The_clock_reads_output_frames_and_moves_smoothly_between_callbacks()
    {
        var position = new OutputPosition();
        var clock = Clock(position);
        position.Publish(48000, 128, _ticks);
        Assert.Equal(1.0, clock.Now, 9);
        _ticks += 1000; // 1 ms later: 48 frames
        Assert.Equal(1.001, clock.Now, 9);
        _ticks += 100_000; // a late callback: the clock stops at the end of the buffer in hand
        Assert.Equal((48000 + 128) / 48000.0, clock.Now, 9);
        position.Publish(48128, 128, _ticks);
        Assert.Equal((48000 + 128) / 48000.0, clock.Now, 9);
    }

    [Fact]
    public void The_clock_never_runs_backwards_when_a_callback_comes_early()
    {
        var position = new OutputPosition();
        var clock = Clock(position);
        position.Publish(0, 128, _ticks);
        _ticks += 2500;
        var before = clock.Now; // 120 frames in
        position.Publish(64, 64, _ticks); // the device asked for less than expected
        Assert.True(clock.Now >= before);
        _ticks += 100;
        Assert.True(clock.Now >= before);
    }

    [Fact]
    public void The_clock_follows_a_drifting_device_not_the_system_clock()
    {
        var position = new OutputPosition();
        var clock = Clock(position);
        // The device plays 1 % slow against the system clock for ten seconds.
        long frame = 0;
        for (var i = 0; i < 3750; i++)
        {
            position.Publish(frame, 128, _ticks);
            frame += 128;
            _ticks += (long)(128 / 48000.0 * 1.01 * 1_000_000);
        }

        Assert.Equal(frame / 48000.0, clock.Now, 6);
    }
}
