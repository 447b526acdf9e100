namespace Drums.Platform.Audio;

/// <summary>
/// Parking: after a long silence the output may stop asking for frames, so the device thread
/// sleeps instead of waking hundreds of times a second to mix nothing. While parked the
/// mixer's frame count runs on with the system clock; the first command posted wakes the
/// output, and the mixer resumes on the frame the system clock has reached, so a play lands
/// where it was asked for and a strike is reported on the frame it really sounds on.
/// The park's state is published under the drain sequence of <c>Mixer.Placement</c>, so the main
/// thread's view of where the next buffer starts and whether the mixer is parked is consistent.
/// </summary>
public sealed partial class Mixer
{
    private readonly Func<long> _now;
    private readonly long _ticksPerSecond;
    private readonly ManualResetEventSlim _wake = new(false, 0);

    // Audio thread: whether the last render left nothing sounding, and where the last sound ended.
    private bool _quiet = true;
    private bool _renderedSilence;
    private long _lastSoundEnd;

    // Written by the audio thread under the drain sequence. While parked, _resumeAt holds a
    // negative mark of this park until one side fixes the frame the mixer resumes on; then it
    // holds that frame, which both sides use.
    private int _parked;
    private long _parkFrame;
    private long _parkStamp;
    private long _parks;
    private long _resumeAt = -1;
    private volatile bool _parkingStopped;

    /// <summary>Audio thread: the last render had nothing to mix and wrote plain silence, which
    /// a device may leave out when it fills what it is not given with silence anyway.</summary>
    public bool RenderedSilence => _renderedSilence;

    /// <summary>True while the mixer is parked.</summary>
    public bool IsParked => Volatile.Read(ref _parked) == 1;

    /// <summary>The frame the mixer parked on and the system time it parked at (audio thread,
    /// while parked): the output publishes them so the clock runs on by the system clock.</summary>
    public long ParkedFrame => _parkFrame;

    /// <inheritdoc cref="ParkedFrame"/>
    public long ParkedTimestamp => _parkStamp;

    /// <summary>
    /// Audio thread, before a render: parks the mixer when nothing has sounded for
    /// <paramref name="afterFrames"/> frames and no command waits. True when the mixer is
    /// parked (now or already); the output then renders nothing and waits in
    /// <see cref="WaitWhileParked"/>.
    /// </summary>
    public bool Park(long afterFrames)
    {
        if (_parked == 1)
            return true;
        if (_parkingStopped || !_quiet || _position - _lastSoundEnd < afterFrames || _queue.Count > 0)
            return false;
        _wake.Reset();
        Interlocked.Increment(ref _drainSequence);
        _parks++;
        Volatile.Write(ref _resumeAt, -_parks);
        Volatile.Write(ref _parkFrame, _position);
        Volatile.Write(ref _parkStamp, _now());
        Volatile.Write(ref _parked, 1);
        Interlocked.Increment(ref _drainSequence); // a full fence: the park is seen before the ring is read
        if (_queue.Count == 0)
            return true;
        // A command came in while the park was being made: it may not have seen the park.
        Resume();
        return false;
    }

    /// <summary>
    /// Audio thread, while parked: waits up to <paramref name="millisecondsTimeout"/> for a
    /// command. True when the wait ran out with the mixer still parked (hand the device
    /// nothing; it plays silence); false when the mixer has resumed and the next render takes
    /// what came in.
    /// </summary>
    public bool WaitWhileParked(int millisecondsTimeout)
    {
        if (Volatile.Read(ref _parked) == 0)
            return false;
        _wake.Wait(millisecondsTimeout);
        if (_queue.Count == 0 && Volatile.Read(ref _resumeAt) < 0 && !_parkingStopped)
            return true;
        Resume();
        return false;
    }

