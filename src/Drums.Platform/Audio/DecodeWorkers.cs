using Drums.Platform.Loop;
namespace Drums.Platform.Audio;

/// <summary>
/// A few background threads that decode sound files, so the loop's thread, which polls input
/// about every millisecond, never spends the 5-20 ms a file takes. Jobs run in the order they
/// were posted, several at once. The threads give way to the loop (<see cref="ThreadPlacement.Background"/>: nicer, and off the loop's processor),
/// start when there is work and end after a few idle seconds, so a run that decodes nothing
/// keeps none and a store left undisposed leaks none for long.
/// </summary>
public sealed class DecodeWorkers : IDisposable
{
    /// <summary>How long an idle thread waits for work before it ends.</summary>
    public static readonly TimeSpan IdleExit = TimeSpan.FromSeconds(3);

    private readonly object _gate = new();
    private readonly Queue<Action> _queue = new();
    private readonly List<Thread> _threads = new();
    private readonly int _most;
    private int _idle;
    private bool _disposed;

    /// <param name="threads">At most this many threads; by default a few, leaving processors
    /// for the loop, the audio device and the drawing threads.</param>
    public DecodeWorkers(int threads = 0) =>
        _most = threads > 0 ? threads : Math.Clamp(Environment.ProcessorCount - 3, 1, 4);

    /// <summary>Threads alive now (for tests: none are left once disposed).</summary>
    public int ThreadCount
    {
        get
        {
            lock (_gate)
                return _threads.Count;
        }
    }

    /// <summary>Jobs posted and not yet taken up by a thread.</summary>
    public int Queued
    {
        get
        {
            lock (_gate)
                return _queue.Count;
        }
    }

    /// <summary>Queues <paramref name="job"/>; false once disposed (the job will not run). A job
    /// must catch what it throws: one that escapes is dropped so the thread lives on.</summary>
    public bool Post(Action job)
    {
        lock (_gate)
        {
            if (_disposed)
                return false;
            _queue.Enqueue(job);
            if (_idle > 0)
                Monitor.Pulse(_gate);
            // An idle thread counts as idle till it has woken, so more jobs than idle threads
            // start another: a kit's files go to every thread, not to the one that was waiting.
            if (_queue.Count > _idle && _threads.Count < _most)
            {
                var thread = new Thread(Work) { IsBackground = true, Name = "Sound decoder" };
                _threads.Add(thread);
                thread.Start();
            }
        }

        return true;
    }

    private void Work()
    {
        ThreadPlacement.Background(ThreadPlacement.CurrentThread);
        while (true)
        {
            Action job;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_disposed)
                {
                    _idle++;
                    var woken = Monitor.Wait(_gate, IdleExit);
                    _idle--;
                    if (!woken && _queue.Count == 0)
                    {
                        _threads.Remove(Thread.CurrentThread);
                        return;
                    }
                }

                if (_disposed)
                {
                    _threads.Remove(Thread.CurrentThread);
                    Monitor.PulseAll(_gate);
                    return;
                }

                job = _queue.Dequeue();
            }

            try
            {
                job();
            }
            catch (Exception)
            {
                // The store's jobs report their own failures; a stray one must not end the app.
            }
        }
    }

    /// <summary>Drops the queued jobs and waits for the threads to finish the file each is on
    /// (a file takes at most some tens of milliseconds).</summary>
    public void Dispose()
    {
        Thread[] threads;
        lock (_gate)
        {
            _disposed = true;
            _queue.Clear();
            Monitor.PulseAll(_gate);
            threads = _threads.ToArray();
        }

        foreach (var thread in threads)
        {
            if (thread != Thread.CurrentThread)
                thread.Join(TimeSpan.FromSeconds(5));
        }
    }
}
