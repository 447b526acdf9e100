using Drums.Platform.Audio;

namespace Drums.Tests.Audio;

/// <summary>A choke fades out the voices of one tag in a few milliseconds from an exact frame:
/// the closed hi-hat stopping the open one, without a click and without touching anything else.</summary>
public class ChokeTests
{
    private const int Release = Mixer.ChokeReleaseFrames;

    [Fact]
    public void A_choke_at_a_frame_fades_the_tagged_voice_linearly_over_the_release_and_then_it_is_free()
    {
        var mixer = new Mixer();
        mixer.Play(MixerTests.Constant(20000, 0.5f), 1f, 1f, chokeTag: 7, startFrame: 0);
        mixer.Choke(7, startFrame: 1000);
        var (l, _) = MixerTests.Render(mixer, 3000);

        Assert.Equal(0.5f, l[999]);
        for (var i = 0; i < Release; i++)
            Assert.True(MathF.Abs(0.5f * (1f - (i + 1f) / Release) - l[1000 + i]) < 1e-4f, $"frame {1000 + i}: {l[1000 + i]}");
        Assert.All(l[(1000 + Release)..], x => Assert.Equal(0f, x));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void The_fade_has_no_step_bigger_than_the_signal_itself_makes()
    {
        // A full-scale sine choked mid-cycle: the largest frame-to-frame change stays that of the sine.
        var frames = 48000;
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
            s[i * 2] = s[i * 2 + 1] = 0.9f * MathF.Sin(2 * MathF.PI * 3000 * i / 48000f);
        var mixer = new Mixer();
        mixer.Play(new AudioClip("sine", s), 1f, 1f, chokeTag: 3, startFrame: 0);
        mixer.Choke(3, startFrame: 12345);
        var (l, _) = MixerTests.Render(mixer, 14000);
        var sineStep = 0.9f * 2 * MathF.PI * 3000 / 48000f;
        for (var i = 1; i < l.Length; i++)
            Assert.True(MathF.Abs(l[i] - l[i - 1]) <= sineStep * 1.01f, $"a click at frame {i}");
    }

    [Fact]
    public void Only_voices_of_the_tag_that_started_by_the_choke_fade()
    {
        var mixer = new Mixer();
        mixer.Play(MixerTests.Constant(5000, 0.25f), 1f, 0f, chokeTag: 1, startFrame: 0);     // the open hi-hat: left
        mixer.Play(MixerTests.Constant(5000, 0.25f), 0f, 1f, chokeTag: 2, startFrame: 0);     // the crash: right
        mixer.Play(MixerTests.Constant(5000, 0.5f), 1f, 0f, chokeTag: 1, startFrame: 2000);   // a later open hi-hat
        mixer.Choke(1, startFrame: 500);
        var (l, r) = MixerTests.Render(mixer, 6000);

        Assert.Equal(0f, l[500 + Release + 10]);
        Assert.Equal(0.5f, l[2100]); // struck after the choke: rings
        Assert.Equal(0.25f, r[4999]); // another tag: untouched
    }

    [Fact]
    public void A_choke_without_a_frame_acts_on_the_next_buffer_and_tag_0_chokes_nothing()
    {
        var mixer = new Mixer();
        mixer.Play(MixerTests.Constant(5000, 0.5f), 1f, 1f, chokeTag: 4);
        mixer.Play(MixerTests.Constant(5000, 0.25f), 1f, 1f);
        MixerTests.Render(mixer, 256);
        Assert.False(mixer.Choke(0));
        mixer.Choke(4);
        var (l, _) = MixerTests.Render(mixer, 1024);

        Assert.Equal(0.25f + 0.5f * (1f - 1f / Release), l[0], 4);
        Assert.Equal(0.25f, l[Release + 5], 5);
    }

    [Fact]
    public void A_choke_that_lands_while_a_voice_is_waiting_for_its_start_leaves_it_alone()
    {
        var mixer = new Mixer();
        mixer.Play(MixerTests.Constant(1000, 0.5f), 1f, 1f, chokeTag: 9, startFrame: 800);
        mixer.Choke(9, startFrame: 300);
        var (l, _) = MixerTests.Render(mixer, 2048);
        Assert.Equal(0.5f, l[800]);
        Assert.Equal(0.5f, l[1799]);
    }
}
