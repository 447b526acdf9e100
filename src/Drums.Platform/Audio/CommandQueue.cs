namespace Drums.Platform.Audio;

/// <summary>
/// A bounded single-producer, single-consumer ring of commands. The main thread writes, the
/// audio thread reads; neither side locks or allocates, so the render callback can never be
/// held up by the main thread.
/// </summary>
internal sealed class CommandQueue
{
    private readonly MixerCommand[] _slots;
    private readonly int _mask;

    // Each index is written by one side only; the other side reads it with acquire semantics.
    private long _head;
    private long _tail;

    public CommandQueue(int capacity)
    {
        if (capacity < 2 || (capacity & (capacity - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "The capacity must be a power of two, at least 2.");
        _slots = new MixerCommand[capacity];
        _mask = capacity - 1;
    }

    public int Capacity => _slots.Length;

    public int Count => (int)(Volatile.Read(ref _head) - Volatile.Read(ref _tail));

    /// <summary>Consumer side: the index of the next command to take.</summary>
    public long Tail => _tail;

    /// <summary>Commands ever posted: the index the next posted command gets.</summary>
    public long Head => Volatile.Read(ref _head);

    /// <summary>Producer side. False when the ring is full: the command is not posted.</summary>
    public bool TryEnqueue(in MixerCommand command)
    {
        var head = _head;
        if (head - Volatile.Read(ref _tail) >= _slots.Length)
            return false;
        _slots[head & _mask] = command;
        Volatile.Write(ref _head, head + 1);
        return true;
    }

    /// <summary>Consumer side.</summary>
    public bool TryDequeue(out MixerCommand command) => TryDequeueBefore(long.MaxValue, out command);

    /// <summary>Consumer side: only commands posted before index <paramref name="end"/>.</summary>
    public bool TryDequeueBefore(long end, out MixerCommand command)
    {
        var tail = _tail;
        if (tail >= end || tail == Volatile.Read(ref _head))
        {
            command = default;
            return false;
        }

        ref var slot = ref _slots[tail & _mask];
        command = slot;
        slot.Clip = null; // do not keep a released clip alive from an old slot
        Volatile.Write(ref _tail, tail + 1);
        return true;
    }
}
