/*
 * Checks the analytics service from scene-name mapping, through scenes loaded on a headless host,
 * down to the lines it writes on disk. Scene tests register the service, load a scene, step a
 * frame so its components start, and wait for the check's completion before reading MemoryEvents
 * or the log. Direct tests call LogEvent and CheckAndFixDependenciesAsync in differing orders,
 * because events logged early are held until the check decides their fate. File tests call Flush
 * or Dispose before reading events.jsonl. Setups pass their own environment table, so OTEL
 * variables on the machine cannot change a result.
 */
using System.Collections;
using System.Text.Json;
using Drums.Platform;
using Drums.Platform.Scenes;
using Drums.Services;

namespace Drums.Tests.Services;

public class SceneEventNameTests
{
    /// <summary>
    /// The mapping works character by character and leaves case alone: "Mixed-CASE--x-" gives
    /// "Mixed_CASE__x_", so a doubled dash stays doubled and a trailing one is kept. Names without
    /// a dash come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Start-menu", "Start_menu")]
    [InlineData("Choice-menu", "Choice_menu")]
    [InlineData("Credit-scene", "Credit_scene")]
    [InlineData("Promo-scene", "Promo_scene")]
    [InlineData("Drum-kit-full-master", "Drum_kit_full_master")]
    [InlineData("Snare-drum", "Snare_drum")]
    [InlineData("Indian-nall-drum-kit", "Indian_nall_drum_kit")]
    [InlineData("Japan-taiko-drum-kit", "Japan_taiko_drum_kit")]
    [InlineData("Drum-kit-12", "Drum_kit_12")]
    [InlineData("Drum-kit-7", "Drum_kit_7")]
    [InlineData("Lobby", "Lobby")]
    [InlineData("Mixed-CASE--x-", "Mixed_CASE__x_")]
    [InlineData("under_score", "under_score")]
    public void A_scene_event_is_the_scene_name_with_every_dash_made_an_underscore(string scene, string expected) =>
        Assert.Equal(expected, SceneAnalytics.EventName(scene));
}

public class AnalyticsTests
{
    /// <summary>
    /// The service is registered before a scene is loaded, so components that start with the first
    /// scene find it. The caller loads the scene.
    /// </summary>
    private static HeadlessHost Host(AnalyticsService analytics, SceneBuildList? build = null)
    {
        var host = new HeadlessHost(build ?? AppScenes.CreateBuild());
        host.Services.Add(analytics);
        return host;
    }

    /// <summary>
    /// With no data directory set, delivered events can be read from MemoryEvents and nothing has
    /// to be cleaned up on disk.
    /// </summary>
    private static AnalyticsService Memory() => new(new AnalyticsSetup { Environment = new Hashtable() });

    /// <summary>Lets the start menu's check finish and its completion run.</summary>
    private static void Complete(HeadlessHost host)
    {
        // Completion is set only once the component has started, so step a frame before calling
        // this. In a scene without an AnalyticsInit the loop has nothing to wait for and returns
        // at once.
        foreach (var init in host.Runtime.FindComponents<AnalyticsInit>(includeInactive: true))
            Assert.True(init.Completion!.Wait(TimeSpan.FromSeconds(10)), "the check did not finish");
    }

    private static string[] Names(AnalyticsService a) => a.MemoryEvents.Select(e => e.Name).ToArray();

