namespace Drums.Platform.Audio;

/// <summary>
/// One command as the mixer applied it: <see cref="AppliedAt"/> is the first frame of the buffer
/// whose render took it. Replaying the same commands at the same frames on a fresh mixer of the
/// same size renders the same samples.
/// </summary>
public readonly struct MixerEvent
{
    internal readonly MixerCommand Command;

    internal MixerEvent(long appliedAt, in MixerCommand command)
    {
        AppliedAt = appliedAt;
        Command = command;
    }

    /// <summary>A command as a take file stores it, to be replayed by <see cref="Mixer.Replay"/>.</summary>
    public MixerEvent(long appliedAt, MixerCommandKind kind, AudioClip? clip, float gainLeft, float gainRight, float rate,
        bool loop, int priority, int group, long startFrame, bool click, int chokeTag)
    {
        if (kind == MixerCommandKind.Play && clip is null)
            throw new ArgumentNullException(nameof(clip), "A play needs its clip.");
        AppliedAt = appliedAt;
        Command = new MixerCommand
        {
            Kind = kind,
            Clip = clip,
            GainLeft = gainLeft,
            GainRight = gainRight,
            Rate = rate,
            Loop = loop,
            Priority = priority,
            Group = group,
            StartFrame = startFrame,
            Click = click,
            ChokeTag = chokeTag,
        };
    }

    public long AppliedAt { get; }

    public MixerCommandKind Kind => Command.Kind;

    public bool IsPlay => Command.Kind == MixerCommandKind.Play;

    /// <summary>A metronome click, which a take leaves out.</summary>
    public bool IsClick => Command.Click;

    public AudioClip? Clip => Command.Clip;

    /// <summary>The frame the play asked for, -1 for "at once".</summary>
    public long StartFrame => Command.StartFrame;

    public float GainLeft => Command.GainLeft;

    public float GainRight => Command.GainRight;

    public float Rate => Command.Rate;

    public bool Loop => Command.Loop;

    public int Priority => Command.Priority;

    public int Group => Command.Group;

    public int ChokeTag => Command.ChokeTag;
}

/// <summary>
/// Sees every command the mixer applies, on the audio thread, into a preallocated ring that the
/// main thread drains: no lock, no allocation in the render. A full ring counts what it lost
/// rather than waiting.
/// </summary>
public sealed class MixerTap
{
    private readonly MixerEvent[] _slots;
    private readonly int _mask;
    private long _head;
    private long _tail;
    private long _lost;

    public MixerTap(int capacity = 8192)
    {
        if (capacity < 2 || (capacity & (capacity - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "The capacity must be a power of two, at least 2.");
        _slots = new MixerEvent[capacity];
        _mask = capacity - 1;
    }

    /// <summary>Commands dropped because the main thread had not drained the ring in time.</summary>
    public long LostCount => Volatile.Read(ref _lost);

    /// <summary>Audio thread.</summary>
    internal void Record(long appliedAt, in MixerCommand command)
    {
        var head = _head;
        if (head - Volatile.Read(ref _tail) >= _slots.Length)
        {
            _lost++;
            return;
        }

        _slots[head & _mask] = new MixerEvent(appliedAt, command);
        Volatile.Write(ref _head, head + 1);
    }

    /// <summary>Main thread: hands every recorded command to <paramref name="sink"/>, oldest first.</summary>
    public int Drain(List<MixerEvent> sink)
    {
        var n = 0;
        var tail = _tail;
        var head = Volatile.Read(ref _head);
        while (tail < head)
        {
            ref var slot = ref _slots[tail & _mask];
            sink.Add(slot);
            slot = default; // let go of the clip
            tail++;
            n++;
        }

        Volatile.Write(ref _tail, tail);
        return n;
    }
}
