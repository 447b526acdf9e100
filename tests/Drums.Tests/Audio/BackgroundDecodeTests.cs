/*
 * Tests how ClipStore and DecodeWorkers share decoding between background threads and the thread
 * that loads. GatedDecoder stands in for a real decoder: it can hold a named file mid-decode and
 * records which thread took it, so a test can fix the order of events instead of hoping for it.
 * The usual path is to hold a file, prefetch it, wait until its decode has started, act on the
 * store, then let the file through. The last tests use the real decoder on a shipped kit, and the
 * workers without any store.
 */
using System.Collections.Concurrent;
using Drums.Platform;
using Drums.Platform.Audio;

namespace Drums.Tests.Audio;

/// <summary>Sounds decoded ahead on background threads: the loop's load takes what is ready,
/// decodes what no thread has begun, waits only for what a thread is on, and sees each clip
/// whole; failures are told on the loading thread as before; stopping leaves no thread.</summary>
public sealed class BackgroundDecodeTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly DebugLog _log;
    private readonly MemoryLogSink _lines;
    private readonly GatedDecoder _decoder = new();

    public BackgroundDecodeTests()
    {
        (_log, _lines) = DebugLog.InMemory();
        // GatedDecoder goes by the file name and never reads the content, so any text will do.
        foreach (var name in new[] { "a", "b", "c" })
            File.WriteAllText(Path.Combine(_dir.Path, name + ".wav"), name);
    }

    public void Dispose()
    {
        // Comes first so that a decode still held at a gate goes on at once instead of sitting out
        // its ten-second wait.
        _decoder.OpenAll();
        _dir.Dispose();
    }

    private List<string> Errors => _lines.Texts(LogLevel.Error).ToList();

    /// <summary>
    /// Polls every millisecond and fails after ten seconds, so a decode that never arrives ends the
    /// test instead of hanging it.
    /// </summary>
    private static void WaitUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the background decoding never got there");
            Thread.Sleep(1);
        }
    }

    /// <summary>Lets <paramref name="name"/> through from another thread after <paramref name="ms"/> milliseconds.</summary>
    private Thread OpenLater(string name, int ms)
    {
        // A load of a held file blocks its caller, which then cannot open the gate itself. Callers
        // join the returned thread before they end.
        var thread = new Thread(() =>
        {
            Thread.Sleep(ms);
            _decoder.Open(name);
        });
        thread.Start();
        return thread;
    }

    [Fact]
    public void A_load_decodes_what_no_thread_has_begun_itself_and_waits_only_for_the_file_a_thread_is_on()
    {
        using var workers = new DecodeWorkers(threads: 1);
        var store = new ClipStore(_dir.Path, _decoder, _log, workers);
        // Held before the prefetch, or the worker could run past the gate. With the only thread
        // stopped on "a", both "b" and "c" stay queued.
        _decoder.Hold("a");
        store.Prefetch("a");
        store.Prefetch("b");
        store.Prefetch("c");
        WaitUntil(() => _decoder.Started("a"));

        // The one thread is stuck on "a": "c" is decoded here, at once.
        var c = store.Load("c");
        Assert.NotNull(c);
        Assert.Equal(Environment.CurrentManagedThreadId, _decoder.ThreadOf("c"));
        // Shows that the load of "c" came back while "a" was still being decoded.
        Assert.False(store.IsReady("a"));

        var release = OpenLater("a", 30);
        var a = store.Load("a");
        release.Join();

        Assert.NotNull(a);
        Assert.NotEqual(Environment.CurrentManagedThreadId, _decoder.ThreadOf("a"));
        Assert.NotNull(store.Load("b"));
        // Once "a" is through, either the worker or the load may decode "b", but only one of them
        // does: three files, three decodes.
        Assert.Equal(3, store.DecodeCount);
        Assert.Same(a, store.Load("a"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_clip_decoded_in_the_background_is_seen_whole_or_not_at_all()
    {
        using var workers = new DecodeWorkers(threads: 3);
        var seen = new ConcurrentBag<string>();
        // Each round has a new store, so the clips are decoded again and the reader gets twenty
        // chances to catch a hand-over halfway.
        for (var round = 0; round < 20; round++)
        {
            var store = new ClipStore(_dir.Path, _decoder, _log, workers);
            using var stop = new CancellationTokenSource();
            var reader = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    foreach (var name in new[] { "a", "b", "c" })
                    {
                        if (store.Peek(name) is not { } clip)
                            continue;
                        // A torn hand-over would show a short array or samples not yet written.
                        if (clip.Frames != GatedDecoder.Frames || clip.Samples.Any(s => s != GatedDecoder.Level))
                            seen.Add($"{name}: {clip.Frames} frames");
                        else
                            seen.Add("whole");
                    }
                }
            });
            reader.Start();
            foreach (var name in new[] { "a", "b", "c" })
                store.Prefetch(name);
            WaitUntil(() => store.IsReady("a") && store.IsReady("b") && store.IsReady("c"));
            stop.Cancel();
            reader.Join();
        }

        // Guards the check below, which would also pass if the reader had seen no clip at all.
        Assert.Contains("whole", seen);
        Assert.All(seen, s => Assert.Equal("whole", s));
    }

    [Fact]
    public void A_broken_file_found_in_the_background_is_told_once_on_the_loading_thread_with_the_same_line()
    {
        File.WriteAllText(Path.Combine(_dir.Path, "bad.wav"), "bad");
        // A store that decodes on the calling thread supplies the expected line; the background
        // path must log the very same text.
        var (beforeLog, beforeLines) = DebugLog.InMemory();
        Assert.Null(new ClipStore(_dir.Path, _decoder, beforeLog).Load("bad"));
        var before = Assert.Single(beforeLines.Texts(LogLevel.Error));

        using var workers = new DecodeWorkers(threads: 2);
        var store = new ClipStore(_dir.Path, _decoder, _log, workers);
        store.Prefetch("bad");
        // Ready means the decode has ended, which includes ending in failure.
        WaitUntil(() => store.IsReady("bad"));
        // Found on a decoder thread, but only the loop's thread writes the log.
        Assert.Empty(Errors);
        store.ReportFound();
        Assert.Equal(new[] { before }, Errors);

        Assert.Null(store.Load("bad"));
        // Forgetting drops clips but not the known failure: the next load returns null without
        // decoding or logging again, so both counts stay at one.
        store.Forget();
        Assert.Null(store.Load("bad"));
        Assert.Equal(new[] { before }, Errors);
        Assert.Equal(1, store.DecodeCount);
    }

    [Fact]
    public void A_broken_file_a_load_waited_for_is_told_before_the_load_returns()
    {
        File.WriteAllText(Path.Combine(_dir.Path, "bad.wav"), "bad");
        using var workers = new DecodeWorkers(threads: 1);
        var store = new ClipStore(_dir.Path, _decoder, _log, workers);
        _decoder.Hold("bad");
        store.Prefetch("bad");
        // Without this wait the load could find "bad" still queued and decode it itself, which is
        // not the path under test.
        WaitUntil(() => _decoder.Started("bad"));
        var release = OpenLater("bad", 20);

        Assert.Null(store.Load("bad"));
        release.Join();
        // ReportFound is not called here; the load that waited has written the line itself.
        var line = Assert.Single(Errors);
        Assert.Contains("bad.wav", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Forgetting_lets_go_of_decoded_clips_and_drops_what_is_queued()
    {
        using var workers = new DecodeWorkers(threads: 1);
        var store = new ClipStore(_dir.Path, _decoder, _log, workers);
        var a = store.Load("a");
        _decoder.Hold("b");
        store.Prefetch("b");
        store.Prefetch("c");
        // Fixes the state for Forget: "a" decoded, "b" in the middle of decoding and "c" queued
        // behind it.
        WaitUntil(() => _decoder.Started("b"));

        store.Forget();
        _decoder.Open("b");
        WaitUntil(() => workers.Queued == 0);

        Assert.Null(store.Peek("a"));
        // The decode of "b" began before Forget, so its result must not turn up in the store
        // afterwards.
        Assert.Null(store.Peek("b"));
        // "c" was queued and dropped, never decoded; "b" was already on its way.
        Assert.False(_decoder.Started("c"));
        var again = store.Load("a");
        Assert.NotNull(again);
        // A new object with equal samples shows that the clip was decoded again rather than kept
        // somewhere.
        Assert.NotSame(a, again);
        Assert.Equal(a!.Samples, again.Samples);
    }

    [Fact]
    public void Disposing_while_a_file_is_decoding_finishes_it_ends_every_thread_and_loads_still_work()
    {
        // No workers are passed in, so the store has its own, and disposing the store is what must
        // end their threads.
        var store = new ClipStore(_dir.Path, _decoder, _log);
        _decoder.Hold("a");
        store.Prefetch("a");
        WaitUntil(() => _decoder.Started("a"));
        var workers = store.Workers!;
        Assert.True(workers.ThreadCount > 0);

        var release = OpenLater("a", 30);
        // Blocks until the other thread opens "a" about 30 ms later, because a decode under way is
        // finished rather than abandoned.
        store.Dispose();
        release.Join();

        Assert.Equal(0, workers.ThreadCount);
        Assert.NotNull(store.Load("a"));
        // A prefetch now starts nothing; the load that needs the file decodes it itself.
        store.Prefetch("b");
        Assert.False(_decoder.Started("b"));
        Assert.NotNull(store.Load("b"));
        Assert.Equal(Environment.CurrentManagedThreadId, _decoder.ThreadOf("b"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_real_kit_decoded_side_by_side_in_the_background_gives_the_samples_decoded_one_by_one()
    {
        // raylib's decoders (WAV, OGG) run on several threads at once here.
        var folder = Drums.Kits.Kit.BuiltInFolder("jazz");
        // Clip names drop ".wav" but keep ".ogg": "kick.wav" is asked for as "kick", "kick.ogg" by
        // its full name. Sorting before taking twelve gives the same files on each run, and the
        // two checks below make sure both formats are among them.
        var files = Directory.GetFiles(folder).Where(f => f.EndsWith(".wav", StringComparison.Ordinal) || f.EndsWith(".ogg", StringComparison.Ordinal))
            .Select(f => Path.GetFileName(f).Replace(".wav", "", StringComparison.Ordinal)).Order(StringComparer.Ordinal).Take(12).ToArray();
        Assert.Contains(files, f => f.EndsWith(".ogg", StringComparison.Ordinal));
        Assert.Contains(files, f => !f.EndsWith(".ogg", StringComparison.Ordinal));
        var decoder = new Drums.Platform.Desktop.RaylibClipDecoder();
        var alone = new ClipStore(folder, decoder, _log);
        using var workers = new DecodeWorkers(threads: 4);
        var together = new ClipStore(folder, decoder, _log, workers);
        foreach (var file in files)
            together.Prefetch(file);
        WaitUntil(() => files.All(together.IsReady));

        // Peek hands over what the background threads produced, while the store without prefetches
        // decodes each file here, in turn.
        foreach (var file in files)
            Assert.Equal(alone.Load(file)!.Samples, together.Peek(file)!.Samples);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Files_asked_for_while_a_thread_waits_idle_still_go_to_every_thread_side_by_side()
    {
        using var workers = new DecodeWorkers(threads: 3);
        using var first = new ManualResetEventSlim();
        // This job gets a thread running, and the short sleep after it lets that thread go back to
        // waiting. The jobs below then arrive with one thread idle and must still bring in the
        // other two.
        workers.Post(first.Set);
        Assert.True(first.Wait(TimeSpan.FromSeconds(10)));
        Thread.Sleep(20);

        // Three jobs that only meet if three threads run them at once.
        using var together = new Barrier(3);
        using var finished = new CountdownEvent(3);
        var met = 0;
        for (var i = 0; i < 3; i++)
        {
            workers.Post(() =>
            {
                // Returns false after five seconds if the others never come, so a missing thread
                // shows as a low count. Even one after another the three jobs take about 15
                // seconds, within the 30 allowed below.
                if (together.SignalAndWait(TimeSpan.FromSeconds(5)))
                    Interlocked.Increment(ref met);
                finished.Signal();
            });
        }

        Assert.True(finished.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(3, met);
        Assert.Equal(3, workers.ThreadCount);
    }

    /// <summary>Decodes "bad" as a failure and anything else as a constant, on whichever thread
    /// calls, recording which; a held file waits until it is let through.</summary>
    private sealed class GatedDecoder : IClipDecoder
    {
        public const int Frames = 48000;
        public const float Level = 0.25f;

        /// <summary>
        /// Concurrent, because the test's thread and several decoding threads use both dictionaries
        /// at once.
        /// </summary>
        private readonly ConcurrentDictionary<string, ManualResetEventSlim> _gates = new();
        private readonly ConcurrentDictionary<string, int> _threads = new();

        /// <summary>
        /// Works only on decodes that begin afterwards. Once opened, the gate stays open, so later
        /// decodes of the same name pass straight through.
        /// </summary>
        public void Hold(string name) => _gates[name] = new ManualResetEventSlim(false);

        /// <summary>
        /// The name must have been held before; an unknown one throws.
        /// </summary>
        public void Open(string name) => _gates[name].Set();

        public void OpenAll()
        {
            foreach (var gate in _gates.Values)
                gate.Set();
        }

        public bool Started(string name) => _threads.ContainsKey(name);

        public int ThreadOf(string name) => _threads[name];

        public DecodedAudio Decode(string path)
        {
            var name = Path.GetFileNameWithoutExtension(path);
            // Recorded before the gate, so Started is already true while the file is held. A
            // repeated decode overwrites the thread of the earlier one.
            _threads[name] = Environment.CurrentManagedThreadId;
            // A file that was never held has no gate and goes straight on; a held one continues
            // after ten seconds even if nobody opens it.
            if (_gates.TryGetValue(name, out var gate))
                gate.Wait(TimeSpan.FromSeconds(10));
            if (name == "bad")
                throw new ClipDecodeException("not a sound");
            // Two channels, so 48000 frames make 96000 samples, all at one level, which lets a
            // reader spot a missing or unwritten part.
            var samples = new float[Frames * 2];
            Array.Fill(samples, Level);
            return new DecodedAudio(samples, 2, Mixer.SampleRate);
        }
    }
}