    public static TheoryData<string> BuildScenes()
    {
        // The names come from the build itself, so a scene added to the app gets its own test case
        // without an edit here.
        var data = new TheoryData<string>();
        foreach (var s in AppScenes.CreateBuild().Scenes)
            data.Add(s.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildScenes))]
    public async Task Every_scene_of_the_build_reports_itself_when_it_starts(string scene)
    {
        var analytics = Memory();
        var host = Host(analytics);
        host.Runtime.LoadFirstScene(scene);
        host.Step(0.02);
        Complete(host);
        // Scenes other than the start menu have no AnalyticsInit for Complete to wait on. Awaiting
        // the check here makes sure the event held since the scene's start has been delivered
        // before it is looked for.
        await analytics.CheckAndFixDependenciesAsync();

        Assert.Contains(SceneAnalytics.EventName(scene), Names(analytics));
        Assert.Single(host.Runtime.FindComponents<SceneAnalytics>(includeInactive: true));
        // Only the start menu carries the component that runs the check; the other scenes depend
        // on their first event to start one.
        Assert.Equal(scene == "Start-menu" ? 1 : 0, host.Runtime.FindComponents<AnalyticsInit>(includeInactive: true).Count());
    }

    [Fact]
    public void A_kit_scene_added_to_the_build_later_reports_itself_too()
    {
        var analytics = Memory();
        var build = AppScenes.CreateBuild();
        // The scene's builder makes a bare root and adds no analytics component, so the one found
        // below must have been attached outside the builder.
        build.Add("Drum-kit-12", s => s.CreateRoot("Kit"));
        var host = Host(analytics, build);
        host.Runtime.LoadFirstScene("Drum-kit-12");
        host.Step(0.02);

        Assert.Single(host.Runtime.FindComponents<SceneAnalytics>());
        Assert.Empty(host.Runtime.FindComponents<Ads>());
        // There is no AnalyticsInit whose completion could be awaited, so the test polls for the
        // background delivery. After ten seconds it gives up and the name comparison fails on an
        // empty array.
        var end = DateTime.UtcNow.AddSeconds(10);
        while (analytics.MemoryEvents.Count == 0 && DateTime.UtcNow < end)
            Thread.Sleep(5);
        Assert.Equal(new[] { "Drum_kit_12" }, Names(analytics));
    }

    [Fact]
    public void The_start_menu_reports_itself_and_the_login_and_writes_no_error()
    {
        var analytics = Memory();
        var host = Host(analytics);
        host.Runtime.LoadFirstScene("Start-menu");
        host.Step(0.02);
        Complete(host);

        // Comparing the whole array also fixes the order, scene event before login, and rules out
        // a third event.
        Assert.Equal(new[] { "Start_menu", AnalyticsService.EventLogin }, Names(analytics));
        // The comparison above would pass with any value of the constant; this pins the text that
        // ends up in the data.
        Assert.Equal("login", AnalyticsService.EventLogin);
        Assert.Empty(host.LogLines.Texts(LogLevel.Error));
        Assert.Equal(AnalyticsStatus.Available, analytics.LastStatus);
    }

    [Fact]
    public void Every_visit_reports_again_the_same_scene_twice_gives_two_events_and_two_logins()
    {
        var analytics = Memory();
        var host = Host(analytics);
        host.Runtime.LoadFirstScene("Start-menu");
        host.Step(0.02);
        Complete(host);

        // LoadScene is followed by two frames, against one after LoadFirstScene, which leaves time
        // for the old scene to be replaced and the new one to start.
        host.Runtime.LoadScene("Start-menu");
        host.Step(0.02);
        host.Step(0.02);
        Complete(host);
        host.Runtime.LoadScene("Choice-menu");
        host.Step(0.02);
        host.Step(0.02);

        var names = Names(analytics);
        Assert.Equal(2, names.Count(n => n == "Start_menu"));
        Assert.Equal(2, names.Count(n => n == AnalyticsService.EventLogin));
        Assert.Equal("Choice_menu", names[^1]);
    }

    /// <summary>
    /// Each row pairs the expected status, as text, with a setup that leads to it. The text is
    /// compared with LastStatus.ToString() and with the end of the log line, so renaming a status
    /// breaks its rows. The setting and the OTEL variable both end in TurnedOff, while a wrong
    /// scheme, an unparsable address and an unknown protocol all count as invalid collector
    /// settings.
    /// </summary>
    public static TheoryData<string, AnalyticsSetupCase> Unavailable() => new()
    {
        { "TurnedOff", new AnalyticsSetupCase(Enabled: false) },
        { "TurnedOff", new AnalyticsSetupCase(Variables: new() { ["OTEL_SDK_DISABLED"] = "true" }) },
        { "DataDirectoryNotWritable", new AnalyticsSetupCase(DataUnderAFile: true) },
        { "CollectorSettingsInvalid", new AnalyticsSetupCase(Variables: new() { ["OTEL_EXPORTER_OTLP_ENDPOINT"] = "ftp://collector.example/" }) },
        { "CollectorSettingsInvalid", new AnalyticsSetupCase(Variables: new() { ["OTEL_EXPORTER_OTLP_ENDPOINT"] = "not an address" }) },
        { "CollectorSettingsInvalid", new AnalyticsSetupCase(Variables: new() { ["OTEL_EXPORTER_OTLP_PROTOCOL"] = "carrier-pigeon" }) },
    };

    /// <summary>
    /// Holds the choices rather than a finished AnalyticsSetup, because the temporary directory it
    /// needs exists only while a test runs.
    /// </summary>
    public sealed record AnalyticsSetupCase(bool Enabled = true, Dictionary<string, string>? Variables = null, bool DataUnderAFile = false)
    {
        public AnalyticsSetup Make(TempDirectory dir)
        {
            var env = new Hashtable();
            foreach (var (k, v) in Variables ?? new())
                env[k] = v;
            string data = dir.File("data");
            if (DataUnderAFile)
            {
                // A folder cannot be made below a file, whoever runs the test (root included).
                File.WriteAllText(dir.File("plain-file"), "");
                data = Path.Combine(dir.File("plain-file"), "data");
            }

            return new AnalyticsSetup { Enabled = Enabled, DataDirectory = data, Environment = env };
        }
    }

    [Theory]
    [MemberData(nameof(Unavailable))]
    public void An_unavailable_check_writes_one_error_line_naming_its_status_and_sends_nothing(string status, AnalyticsSetupCase setup)
    {
        using var dir = new TempDirectory();
        var s = setup.Make(dir);
        using var analytics = new AnalyticsService(s);
        var host = Host(analytics);
        host.Runtime.LoadFirstScene("Start-menu");
        host.Step(0.02);
        Complete(host);
        // The second scene logs an event after the failed check. The single error line expected
        // below shows that the failure is not reported again.
        host.Runtime.LoadScene("Choice-menu");
        host.StepFrames(3);
        // Flushing first gives a wrongly queued event its chance to reach the file, so that the
        // last assertion would catch it.
        analytics.Flush();

        Assert.Equal(new[] { "Could not resolve all analytics dependencies: " + status }, host.LogLines.Texts(LogLevel.Error));
        Assert.Equal(status, analytics.LastStatus.ToString());
        Assert.Empty(analytics.MemoryEvents);
        // A missing file and an empty one both pass. File.Exists returns false for a null path, so
        // the length is read only when there is a file.
        Assert.False(File.Exists(s.EventsFile) && new FileInfo(s.EventsFile!).Length > 0, "nothing may be written");
    }

    [Fact]
    public void The_completion_runs_on_a_worker_thread()
    {
        var threads = new List<int>();
        var host = new HeadlessHost(AppScenes.CreateBuild());
        host.Log.AddSink(new ThreadSink(threads));
        // A turned-off service makes the completion write an error line, and that line is what
        // lets the sink see which thread the completion ran on.
        host.Services.Add(new AnalyticsService(new AnalyticsSetup { Enabled = false, Environment = new Hashtable() }));
        host.Runtime.LoadFirstScene("Start-menu");
        host.Step(0.02);
        Complete(host);

        // The test's own thread stepped the host, so it counts as the main thread here. It is read
        // after Complete, when the line has been written.
        var main = Environment.CurrentManagedThreadId;
        Assert.Single(threads);
        Assert.NotEqual(main, threads[0]);
    }

    private sealed class ThreadSink(List<int> threads) : ILogSink
    {
        /// <summary>
        /// Other levels are ignored so that ordinary lines from the main thread do not add ids; the
        /// test expects exactly one. The lock is there because a line may arrive from a worker
        /// thread.
        /// </summary>
        public void Write(in LogLine line)
        {
            if (line.Level == LogLevel.Error)
            {
                lock (threads)
                    threads.Add(Environment.CurrentManagedThreadId);
            }
        }
    }

    [Fact]
    public async Task Events_logged_before_the_check_ends_are_held_in_order_with_their_own_times()
    {
        using var analytics = Memory();
        analytics.LogEvent("first");
        // If events were stamped on delivery, both held ones would carry nearly the same time. The
        // 20 ms pause against the 15 ms bound below leaves room for a coarse clock.
        Thread.Sleep(20);
        analytics.LogEvent("second");

        // The first event started a check of its own.
        var status = await analytics.CheckAndFixDependenciesAsync();
        analytics.LogEvent("third");

        Assert.Equal(AnalyticsStatus.Available, status);
        var events = analytics.MemoryEvents;
        Assert.Equal(new[] { "first", "second", "third" }, events.Select(e => e.Name));
        Assert.True(events[1].Time - events[0].Time >= TimeSpan.FromMilliseconds(15), "held events keep the time they were logged");
    }

    [Fact]
    public async Task Events_held_before_an_unavailable_check_are_dropped_and_later_ones_are_not_kept()
    {
        using var dir = new TempDirectory();
        using var analytics = new AnalyticsService(new AnalyticsSetup { Enabled = false, DataDirectory = dir.Path, Environment = new Hashtable() });
        analytics.LogEvent("early");

        Assert.Equal(AnalyticsStatus.TurnedOff, await analytics.CheckAndFixDependenciesAsync());
        analytics.LogEvent("late");
        // Asking again must give the same answer, and must not bring back the event dropped by the
        // first check or the one logged after it.
        Assert.Equal(AnalyticsStatus.TurnedOff, await analytics.CheckAndFixDependenciesAsync());

        Assert.Empty(analytics.MemoryEvents);
        // The data directory is set and exists, so a missing analytics folder is due to the
        // service being turned off and not to the lack of a path.
        Assert.False(Directory.Exists(Path.Combine(dir.Path, AnalyticsSetup.EventsFolder)), "turned off, nothing is made on disk");
    }

    [Fact]
    public void An_event_with_no_check_asked_for_starts_one_and_is_delivered()
    {
        using var analytics = Memory();
        analytics.LogEvent("Drum_kit_full_master");

        // LastStatus stays null until a check has ended, which makes it the signal to poll. The
        // names are read straight after it is set, so the test relies on held events being
        // delivered by then.
        var end = DateTime.UtcNow.AddSeconds(10);
        while (analytics.LastStatus is null && DateTime.UtcNow < end)
            Thread.Sleep(5);

        Assert.Equal(AnalyticsStatus.Available, analytics.LastStatus);
        Assert.Equal(new[] { "Drum_kit_full_master" }, Names(analytics));
    }

    [Fact]
    public void An_empty_event_name_is_refused()
    {
        using var analytics = Memory();
        // The exception must come out of LogEvent itself, on the caller's thread, and not surface
        // later in the check.
        Assert.Throws<ArgumentException>(() => analytics.LogEvent(""));
    }
}

