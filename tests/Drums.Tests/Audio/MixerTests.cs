/*
 * Checks the mixer's start frames, gains, rates, loops, voice stealing, command queue and limiter
 * by rendering into arrays and comparing sample values. A play is only queued when it is posted
 * and takes effect in a later Render, so tests render before they read voices or most counters.
 * Everything runs on one thread, which makes the buffer in which a play starts predictable. The
 * clips are ramps or constant levels, so the expected sums can be worked out by hand, and other
 * test classes use the same helpers.
 */
using Drums.Platform.Audio;

namespace Drums.Tests.Audio;

public class MixerTests
{
    private const int Buffer = 128;

    /// <summary>Left holds (i + 1) / 1000, right its negative: a wrong frame, gain or channel
    /// shows as a wrong number.</summary>
    internal static AudioClip Ramp(int frames, string name = "ramp")
    {
        // Samples are interleaved: frame i has its left sample at i * 2 and its right one at i * 2
        // + 1. Counting from i + 1 keeps the first frame from being zero, so an onset can be seen
        // there.
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            s[i * 2] = (i + 1) / 1000f;
            s[i * 2 + 1] = -(i + 1) / 1000f;
        }

        return new AudioClip(name, s);
    }

    internal static AudioClip Constant(int frames, float level, string name = "dc") =>
        new(name, Enumerable.Repeat(level, frames * 2).ToArray());

    /// <summary>Renders <paramref name="frames"/> in buffers and returns left and right.</summary>
    internal static (float[] L, float[] R) Render(Mixer mixer, int frames, int buffer = Buffer)
    {
        var l = new float[frames];
        var r = new float[frames];
        var buf = new float[buffer * 2];
        // The mixer is always given whole buffers, so its position can end beyond the frames
        // returned: asking for 300 renders 384, and the next call goes on from 384.
        for (var f = 0; f < frames; f += buffer)
        {
            mixer.Render(buf);
            for (var i = 0; i < buffer && f + i < frames; i++)
            {
                l[f + i] = buf[i * 2];
                r[f + i] = buf[i * 2 + 1];
            }
        }

        return (l, r);
    }

    /// <summary>
    /// Number of frames up to the last one that is not zero; a silent array gives 0, because
    /// FindLastIndex returns -1.
    /// </summary>
    private static int Length(float[] s) => Array.FindLastIndex(s, x => x != 0) + 1;

    /// <summary>
    /// Infinite, NaN and negative gains count as 0, a huge one is cut to MaxGain, and an ordinary
    /// one such as 3 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(-2f, 0f)]
    [InlineData(1e30f, Mixer.MaxGain)]
    [InlineData(3f, 3f)]
    public void A_gain_that_is_not_finite_or_is_absurd_never_reaches_the_output(float asked, float used)
    {
        var mixer = new Mixer();
        mixer.Play(Constant(64, 0.01f), asked, asked);
        // A quiet second voice in the same mix: a NaN or infinity from the first would spoil its
        // samples too.
        mixer.Play(Constant(4096, 0.001f), 1f, 1f);
        var (l, r) = Render(mixer, 4096);

        Assert.All(l.Concat(r), x => Assert.True(float.IsFinite(x) && Math.Abs(x) <= 1f, $"sample {x}"));
        // For a gain of 3 this is 0.01 * 3 + 0.001 = 0.031.
        Assert.Equal(0.01f * used + 0.001f, l[0], 6);
        // The plays after it sound as usual: the limiter is not left broken.
        Assert.Equal(0.001f, l[4000], 6);
    }

    [Fact]
    public void A_play_without_a_start_frame_starts_on_the_next_buffer_with_its_gains_per_channel()
    {
        var mixer = new Mixer();
        // Moves the mixer off frame 0, so that "the next buffer" and "the very beginning" are
        // different places.
        Render(mixer, Buffer); // one buffer already played
        mixer.Play(Ramp(300), 0.5f, 0.25f);
        var (l, r) = Render(mixer, 1024);

        Assert.Equal(0.5f * 1 / 1000f, l[0], 6);
        Assert.Equal(0.5f * 300 / 1000f, l[299], 6);
        Assert.Equal(-0.25f * 150 / 1000f, r[149], 6);
        Assert.Equal(0f, l[300]);
        // The clip has 300 frames, so it ends inside the third buffer and must leave nothing
        // behind it.
        Assert.Equal(300, Length(l));
    }

    /// <summary>
    /// With buffers of 128 frames, 127 and 128 lie on either side of a boundary, and 4097 is one
    /// frame past a later one.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(127L)]
    [InlineData(128L)]
    [InlineData(1000L)]
    [InlineData(4097L)]
    public void A_start_frame_lands_exactly_whatever_its_place_in_a_buffer(long start)
    {
        var mixer = new Mixer();
        mixer.Play(Ramp(50), 1f, 1f, startFrame: start);
        var (l, _) = Render(mixer, 6000);
        Assert.Equal(start, AudioHarness.Onsets(l).Single());
        Assert.Equal(0.001f, l[start], 6);
        Assert.Equal(0.050f, l[start + 49], 6);
    }

    [Fact]
    public void A_start_frame_already_rendered_starts_at_once_and_is_counted_late()
    {
        var mixer = new Mixer();
        Render(mixer, 512);
        mixer.Play(Ramp(10), 1f, 1f, startFrame: 100);
        var (l, _) = Render(mixer, 512);
        // The clip plays from its own first frame; the part that is overdue is not skipped.
        Assert.Equal(0.001f, l[0], 6);
        Assert.Equal(1, mixer.LatePlayCount);
    }

    /// <summary>
    /// The length is 1000 divided by the rate, after the rate is limited to 0.5 to 2: a rate of 0.3
    /// becomes 0.5 and gives 2000 frames.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1000)]
    [InlineData(0.5f, 2000)]
    [InlineData(2.0f, 500)]
    [InlineData(0.3f, 2000)] // clamped to 0.5
    [InlineData(3.0f, 500)] // clamped to 2.0
    public void Rate_scales_the_duration(float rate, int expectedFrames)
    {
        var mixer = new Mixer();
        mixer.Play(Constant(1000, 0.5f), 1f, 1f, rate: rate);
        var (l, _) = Render(mixer, 4096);
        Assert.Equal(expectedFrames, Length(l));
    }

    [Fact]
    public void Half_rate_interpolates_between_neighbouring_frames()
    {
        var mixer = new Mixer();
        mixer.Play(Ramp(100), 1f, 1f, rate: 0.5f);
        var (l, _) = Render(mixer, 256);
        Assert.Equal(0.001f, l[0], 6);
        // At half rate the second output frame lies halfway between 0.001 and 0.002.
        Assert.Equal(0.0015f, l[1], 6);
        Assert.Equal(0.002f, l[2], 6);
    }

    [Fact]
    public void A_loop_repeats_until_its_group_is_released_and_other_groups_play_on()
    {
        var mixer = new Mixer();
        var pool = mixer.NewGroup();
        var other = mixer.NewGroup();
        mixer.Play(Ramp(100), 1f, 1f, loop: true, group: pool);
        // Long enough to last through both renders, so it is still sounding after the other group
        // is released.
        mixer.Play(Constant(4000, 0.1f), 1f, 1f, group: other);
        var (l, _) = Render(mixer, 1024);
        for (var k = 0; k < 10; k++)
            Assert.Equal(0.1f + 0.001f, l[k * 100], 6); // the loop starts over every 100 frames

        mixer.ReleaseGroup(pool);
        (l, _) = Render(mixer, 1024);
        // The loop is gone from the first frame after the release, not at the end of its current
        // pass.
        Assert.All(l, x => Assert.Equal(0.1f, x, 6));
        Assert.Equal(1, mixer.ActiveVoices);
    }

    [Fact]
    public void With_every_voice_busy_a_play_takes_the_oldest_voice_of_the_lowest_priority()
    {
        var mixer = new Mixer(new MixerOptions { Voices = 3 });
        // Distinct levels tell the voices apart in the sum.
        mixer.Play(Constant(10_000, 0.001f), 1, 1, priority: 1);
        mixer.Play(Constant(10_000, 0.010f), 1, 1, priority: 0); // oldest of the lowest: stolen
        mixer.Play(Constant(10_000, 0.100f), 1, 1, priority: 0);
        // Turns the three queued plays into voices, so that the next play finds none free.
        Render(mixer, Buffer);
        mixer.Play(Constant(10_000, 0.200f), 1, 1, priority: 0);
        var (l, _) = Render(mixer, Buffer);
        // The sum lacks only 0.010. The voice at 0.001 is older still, but its priority of 1
        // protects it.
        Assert.Equal(0.001f + 0.100f + 0.200f, l[0], 5);
        Assert.Equal(1, mixer.StolenVoiceCount);

        // Next the 0.1 voice is the oldest priority-0 one.
        mixer.Play(Constant(10_000, 0.400f), 1, 1, priority: 1);
        (l, _) = Render(mixer, Buffer);
        // The newcomer's higher priority does not let it take just any voice: 0.1 goes because it
        // is older than 0.2.
        Assert.Equal(0.001f + 0.200f + 0.400f, l[0], 5);
    }

    [Fact]
    public void A_play_of_lower_priority_than_every_playing_voice_is_dropped()
    {
        var mixer = new Mixer(new MixerOptions { Voices = 2 });
        mixer.Play(Constant(10_000, 0.1f), 1, 1, priority: 2);
        mixer.Play(Constant(10_000, 0.2f), 1, 1, priority: 1);
        Render(mixer, Buffer);
        mixer.Play(Constant(10_000, 0.4f), 1, 1, priority: 0);
        var (l, _) = Render(mixer, Buffer);
        // Both playing voices are unchanged, as 0.1 + 0.2 shows; the newcomer is dropped although
        // a voice of priority 1 was there.
        Assert.Equal(0.3f, l[0], 5);
        Assert.Equal(1, mixer.DroppedPlayCount);
    }

    [Fact]
    public void A_full_command_ring_refuses_and_counts_instead_of_blocking()
    {
        var mixer = new Mixer(new MixerOptions { QueueCapacity = 4 });
        var clip = Ramp(10);
        var accepted = Enumerable.Range(0, 6).Count(_ => mixer.Play(clip, 1, 1));
        // Nothing empties the queue until a render, so of six plays the first four fit and two are
        // refused.
        Assert.Equal(4, accepted);
        Assert.Equal(2, mixer.QueueFullCount);
        Render(mixer, Buffer);
        // The render took the commands out of the queue, which makes room again.
        Assert.True(mixer.Play(clip, 1, 1));
    }

    [Fact]
    public void A_single_hit_at_minus_one_dBFS_passes_the_limiter_untouched()
    {
        // About 0.891 of full scale.
        var peak = MathF.Pow(10, -1 / 20f);
        var mixer = new Mixer();
        var clip = new AudioClip("hit", Enumerable.Range(0, 2000).SelectMany(i => new[] { peak * MathF.Sin(i * 0.05f), -peak * MathF.Sin(i * 0.05f) }).ToArray());
        mixer.Play(clip, 1, 1);
        var (l, r) = Render(mixer, 2048);
        for (var i = 0; i < 2000; i++)
        {
            // Exact equality: below its threshold the limiter must not alter a sample at all, not
            // even by rounding.
            Assert.Equal(clip.Samples[i * 2], l[i]);
            Assert.Equal(clip.Samples[i * 2 + 1], r[i]);
        }
    }

    [Fact]
    public void A_thousand_loud_plays_in_one_second_never_exceed_full_scale()
    {
        var mixer = new Mixer();
        // Each hit lasts 0.2 s at its normal rate and decays, so at 1,000 a second many of them
        // overlap.
        var hit = new AudioClip("loud", Enumerable.Range(0, 9600).SelectMany(i =>
        {
            var v = 0.95f * MathF.Sin(i * 0.3f) * MathF.Exp(-i / 4000f);
            return new[] { v, v };
        }).ToArray());
        // The fixed seed gives the same rates and priorities on each run, so a failure can be
        // repeated.
        var random = new Random(7);
        var buf = new float[Buffer * 2];
        var max = 0f;
        var rendered = 0L;
        for (var played = 0; rendered < Mixer.SampleRate * 2; rendered += Buffer)
        {
            // 1,000 plays spread over the first second, some of them in bursts.
            while (played < 1000 && played * Mixer.SampleRate / 1000 <= rendered)
            {
                // Play number n is due at frame 48 * n, so each buffer of 128 frames posts two or
                // three. The rates span 0.5 to 2.
                mixer.Play(hit, 1f, 1f, rate: 0.5f + (float)random.NextDouble() * 1.5f, priority: random.Next(2));
                played++;
            }

            mixer.Render(buf);
            foreach (var s in buf)
            {
                Assert.False(float.IsNaN(s));
                max = Math.Max(max, Math.Abs(s));
            }
        }

        Assert.True(max <= 1f, $"peak {max}");
        // Guards the check above, which silence would pass as well.
        Assert.True(max > 0.5f, $"peak {max}: the burst should be loud");
        // Shows that all the plays got into the queue, so the load was as heavy as intended.
        Assert.Equal(0, mixer.QueueFullCount);
    }
}
