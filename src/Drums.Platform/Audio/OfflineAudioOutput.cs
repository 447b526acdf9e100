namespace Drums.Platform.Audio;

/// <summary>
/// An output without a device: the caller renders buffer by buffer and can keep what was
/// rendered, so a test can find a struck pad's samples at an exact output frame.
/// </summary>
public sealed class OfflineAudioOutput : IAudioOutput
{
    private readonly float[] _buffer;
    private readonly List<float>? _recording;
    private Mixer? _mixer;

    public OfflineAudioOutput(int bufferFrames = 128, bool record = true)
    {
        if (bufferFrames < 1)
            throw new ArgumentOutOfRangeException(nameof(bufferFrames));
        BufferFrames = bufferFrames;
        _buffer = new float[bufferFrames * 2];
        _recording = record ? new List<float>() : null;
    }

    public string Driver => "offline";

    public int SampleRate => Mixer.SampleRate;

    public int BufferFrames { get; }

    public bool Audible => false;

    public OutputPosition Position { get; } = new();

    /// <summary>Frames rendered so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Everything rendered, interleaved stereo (empty when not recording).</summary>
    public IReadOnlyList<float> Recording => _recording ?? (IReadOnlyList<float>)Array.Empty<float>();

    public void Start(Mixer mixer) => _mixer = mixer;

    /// <summary>Renders one buffer and returns it (valid until the next call).</summary>
    public ReadOnlySpan<float> RenderBuffer()
    {
        var mixer = _mixer ?? throw new InvalidOperationException("The output has not been started.");
        Position.Publish(Frames, BufferFrames);
        mixer.Render(_buffer);
        Frames += BufferFrames;
        _recording?.AddRange(_buffer);
        return _buffer;
    }

    /// <summary>Renders the next <paramref name="frames"/> frames (at most one buffer) and returns
    /// them (valid until the next call); a take's export uses it to apply each command on its frame.</summary>
    public ReadOnlySpan<float> Render(int frames)
    {
        var mixer = _mixer ?? throw new InvalidOperationException("The output has not been started.");
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frames, BufferFrames);
        var span = _buffer.AsSpan(0, frames * 2);
        Position.Publish(Frames, frames);
        mixer.Render(span);
        Frames += frames;
        _recording?.AddRange(_buffer.AsSpan(0, frames * 2));
        return span;
    }

    /// <summary>Renders whole buffers while the next one still ends at or before <paramref name="frame"/>.</summary>
    public void RenderUntil(long frame)
    {
        while (Frames + BufferFrames <= frame)
            RenderBuffer();
    }

    public void RenderSeconds(double seconds) => RenderUntil(Frames + (long)Math.Round(seconds * SampleRate));

    /// <summary>Left and right of output frame <paramref name="frame"/>.</summary>
    public (float Left, float Right) FrameAt(long frame)
    {
        var r = _recording ?? throw new InvalidOperationException("The output does not record.");
        return (r[(int)(frame * 2)], r[(int)(frame * 2 + 1)]);
    }

    public void Dispose()
    {
    }
}
