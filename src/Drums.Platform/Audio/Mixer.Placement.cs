namespace Drums.Platform.Audio;

/// <summary>
/// Where a play lands: the main thread is told, as it posts a play, the exact output frame the
/// render that takes it will start it on, so a strike can be reported with the frame its sound
/// really starts on. Each render fixes which commands it takes, with its buffer, under a sequence
/// counter; each play it starts is noted in its ring slot.
/// </summary>
public sealed partial class Mixer
{
    // Which commands the latest render took and where its buffer lies, published together under
    // a sequence counter, so the main thread can tell the exact frame a play it posted starts on.
    private int _drainSequence;
    private long _drainedBefore;
    private long _drainStart;
    private long _drainEnd;

    // Per ring slot: the index of the play last taken from it and the frame it was placed on, so a
    // play taken by an earlier render than the latest can still be told its frame.
    private readonly long[] _placedIndex;
    private readonly long[] _placedFrame;

    /// <summary>
    /// Posts a play as <see cref="Play"/> does and gives the output frame it will start on, as
    /// the render that takes it will place it: an asked-for frame, or the first frame of that
    /// render's buffer when none is asked for or the asked-for one is already rendered. -1 when
    /// the command ring is full. Main thread.
    /// </summary>
    public long PlayAt(AudioClip clip, float gainLeft, float gainRight, float rate = 1f, bool loop = false,
        int priority = 0, int group = 0, long startFrame = -1, int chokeTag = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var command = new MixerCommand
        {
            Kind = MixerCommandKind.Play,
            Clip = clip,
            GainLeft = SafeGain(gainLeft),
            GainRight = SafeGain(gainRight),
            Rate = float.IsNaN(rate) ? 1f : Math.Clamp(rate, MinRate, MaxRate),
            Loop = loop,
            Priority = priority,
            Group = group,
            StartFrame = startFrame,
            ChokeTag = chokeTag,
        };
        var index = _queue.Head;
        if (!Post(command))
            return -1;
        // The post must be seen by the audio thread before the render state is read back, or a
        // render could miss the post while this thread still reads the render before it.
        Interlocked.MemoryBarrier();
        return PlacedFrame(index, startFrame);
    }

    /// <summary>
    /// Where the play posted as command <paramref name="index"/> starts. Read after posting, so
    /// the latest render either took it or fixed its commands before it was posted, and then
    /// the next render takes it.
    /// </summary>
    private long PlacedFrame(long index, long startFrame)
    {
        while (true)
        {
            var before = Volatile.Read(ref _drainSequence);
            var drained = Volatile.Read(ref _drainedBefore);
            var start = Volatile.Read(ref _drainStart);
            var end = Volatile.Read(ref _drainEnd);
            var parked = Volatile.Read(ref _parked);
            var parkFrame = Volatile.Read(ref _parkFrame);
            var parkStamp = Volatile.Read(ref _parkStamp);
            var resumeAt = Volatile.Read(ref _resumeAt);
            if ((before & 1) != 0 || Volatile.Read(ref _drainSequence) != before)
            {
                Thread.SpinWait(1); // the audio thread is inside its few-instruction publish
                continue;
            }

            if (drained > index)
            {
                // Taken: by an earlier render, which has noted where, or by the latest, now.
                var slot = (int)(index & (_placedIndex.Length - 1));
                if (Volatile.Read(ref _placedIndex[slot]) == index)
                    return Volatile.Read(ref _placedFrame[slot]);
                return Math.Max(startFrame, start);
            }

            if (parked == 0)
                return Math.Max(startFrame, end);

            // Parked: the next render starts on the frame the park resumes on. Fix it now (or
            // take the one the audio thread fixed), unless the park ended meanwhile; then look again.
            var frame = resumeAt;
            if (frame < 0)
            {
                var byClock = FrameByClock(parkFrame, parkStamp);
                var seen = Interlocked.CompareExchange(ref _resumeAt, byClock, resumeAt);
                frame = seen == resumeAt ? byClock : seen;
            }

            if (frame >= 0 && Volatile.Read(ref _drainSequence) == before)
                return Math.Max(startFrame, frame);
        }
    }

    /// <summary>Audio thread: fixes the commands this render takes, with the buffer they start
    /// in; gives the index before which it takes them.</summary>
    private long PublishDrain(long bufferStart, long bufferEnd)
    {
        Interlocked.Increment(ref _drainSequence);
        var drainBefore = _queue.Head;
        Volatile.Write(ref _drainedBefore, drainBefore);
        Volatile.Write(ref _drainStart, bufferStart);
        Volatile.Write(ref _drainEnd, bufferEnd);
        Interlocked.Increment(ref _drainSequence);
        return drainBefore;
    }

    /// <summary>Audio thread: notes where the play of command <paramref name="index"/> was placed.</summary>
    private void NotePlaced(long index, long frame)
    {
        var slot = (int)(index & (_placedIndex.Length - 1));
        Volatile.Write(ref _placedFrame[slot], frame);
        Volatile.Write(ref _placedIndex[slot], index);
    }
}
