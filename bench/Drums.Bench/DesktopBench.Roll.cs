/*
 * Measures how soon a press is heard and how evenly input is polled, both in a fast roll and in a
 * lesson that plays for minutes. Rolls has Roll run the app and then the bare pad at each size;
 * Roll sends the presses and pairs their times with the stamps in the child's log. This works
 * across processes because Stopwatch reads one monotonic clock of the machine. BarePad is the
 * child's side of the comparison and must word its lines as Roll parses them. SnareCentre and
 * CentresAlong load the scene without a window to learn where to click, and LiveLesson clicks its
 * way into a lesson and adds up the late plays.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Drums.Platform.Loop;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.UI;
using Raylib_cs;

namespace Drums.Bench;

/// <summary>
/// A fast roll on the kit with a real pointer: the longest gap between two polls of input,
/// and press to sound produced (the first buffer SDL's disk driver takes after the press's
/// handler ran, which is the buffer that mixes the strike), beside a bare raylib window that
/// polls at 1 kHz, draws one circle and plays the same sound through the same mixer.
/// </summary>
public sealed partial class DesktopBench
{
    /// <summary>
    /// On the 50 ms grid the last of these is due 2.95 s after the first, well inside the running
    /// time of either child.
    /// </summary>
    private const int RollPresses = 60;

    private static void Rolls(string display)
    {
        // One roll is one sample of a noisy machine: DRUMS_BENCH_ROLLS=N rolls N times and sums up.
        var repeat = int.TryParse(Environment.GetEnvironmentVariable("DRUMS_BENCH_ROLLS"), out var n) && n > 1 ? n : 1;
        // Both tables are keyed by size, such as "1280x720", so that the summary never mixes the
        // two resolutions.
        var gaps = new Dictionary<string, List<double>>();
        var ratios = new Dictionary<string, List<double>>();
        for (var run = 0; run < repeat; run++)
        {
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
            {
                var app = Roll(display, w, h, bare: false);
                var bare = Roll(display, w, h, bare: true);
                // A ratio needs both halves, so the pair is dropped if either gave nothing; Roll
                // has already printed why.
                if (app is null || bare is null)
                    continue;
                var size = $"{w}x{h}";
                Console.WriteLine($"roll of {RollPresses} presses at 20 a second on the kit's snare at {size}: longest gap between input polls from the first press on {app.Value.GapPlaying:F1} ms "
                    + $"(goal < 2 ms; since the first frame {app.Value.Gap:F1} ms; bare window {bare.Value.Gap:F1} ms); press to sound produced: mean {app.Value.Mean:F1} ms, worst {app.Value.Worst:F1} ms "
                    + $"(bare window mean {bare.Value.Mean:F1} ms, worst {bare.Value.Worst:F1} ms; ratio of worsts {app.Value.Worst / bare.Value.Worst:F2}, goal <= 1.2); "
                    + $"sounds {app.Value.Sounded}/{RollPresses} (bare {bare.Value.Sounded}); load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
                Add(gaps, size, app.Value.GapPlaying);
                Add(ratios, size, app.Value.Worst / bare.Value.Worst);
            }
        }

        // With a single run the summary would only repeat the line above.
        if (repeat == 1)
            return;
        foreach (var size in gaps.Keys)
        {
            // Each size gets its gap and its ratio together, so a key in one table is in the other
            // too, and neither list is empty.
            var g = gaps[size];
            var r = ratios[size];
            Console.WriteLine($"{g.Count} rolls at {size}: longest gap from the first press on median {Median(g):F1} ms, worst {g.Max():F1} ms, under 2 ms in {g.Count(x => x < 2)}; "
                + $"ratio of worst press to sound against the bare window median {Median(r):F2}, worst {r.Max():F2}, within 1.2 in {r.Count(x => x <= 1.2)}");
        }

        static void Add(Dictionary<string, List<double>> into, string key, double value)
        {
            if (!into.TryGetValue(key, out var list))
                into[key] = list = new List<double>();
            list.Add(value);
        }
    }

    /// <summary>
    /// Gives times in milliseconds and the number of sounds paired with a press. Null means that no
    /// ready line came or that no sound could be paired. The two gaps are NaN when the log lacks
    /// the closing line about polls.
    /// </summary>
    private static (double Gap, double GapPlaying, double Mean, double Worst, int Sounded)? Roll(string display, int w, int h, bool bare)
    {
        // The disk driver writes the sound to a file, so no audio device is needed. App replaces
        // "{dir}" with the child's temporary directory.
        var environment = new Dictionary<string, string>
        {
            ["SDL_AUDIO_DRIVER"] = "disk",
            ["SDL_AUDIO_DISK_OUTPUT_FILE"] = "{dir}/out.raw",
        };
        // The pad gets its size through the bench argument, the app through --size. Only the app
        // needs --trace-input, since the pad writes its stamps anyway.
        using var app = bare
            ? App.StartBench(display, "pad", environment, $"{w}x{h}")
            : App.Start(display, environment, "--scene", "Drum-kit-full-master", "--size", $"{w}x{h}", "--trace-input", "--quit-after", "14");
        if (app.WaitForLine(bare ? "pad ready" : "First frame drawn", TimeSpan.FromSeconds(30)) is null)
        {
            Console.WriteLine($"roll at {w}x{h}: the {(bare ? "bare window" : "app")} drew no frame");
            return null;
        }

        // Gives the window time to settle, so that start-up work does not fall into the roll.
        Thread.Sleep(1500);
        var origin = app.WindowOrigin(display);
        // The pad takes a press anywhere in its window, so its middle will do; in the app the
        // press must hit the snare.
        var target = bare ? new Vector2(w / 2f, h / 2f) : SnareCentre(w, h);
        var pressedAt = new long[RollPresses];
        using (var x = new XTest(display))
        {
            // The target is relative to the window, while XTest wants screen pixels, hence the
            // added origin.
            x.Move(origin.X + (int)target.X, origin.Y + (int)target.Y);
            Thread.Sleep(100);
            // All presses are timed from this stamp and not from the one before, so an overlong
            // sleep does not shift the rest: press 3 is due at 150 ms even if press 2 was late.
            // The wait spins because a sleep could overshoot the mark.
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < RollPresses; i++)
            {
                // Presses on a 50 ms grid, held 20 ms as a finger does.
                while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < i * 50)
                    Thread.SpinWait(50);
                // Taken before the request is sent, so the delay includes the way through the X
                // server.
                pressedAt[i] = Stopwatch.GetTimestamp();
                x.Button(true);
                Thread.Sleep(20);
                x.Button(false);
            }
        }

        // Both children end by themselves, the app through --quit-after 14 and the pad after 12
        // seconds. The log is read only then, because the pad writes its longest gap after its
        // loop.
        app.Process.WaitForExit(20_000);
        var lines = app.Lines();
        var produced = new List<double>();
        foreach (var line in lines.Where(l => l.Contains("sound of the press polled", StringComparison.Ordinal)))
        {
            var words = line.Split(' ');
            var polled = long.Parse(words[Array.IndexOf(words, "polled") + 1], CultureInfo.InvariantCulture);
            var stamp = long.Parse(words[Array.IndexOf(words, "produced") + 1], CultureInfo.InvariantCulture);
            // A sound belongs to the last press made no later than its poll. With presses at 0, 50
            // and 100 ms, a poll at 51 ms gives index 1; a poll before the first press gives -1
            // and is left out.
            var i = Array.FindLastIndex(pressedAt, t => t <= polled);
            // Turns a difference in Stopwatch ticks into milliseconds: at 1,000,000,000 ticks a
            // second, 5,000,000 ticks are 5 ms.
            if (i >= 0)
                produced.Add((stamp - pressedAt[i]) * 1000.0 / Stopwatch.Frequency);
        }

        // An empty text stands in for a missing line, so that Number finds no marker and answers
        // NaN.
        var quit = lines.LastOrDefault(l => l.Contains(" between polls, ", StringComparison.Ordinal)) ?? "";
        if (lines.LastOrDefault(l => l.Contains("Loop: ", StringComparison.Ordinal)) is { } phases)
            Console.WriteLine($"  {w}x{h} {phases[(phases.IndexOf("Loop: ", StringComparison.Ordinal) + 6)..]}");
        // Reads the number right after a marker: from "at most 3.2 ms between polls" the marker
        // "at most " gives 3.2.
        double Number(string after)
        {
            var at = quit.IndexOf(after, StringComparison.Ordinal);
            return at < 0 ? double.NaN : double.Parse(quit[(at + after.Length)..].Split(' ')[0], CultureInfo.InvariantCulture);
        }

        // Average and Max throw on an empty list, so a silent roll must end here.
        if (produced.Count == 0)
        {
            Console.WriteLine($"roll at {w}x{h}: no press of the {(bare ? "bare window" : "app")} was heard");
            return null;
        }

        // The app's line has a figure of its own after "drawing, ". The pad has one figure only,
        // which serves for both gaps.
        return (Number("at most "), bare ? Number("at most ") : Number("drawing, "), produced.Average(), produced.Max(), produced.Count);
    }

    /// <summary>Lesson 1 started with real clicks in the app playing into SDL's disk driver for a
    /// minute (DRUMS_BENCH_LIVE_MINUTES; past 8 minutes set DRUMS_XVFB_SECONDS too), on this machine as busy as it is, or with every core
    /// kept busy by as many spinning threads of this process (DRUMS_BENCH_LOAD=cores): the plays
    /// the mixer started late.</summary>
    private static void LiveLesson(string display)
    {
        // Fractions work, with a point in any locale: 0.5 runs for half a minute.
        var minutes = double.Parse(Environment.GetEnvironmentVariable("DRUMS_BENCH_LIVE_MINUTES") ?? "1", CultureInfo.InvariantCulture);
        var loaded = Environment.GetEnvironmentVariable("DRUMS_BENCH_LOAD") == "cores";
        using var stop = new CancellationTokenSource();
        var burners = new List<Thread>();
        if (loaded)
        {
            for (var i = 0; i < Environment.ProcessorCount; i++)
            {
                // One spinning thread for each core competes with the app for the processor. They
                // are background threads, so they cannot keep the bench alive if something below
                // throws.
                var burner = new Thread(() =>
                {
                    var x = 1.0;
                    while (!stop.IsCancellationRequested)
                        x = Math.Sqrt(x + 1);
                    // Uses the result, so that the sum in the loop counts as needed work.
                    GC.KeepAlive(x);
                }) { IsBackground = true };
                burner.Start();
                burners.Add(burner);
            }
        }

        var (w, h) = (1280, 720);
        var path = new[] { "UI/TopBar/ButtonMenu", "UI/MENUS/SubMenu/ButtonLessons", "UI/MENUS/LessonsMenu/Lesson1" };
        // Worked out before the app starts, so that loading the scene here takes no time from the
        // app's run.
        var centres = CentresAlong(path, w, h);
        var environment = new Dictionary<string, string>
        {
            ["SDL_AUDIO_DRIVER"] = "disk",
            ["SDL_AUDIO_DISK_OUTPUT_FILE"] = "{dir}/out.raw",
        };
        // The extra 15 seconds cover the settling time and the clicks, which take about 3 seconds.
        // One minute gives --quit-after 75.
        using var app = App.Start(display, environment, "--scene", "Drum-kit-full-master", "--size", $"{w}x{h}", "--quit-after",
            (minutes * 60 + 15).ToString(CultureInfo.InvariantCulture));
        if (app.WaitForLine("First frame drawn", TimeSpan.FromSeconds(30)) is null)
        {
            // Lets the spinning threads leave their loops before the method returns.
            stop.Cancel();
            Console.WriteLine("live lesson: the app drew no frame");
            return;
        }

        Thread.Sleep(1500);
        var origin = app.WindowOrigin(display);
        using (var x = new XTest(display))
        {
            // Each click opens what the next one needs, so the pause after the release gives the
            // app time to show it.
            foreach (var c in centres)
            {
                x.Move(origin.X + (int)c.X, origin.Y + (int)c.Y);
                Thread.Sleep(50);
                x.Button(true);
                Thread.Sleep(40);
                x.Button(false);
                Thread.Sleep(400);
            }
        }

        var loadSeen = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        // The limit stays above the app's own end: for one minute it is 90 seconds against 75.
        app.Process.WaitForExit((int)(minutes * 60_000) + 30_000);
        // The first field is the average over one minute, which climbs slowly. Under the added
        // load it is read again after the run, while the threads are still spinning.
        if (loaded)
            loadSeen = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        stop.Cancel();
        foreach (var burner in burners)
            burner.Join();
        var lines = app.Lines();
        // A playRate line in the log is taken as the sign that the clicks reached the lesson.
        var started = lines.Any(l => l.Contains("playRate: ", StringComparison.Ordinal));
        var late = 0L;
        foreach (var line in lines.Where(l => l.Contains("plays started late", StringComparison.Ordinal)))
        {
            var words = line.Split(' ');
            // The count stands just before "plays started", so "3 plays started late" adds 3. The
            // range starts at 1 and stops one word short of the end, so that both neighbours
            // exist.
            var at = Enumerable.Range(1, words.Length - 2).First(i => words[i] == "plays" && words[i + 1] == "started");
            late += long.Parse(words[at - 1], CultureInfo.InvariantCulture);
        }

        var quit = lines.LastOrDefault(l => l.Contains(" between polls, ", StringComparison.Ordinal)) ?? "";
        if (lines.LastOrDefault(l => l.Contains("Loop: ", StringComparison.Ordinal)) is { } phases)
            Console.WriteLine($"  {w}x{h} {phases[(phases.IndexOf("Loop: ", StringComparison.Ordinal) + 6)..]}");
        Console.WriteLine(started
            ? $"live lesson 1 for {minutes:0.#} minutes through SDL's disk driver ({(loaded ? $"every one of the {Environment.ProcessorCount} cores kept busy, " : "")}load average {loadSeen}): {late} plays started late (goal 0); "
                + $"the loop's longest gap between polls: {quit[(quit.IndexOf("at most ", StringComparison.Ordinal) + 8)..].Split(' ')[0]} ms"
            : "live lesson: lesson 1 did not start");
    }

    /// <summary>Where each object is drawn (window pixels, y down) after the ones before it were clicked.</summary>
    private static List<Vector2> CentresAlong(string[] path, int w, int h)
    {
        // Earlier sections leave lesson state behind (the stalled-lesson model plays one).
        Drums.Lessons.Lesson.ResetForTests();
        var host = new HeadlessHost(AppScenes.CreateBuild());
        // The size is set before the scene loads, so that the layout is worked out for the window
        // that will be clicked.
        host.Input.ScreenSize = new Vector2(w, h);
        host.Runtime.LoadFirstScene("Drum-kit-full-master");
        host.StepFrames(2);
        var centres = new List<Vector2>();
        foreach (var name in path)
        {
            // Find must see the object active, which for a menu entry holds only after the clicks
            // before it; a wrong path stops the bench here instead of clicking at nothing.
            var target = host.Runtime.Find(name) ?? throw new InvalidOperationException($"No active '{name}' in the kit.");
            var at = target.GetComponent<RectLayout>()!.WorldRect.Center;
            // The layout counts y upwards and the window downwards: at a height of 720, a layout y
            // of 700 becomes 20. The simulated click below takes the unflipped point.
            centres.Add(new Vector2(at.X, h - at.Y));
            host.Input.PointerDown(at);
            // A frame between press and release lets the scene see them as two events, and the two
            // frames after it let the menu change take effect.
            host.StepFrames(1);
            host.Input.PointerUp(at);
            host.StepFrames(2);
        }

        // The clicks on the path run in this process and can begin a lesson, so its state is
        // cleared for the sections that follow.
        Drums.Lessons.Lesson.ResetForTests();
        return centres;
    }

    /// <summary>Where the snare is drawn at this size, in window pixels (y down), from the scene itself.</summary>
    private static Vector2 SnareCentre(int w, int h)
    {
        // The snare is there once the kit has loaded, so unlike CentresAlong this needs no clicks.
        // The position follows the scene, and moving the button there needs no change here.
        var host = new HeadlessHost(AppScenes.CreateBuild());
        host.Input.ScreenSize = new Vector2(w, h);
        host.Runtime.LoadFirstScene("Drum-kit-full-master");
        host.StepFrames(2);
        var snare = host.Runtime.Find("UI/DRUMS/BTN-Snare") ?? throw new InvalidOperationException("The kit has no snare button.");
        var rect = snare.GetComponent<RectLayout>()!.WorldRect;
        return new Vector2(rect.Center.X, h - rect.Center.Y);
    }

    /// <summary>The reference: a raylib window polling at about 1 kHz, a circle drawn at 60 Hz,
    /// and a press playing the snare through SDL and the same mixer at once.</summary>
    private static void BarePad()
    {
        // Roll passes the size as text, such as "1280x720", which splits into 1280 and 720.
        var size = Environment.GetEnvironmentVariable("DRUMS_BENCH_ARG")!.Split('x');
        var (w, h) = (int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture));
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(w, h, "pad");
        // Takes away raylib's exit key, so that no key can end the measurement early.
        Raylib.SetExitKey(KeyboardKey.Null);
        var (log, _) = DebugLog.InMemory();
        using var audio = SdlAudioSystem.Create(log);
        var clip = audio.Clips.LoadFile("Snare.wav") ?? throw new InvalidOperationException("No snare sound.");
        // Presses that were played but not yet seen in an output buffer. Polled goes into the log
        // for Roll; Delivered is taken after Play and decides which buffer counts.
        var pending = new List<(long Polled, long Delivered)>();
        var watch = Stopwatch.StartNew();
        var nextDraw = 0.0;
        long lastPoll = 0;
        double longest = 0;
        var drawn = 0;
        // Roll waits for exactly these words before it looks for the window.
        Console.Error.WriteLine("pad ready");
        while (!Raylib.WindowShouldClose() && watch.Elapsed.TotalSeconds < 12)
        {
            var now = Stopwatch.GetTimestamp();
            // The first pass has no earlier poll to measure from, so gaps count from the second
            // pass on.
            if (lastPoll != 0 && drawn > 0)
                longest = Math.Max(longest, Stopwatch.GetElapsedTime(lastPoll, now).TotalMilliseconds);
            lastPoll = now;
            Raylib.PollInputEvents();
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                audio.Mixer.Play(clip, 1, 1);
                pending.Add((now, Stopwatch.GetTimestamp()));
            }

            audio.Output.Position.Read(out _, out _, out var stamp);
            // A buffer stamped after Play returned is taken as the one with the strike. Several
            // waiting presses can share one stamp. The copy made by ToList allows removal from the
            // list inside the loop.
            foreach (var p in pending.Where(p => stamp > p.Delivered).ToList())
            {
                Console.Error.WriteLine($"sound of the press polled {p.Polled} produced {stamp}");
                pending.Remove(p);
            }

            if (watch.Elapsed.TotalSeconds >= nextDraw)
            {
                // Counted from now and not from the time that was due, so a late frame is not
                // followed by a burst of frames to catch up.
                nextDraw = watch.Elapsed.TotalSeconds + 1.0 / 60;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(18, 20, 28, 255));
                Raylib.DrawCircle(w / 2, h / 2, 100, Raylib.IsMouseButtonDown(MouseButton.Left) ? Raylib_cs.Color.Gold : Raylib_cs.Color.Maroon);
                // Flushing and swapping by hand replaces EndDrawing, which would also poll input
                // and so add polls that the gap measurement does not see.
                Rlgl.DrawRenderBatchActive();
                Raylib.SwapScreenBuffer();
                drawn++;
            }
            else
            {
                // The short sleep sets the polling rate of about 1 kHz and leaves the core free in
                // between.
                Thread.Sleep(1);
            }
        }

        // The wording is a contract with Roll, which looks for " between polls, " and reads the
        // number after "at most ".
        Console.Error.WriteLine($"at most {longest:F1} ms between polls, {longest:F1} ms while drawing");
        Raylib.CloseWindow();
    }
}
