using System.Collections.Concurrent;
using Drums.Platform.Audio;

namespace Drums.Play;

/// <summary>
/// Plays a take back as it renders: a worker renders it (the export's own render) in chunks of
/// half a second a few chunks ahead, and the main thread posts each chunk to the live mixer on
/// the frame right after the one before, so the output is the whole render, sample for sample,
/// while only a few chunks are ever held. <see cref="Poll"/> runs once a frame.
/// </summary>
public sealed class TakePlayback : IDisposable
{
    public const int ChunkFrames = 24_000;

    /// <summary>Chunks the worker may have ready and not yet posted.</summary>
    public const int ReadyChunks = 3;

    /// <summary>Above the pads' priorities: a burst of strikes never cuts the playback.</summary>
    public const int Priority = int.MaxValue;

    private readonly Mixer _mixer;
    private readonly int _group;
    private readonly long _lead;
    private readonly long _urgent;
    private readonly BlockingCollection<float[]> _ready = new(ReadyChunks);
    private readonly ConcurrentBag<float[]> _free = new();
    private readonly Queue<(float[] Samples, long End)> _posted = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;
    private long _start = -1;
    private long _nextStart = -1;
    private int _largestHeld;

    /// <param name="leadFrames">How far ahead of the output chunks are posted; it must cover a
    /// frame of the loop and the mixer's own delay.</param>
    public TakePlayback(Take take, Mixer mixer, int group, long leadFrames)
    {
        _mixer = mixer;
        _group = group;
        _lead = Math.Max(leadFrames, ChunkFrames);
        _urgent = Math.Max(leadFrames / 2, 4800);
        // A thread of its own: a busy thread pool must not hold the next chunk back.
        _worker = Task.Factory.StartNew(() => Produce(take, _stop.Token), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>The first chunk is playing (or waits for its frame).</summary>
    public bool Started => _start >= 0;

    /// <summary>Every chunk has been posted and the output is past the last.</summary>
    public bool Ended => _ready.IsCompleted && _posted.Count == 0 && Started;

    /// <summary>The render failed; <see cref="Error"/> says why.</summary>
    public bool Failed => _worker.IsFaulted;

    public Exception? Error => _worker.Exception?.GetBaseException();

    /// <summary>The output frame the playback started on, -1 before.</summary>
    public long StartFrame => _start;

    /// <summary>The most chunk buffers held at once (ready, posted or free), for the benchmark.</summary>
    public int LargestHeld => _largestHeld;

    /// <summary>Posts the chunks that fall within the lead; waits briefly for one that is due and
    /// not rendered yet (the render runs hundreds of times faster than real time, so only a clock
    /// running far ahead of real time, as a test's does, ever waits).</summary>
    public void Poll()
    {
        var now = _mixer.Position;
        while (_posted.Count > 0 && _posted.Peek().End <= now)
            _free.Add(_posted.Dequeue().Samples);
        while (!_ready.IsCompleted && (_nextStart < 0 || _nextStart - now < _lead))
        {
            var due = _nextStart >= 0 && _nextStart - now < _urgent;
            if (!_ready.TryTake(out var chunk, due ? 200 : 0))
                break;
            Post(chunk);
        }

        _largestHeld = Math.Max(_largestHeld, _posted.Count + _ready.Count + _free.Count);
    }

    private void Post(float[] samples)
    {
        var clip = new AudioClip("take", samples);
        if (_nextStart < 0)
        {
            var start = _mixer.PlayAt(clip, 1f, 1f, priority: Priority, group: _group);
            if (start < 0)
                return;
            _start = start;
            _nextStart = start;
        }
        else
        {
            _mixer.PlayAt(clip, 1f, 1f, priority: Priority, group: _group, startFrame: _nextStart);
        }

        _nextStart += clip.Frames;
        _posted.Enqueue((samples, _nextStart));
    }

    private void Produce(Take take, CancellationToken stop)
    {
        try
        {
            using var render = new TakeRenderer(take);
            var chunk = Take();
            var filled = 0;
            while (!stop.IsCancellationRequested)
            {
                var frames = render.Next();
                if (frames.IsEmpty)
                    break;
                while (!frames.IsEmpty)
                {
                    var n = Math.Min(frames.Length, chunk.Length - filled);
                    frames[..n].CopyTo(chunk.AsSpan(filled));
                    filled += n;
                    frames = frames[n..];
                    if (filled == chunk.Length)
                    {
                        _ready.Add(chunk, stop);
                        chunk = Take();
                        filled = 0;
                    }
                }
            }

            if (filled > 0 && !stop.IsCancellationRequested)
                _ready.Add(chunk.AsSpan(0, filled).ToArray(), stop);
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            _ready.CompleteAdding();
        }
    }

    private float[] Take() => _free.TryTake(out var a) ? a : new float[ChunkFrames * 2];

    /// <summary>Stops the sound (the chunks posted ahead included) and the worker.</summary>
    public void Stop()
    {
        _mixer.ReleaseGroup(_group);
        _stop.Cancel();
        _posted.Clear();
    }

    public void Dispose()
    {
        if (!_stop.IsCancellationRequested)
            _stop.Cancel();
        try
        {
            _worker.Wait(1000);
        }
        catch (AggregateException)
        {
        }

        _stop.Dispose();
        _ready.Dispose();
    }
}
