using Drums.Platform.Audio;

namespace Drums.Play;

/// <summary>
/// Renders a take offline: a mixer of the take's size, started silent on the offline output,
/// is given each recorded command on the frame the live mixer applied it. The mix and the
/// limiter are the live ones, so the samples are the ones that were heard (less what was already
/// ringing when recording began). The render goes on past the stop until every voice has ended.
/// One render is pulled a buffer at a time (<see cref="Next"/>), so playback can stream it; the
/// export takes it whole through <see cref="Render"/>.
/// </summary>
public sealed class TakeRenderer : IDisposable
{
    /// <summary>Longest ring after the stop that is kept (a looping sound would never end).</summary>
    public const double MaxTailSeconds = 30;

    private enum Phase
    {
        Commands,
        ToEnd,
        Tail,
        Done,
    }

    private readonly Take _take;
    private readonly int _bufferFrames;
    private readonly Mixer _mixer;
    private readonly OfflineAudioOutput _output;
    private Phase _phase;
    private int _next;
    private long _end;
    private long _cap;

    public TakeRenderer(Take take, int bufferFrames = 2048)
    {
        _take = take;
        _bufferFrames = bufferFrames;
        _mixer = new Mixer(new MixerOptions { Voices = take.Voices });
        _output = new OfflineAudioOutput(bufferFrames, record: false);
        _output.Start(_mixer);
    }

    /// <summary>Frames rendered so far.</summary>
    public long Position { get; private set; }

    public bool IsDone => _phase == Phase.Done;

    /// <summary>The next frames (interleaved stereo, at most one buffer, valid until the next
    /// call); empty once the take has rung out.</summary>
    public ReadOnlySpan<float> Next()
    {
        while (true)
        {
            switch (_phase)
            {
                case Phase.Commands:
                    while (_next < _take.Sounds.Count)
                    {
                        var e = _take.Sounds[_next];
                        if (e.IsClick)
                        {
                            _next++;
                            continue;
                        }

                        var at = e.AppliedAt - _take.StartFrame;
                        if (Position < at)
                            return RenderUpTo(at);
                        if (!_mixer.Replay(e, -_take.StartFrame))
                        {
                            // The ring is full of commands for this same frame: a render of no frames applies them.
                            _output.Render(0);
                            _mixer.Replay(e, -_take.StartFrame);
                        }

                        _next++;
                    }

                    _end = Math.Max(_take.Frames, Position);
                    _phase = Phase.ToEnd;
                    break;
                case Phase.ToEnd:
                    if (Position < _end)
                        return RenderUpTo(_end);
                    _cap = _end + (long)(MaxTailSeconds * Mixer.SampleRate);
                    _output.Render(0);
                    _phase = Phase.Tail;
                    break;
                case Phase.Tail:
                    if (_mixer.ActiveVoices > 0 && Position < _cap)
                        return RenderUpTo(Math.Min(_cap, Position + _bufferFrames));
                    _phase = Phase.Done;
                    break;
                default:
                    return ReadOnlySpan<float>.Empty;
            }
        }
    }

    private ReadOnlySpan<float> RenderUpTo(long frame)
    {
        var n = (int)Math.Min(_bufferFrames, frame - Position);
        Position += n;
        return _output.Render(n);
    }

    public void Dispose() => _output.Dispose();

    /// <summary>Hands the take's frames to <paramref name="sink"/> (interleaved stereo, valid during
    /// the call) and returns how many there were.</summary>
    public static long Render(Take take, Action<ReadOnlySpan<float>> sink, int bufferFrames = 2048)
    {
        using var render = new TakeRenderer(take, bufferFrames);
        while (true)
        {
            var frames = render.Next();
            if (frames.IsEmpty)
                return render.Position;
            sink(frames);
        }
    }
}
