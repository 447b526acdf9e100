/*
 * Times the work behind playing along to a lesson and prints each figure beside its goal. Export
 * loads the classic kit's clips, has Record play a synthetic take through an offline mixer, hands
 * that take to Playback and Keeping, then times the bare render and the full export. Judge needs
 * none of this: it builds a long run of lesson steps and jittered strikes in advance and feeds
 * them to a PlayAlongJudge with only the calls timed. Random numbers come from fixed seeds, so the
 * strikes do not vary from one run to the next.
 */
using System.Diagnostics;
using Drums.Kits;
using Drums.Lessons;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Play;

namespace Drums.Bench;

/// <summary>
/// Play-along: exporting a five-minute take of the classic kit's own sounds (the offline render
/// and the WAV file, beside the render alone), and the cost of judging one strike against a
/// muted lesson's grid; playing that take back whole and streamed, and keeping takes on disk.
/// </summary>
public sealed partial class PlayAlongBench : IBench
{
    /// <summary>
    /// Sets the length recorded and also the top of each real-time factor: 300 s exported in 1.5 s
    /// is 200x, just on the goal.
    /// </summary>
    private const double TakeSeconds = 300;

    public string Name => "playalong";

    public void Run()
    {
        Export();
        Judge();
    }

    private static void Export()
    {
        var clips = new ClipStore(Kit.BuiltInFolder(AppScenes.ClassicFolder), new RaylibClipDecoder(), DebugLog.InMemory().Log);
        var kit = Kit.Load(Kit.BuiltInFolder(AppScenes.ClassicFolder));
        // OfType drops the nulls of sounds that did not load. At least one clip must remain,
        // because Record picks from this array by index.
        var sounds = kit.Pieces.Select(p => clips.LoadFile(p.Sound)).OfType<AudioClip>().ToArray();
        var take = Record(sounds, out var strikes);
        Playback(take);
        Keeping(take, clips);

        // The render alone, into nothing, then the whole export with its file.
        var watch = Stopwatch.StartNew();
        long sum = 0;
        // The callback only adds up lengths, so the time is the renderer's own, with no storing or
        // writing in it. The returned frame count also covers the ring after the last strike.
        var frames = TakeRenderer.Render(take, s => sum += s.Length);
        var render = watch.Elapsed.TotalSeconds;
        var folder = Path.Combine(Path.GetTempPath(), "drums-bench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // Read outside the timed span at both ends. It sees this thread's allocations only, so
            // work done on another thread would not show.
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            var result = TakeExport.Export(take, folder, p => GmPercussion.NoteFor(p));
            var export = watch.Elapsed.TotalSeconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            Console.WriteLine($"a {TakeSeconds / 60:F0}-minute take ({strikes} strikes, {frames / (double)Mixer.SampleRate:F1} s with the last ring): "
                + $"render {render * 1000:F0} ms ({TakeSeconds / render:F0}x real time); export with the WAV and MIDI files {export * 1000:F0} ms "
                + $"({TakeSeconds / export:F0}x real time, goal 200x), {new FileInfo(result.WavPath).Length / 1e6:F0} MB written, {allocated / 1e6:F1} MB allocated");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A take as the recorder keeps it: eight strikes a second on the offline output,
    /// unevenly placed and struck in pairs now and then, as a drummer plays.</summary>
    private static Take Record(AudioClip[] sounds, out int strikes)
    {
        var mixer = new Mixer();
        // The output advances only when RenderBuffer is called, so five minutes are recorded as
        // fast as they can be mixed.
        using var output = new OfflineAudioOutput(256, record: false);
        output.Start(mixer);
        var hits = new HitChannel();
        using var recorder = new TakeRecorder(mixer, hits, 512);
        Take? take = null;
        // The finished take arrives through this event, and the loop after Stop waits for it.
        recorder.Finished += t => take = t;
        recorder.Start("Classic", DateTime.Now);
        var random = new Random(7);
        strikes = 0;
        var end = (long)(TakeSeconds * Mixer.SampleRate);
        var next = 1000L;
        while (output.Frames < end)
        {
            // Strikes are queued up to 2,048 frames ahead of the output, so that their start frame
            // has not passed when its buffer is mixed. The last few can therefore start slightly
            // after the end frame.
            while (next < output.Frames + 2048)
            {
                var clip = sounds[random.Next(sounds.Length)];
                var gain = 0.4f + 0.6f * (float)random.NextDouble();
                mixer.Play(clip, gain, gain, startFrame: next);
                // The hit carries the same frame and gain as the sound just given to the mixer, so
                // both describe one strike.
                hits.Publish(new HitRecord(clip.name, next, gain, HitSource.Key));
                strikes++;
                // Half the gaps are 6,000 frames and the rest run from 0 to 11,999, so the mean
                // stays close to 6,000, an eighth of a second; 300 s gives about 2,400 strikes. A
                // gap of 0 puts two strikes on one frame.
                next += random.Next(2) == 0 ? 6000 : random.Next(0, 12000);
            }

            output.RenderBuffer();
            recorder.Poll();
        }

        recorder.Stop();
        // Stopping may not deliver the take at once, so buffers and polls go on until it comes.
        // Nothing else ends this loop.
        while (take is null)
        {
            output.RenderBuffer();
            recorder.Poll();
        }

        return take;
    }

    private static void Judge()
    {
        var tracks = new Dictionary<string, int> { ["Kick"] = 1, ["Snare"] = 3, ["HiHatClosed"] = 7, ["Crash"] = 8 };
        var judge = new PlayAlongJudge(tracks);
        var judged = 0;
        // Counts judgements raised from steps as well as from strikes.
        judge.Judged += _ => judged++;
        var lesson = BuiltInLessons.Get(12);
        var pattern = lesson.CopyTracks();
        // At ten steps a second this is 20,000 s of lesson, long enough to average out the timer's
        // grain.
        const int steps = 200_000;
        const double period = 4800; // 10 steps a second
        var pieces = new[] { "Kick", "Snare", "HiHatClosed", "Crash" };
        // Runs parallel to the pieces array and must agree with the tracks given to the judge: the
        // same number picks the row of the pattern here.
        var trackOf = new[] { 1, 3, 7, 8 };
        var strikes = new List<(string Piece, long Frame)>();
        var random = new Random(3);
        for (var j = 0; j < steps; j++)
        {
            for (var p = 0; p < pieces.Length; p++)
            {
                // A lit cell always gets a strike, and an unlit one gets a stray about once in 40.
                // The shift of -3,000 to 2,999 frames exceeds half a step of 4,800, so some
                // strikes land nearer to a neighbouring step.
                if (pattern[trackOf[p]][j % 32] == '1' || random.Next(40) == 0)
                    strikes.Add((pieces[p], (long)(j * period) + random.Next(-3000, 3000)));
            }
        }

        // Steps and strikes in the order of their frames, as the app delivers them.
        var stepFrames = Enumerable.Range(0, steps).Select(j => (long)(j * period)).ToArray();
        // Built before the timing starts, so that making the records counts neither as time nor as
        // allocation.
        var records = Enumerable.Range(0, steps).Select(j =>
        {
            // One bit for each track lit at this step: tracks 1 and 7 give 2 + 128 = 130.
            var lit = 0;
            for (var t = 0; t < pattern.Length; t++)
            {
                if (pattern[t][j % 32] == '1')
                    lit |= 1 << t;
            }

            return new LessonStep(lesson.Name, j % 32, 32, 3, 10, stepFrames[j], lit, false, j == 0, pattern);
        }).ToArray();

        var strikeTicks = 0L;
        var stepTicks = 0L;
        var s = 0;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var j = 0; j < steps; j++)
        {
            var t0 = Stopwatch.GetTimestamp();
            judge.OnStep(records[j]);
            var t1 = Stopwatch.GetTimestamp();
            stepTicks += t1 - t0;
            // The last step has no successor, so its limit is the largest long and whatever
            // strikes remain are judged there.
            var until = j + 1 < steps ? stepFrames[j + 1] : long.MaxValue;
            var first = Stopwatch.GetTimestamp();
            var n = 0;
            // The index s carries on from step to step. Strikes are taken in list order, stopping
            // at the first whose frame reaches the next step. They are timed as a group, which
            // spreads the cost of reading the clock over them.
            for (; s < strikes.Count && strikes[s].Frame < until; s++, n++)
                judge.OnStrike(strikes[s].Piece, strikes[s].Frame);
            strikeTicks += Stopwatch.GetTimestamp() - first;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Ticks become microseconds through the timer's frequency: 500,000 ticks at 10 MHz are
        // 50,000 µs, or 0.5 µs each over 100,000 strikes.
        var perStrike = strikeTicks * 1e6 / Stopwatch.Frequency / strikes.Count;
        var perStep = stepTicks * 1e6 / Stopwatch.Frequency / steps;
        Console.WriteLine($"judging: {perStrike:F3} µs a strike (goal under 10 µs) over {strikes.Count} strikes, {perStep:F3} µs a step with its closing of windows; "
            + $"{judged} judgements, {(double)allocated / (strikes.Count + steps):F1} bytes allocated per call");
    }
}
