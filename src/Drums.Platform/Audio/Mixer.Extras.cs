namespace Drums.Platform.Audio;

/// <summary>
/// The mixer's click voices and its command tap. Clicks (the metronome) have voices of their own,
/// so a click never takes a pad's voice and a burst of pads never silences the click; they are
/// mixed after the other voices, before the limiter. The tap sees every command at the frame
/// it takes effect, which is what a take needs to render again exactly what was heard.
/// </summary>
public sealed partial class Mixer
{
    public const int ClickVoiceCount = 2;

    private readonly Voice[] _clickVoices = [new Voice(), new Voice()];
    private MixerTap? _tap;
    private long _nextClickAge;

    /// <summary>Posts a click on the click voices, starting exactly on <paramref name="startFrame"/>
    /// (or -1 for the next buffer). False when the command ring is full.</summary>
    public bool PlayClick(AudioClip clip, float gain, long startFrame)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Post(new MixerCommand
        {
            Kind = MixerCommandKind.Play,
            Clip = clip,
            GainLeft = gain,
            GainRight = gain,
            Rate = 1f,
            StartFrame = startFrame,
            Click = true,
        });
    }

    /// <summary>Stops the click voices, the clicks posted ahead and not yet sounded included.</summary>
    public bool ReleaseClicks() => Post(new MixerCommand { Kind = MixerCommandKind.ReleaseGroup, Click = true });

    /// <summary>Click voices playing or waiting for their start frame, as of the last render.</summary>
    public int ActiveClickVoices
    {
        get
        {
            var n = 0;
            foreach (var v in _clickVoices)
            {
                if (v.Active)
                    n++;
            }

            return n;
        }
    }

    /// <summary>
    /// The tap that sees every command from the next render on, or none. Main thread; the
    /// audio thread picks the change up at its next buffer.
    /// </summary>
    public MixerTap? Tap
    {
        get => Volatile.Read(ref _tap);
        set => Volatile.Write(ref _tap, value);
    }

    /// <summary>Posts a command a tap recorded, its start frame moved by <paramref name="shift"/>
    /// frames (a take rendered on a mixer of its own starts at frame 0).</summary>
    public bool Replay(in MixerEvent recorded, long shift)
    {
        var command = recorded.Command;
        if (command.StartFrame >= 0)
            command.StartFrame = Math.Max(0, command.StartFrame + shift);
        return Post(command);
    }

    private void StartClick(in MixerCommand command, long bufferStart)
    {
        var clip = command.Clip!;
        if (clip.Frames == 0)
            return;
        // A free click voice, else the older one gives way: a click lasts far less than a beat.
        var a = _clickVoices[0];
        var b = _clickVoices[1];
        var voice = !a.Active ? a : !b.Active ? b : a.Age <= b.Age ? a : b;
        var start = command.StartFrame < 0 ? bufferStart : Math.Max(command.StartFrame, bufferStart);
        voice.Active = true;
        voice.Data = clip.Samples;
        voice.Frames = clip.Frames;
        voice.Position = 0;
        voice.Rate = 1f;
        voice.GainLeft = command.GainLeft;
        voice.GainRight = command.GainRight;
        voice.Loop = false;
        voice.Priority = int.MaxValue;
        voice.Group = 0;
        voice.Age = _nextClickAge++;
        voice.StartFrame = start;
    }

    private void MixClicks(Span<float> interleaved, long bufferStart, long bufferEnd)
    {
        var frames = interleaved.Length / 2;
        foreach (var voice in _clickVoices)
        {
            if (!voice.Active || voice.StartFrame >= bufferEnd)
                continue;
            var offset = (int)Math.Max(0, voice.StartFrame - bufferStart);
            MixVoice(voice, interleaved.Slice(offset * 2, (frames - offset) * 2));
            voice.StartFrame = bufferEnd;
        }
    }
}
