using System.Diagnostics;

namespace Drums.Platform.Audio;

/// <summary>
/// How far the output has got: the first frame of the last buffer it rendered, that buffer's
/// length and the system time it was rendered at. The audio thread publishes, the main thread
/// reads; a sequence counter keeps the three values consistent without a lock (the reader
/// retries in the rare case it overlaps a write).
/// </summary>
public sealed class OutputPosition
{
    private int _sequence;
    private long _frame;
    private int _bufferFrames;
    private long _timestamp;

    public void Publish(long frame, int bufferFrames, long timestamp)
    {
        Interlocked.Increment(ref _sequence);
        Volatile.Write(ref _frame, frame);
        Volatile.Write(ref _bufferFrames, bufferFrames);
        Volatile.Write(ref _timestamp, timestamp);
        Interlocked.Increment(ref _sequence);
    }

    public void Publish(long frame, int bufferFrames) => Publish(frame, bufferFrames, Stopwatch.GetTimestamp());

    public void Read(out long frame, out int bufferFrames, out long timestamp)
    {
        while (true)
        {
            var before = Volatile.Read(ref _sequence);
            frame = Volatile.Read(ref _frame);
            bufferFrames = Volatile.Read(ref _bufferFrames);
            timestamp = Volatile.Read(ref _timestamp);
            if ((before & 1) == 0 && Volatile.Read(ref _sequence) == before)
                return;
            Thread.SpinWait(1);
        }
    }
}