public class AnalyticsFileTests
{
    /// <summary>
    /// The short file delay keeps the tests quick, but they do not count on it: each one flushes or
    /// disposes before reading.
    /// </summary>
    private static AnalyticsService Service(string dataDir) =>
        new(new AnalyticsSetup { DataDirectory = dataDir, Environment = new Hashtable(), FileDelayMilliseconds = 50 });

    /// <summary>
    /// Parses each line on its own, so a blank or half-written line fails the test. The property
    /// count pins the format to exactly "time" and "event". Both values are taken out before the
    /// JsonDocument is disposed.
    /// </summary>
    private static List<(DateTime Time, string Event)> Read(string path) =>
        File.ReadAllLines(path).Select(line =>
        {
            using var json = JsonDocument.Parse(line);
            var root = json.RootElement;
            Assert.Equal(2, root.EnumerateObject().Count());
            return (root.GetProperty("time").GetDateTime(), root.GetProperty("event").GetString()!);
        }).ToList();

    [Fact]
    public async Task Events_go_as_json_lines_to_the_events_file_in_the_data_directory()
    {
        using var dir = new TempDirectory();
        var analytics = Service(dir.Path);
        Assert.Equal(AnalyticsStatus.Available, await analytics.CheckAndFixDependenciesAsync());
        analytics.LogEvent("Start_menu");
        analytics.LogEvent(AnalyticsService.EventLogin);
        // Quotes, a backslash and non-ASCII letters must survive escaping and still take up a
        // single line.
        analytics.LogEvent("needs \"quotes\" \\ and ünïcode");

        Assert.True(analytics.Flush());
        var path = Path.Combine(dir.Path, "analytics", "events.jsonl");
        // Read before Dispose, so Flush alone must have put the events on disk, and the open
        // service must not keep others from reading the file.
        var events = Read(path);
        analytics.Dispose();

        Assert.Equal(new[] { "Start_menu", "login", "needs \"quotes\" \\ and ünïcode" }, events.Select(e => e.Event));
        Assert.All(events, e => Assert.InRange(e.Time, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddSeconds(1)));
        Assert.Equal(DateTimeKind.Utc, events[0].Time.Kind);
    }

