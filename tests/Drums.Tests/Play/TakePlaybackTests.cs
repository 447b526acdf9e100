using Drums.Platform.Audio;
using Drums.Play;

namespace Drums.Tests.Play;

/// <summary>Playback streamed chunk by chunk through a live mixer on the offline output.</summary>
public sealed class TakePlaybackTests
{
    /// <summary>Eight seconds of overlapping tones, below the limiter (a render at its ceiling would be
    /// limited again by the live mixer it plays through, as any sound that loud is).</summary>
    private static Take EightSeconds()
    {
        var clips = Enumerable.Range(0, 3).Select(k =>
        {
            var frames = 19_000 + 7_000 * k;
            var s = new float[frames * 2];
            for (var i = 0; i < frames; i++)
                s[i * 2] = s[i * 2 + 1] = (float)(0.7 * Math.Sin(i * (0.03 + 0.02 * k)) * Math.Exp(-i / 12_000.0));
            return new AudioClip("tone" + k, s);
        }).ToArray();
        var take = new Take("Classic", DateTime.Now, 96_000, 8) { EndFrame = 96_000 + 8 * 48_000 };
        for (var n = 0; n < 77; n++)
        {
            var at = take.StartFrame + 4_987L * n;
            take.Sounds.Add(new MixerEvent(at, MixerCommandKind.Play, clips[n % 3], 0.25f + 0.02f * (n % 9), 0.2f, 1f, false, 1, 0, at + 96 + n, false, 0));
        }

        return take;
    }

    /// <summary>Polls until the first chunk is posted, as the app's frames do while the output plays on.</summary>
    private static void UntilStarted(TakePlayback playback)
    {
        for (var i = 0; i < 2000 && !playback.Started; i++)
        {
            playback.Poll();
            Thread.Sleep(1);
        }

        Assert.True(playback.Started, "the first chunk was never rendered");
    }

    [Fact]
    public void A_streamed_playback_is_the_whole_render_sample_for_sample_and_holds_only_a_few_chunks()
    {
        var take = EightSeconds();
        var whole = new List<float>();
        TakeRenderer.Render(take, s => whole.AddRange(s.ToArray()));
        Assert.True(whole.Count / 2 > 8 * TakePlayback.ChunkFrames, "the take should span many chunks");

        var mixer = new Mixer();
        using var output = new OfflineAudioOutput(128);
        output.Start(mixer);
        output.RenderUntil(10_000);
        // The output runs as fast as the test can step it, far ahead of real time: the playback
        // waits for a chunk that falls due rather than leaving a gap.
        using var playback = new TakePlayback(take, mixer, mixer.NewGroup(), 2_000);
        UntilStarted(playback);
        for (var i = 0; i < 100_000 && !playback.Ended; i++)
        {
            playback.Poll();
            output.RenderBuffer();
        }

        Assert.True(playback.Ended);
        Assert.False(playback.Failed);
        var heard = output.Recording.Skip((int)playback.StartFrame * 2).Take(whole.Count).ToArray();
        var first = Enumerable.Range(0, whole.Count).FirstOrDefault(i => heard[i] != whole[i], -1);
        Assert.True(first < 0, $"sample {first} (frame {first / 2}, chunk {first / 2 / TakePlayback.ChunkFrames}) differs");
        Assert.Contains(whole, v => Math.Abs(v) > 0.3f);
        Assert.All(whole, v => Assert.True(Math.Abs(v) < SoftLimiter.Threshold));
        Assert.InRange(playback.LargestHeld, 1, TakePlayback.ReadyChunks + 5);
    }

    [Fact]
    public void Stopping_silences_the_playback_with_the_chunks_posted_ahead()
    {
        var mixer = new Mixer();
        using var output = new OfflineAudioOutput(128);
        output.Start(mixer);
        using var playback = new TakePlayback(EightSeconds(), mixer, mixer.NewGroup(), 48_000);
        UntilStarted(playback);
        while (output.Frames < 80_000)
        {
            playback.Poll();
            output.RenderBuffer();
        }

        Assert.True(playback.Started);
        // Within the fourth chunk: the fifth, due in a third of a second, is posted and waits for its frame.
        Assert.True(mixer.ActiveVoices >= 2, "chunks are posted ahead");
        playback.Stop();
        var from = output.Recording.Count + 256;
        output.RenderSeconds(2);
        Assert.All(output.Recording.Skip(from), v => Assert.Equal(0f, v));
        Assert.Equal(0, mixer.ActiveVoices);
    }
}
