using System.Diagnostics;
using Drums.App;
using Drums.Kits;
using Drums.Pads;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.Prefs;
using Drums.Platform.UI;

namespace Drums.Bench;

/// <summary>
/// Opening a kit from the carousel: the time from <see cref="TableController.LoadDrum"/> to the
/// kit's first drawn frame with every pad's sounds decoded and ready, cold (its sounds never
/// decoded in this run; Open pressed at once, or after the menu has shown the kit a second and
/// so decoded them ahead on the background threads) and for a kit opened before; the longest
/// runtime frame of the choice menu while the shown kit decodes ahead, beside the same menu with
/// nothing left to decode; and the memory each kit's decoded sounds take in the mixer's format,
/// and what the menu keeps after flipping through every kit. Drawn into a painter that only
/// counts; the files come from the disk cache either way.
/// </summary>
public sealed class CarouselBench : IBench
{
    public string Name => "carousel";

    // How long the choice menu shows a kit before Open in the "shown" case: a second at 60 frames a second.
    private const int ShownFrames = 60;

    // The menu's turns while a kit decodes ahead, about a millisecond apart as the loop polls.
    private const int MenuTurns = 400;

    public void Run()
    {
        // Warm the code paths once on the classic kit, so "cold" measures the kit, not the JIT.
        using (var warm = new Menu())
        {
            warm.Open(AppScenes.ClassicScene);
            warm.OpenFromCarousel(0);
        }

        using (var classic = new Menu())
        {
            // The menu's own kit decoded ahead first, so the classic kit's files have the threads to themselves.
            classic.WaitDecoded(0);
            var cold = classic.TimeOpen(AppScenes.ClassicScene);
            var again = new List<double>();
            for (var i = 0; i < 5; i++)
            {
                classic.Open("Choice-menu");
                again.Add(classic.TimeOpen(AppScenes.ClassicScene));
            }

            Console.WriteLine($"{AppScenes.ClassicScene} (classic): scene load to first frame with sounds ready: cold {cold:F1} ms (goal < 150), " +
                $"opened before {again.Order().ElementAt(2):F1} ms (median of 5, goal < 50)");
        }

        for (var n = 0; n < KitCatalog.BuiltInFolders.Count; n++)
        {
            var other = (n + 1) % KitCatalog.BuiltInFolders.Count;
            using var menu = new Menu(other);
            menu.WaitDecoded(other);
            var scene = TableController.SceneName(n);
            var cold = menu.OpenFromCarousel(n);
            double shown, longestFrame;
            using (var browsing = new Menu(other))
            {
                browsing.WaitDecoded(other);
                shown = browsing.OpenFromCarousel(n, ShownFrames, out longestFrame);
            }

            var (decoding, idle) = MenuFrames(n);
            var again = new List<double>();
            for (var i = 0; i < 5; i++)
                again.Add(menu.OpenFromCarousel(n));
            var kit = Kit.Load(Kit.BuiltInFolder(KitCatalog.BuiltInFolders[n]));
            Console.WriteLine($"{scene} ({kit.Title}): LoadDrum to first frame with sounds ready: cold {cold:F1} ms (goal < 150), " +
                $"cold after shown {ShownFrames / 60.0:F0} s {shown:F1} ms (longest frame meanwhile {longestFrame:F2} ms), " +
                $"opened before {again.Order().ElementAt(2):F1} ms (median of 5, goal < 50); decoded sounds {DecodedBytes(kit) / 1e6:F2} MB " +
                $"in {menu.Audio.ClipsFor(kit.Folder).DecodeCount} files");
            Console.WriteLine($"  choice menu showing it, {MenuTurns} turns 1 ms apart: longest runtime frame while it decodes ahead {decoding.Longest:F3} ms " +
                $"(99th percentile {decoding.P99:F3} ms, {decoding.Over1Ms} over 1 ms, " +
                $"{decoding.LongestWithoutGc:F3} ms of frames the collector did not stop; decoded after {decoding.DecodedMs:F0} ms, the collector paused every thread {decoding.GcPauseMs:F2} ms in all; goal < 1), " +
                $"with nothing to decode {idle.Longest:F3} ms (99th percentile {idle.P99:F3} ms, {idle.Over1Ms} over 1 ms)");
        }

        Kept();
    }

