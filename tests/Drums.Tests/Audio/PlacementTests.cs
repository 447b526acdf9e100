using Drums.Platform.Audio;

namespace Drums.Tests.Audio;

/// <summary>The mixer tells, as a play is posted, the exact output frame it will start on.</summary>
public class PlacementTests
{
    private const int Buffer = 128;

    private static readonly AudioClip Click = new("click", [0.001f, 0.001f]);

    [Fact]
    public void Immediate_plays_are_placed_on_the_next_buffer_and_asked_for_frames_where_asked()
    {
        var mixer = new Mixer();
        Assert.Equal(0, mixer.PlayAt(Click, 1, 1));
        MixerTests.Render(mixer, 3 * Buffer);
        Assert.Equal(3 * Buffer, mixer.PlayAt(Click, 1, 1));
        Assert.Equal(1000, mixer.PlayAt(Click, 1, 1, startFrame: 1000));
        // Already rendered: it can only start with the next buffer, and is counted late.
        Assert.Equal(3 * Buffer, mixer.PlayAt(Click, 1, 1, startFrame: 5));
        var (l, _) = MixerTests.Render(mixer, 2048);
        var onsets = Enumerable.Range(0, l.Length).Where(f => l[f] != 0).Select(f => f + 3L * Buffer).ToList();
        Assert.Equal(new long[] { 3 * Buffer, 1000 }, onsets);
        Assert.Equal(0.002f, l[0], 6); // the immediate play and the late one, both on frame 384
        Assert.Equal(1, mixer.LatePlayCount);
    }

    [Fact]
    public void A_full_queue_places_nothing()
    {
        var mixer = new Mixer(new MixerOptions { QueueCapacity = 2 });
        Assert.Equal(0, mixer.PlayAt(Click, 1, 1));
        Assert.Equal(0, mixer.PlayAt(Click, 1, 1));
        Assert.Equal(-1, mixer.PlayAt(Click, 1, 1));
        Assert.False(mixer.Play(Click, 1, 1));
    }

    /// <summary>
    /// The audio thread renders without pause while the main thread posts: whichever side of a
    /// render a post falls on, the frame it was told is the frame the click sounds on.
    /// </summary>
    /// <summary>Quiet enough that 3,000 on one frame stay below the limiter.</summary>
    private static readonly AudioClip Tick = new("tick", [0.0001f, 0.0001f]);

    [Fact]
    public void Plays_posted_while_the_audio_thread_renders_sound_on_the_frame_they_were_told()
    {
        var mixer = new Mixer(new MixerOptions { Voices = 4096, QueueCapacity = 4096 });
        const int buffers = 6000;
        const int small = 16;
        var output = new float[buffers * small * 2];
        var done = 0;
        var posted = 0;
        var audio = new Thread(() =>
        {
            var buf = new float[small * 2];
            var wait = new System.Diagnostics.Stopwatch();
            for (var b = 0; b < buffers; b++)
            {
                mixer.Render(buf);
                buf.CopyTo(output, b * small * 2);
                // Keeps the two threads interleaved on a loaded machine, where the poster could
                // otherwise be starved while the whole run renders; never waits long.
                wait.Restart();
                while (Volatile.Read(ref posted) < Math.Min(b / 2, 3000) && wait.ElapsedMilliseconds < 5)
                    Thread.SpinWait(20);
            }

            Volatile.Write(ref done, 1);
        });
        audio.Start();
        while (mixer.Position == 0)
            Thread.SpinWait(10);
        var told = new List<long>();
        while (Volatile.Read(ref done) == 0 && told.Count < 3000)
        {
            var frame = mixer.PlayAt(Tick, 1, 1);
            if (frame >= 0 && frame < (buffers - 1) * small)
                told.Add(frame);
            Interlocked.Increment(ref posted);
            Thread.SpinWait(50);
        }

        audio.Join();
        Assert.True(told.Count > 500, $"only {told.Count} plays were posted during the run");
        var heard = new Dictionary<long, int>();
        for (var f = 0; f < buffers * small; f++)
        {
            var clicks = (int)Math.Round(output[f * 2] / 0.0001f);
            if (clicks > 0)
                heard[f] = clicks;
        }

        var expected = told.GroupBy(f => f).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(expected.OrderBy(p => p.Key), heard.Where(p => p.Key < (buffers - 1) * small).OrderBy(p => p.Key));
        Assert.Equal(0, mixer.LatePlayCount);
        Assert.Equal(0, mixer.DroppedPlayCount);
    }
}
