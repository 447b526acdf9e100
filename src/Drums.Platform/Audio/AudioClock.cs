using System.Diagnostics;
using Drums.Platform.Scenes;

namespace Drums.Platform.Audio;

/// <summary>
/// A clock that follows the audio output: output frames divided by the rate, advanced by the
/// system clock between callbacks (but never past the end of the buffer in hand, so it never
/// runs ahead of what the mixer will render next) and never backwards. As the runtime's clock
/// it makes a timer's due time an exact output frame, even when the device drifts from the
/// system clock.
/// </summary>
public sealed class AudioClock : IClock
{
    private readonly OutputPosition _position;
    private readonly int _rate;
    private readonly Func<long> _now;
    private readonly double _tickSeconds;
    private double _last;

    public AudioClock(OutputPosition position, int sampleRate, Func<long>? timestamp = null, long ticksPerSecond = 0)
    {
        _position = position;
        _rate = sampleRate;
        _now = timestamp ?? Stopwatch.GetTimestamp;
        _tickSeconds = 1.0 / (ticksPerSecond > 0 ? ticksPerSecond : Stopwatch.Frequency);
    }

    /// <summary>Read on one thread (the main thread), like any runtime clock.</summary>
    public double Now
    {
        get
        {
            _position.Read(out var frame, out var buffer, out var stamp);
            var since = stamp == 0 ? 0 : Math.Max(0, (_now() - stamp) * _tickSeconds);
            var t = (frame + Math.Min(since * _rate, buffer)) / _rate;
            if (t > _last)
                _last = t;
            return _last;
        }
    }
}