    [Fact]
    public async Task A_second_run_adds_to_the_file_and_closing_writes_what_is_left()
    {
        using var dir = new TempDirectory();
        // Each round is a complete run with a new service on the same folder. The event is logged
        // before the check and never flushed, so Dispose has to write it, and the second run has
        // to append rather than start over.
        foreach (var name in new[] { "one", "two" })
        {
            var analytics = Service(dir.Path);
            analytics.LogEvent(name);
            Assert.Equal(AnalyticsStatus.Available, await analytics.CheckAndFixDependenciesAsync());
            analytics.Dispose();
        }

        Assert.Equal(new[] { "one", "two" }, Read(Path.Combine(dir.Path, "analytics", "events.jsonl")).Select(e => e.Event));
    }

    [Fact]
    public async Task A_file_grown_too_large_is_moved_aside_once()
    {
        using var dir = new TempDirectory();
        var folder = Directory.CreateDirectory(Path.Combine(dir.Path, "analytics")).FullName;
        var path = Path.Combine(folder, "events.jsonl");
        // 9 << 20 is 9,437,184 bytes, enough to pass the service's size limit. The content is not
        // JSON, so Read would fail below if the new event were appended to this file.
        using (var big = File.Create(path))
            big.SetLength(9 << 20);

        var analytics = Service(dir.Path);
        Assert.Equal(AnalyticsStatus.Available, await analytics.CheckAndFixDependenciesAsync());
        analytics.LogEvent("fresh");
        analytics.Dispose();

        // The old file must keep its full length under the ".1" name, while the new one holds only
        // the event logged after the move.
        Assert.Equal(9 << 20, new FileInfo(path + ".1").Length);
        Assert.Equal(new[] { "fresh" }, Read(path).Select(e => e.Event));
    }

    [Fact]
    public async Task Two_checks_at_once_open_the_file_once()
    {
        using var dir = new TempDirectory();
        var analytics = Service(dir.Path);
        // The eight calls are started without awaiting in between, so they can overlap. If each
        // opened the file for itself, the event could be written more than once or an open could
        // fail.
        var checks = Enumerable.Range(0, 8).Select(_ => analytics.CheckAndFixDependenciesAsync()).ToArray();
        await Task.WhenAll(checks);
        analytics.LogEvent("once");
        analytics.Dispose();

        Assert.All(await Task.WhenAll(checks), c => Assert.Equal(AnalyticsStatus.Available, c));
        Assert.Equal(new[] { "once" }, Read(Path.Combine(dir.Path, "analytics", "events.jsonl")).Select(e => e.Event));
    }
}
