using Drums.Platform.Audio;

namespace Drums.Play;

/// <summary>
/// Renders a take offline: a mixer of the take's size, started silent on the offline output,
/// is given each recorded command on the frame the live mixer applied it. The mix and the
/// limiter are the live ones, so the samples are the ones that were heard (less what was already
/// ringing when recording began). The render goes on past the stop until every voice has ended.
/// </summary>
public static class TakeRenderer
{
    /// <summary>Longest ring after the stop that is kept (a looping sound would never end).</summary>
    public const double MaxTailSeconds = 30;

    /// <summary>Hands the take's frames to <paramref name="sink"/> (interleaved stereo, valid during
    /// the call) and returns how many there were.</summary>
    public static long Render(Take take, Action<ReadOnlySpan<float>> sink, int bufferFrames = 2048)
    {
        var mixer = new Mixer(new MixerOptions { Voices = take.Voices });
        using var output = new OfflineAudioOutput(bufferFrames, record: false);
        output.Start(mixer);
        long position = 0;

        void RenderTo(long frame)
        {
            while (position < frame)
            {
                var n = (int)Math.Min(bufferFrames, frame - position);
                sink(output.Render(n));
                position += n;
            }
        }

        foreach (var e in take.Sounds)
        {
            if (e.IsClick)
                continue;
            RenderTo(e.AppliedAt - take.StartFrame);
            if (!mixer.Replay(e, -take.StartFrame))
            {
                // The ring is full of commands for this same frame: a render of no frames applies them.
                output.Render(0);
                mixer.Replay(e, -take.StartFrame);
            }
        }

        var end = take.Frames;
        RenderTo(Math.Max(end, position));
        var cap = end + (long)(MaxTailSeconds * Mixer.SampleRate);
        output.Render(0);
        while (mixer.ActiveVoices > 0 && position < cap)
            RenderTo(Math.Min(cap, position + bufferFrames));
        return position;
    }
}
