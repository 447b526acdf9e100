/*
 * Compares the shipped kit folders with their manifests, licence texts and sound recipes, and then
 * plays the classic kit's scene to check timing and choking. The manifests supply the theory rows
 * and the expected values, while Decode supplies the clips through a cache that the tests share.
 * The timing tests use RealKit, which advances a clock, renders audio offline up to that time and
 * then runs a scene frame, so a strike can be found in the output by the frame its hit record
 * gives.
 */
using System.Text.Json;
using Drums.Kits;
using Drums.Pads;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.Scenes;
using Drums.Play;

namespace Drums.Tests.Audio;

/// <summary>
/// The kits' recorded sounds as they ship: every file accounted for in its manifest with its
/// source and licence, decoding to the peak and length the manifest gives, starting and ending
/// without a click, levelled as its recipe says, sounding within a millisecond of its strike,
/// and the open hi-hat choked by the closed one, all through the real decoder and mixer.
/// </summary>
public class KitRecordingsTests
{
    /// <summary>
    /// The kits are read from beside the test binaries; only the recipes are read from the
    /// repository itself.
    /// </summary>
    private static readonly string KitsRoot = Path.Combine(AppContext.BaseDirectory, "assets", "kits");

    /// <summary>
    /// Finds the repository by climbing from the test binaries to the folder that holds Drums.sln,
    /// and throws when no parent has it.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Drums.sln")))
                return dir.FullName;
        }

        throw new DirectoryNotFoundException("no Drums.sln above the test binaries");
    }

    /// <summary>
    /// A folder counts as a kit only when it holds a manifest.json. The ordinal sort keeps the
    /// order of the test rows independent of the file system and the culture.
    /// </summary>
    private static IEnumerable<string> KitFolders() =>
        Directory.GetDirectories(KitsRoot).Where(d => File.Exists(Path.Combine(d, "manifest.json"))).Order(StringComparer.Ordinal);

    /// <summary>
    /// One file of a manifest. PeakDb is relative to full scale, Frames is compared with the
    /// decoded length, and a higher Layer means a harder strike.
    /// </summary>
    private sealed record Entry(string Kit, string File, string Piece, int Layer, string Source, string Licence, double PeakDb, int Frames, int Channels);

    private static List<Entry> Manifest(string folder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "manifest.json")));
        // GetProperty throws when a field is missing, so an incomplete manifest fails the tests.
        // ToList must run here: a lazy query would read the document after it is disposed.
        return doc.RootElement.GetProperty("files").EnumerateArray().Select(f => new Entry(
            Path.GetFileName(folder), f.GetProperty("file").GetString()!, f.GetProperty("piece").GetString()!, f.GetProperty("layer").GetInt32(),
            f.GetProperty("source").GetString()!, f.GetProperty("licence").GetString()!, f.GetProperty("peakDb").GetDouble(),
            f.GetProperty("frames").GetInt32(), f.GetProperty("channels").GetInt32())).ToList();
    }

    /// <summary>
    /// Rows carry just the kit and file names, so each file is reported as its own test; the test
    /// looks the full entry up again.
    /// </summary>
    public static TheoryData<string, string> Files()
    {
        var data = new TheoryData<string, string>();
        foreach (var folder in KitFolders())
        {
            foreach (var e in Manifest(folder))
                data.Add(e.Kit, e.File);
        }

        return data;
    }

    /// <summary>
    /// Static, because each test case gets a new instance of the class and would otherwise decode
    /// the same recordings again. The key is kit and file, since kits reuse file names such as
    /// "Kick.wav".
    /// </summary>
    private static readonly Dictionary<string, AudioClip> Decoded = new();

    private static AudioClip Decode(string kit, string file)
    {
        // Held during decoding too, so two tests that ask for the same file at once decode it
        // once.
        lock (Decoded)
        {
            var key = kit + "/" + file;
            if (!Decoded.TryGetValue(key, out var clip))
            {
                var (log, lines) = DebugLog.InMemory();
                clip = new ClipStore(Path.Combine(KitsRoot, kit), new RaylibClipDecoder(), log).LoadFile(file);
                // The store reports a failure only in its log, so the logged errors become the
                // test's message. A failed decode never gets into the cache.
                Assert.True(clip is not null, string.Join("\n", lines.Texts(LogLevel.Error)));
                Decoded[key] = clip;
            }

            return clip;
        }
    }

    /// <summary>
    /// Largest absolute sample of both channels from frame "from" up to but not including "to"; an
    /// empty range gives 0.
    /// </summary>
    private static float Peak(AudioClip clip, int from = 0, int to = int.MaxValue)
    {
        var peak = 0f;
        // The cast to long comes before doubling because the default int.MaxValue would overflow
        // as an int.
        for (var i = from * 2; i < Math.Min(clip.Samples.Length, (long)to * 2); i++)
            peak = MathF.Max(peak, MathF.Abs(clip.Samples[i]));
        return peak;
    }

    /// <summary>
    /// Amplitude to decibels: 1 gives 0, 0.5 gives about -6, and 0 gives negative infinity.
    /// </summary>
    private static double Db(double x) => 20 * Math.Log10(x);

    [Fact]
    public void Every_sound_of_every_kit_is_in_its_manifest_with_a_listed_source_a_licence_and_its_licence_lines()
    {
        // Without this, a build that copied no kits would pass, as the loops below would have
        // nothing to check.
        Assert.NotEmpty(KitFolders());
        foreach (var folder in KitFolders())
        {
            var entries = Manifest(folder);
            var onDisk = Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => n!.EndsWith(".wav") || n.EndsWith(".ogg")).Order(StringComparer.Ordinal);
            // Both sorted lists must be equal, so this catches a sound missing from the manifest,
            // an entry without its file and a file listed twice.
            Assert.Equal(onDisk, entries.Select(e => e.File).Order(StringComparer.Ordinal));

            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "manifest.json")));
            var sources = doc.RootElement.GetProperty("sources").EnumerateArray().ToList();
            var licences = File.ReadAllText(Path.Combine(folder, "LICENSES.txt"));
            foreach (var e in entries)
            {
                Assert.Contains(sources, s => s.GetProperty("id").GetString() == e.Source);
                Assert.False(string.IsNullOrWhiteSpace(e.Licence), $"{e.File} has no licence");
            }

            foreach (var s in sources)
            {
                Assert.Contains("==== " + s.GetProperty("title").GetString() + " ====", licences);
                Assert.Contains("Licence: " + s.GetProperty("licence").GetString(), licences);
                foreach (var line in s.GetProperty("copyright").EnumerateArray())
                    Assert.Contains(line.GetString()!, licences);
            }

            // Every file the kit file plays is one the manifest accounts for.
            var kit = Kit.Load(folder);
            foreach (var piece in kit.Pieces)
            {
                // A piece may have no layers, but its Sound is checked in either case.
                foreach (var file in (piece.Layers ?? []).SelectMany(l => l).Append(piece.Sound))
                    Assert.Contains(entries, e => e.File == file);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_decodes_to_the_peak_and_length_its_manifest_gives_and_starts_and_ends_without_a_click(string kit, string file)
    {
        var entry = Manifest(Path.Combine(KitsRoot, kit)).Single(e => e.File == file);
        var clip = Decode(kit, file);
        var ogg = file.EndsWith(".ogg", StringComparison.Ordinal);
        // Vorbis is lossy, so an OGG peak may differ by 0.3 dB, while a WAV file must match to
        // 0.02 dB. The length below gets a similar allowance of 64 frames for OGG.
        Assert.Equal(entry.PeakDb, Db(Peak(clip)), ogg ? 0.3 : 0.02);
        Assert.InRange(clip.Frames, entry.Frames - (ogg ? 64 : 0), entry.Frames + (ogg ? 64 : 0));
        Assert.True(entry.PeakDb <= -0.3, $"{file} peaks at {entry.PeakDb} dBFS, too near full scale");

        // The lead-in starts from silence (-50 dB of the peak; Vorbis smears a cymbal's attack a
        // little ahead of itself, so an OGG file may start at -30 dB); the end has faded below
        // -60 dB of the peak, and so has everything in the last 5 ms.
        var peak = Peak(clip);
        // As amplitude ratios, 0.003 is about -50 dB and 0.03 about -30 dB.
        Assert.True(MathF.Abs(clip.Samples[0]) <= peak * (ogg ? 0.03f : 0.003f), $"{file} starts at {clip.Samples[0]} (peak {peak})");
        // 240 frames are 5 ms at 48 kHz. The limit is 0.001 of the peak, or -60 dB, for WAV and
        // 0.002, about -54 dB, for OGG. The clip must have at least 240 frames, or the start index
        // would be negative.
        Assert.True(Peak(clip, clip.Frames - 240) <= peak * (ogg ? 0.002f : 0.001f), $"{file} ends at {Db(Peak(clip, clip.Frames - 240) / peak):0} dB");
    }

    [Fact]
    public void The_hardest_take_of_each_piece_peaks_where_its_recipe_levels_it_and_softer_layers_lie_below()
    {
        foreach (var folder in KitFolders())
        {
            var entries = Manifest(folder);
            var recipe = Path.Combine(RepositoryRoot(), "tools", "Drums.SoundTool", "recipes", Path.GetFileName(folder) + ".json");
            using var doc = JsonDocument.Parse(File.ReadAllText(recipe));
            foreach (var piece in doc.RootElement.GetProperty("pieces").EnumerateArray())
            {
                var name = piece.GetProperty("piece").GetString()!;
                var takes = entries.Where(e => e.Piece == name).ToList();
                var top = takes.Max(e => e.Layer);
                // A layer may hold several takes, so its loudest one stands for it, here and in
                // the comparison below.
                var hardest = takes.Where(e => e.Layer == top).Max(e => e.PeakDb);
                Assert.Equal(piece.GetProperty("peakDb").GetDouble(), hardest, 0.6);
                // Each layer is compared with the next one up, so layers must be numbered from 1
                // without gaps: Max throws on a layer that has no takes.
                for (var layer = 1; layer < top; layer++)
                    Assert.True(takes.Where(e => e.Layer == layer).Max(e => e.PeakDb) < takes.Where(e => e.Layer == layer + 1).Max(e => e.PeakDb), $"{name}: layer {layer} is not softer than layer {layer + 1}");
            }
        }
    }

    [Fact]
    public void The_classic_kit_stays_under_10_MB_and_all_kits_under_40_MB()
    {
        // Counts everything under the folder, manifests and licence texts included; the limits are
        // in decimal megabytes.
        long Size(string dir) => Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(Size(Path.Combine(KitsRoot, "classic")) < 10_000_000);
        Assert.True(Size(KitsRoot) < 40_000_000);
    }

    /// <summary>The real classic kit scene on the offline output.</summary>
    private sealed class RealKit : IDisposable
    {
        /// <summary>
        /// The hit channel and the audio system are registered before the scene loads, so its
        /// components can find them from the start. Two frames then run before a test strikes
        /// anything.
        /// </summary>
        public RealKit()
        {
            var folder = Kit.BuiltInFolder("classic");
            var kit = Kit.Load(folder);
            Host = new HeadlessHost(new SceneBuildList().Add(kit.Scene, KitScene.FromFolder(folder)));
            Host.Services.Add(Hits);
            Hits.Subscribe(HitLog.Add);
            Output = new OfflineAudioOutput(128);
            Audio = new AudioSystem(Output, new ClipStore(folder, new RaylibClipDecoder(), Host.Log), Host.Log);
            Host.Services.Add(Audio);
            Host.Runtime.LoadFirstScene(kit.Scene);
            Step();
            Step();
        }

        public HeadlessHost Host { get; }

        public HitChannel Hits { get; } = new();

        public List<HitRecord> HitLog { get; } = new();

        public OfflineAudioOutput Output { get; }

        public AudioSystem Audio { get; }

        /// <summary>
        /// A pad name that is not in the scene fails here with a null reference.
        /// </summary>
        public PadSoundSource Pad(string pad) => Host.Runtime.Find("audioStuff/" + pad)!.GetComponent<PadSoundSource>()!;

        /// <summary>
        /// Moves time on by one frame. Audio is rendered up to the new time before the scene runs,
        /// so the output has caught up with the clock when the scene's frame begins. The default of
        /// 1/60 s is 800 audio frames at 48 kHz.
        /// </summary>
        public void Step(double seconds = 1.0 / 60)
        {
            Host.Clock.Advance(seconds);
            Output.RenderUntil(Audio.FrameOf(Host.Clock.Now));
            Host.Input.BeginFrame();
            Host.Runtime.Frame();
        }

        public void Dispose() => Audio.Dispose();
    }

    /// <summary>
    /// Each pad's object name under "audioStuff" with the file it must play; the two can differ, as
    /// with Floor and FloorTom.wav.
    /// </summary>
    public static TheoryData<string, string> Pieces() => new()
    {
        { "Kick", "Kick.wav" }, { "ExtraKick", "ExtraKick.wav" }, { "Snare", "Snare.wav" }, { "Tom1", "Tom1.wav" },
        { "Tom2", "Tom2.wav" }, { "Tom3", "Tom3.wav" }, { "Floor", "FloorTom.wav" }, { "HiHatOpen", "HiHatOpen.ogg" },
        { "HiHatClosed", "HiHatClosed.wav" }, { "Crash", "Crash.ogg" }, { "Ride", "Ride.ogg" }, { "BigSplash", "BigSplash.ogg" },
        { "Cowbell", "Cowbell.wav" }, { "Sticks", "Sticks.wav" },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_struck_piece_sounds_within_a_millisecond_of_its_strike_and_is_its_recording(string pad, string file)
    {
        using var kit = new RealKit();
        // Leaves a stretch of silence ahead of the strike, in which a sound that came too early
        // would show.
        kit.Step(0.05);
        Assert.True(kit.Pad(pad).Strike(1f, HitSource.Key));
        // Ten steps of 10 ms render about 4800 frames, enough for the 2000 compared at the end.
        for (var i = 0; i < 10; i++)
            kit.Step(0.01);
        // Single also checks that one strike gave exactly one hit record.
        var frame = kit.HitLog.Single().Frame;
        var clip = Decode("classic", file);
        var threshold = Peak(clip) * 0.01f; // -40 dB of the recording's peak
        var onset = -1L;
        for (var f = 0L; f < kit.Output.Frames; f++)
        {
            var (l, r) = kit.Output.FrameAt(f);
            if (f < frame)
                Assert.True(l == 0 && r == 0, $"sound at frame {f}, before the strike at {frame}");
            else if (MathF.Max(MathF.Abs(l), MathF.Abs(r)) >= threshold)
            {
                onset = f;
                break;
            }
        }

        // 48 frames are 1 ms at 48 kHz. If nothing reached the threshold, onset is still -1 and
        // the difference falls below the range.
        Assert.InRange(onset - frame, 0, 48);
        // What plays from the strike on is the recording itself, at full volume and force.
        for (var i = 0; i < 2000; i++)
            Assert.Equal(clip.Samples[i * 2], kit.Output.FrameAt(frame + i).Left, 5);
    }

    [Fact]
    public void The_closed_hi_hat_silences_the_recorded_open_one_within_the_release()
    {
        using var kit = new RealKit();
        kit.Pad("HiHatOpen").Strike(1f, HitSource.Key);
        // About 300 ms of ringing, so the open hi-hat is well into its recording when the closed
        // one is struck.
        for (var i = 0; i < 30; i++)
            kit.Step(0.01);
        kit.Pad("HiHatClosed").Strike(1f, HitSource.Key);
        for (var i = 0; i < 30; i++)
            kit.Step(0.01);
        var at = kit.HitLog.Single(h => h.Piece == "HiHatClosed").Frame;
        var closed = Decode("classic", "HiHatClosed.wav");
        var open = Decode("classic", "HiHatOpen.ogg");
        // Output frames count from the start of rendering; subtracting this turns one into an
        // index into the open recording.
        var openStart = kit.HitLog.Single(h => h.Piece == "HiHatOpen").Frame;

        // Up to the closed strike the open hi-hat rings as recorded; after the release only the closed one is heard.
        Assert.Equal(open.Samples[(int)(at - 1 - openStart) * 2], kit.Output.FrameAt(at - 1).Left, 5);
        // The closed hi-hat starts on the choke's own frame, so output frame at + i holds its
        // frame i. Any remainder of the open one would show as a difference.
        for (var i = Mixer.ChokeReleaseFrames; i < Mixer.ChokeReleaseFrames + 4000; i++)
            Assert.Equal(closed.Samples[i * 2], kit.Output.FrameAt(at + i).Left, 5);
    }
}
