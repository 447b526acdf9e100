/*
 * Loads each classic kit sound from the repository's assets, plays it once through a fresh mixer
 * and compares the output with the decoded samples. A file that fails to decode, or one loud
 * enough for the mixer to alter, fails under its own name.
 */
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;

namespace Drums.Tests.Audio;

/// <summary>The classic kit's sound files as the app ships them, through the real decoder and mixer.</summary>
public class AssetSoundsTests
{
    /// <summary>
    /// Climbs from the test's output folder towards the drive root until a folder holds the kit,
    /// with Kick.wav as the mark.
    /// </summary>
    private static string SoundsRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "kits", "classic");
            if (File.Exists(Path.Combine(candidate, "Kick.wav")))
                return candidate;
        }

        throw new DirectoryNotFoundException("assets/kits/classic");
    }

    public static TheoryData<string> Pieces() => new(
        "Kick", "ExtraKick", "Snare", "Tom1", "Tom2", "Tom3", "FloorTom",
        "HiHatOpen", "HiHatClosed", "Crash", "Ride", "BigSplash", "Cowbell", "Sticks");

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Each_piece_decodes_and_a_single_hit_passes_the_limiter_untouched(string piece)
    {
        var (log, lines) = DebugLog.InMemory();
        var clip = new ClipStore(SoundsRoot(), new RaylibClipDecoder(), log).Load(piece);
        Assert.NotNull(clip);
        Assert.Empty(lines.Texts(LogLevel.Error));
        Assert.Equal(piece, clip.name);

        var mixer = new Mixer();
        mixer.Play(clip, 1f, 1f);
        var (l, r) = MixerTests.Render(mixer, clip.Frames + 256);
        for (var i = 0; i < clip.Frames; i++)
        {
            // Samples are interleaved, so frame 3 is Samples[6] on the left and Samples[7] on the
            // right. The comparison is exact: even a tiny gain change fails.
            if (l[i] != clip.Samples[i * 2] || r[i] != clip.Samples[i * 2 + 1])
                Assert.Fail($"frame {i} changed: {l[i]} for {clip.Samples[i * 2]}");
        }
    }
}