    /// <summary>The choice menu's runtime frames, turns about a millisecond apart, first while
    /// kit <paramref name="n"/> (just shown) decodes ahead, then the same number with nothing to decode.</summary>
    private static ((double Longest, double P99, double DecodedMs, double GcPauseMs, double LongestWithoutGc, int Over1Ms) Decoding, (double Longest, double P99, double DecodedMs, double GcPauseMs, double LongestWithoutGc, int Over1Ms) Idle) MenuFrames(int n)
    {
        // Opened on another kit, left till that one is decoded, so only kit n decodes meanwhile.
        var other = (n + 1) % KitCatalog.BuiltInFolders.Count;
        using var menu = new Menu(other);
        menu.WaitDecoded(other);
        var watch = Stopwatch.StartNew();
        menu.Show(n);
        var decoding = menu.TimedTurns(MenuTurns, () => menu.IsDecoded(n), watch);
        var idle = menu.TimedTurns(MenuTurns, () => true, watch);
        if (!menu.IsDecoded(n))
            throw new InvalidOperationException($"{KitCatalog.BuiltInFolders[n]}: not decoded ahead within {MenuTurns} turns.");
        return (decoding, idle);
    }

    private static string[] SoundsOf(Kit kit) =>
        kit.Pieces.SelectMany(p => (p.Layers ?? []).SelectMany(l => l).Prepend(p.Sound)).Select(PadSoundSource.ResourcePath).Distinct().ToArray();

    /// <summary>The decoded sound the choice menu keeps after each kit was shown till decoded,
    /// beside what every kit's sounds take.</summary>
    private static void Kept()
    {
        using var menu = new Menu();
        var heapBefore = Heap();
        long all = 0;
        for (var n = 0; n < KitCatalog.BuiltInFolders.Count; n++)
        {
            var kit = Kit.Load(Kit.BuiltInFolder(KitCatalog.BuiltInFolders[n]));
            all += DecodedBytes(kit);
            menu.Show(n);
            menu.WaitDecoded(n);
        }

        menu.Frames(1);
        long kept = 0;
        for (var n = 0; n < KitCatalog.BuiltInFolders.Count; n++)
        {
            var kit = Kit.Load(Kit.BuiltInFolder(KitCatalog.BuiltInFolders[n]));
            var clips = menu.Audio.ClipsFor(kit.Folder);
            kept += SoundsOf(kit).Sum(s => (long)(clips.Peek(s)?.Samples.Length ?? 0) * sizeof(float));
        }

        Console.WriteLine($"choice menu after showing all {KitCatalog.BuiltInFolders.Count} kits in turn: decoded sounds kept {kept / 1e6:F1} MB " +
            $"(the kit shown and the one it opened on), of {all / 1e6:F1} MB for every kit; managed heap grew {(Heap() - heapBefore) / 1e6:F1} MB");
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    private static long DecodedBytes(Kit kit)
    {
        var clips = new ClipStore(kit.Folder, new RaylibClipDecoder(), DebugLog.InMemory().Log);
        var files = kit.Pieces.SelectMany(p => (p.Layers ?? [[p.Sound]]).SelectMany(l => l).Append(p.Sound)).Distinct();
        return files.Sum(f => (long)(clips.LoadFile(f)?.Samples.Length ?? 0) * sizeof(float));
    }

    /// <summary>The app's own scenes headless, with real decoding and an offline audio output.</summary>
    private sealed class Menu : IDisposable
    {
        private readonly HeadlessHost _host;
        private readonly UiRenderer _renderer;
        private readonly NullPainter _painter = new();

        /// <summary>The choice menu, opened on kit <paramref name="startKit"/> (which it then decodes ahead).</summary>
        public Menu(int startKit = 0)
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt(PrefKeys.CurTable, startKit);
            _host = new HeadlessHost(AppScenes.CreateBuild(), prefs);
            Audio = new AudioSystem(new OfflineAudioOutput(128), new ClipStore(KitCatalog.DefaultBuiltInRoot, new RaylibClipDecoder(), _host.Log), _host.Log);
            _host.Services.Add(Audio);
            _host.Services.Add(new Play.HitChannel());
            _renderer = new UiRenderer(_host.Runtime);
            _host.Runtime.LoadFirstScene("Choice-menu");
            Frame();
        }

        public AudioSystem Audio { get; }

        public void Open(string scene)
        {
            _host.Runtime.LoadScene(scene);
            while (_host.Runtime.ActiveScene!.Name != scene || _host.Runtime.IsLoadPending)
                Frame();
            Frame();
        }

        /// <summary>Milliseconds from loading <paramref name="scene"/> to its first drawn frame.</summary>
        public double TimeOpen(string scene)
        {
            var watch = Stopwatch.StartNew();
            Open(scene);
            return watch.Elapsed.TotalMilliseconds;
        }

        /// <summary>Shows kit <paramref name="n"/> on the choice menu, as the arrows do.</summary>
        public void Show(int n)
        {
            var carousel = _host.Runtime.FindComponents<TableController>().Single();
            carousel.curTable = n;
            carousel.switchTables();
        }

        public bool IsDecoded(int n)
        {
            var kit = Kit.Load(Kit.BuiltInFolder(KitCatalog.BuiltInFolders[n]));
            var clips = Audio.ClipsFor(kit.Folder);
            return SoundsOf(kit).All(clips.IsReady);
        }

        /// <summary>Turns the menu, a millisecond apart, till kit <paramref name="n"/> is decoded ahead.</summary>
        public void WaitDecoded(int n)
        {
            var deadline = Stopwatch.StartNew();
            while (!IsDecoded(n))
            {
                if (deadline.Elapsed.TotalSeconds > 30)
                    throw new InvalidOperationException($"{KitCatalog.BuiltInFolders[n]}: never decoded ahead.");
                Frame();
                Thread.Sleep(1);
            }
        }

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
                Frame();
        }

