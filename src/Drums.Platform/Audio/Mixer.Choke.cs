namespace Drums.Platform.Audio;

/// <summary>
/// Chokes: a play may carry a choke tag, and a choke of that tag fades out every voice under it
/// from an exact output frame, the way a hand on a ringing cymbal (or a closed hi-hat on an open
/// one) stops it. The fade is short enough to sound like a stop and long enough not to click.
/// </summary>
public sealed partial class Mixer
{
    /// <summary>How long a choked voice takes to fade out: a few milliseconds, short enough to
    /// sound like a hand on the cymbal, long enough not to click.</summary>
    public const int ChokeReleaseFrames = 240;

    /// <summary>
    /// Fades out, over <see cref="ChokeReleaseFrames"/>, every voice that carries
    /// <paramref name="chokeTag"/> and has started by <paramref name="startFrame"/> (-1: the
    /// next buffer). A voice scheduled to start later is left alone.
    /// </summary>
    public bool Choke(int chokeTag, long startFrame = -1) =>
        chokeTag != 0 && Post(new MixerCommand { Kind = MixerCommandKind.Choke, ChokeTag = chokeTag, StartFrame = startFrame });

    private void StartChoke(in MixerCommand command, long bufferStart)
    {
        var at = Math.Max(bufferStart, command.StartFrame);
        foreach (var v in _voices)
        {
            if (v.Active && v.ChokeTag == command.ChokeTag && v.StartFrame <= at && at < v.ChokeFrame)
                v.ChokeFrame = at;
        }
    }

    /// <summary>A buffer in which a choke fades the voice: mixed as usual up to the choke's
    /// frame, then frame by frame under the falling release gain until it reaches zero.</summary>
    private static void MixChoked(Voice voice, Span<float> interleaved, int offset, long bufferStart)
    {
        var frames = interleaved.Length / 2;
        if (voice.ChokeFrame != long.MaxValue)
        {
            var split = (int)Math.Clamp(voice.ChokeFrame - bufferStart, offset, frames);
            if (split > offset)
                MixVoice(voice, interleaved.Slice(offset * 2, (split - offset) * 2));
            offset = split;
            voice.ChokeFrame = long.MaxValue;
            voice.ReleaseStep = 1f / ChokeReleaseFrames;
            voice.ReleaseGain = 1f - voice.ReleaseStep;
        }

        while (voice.Active && offset < frames)
        {
            // One frame at a time under the fade: the few hundred frames of a release are cheap.
            var gl = voice.GainLeft;
            var gr = voice.GainRight;
            var g = voice.ReleaseGain;
            voice.GainLeft = gl * g;
            voice.GainRight = gr * g;
            MixVoice(voice, interleaved.Slice(offset * 2, 2));
            voice.GainLeft = gl;
            voice.GainRight = gr;
            offset++;
            voice.ReleaseGain = g - voice.ReleaseStep;
            if (voice.ReleaseGain <= 0f)
                voice.Stop();
        }
    }
}
