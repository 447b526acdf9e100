/*
 * Covers how a ClipStore turns a resource name or a file name into a decoded clip, and which
 * requests it answers with null and a logged error instead. Each test puts its files in a "sounds"
 * folder inside a temporary directory, builds a store over it with the real decoder, and reads the
 * errors back from an in-memory log. The test framework makes a new instance of the class for each
 * test case, so no case sees the folder, log or cache of another.
 */
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;

namespace Drums.Tests.Audio;

public sealed class ClipStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly DebugLog _log;
    private readonly MemoryLogSink _lines;

    public ClipStoreTests() => (_log, _lines) = DebugLog.InMemory();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// One level below the temporary directory, which leaves room beside it for the files that the
    /// escape tests must not be able to load.
    /// </summary>
    private string SoundsRoot => Path.Combine(_dir.Path, "sounds");

    /// <summary>
    /// Each call gives a new store with an empty cache, so tests that count decodes or errors over
    /// several loads keep one store in a variable.
    /// </summary>
    private ClipStore Store() => new(SoundsRoot, new RaylibClipDecoder(), _log);

    private string Sound(string relative) => Path.Combine(SoundsRoot, relative);

    /// <summary>
    /// Read from the log again on each access, so it must be read after the loads it is to judge.
    /// </summary>
    private List<string> Errors => _lines.Texts(LogLevel.Error).ToList();

    public static TheoryData<TestWav.Format, int> Formats()
    {
        var data = new TheoryData<TestWav.Format, int>();
        // Taken from the enum itself, so a format added to TestWav is tested in mono and stereo
        // without a change here.
        foreach (var f in Enum.GetValues<TestWav.Format>())
        {
            data.Add(f, 1);
            data.Add(f, 2);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Every_wav_format_decodes_to_stereo_at_the_mixer_rate(TestWav.Format format, int channels)
    {
        // A step from +0.5 to -0.25 per channel in the second half; stereo gets the opposite on the right.
        const int frames = 4800;
        var samples = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var v = i < frames / 2 ? 0.5f : -0.25f;
            samples[i * channels] = v;
            if (channels == 2)
                samples[i * 2 + 1] = -v;
        }

        TestWav.Write(Sound("Step.wav"), samples, channels, 48000, format);
        var clip = Store().Load("Step");

        Assert.NotNull(clip);
        Assert.Equal("Step", clip.name);
        Assert.Equal(frames, clip.Frames);
        // One step of an 8-bit sample is 1/128, about 0.008, so 0.01 allows one step of rounding.
        var tolerance = format == TestWav.Format.Pcm8 ? 0.01f : 0.0001f;
        Assert.Equal(0.5f, clip.Samples[100 * 2], tolerance);
        // Mono input must come out on both channels, so the right side repeats +0.5; stereo input
        // carries the negated value there.
        Assert.Equal(channels == 2 ? -0.5f : 0.5f, clip.Samples[100 * 2 + 1], tolerance);
        // Frame 4000 is past the step at frame 2400, so it shows the second level.
        Assert.Equal(-0.25f, clip.Samples[4000 * 2], tolerance);
    }

    [Fact]
    public void A_file_at_another_rate_is_converted_once_at_load()
    {
        // 22050 frames at 22050 Hz last one second, which is 48000 frames after conversion; the
        // level is then checked at the middle, away from the ends.
        TestWav.WriteConstant(Sound("Slow.wav"), 0.3f, 22050, rate: 22050);
        var clip = Store().Load("Slow");
        Assert.NotNull(clip);
        Assert.Equal(48000, clip.Frames);
        Assert.Equal(0.3f, clip.Samples[24000 * 2], 3);
    }

    /// <summary>
    /// The last row shows that extensions match by case: ".WAV" is not a known one, so it stays
    /// part of the name and ".wav" is added after it.
    /// </summary>
    [Theory]
    [InlineData("Kick", "Kick.wav", "Kick")]
    [InlineData("kits/rock/Kick", "kits/rock/Kick.wav", "Kick")]
    [InlineData("Snare.WAV", "Snare.WAV.wav", "Snare.WAV")]
    public void A_resource_path_finds_its_file_by_the_known_extensions(string resource, string file, string name)
    {
        TestWav.WriteConstant(Sound(file), 0.1f, 100);
        var clip = Store().Load(resource);
        Assert.NotNull(clip);
        Assert.Equal(name, clip.name);
    }

    [Fact]
    public void Names_are_case_sensitive()
    {
        TestWav.WriteConstant(Sound("Kick.wav"), 0.1f, 100);
        var store = Store();
        Assert.Null(store.Load("kick"));
        Assert.Null(store.Load("Kick.WAV"));
        Assert.Equal(2, Errors.Count);
        // The failed lookups under the other spellings must not spoil the exact one.
        Assert.NotNull(store.Load("Kick"));
    }

    [Fact]
    public void A_clip_is_decoded_once_and_then_served_from_the_cache()
    {
        TestWav.WriteConstant(Sound("Tom.wav"), 0.1f, 100);
        var store = Store();
        var first = store.Load("Tom");
        Assert.Same(first, store.Load("Tom"));
        // Load and LoadFile share one cache: the resource "Tom" and the file "Tom.wav" are the
        // same clip.
        Assert.Same(first, store.LoadFile("Tom.wav"));
        Assert.Same(first, store.LoadFile("Tom.wav"));
        Assert.Equal(1, store.DecodeCount);
    }

    [Fact]
    public void A_missing_file_writes_one_error_naming_it_and_gives_no_clip()
    {
        Directory.CreateDirectory(SoundsRoot);
        var store = Store();
        Assert.Null(store.Load("Gong"));
        Assert.Null(store.Load("Gong"));
        Assert.Null(store.LoadFile("Gong.wav"));
        // Three failed calls but two errors: asking for the same name again does not log again,
        // while the file name gets its own error.
        Assert.Equal(2, Errors.Count);
        Assert.All(Errors, e => Assert.Contains("Gong", e));
    }

    /// <summary>A file made with sox and kept beside these tests.</summary>
    private static string Fixture(string name)
    {
        // Climbs from the test binaries towards the root until the fixture turns up, so it works
        // at any output depth inside the repository.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Drums.Tests", "Audio", "Fixtures", name);
            if (File.Exists(candidate))
                return candidate;
        }

        throw new FileNotFoundException(name);
    }

    [Fact]
    public void A_resource_named_with_its_ogg_extension_is_that_file_and_the_clip_keeps_the_bare_name()
    {
        // A kit names its OGG cymbals as they are ("Crash.ogg"); the volume key stays "Crash".
        Directory.CreateDirectory(SoundsRoot);
        // File.Copy makes no folders, so the sounds folder has to be created first.
        File.Copy(Fixture("Tone.ogg"), Sound("Crash.ogg"));
        var store = Store();
        var clip = store.Load("Crash.ogg");
        Assert.NotNull(clip);
        Assert.Equal("Crash", clip.name);
        Assert.Same(clip, store.Load("Crash"));
        Assert.Equal(1, store.DecodeCount);
        Assert.Null(store.Load("Ride.ogg"));
    }

    [Fact]
    public void An_ogg_file_decodes_and_keeps_its_pitch_after_conversion_from_44_1_kHz()
    {
        Directory.CreateDirectory(Sound("kits"));
        File.Copy(Fixture("Tone.ogg"), Sound("kits/Ride.ogg"));
        var clip = Store().Load("kits/Ride");
        Assert.NotNull(clip);
        Assert.Equal("Ride", clip.name);
        Assert.InRange(clip.Frames, 11990, 12010); // 0.25 s at 48 kHz
        // 440 Hz: 110 cycles in 0.25 s, so 220 sign changes per channel, give or take the ends.
        var crossings = 0;
        for (var i = 1; i < clip.Frames; i++)
        {
            // Compares neighbouring left samples. Math.Sign gives 0 for an exact zero, so a
            // crossing that lands on one counts twice; the range below leaves room for that.
            if (Math.Sign(clip.Samples[i * 2]) != Math.Sign(clip.Samples[(i - 1) * 2]))
                crossings++;
        }

        Assert.InRange(crossings, 218, 222);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_flac_file_is_refused_by_name()
    {
        Directory.CreateDirectory(SoundsRoot);
        File.Copy(Fixture("Tone.flac"), Sound("Crash.flac"));
        Assert.Null(Store().Load("Crash"));
        var error = Assert.Single(Errors);
        // The error must name the file found and its format, not merely report that "Crash" is
        // missing.
        Assert.Contains("Crash.flac", error);
        Assert.Contains("FLAC", error);
    }

    /// <summary>
    /// An empty file, one of 7 bytes and one of 16 bytes: each must end in null and an error rather
    /// than an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x52, 0x49, 0x46, 0x46, 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    public void An_undecodable_file_writes_one_error_and_crashes_nothing(byte[] content)
    {
        Directory.CreateDirectory(SoundsRoot);
        File.WriteAllBytes(Sound("Bad.wav"), content);
        Assert.Null(Store().Load("Bad"));
        Assert.Contains("Bad.wav", Assert.Single(Errors));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("kits/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("")]
    public void A_path_that_would_leave_the_sounds_folder_is_refused(string resource)
    {
        // This file exists just above the sounds folder, so "../secret" and "kits/../../secret"
        // would find it if the path were not checked.
        TestWav.WriteConstant(Path.Combine(_dir.Path, "secret.wav"), 0.1f, 100);
        Directory.CreateDirectory(SoundsRoot);
        var store = Store();
        Assert.Null(store.Load(resource));
        Assert.Null(store.LoadFile(resource + ".wav"));
        Assert.Equal(2, Errors.Count);
        // The refusal comes before the decoder is reached.
        Assert.Equal(0, store.DecodeCount);
    }

    [Fact]
    public void A_symbolic_link_out_of_the_sounds_folder_is_refused_and_one_inside_is_followed()
    {
        TestWav.WriteConstant(Path.Combine(_dir.Path, "outside", "Secret.wav"), 0.1f, 100);
        TestWav.WriteConstant(Sound("real/Kick.wav"), 0.1f, 100);
        File.CreateSymbolicLink(Sound("Secret.wav"), Path.Combine(_dir.Path, "outside", "Secret.wav"));
        // Here the link is a folder in the middle of the path, so looking only at the last part of
        // "linked/Secret" would not notice it.
        Directory.CreateSymbolicLink(Sound("linked"), Path.Combine(_dir.Path, "outside"));
        // A relative link target counts from the folder that holds the link, so this one stays
        // within the sounds folder.
        File.CreateSymbolicLink(Sound("Alias.wav"), "real/Kick.wav");

        var store = Store();
        Assert.Null(store.Load("Secret"));
        Assert.Null(store.Load("linked/Secret"));
        Assert.Null(store.LoadFile("linked/Secret.wav"));
        Assert.Equal(3, Errors.Count);
        // The text matters: the links are refused for where they lead, not reported as missing
        // files.
        Assert.All(Errors, e => Assert.Contains("outside the sounds folder", e));
        Assert.NotNull(store.Load("Alias"));
        Assert.Equal(0 + 1, store.DecodeCount);
    }
}