        /// <summary>The longest and the 99th-percentile runtime frame of <paramref name="turns"/>
        /// turns about a millisecond apart (drawing every sixteenth, as the loop draws at 60 Hz),
        /// and when <paramref name="done"/> first held, on <paramref name="since"/>.</summary>
        public (double Longest, double P99, double DecodedMs, double GcPauseMs, double LongestWithoutGc, int Over1Ms) TimedTurns(int turns, Func<bool> done, Stopwatch since)
        {
            var times = new double[turns];
            var doneAt = double.NaN;
            var paused = GC.GetTotalPauseDuration();
            var frame = new Stopwatch();
            var withoutGc = 0.0;
            for (var i = 0; i < turns; i++)
            {
                var collections = GC.CollectionCount(0);
                frame.Restart();
                _host.Step(1.0 / 1000);
                times[i] = frame.Elapsed.TotalMilliseconds;
                if (GC.CollectionCount(0) == collections)
                    withoutGc = Math.Max(withoutGc, times[i]);
                if (i % 16 == 0)
                    _renderer.Draw(_painter);
                if (double.IsNaN(doneAt) && done())
                    doneAt = since.Elapsed.TotalMilliseconds;
                Thread.Sleep(1);
            }

            var sorted = times.Order().ToArray();
            return (sorted[^1], sorted[turns * 99 / 100], doneAt, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds, withoutGc, times.Count(t => t > 1));
        }

        /// <summary>Milliseconds from LoadDrum on kit <paramref name="n"/> to its first drawn frame.</summary>
        public double OpenFromCarousel(int n) => OpenFromCarousel(n, 1, out _);

        /// <summary>The same after the menu has shown the kit for <paramref name="shownFrames"/>
        /// frames, the longest of which took <paramref name="longestFrame"/> milliseconds.</summary>
        public double OpenFromCarousel(int n, int shownFrames, out double longestFrame)
        {
            if (_host.Runtime.ActiveScene!.Name != "Choice-menu")
                Open("Choice-menu");
            var carousel = _host.Runtime.FindComponents<TableController>().Single();
            carousel.curTable = n;
            carousel.switchTables();
            longestFrame = 0;
            for (var i = 0; i < shownFrames; i++)
            {
                var frame = Stopwatch.StartNew();
                Frame();
                longestFrame = Math.Max(longestFrame, frame.Elapsed.TotalMilliseconds);
                // Shown for real time, so the background decoding has the second it would have.
                if (shownFrames > 1)
                    Thread.Sleep(16);
            }

            var watch = Stopwatch.StartNew();
            carousel.LoadDrum();
            var scene = TableController.SceneName(n);
            do
                Frame();
            while (_host.Runtime.ActiveScene!.Name != scene);
            Frame();
            var ms = watch.Elapsed.TotalMilliseconds;
            foreach (var pad in _host.Runtime.FindComponents<PadSoundSource>())
            {
                if (pad.Clip is null)
                    throw new InvalidOperationException($"{scene}: pad {pad.Name} has no sound.");
            }

            return ms;
        }

        public void Dispose()
        {
            _host.Runtime.LoadScene("Start-menu");
            Frame();
            Audio.Dispose();
        }

        private void Frame()
        {
            _host.Step(1.0 / 60);
            _renderer.Draw(_painter);
        }
    }
}
