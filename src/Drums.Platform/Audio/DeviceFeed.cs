namespace Drums.Platform.Audio;

/// <summary>
/// What a device's callback does with the frames it is asked for, on the audio thread: parks a
/// silent mixer (see <see cref="Mixer.RestIfSilent"/>), else renders the frames in chunks of at
/// most a period, publishing the position before each, and hands them to the device. Plain
/// silence is not handed over, for the device fills what it is not given with silence anyway;
/// silence before a sound is, or the sound would come early. Nothing here allocates, locks or
/// logs; a render that throws becomes silence and is counted.
/// </summary>
public sealed class DeviceFeed
{
    private readonly Mixer _mixer;
    private readonly OutputPosition _position;
    private readonly float[] _buffer;
    private readonly float[] _silence;
    private readonly int _chunkFrames;
    private readonly Action<float[], int> _put;
    private readonly long _parkAfterFrames;
    private readonly int _parkWaitMilliseconds;
    private long _frames;
    private long _errors;

    /// <param name="put">Hands the first frames of an interleaved stereo buffer to the device.</param>
    /// <param name="parkAfterFrames">The silence after which the mixer parks (0: never).</param>
    /// <param name="parkWaitMilliseconds">How long a parked callback waits for a command before
    /// it returns, handing over nothing.</param>
    public DeviceFeed(Mixer mixer, OutputPosition position, int chunkFrames, Action<float[], int> put,
        long parkAfterFrames = 0, int parkWaitMilliseconds = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkFrames, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(parkAfterFrames);
        _mixer = mixer;
        _position = position;
        _chunkFrames = chunkFrames;
        _put = put;
        _parkAfterFrames = parkAfterFrames;
        _parkWaitMilliseconds = parkWaitMilliseconds;
        _buffer = GC.AllocateArray<float>(chunkFrames * 2, pinned: true);
        _silence = GC.AllocateArray<float>(chunkFrames * 2, pinned: true);
    }

    /// <summary>Renders that threw and were replaced by silence (read on any thread).</summary>
    public long Errors => Interlocked.Read(ref _errors);

    /// <summary>Audio thread: serves a callback asking for <paramref name="frames"/> frames.</summary>
    public void Fill(int frames)
    {
        if (_mixer.RestIfSilent(_position, _parkAfterFrames, _parkWaitMilliseconds))
            return; // parked: the device plays silence for what it asked
        _frames = _mixer.Position; // moved on by a park that has just ended

        var owed = 0;
        while (frames > 0)
        {
            var n = Math.Min(frames, _chunkFrames);
            var span = _buffer.AsSpan(0, n * 2);
            _position.Publish(_frames, n);
            var silent = false;
            try
            {
                _mixer.Render(span);
                silent = _mixer.RenderedSilence;
            }
            catch (Exception)
            {
                // A throw here would tear down the process from native code; play silence.
                span.Clear();
                Interlocked.Increment(ref _errors);
            }

            if (silent)
            {
                owed += n;
            }
            else
            {
                for (; owed > 0; owed -= Math.Min(owed, _chunkFrames))
                    _put(_silence, Math.Min(owed, _chunkFrames));
                _put(_buffer, n);
            }

            _frames += n;
            frames -= n;
        }
    }
}
