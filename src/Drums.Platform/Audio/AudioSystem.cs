using Drums.Platform.Scenes;

namespace Drums.Platform.Audio;

/// <summary>
/// The audio service that components reach through <c>Services.Get&lt;AudioSystem&gt;()</c>:
/// the mixer, the clip resources, the output and the clock that follows it.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly DebugLog _log;
    private long _reportedQueueFull;
    private long _reportedDropped;
    private long _reportedLate;
    private double _lastReport = double.NegativeInfinity;
    private readonly Dictionary<string, int> _chokeTags = new(StringComparer.Ordinal);

    public AudioSystem(IAudioOutput output, ClipStore clips, DebugLog log, MixerOptions? options = null)
    {
        Output = output;
        Clips = clips;
        _log = log;
        Mixer = new Mixer(options);
        Clock = new AudioClock(output.Position, output.SampleRate);
        // Two buffers (the one being rendered when a timer call runs is already fixed) and the
        // longest the main thread may be held up before the call runs: a turn of the loop, a
        // frame's recording, a preempted thread on a busy machine.
        ScheduleDelayFrames = 2L * output.BufferFrames + (long)Math.Ceiling(MainThreadStallSeconds * output.SampleRate);
        output.Start(Mixer);
    }

    /// <summary>How late after its due time a timer call may run and still strike on its
    /// frame. Measured on a software-rendered desktop under full load, the loop's thread was
    /// held up to about 20 ms; a lesson's sound so follows its step by about 30 ms, about when
    /// the step's light reaches the screen.</summary>
    public const double MainThreadStallSeconds = 0.025;

    public Mixer Mixer { get; }

    /// <summary>The clips of the default sounds folder.</summary>
    public ClipStore Clips { get; }

    private readonly Dictionary<string, ClipStore> _folders = new(StringComparer.Ordinal);

    /// <summary>The clips of <paramref name="folder"/>, each file decoded once for the run;
    /// no name can reach outside that folder. Main thread.</summary>
    public ClipStore ClipsFor(string folder)
    {
        var root = Path.GetFullPath(folder);
        if (root == Clips.Paths.Root)
            return Clips;
        if (!_folders.TryGetValue(root, out var store))
            _folders[root] = store = Clips.ForFolder(root);
        return store;
    }

    /// <summary>Lets go of the decoded clips of <paramref name="folder"/> (see
    /// <see cref="ClipStore.Forget"/>); nothing when none were loaded. Main thread.</summary>
    public void ForgetClips(string folder)
    {
        var root = Path.GetFullPath(folder);
        if (root == Clips.Paths.Root)
            Clips.Forget();
        else if (_folders.TryGetValue(root, out var store))
            store.Forget();
    }

    public IAudioOutput Output { get; }

    /// <summary>The output-following clock; the desktop host runs the scene runtime on it.</summary>
    public AudioClock Clock { get; }

    public int SampleRate => Mixer.SampleRate;

    /// <summary>The fixed delay between a timer's due time and its strike's start frame.
    /// It must cover how late a timer call can run after its due time.</summary>
    public long ScheduleDelayFrames { get; set; }

    /// <summary>The choke tag of a piece's name, the same for every caller while this audio
    /// system lives, so one pad can choke another's voices by name. Main thread.</summary>
    public int ChokeTag(string name)
    {
        if (!_chokeTags.TryGetValue(name, out var tag))
            _chokeTags[name] = tag = Mixer.NewGroup();
        return tag;
    }

    /// <summary>The output frame of clock time <paramref name="seconds"/>.</summary>
    public long FrameOf(double seconds) => (long)Math.Round(seconds * SampleRate);

    /// <summary>
    /// Where a play made now should start: inside a timer call, the call's due time plus the
    /// scheduling delay, as an exact output frame (so lesson strikes keep even spacing whatever
    /// the frame rate); otherwise -1, as soon as possible.
    /// </summary>
    public long StartFrameFor(SceneRuntime runtime)
    {
        if (runtime.CurrentDueTime is not { } due)
            return -1;
        return FrameOf(runtime.ClockOrigin + due) + ScheduleDelayFrames;
    }

    /// <summary>Follows the runtime's frames to log what the mixer counted since the last
    /// report, and wakes a resting device as soon as any input comes in, ahead of the press
    /// that may follow.</summary>
    public void Attach(SceneRuntime runtime)
    {
        runtime.FrameEnded += () => Report(runtime.Time);
        runtime.InputStage += () =>
        {
            if (runtime.Services.Input.Events.Count > 0)
                Mixer.Wake();
        };
    }

    /// <summary>Writes one warning for new drops, at most once a second. Main thread.</summary>
    public void Report(double now)
    {
        if (now - _lastReport < 1.0)
            return;
        var full = Mixer.QueueFullCount;
        var dropped = Mixer.DroppedPlayCount;
        var late = Mixer.LatePlayCount;
        if (full == _reportedQueueFull && dropped == _reportedDropped && late == _reportedLate)
            return;
        _log.Warning($"Audio: {full - _reportedQueueFull} commands dropped (queue full), {dropped - _reportedDropped} plays dropped (voices busy with higher priority), {late - _reportedLate} plays started late.");
        _reportedQueueFull = full;
        _reportedDropped = dropped;
        _reportedLate = late;
        _lastReport = now;
    }

    public void Dispose()
    {
        Output.Dispose();
        Clips.Dispose();
    }
}
