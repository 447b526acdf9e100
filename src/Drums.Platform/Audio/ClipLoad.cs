namespace Drums.Platform.Audio;

/// <summary>
/// One sound being found and decoded, by whichever thread claims it first: a background
/// decoder or the caller that needs the clip now. The clip is handed over whole: it is set
/// before the load is marked done, and readers see it only after seeing that mark.
/// </summary>
internal sealed class ClipLoad
{
    private const int Waiting = 0;
    private const int Running = 1;
    private const int Done = 2;

    private int _state;
    private AudioClip? _clip;

    public ClipLoad(int generation) => Generation = generation;

    /// <summary>The store's generation it was made in; a load of an older one was dropped.</summary>
    public int Generation { get; }

    public bool IsDone => Volatile.Read(ref _state) == Done;

    /// <summary>True only for the first thread that asks: that thread must <see cref="Finish"/> it.</summary>
    public bool TryClaim() => Interlocked.CompareExchange(ref _state, Running, Waiting) == Waiting;

    /// <summary>The clip, or null when the load has not finished (or gave none).</summary>
    public AudioClip? ClipIfDone => IsDone ? _clip : null;

    public void Finish(AudioClip? clip)
    {
        lock (this)
        {
            _clip = clip;
            Volatile.Write(ref _state, Done);
            Monitor.PulseAll(this);
        }
    }

    /// <summary>Waits for the thread that claimed the load; the caller must have tried to claim it first.</summary>
    public AudioClip? Wait()
    {
        if (IsDone)
            return _clip;
        lock (this)
        {
            while (Volatile.Read(ref _state) != Done)
                Monitor.Wait(this);
            return _clip;
        }
    }
}