    /// <summary>
    /// Audio thread, at the start of a device callback: parks the mixer after
    /// <paramref name="afterFrames"/> frames of silence (0: never) and, while parked, publishes
    /// the park to <paramref name="position"/> with no end to the buffer in hand, so the clock
    /// runs on by the system clock, and waits for a command. True when the callback should
    /// render nothing (still parked); false to render as usual from <see cref="Position"/>.
    /// </summary>
    public bool RestIfSilent(OutputPosition position, long afterFrames, int millisecondsTimeout)
    {
        if (afterFrames <= 0 || !Park(afterFrames))
            return false;
        position.Publish(_parkFrame, int.MaxValue, _parkStamp);
        return WaitWhileParked(millisecondsTimeout);
    }

    /// <summary>
    /// Main thread: ends a park before the play that may follow, for input has come in. A
    /// parked device thread can take a few milliseconds to be scheduled again on a machine
    /// whose idle cores sleep deeply; woken by the pointer's first move it is running by the
    /// time the press comes. The mixer resumes on the frame the system clock has reached.
    /// </summary>
    public void Wake()
    {
        while (Volatile.Read(ref _parked) == 1)
        {
            var before = Volatile.Read(ref _drainSequence);
            var resumeAt = Volatile.Read(ref _resumeAt);
            var frame = Volatile.Read(ref _parkFrame);
            var stamp = Volatile.Read(ref _parkStamp);
            if ((before & 1) != 0 || Volatile.Read(ref _drainSequence) != before)
            {
                Thread.SpinWait(1);
                continue;
            }

            if (resumeAt < 0)
                Interlocked.CompareExchange(ref _resumeAt, FrameByClock(frame, stamp), resumeAt);
            if (Volatile.Read(ref _drainSequence) == before)
            {
                _wake.Set();
                return;
            }
        }
    }

    /// <summary>Ends any park and allows no more, so the output can be closed without waiting
    /// for the device thread's wait to run out. Any thread.</summary>
    public void StopParking()
    {
        _parkingStopped = true;
        _wake.Set();
    }

    /// <summary>Audio thread: moves the render position to the frame the park resumes on and
    /// ends the park.</summary>
    private void Resume()
    {
        var frame = Volatile.Read(ref _resumeAt);
        if (frame < 0)
        {
            var byClock = FrameByClock(_parkFrame, _parkStamp);
            var seen = Interlocked.CompareExchange(ref _resumeAt, byClock, frame);
            frame = seen == frame ? byClock : seen;
        }

        Interlocked.Increment(ref _drainSequence);
        Volatile.Write(ref _position, frame);
        Volatile.Write(ref _drainStart, frame);
        Volatile.Write(ref _drainEnd, frame);
        Volatile.Write(ref _parked, 0);
        Interlocked.Increment(ref _drainSequence);
        _lastSoundEnd = frame;
    }

    /// <summary>Main thread, after a post: wakes a parked output. The post comes before the
    /// read of the park (a full fence), and the park before its read of the ring, so one of the
    /// two sides always sees the other.</summary>
    private void WakeIfParked()
    {
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _parked) == 1)
            _wake.Set();
    }

    /// <summary>The frame an output parked on <paramref name="frame"/> at
    /// <paramref name="stamp"/> has reached by the system clock.</summary>
    private long FrameByClock(long frame, long stamp)
    {
        var ticks = Math.Max(0, _now() - stamp);
        return frame + (long)(ticks * (double)SampleRate / _ticksPerSecond);
    }

    /// <summary>Main thread: where the next buffer starts while parked (the fixed resume frame,
    /// or the frame the system clock has reached); null when not parked.</summary>
    private long? ParkedPosition()
    {
        if (Volatile.Read(ref _parked) == 0)
            return null;
        while (true)
        {
            var before = Volatile.Read(ref _drainSequence);
            var parked = Volatile.Read(ref _parked);
            var frame = Volatile.Read(ref _parkFrame);
            var stamp = Volatile.Read(ref _parkStamp);
            var resumeAt = Volatile.Read(ref _resumeAt);
            if ((before & 1) == 0 && Volatile.Read(ref _drainSequence) == before)
            {
                if (parked == 0)
                    return null;
                return resumeAt >= 0 ? resumeAt : FrameByClock(frame, stamp);
            }

            Thread.SpinWait(1);
        }
    }
}
