using System.Diagnostics;
using Drums.Kits;
using Drums.Pads;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.UI;

namespace Drums.Bench;

/// <summary>
/// Opening a kit from the carousel: the time from <see cref="TableController.LoadDrum"/> to the
/// kit's first drawn frame with every pad's sounds decoded and ready (the pads decode them in
/// their start step, before that frame), cold (its sounds never decoded in this run; Open pressed
/// at once, or after the menu has shown the kit a second and so decoded them ahead) and for a
/// kit opened before; and the memory each kit's decoded sounds take in the mixer's format.
/// Drawn into a painter that only counts; the files come from the disk cache either way.
/// </summary>
public sealed class CarouselBench : IBench
{
    public string Name => "carousel";

    // How long the choice menu shows a kit before Open in the "shown" case: a second at 60 frames a second.
    private const int ShownFrames = 60;

    public void Run()
    {
        // Warm the code paths once on the classic kit, so "cold" measures the kit, not the JIT.
        using (var warm = new Menu())
            warm.Open(AppScenes.ClassicScene);

        for (var n = 0; n < KitCatalog.BuiltInFolders.Count; n++)
        {
            using var menu = new Menu();
            var scene = TableController.SceneName(n);
            var cold = menu.OpenFromCarousel(n);
            double shown, longestFrame;
            using (var browsing = new Menu())
                shown = browsing.OpenFromCarousel(n, ShownFrames, out longestFrame);
            var again = new List<double>();
            for (var i = 0; i < 5; i++)
                again.Add(menu.OpenFromCarousel(n));
            var kit = Kit.Load(Kit.BuiltInFolder(KitCatalog.BuiltInFolders[n]));
            Console.WriteLine($"{scene} ({kit.Title}): LoadDrum to first frame with sounds ready: cold {cold:F1} ms (goal < 150), " +
                $"cold after shown {ShownFrames / 60.0:F0} s {shown:F1} ms (longest frame meanwhile {longestFrame:F1} ms), " +
                $"opened before {again.Order().ElementAt(2):F1} ms (median of 5, goal < 50); decoded sounds {DecodedBytes(kit) / 1e6:F2} MB " +
                $"in {menu.Audio.ClipsFor(kit.Folder).DecodeCount} files");
        }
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
        private readonly HeadlessHost _host = new(AppScenes.CreateBuild());
        private readonly UiRenderer _renderer;
        private readonly NullPainter _painter = new();

        public Menu()
        {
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
