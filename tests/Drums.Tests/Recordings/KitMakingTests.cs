/*
 * Builds a small fake sample package in a temporary cache, turns a three-file recipe into a kit
 * folder, and inspects the files written there. FakeCache has to run before Make, which parses the
 * recipe, shapes the sounds in a throwaway work folder, writes the kit and returns its files as
 * bytes by name. The last test goes through the command line's Main instead, with a cache that was
 * never filled.
 */
using System.Text.Json;
using Drums.SoundTool;
using Drums.Tests.Audio;

namespace Drums.Tests.Recordings;

/// <summary>
/// The sound tool end to end on a small source of its own (recorded-sample files in the shape of
/// Sonic Pi's package, read through sox): the same sources give the same bytes, the manifest and
/// licence file say what each sound is, and a later run clears only the files it made before.
/// </summary>
public class KitMakingTests
{
    private const string Licence = "CC0 1.0 Universal\n\nNo rights reserved.\n";

    private static SourceCache FakeCache(TempDirectory dir)
    {
        var cache = new SourceCache(dir.File("cache"));
        // The source's cache folder holds the unpacked package in "package" and, beside it, the
        // VERSION file written below.
        var package = Path.Combine(cache.Folder(SourceCatalog.Get("sonicpi")), "package");
        Directory.CreateDirectory(Path.Combine(package, "samples"));
        File.WriteAllText(Path.Combine(package, "LICENSE"), Licence);
        // The names in the bullets are the sample files' names without extension. No take uses
        // `:unused`, so the tests can check that only the lines of samples in the kit are carried
        // over.
        File.WriteAllText(Path.Combine(package, "PROVENANCE.md"),
            "# Samples\n\nAll samples are CC0.\n\n## Drums\n\n* `:hit_hard` - http://example.org/hard\n* `:hit_soft` - http://example.org/soft\n* `:unused` - http://example.org/unused\n");
        File.WriteAllText(Path.Combine(cache.Folder(SourceCatalog.Get("sonicpi")), "VERSION"), "9.9.9\n");
        // The two hits differ only in level: 20·log10(0.3 / 0.9) is about -9.5 dB, the distance
        // the manifest must later show between the layers.
        Hit(Path.Combine(package, "samples", "hit_hard.wav"), 0.9f);
        Hit(Path.Combine(package, "samples", "hit_soft.wav"), 0.3f);
        return cache;
    }

    /// <summary>A 44.1 kHz mono hit: 20 ms of silence, then a 300 Hz tone falling 90 dB a second.</summary>
    private static void Hit(string path, float level)
    {
        // One second of samples. The first 882 (0.02 × 44100) stay zero, and the tone has fallen
        // by about 88 dB when the array ends, so it dies below -60 dB before the source stops.
        var s = new float[44100];
        for (var i = 882; i < s.Length; i++)
        {
            var t = (i - 882) / 44100.0;
            s[i] = (float)(level * Math.Pow(10, -90 * t / 20) * Math.Sin(2 * Math.PI * 300 * t + 0.3));
        }

        TestWav.Write(path, s, 1, 44100);
    }

    /// <summary>
    /// Layers run from soft to hard. The hard layer has two takes of the same sample, the second 1
    /// dB down, so its peak should come out at -4 dB against the piece's -3 dB.
    /// </summary>
    private const string RecipeText = """
        { "kit": "tiny", "pieces": [
          { "piece": "Snare", "peakDb": -3, "layers": [
            [ { "file": "Snare-v1.wav", "source": "sonicpi", "sample": "hit_soft.wav" } ],
            [ { "file": "Snare.wav", "source": "sonicpi", "sample": "hit_hard.wav" },
              { "file": "Snare-b.wav", "source": "sonicpi", "sample": "hit_hard.wav", "gainDb": -1 } ] ] } ] }
        """;

    private static Recipe TinyRecipe()
    {
        // The document is disposed on return, so the recipe must not need its JSON elements
        // afterwards.
        using var doc = JsonDocument.Parse(RecipeText);
        return Recipe.Parse(doc.RootElement, "tiny.json");
    }

    private static Dictionary<string, byte[]> Make(SourceCache cache, string folder)
    {
        // The work folder gets a new random name on each run, so a path that leaked into the
        // output would show up as differing bytes.
        var work = Directory.CreateTempSubdirectory("drums-tool-test-").FullName;
        try
        {
            var recipe = TinyRecipe();
            var made = new KitMaker(cache, TextWriter.Null).Make(recipe, work, null);
            new KitWriter(cache).Write(recipe, made, folder, "tiny.json");
            // Keyed by bare file name, so that runs into different folders can be compared.
            return Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f)!, File.ReadAllBytes);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [Fact]
    public void The_same_sources_give_the_same_bytes_and_the_manifest_says_what_each_file_is()
    {
        using var dir = new TempDirectory();
        var cache = FakeCache(dir);
        var first = Make(cache, dir.File("one"));
        var second = Make(cache, dir.File("two"));
        // Ordinal order puts capitals before small letters and "-" before ".", which is why
        // manifest.json comes last and Snare-b.wav precedes Snare.wav.
        Assert.Equal(["LICENSES.txt", "Snare-b.wav", "Snare-v1.wav", "Snare.wav", "manifest.json"], first.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in first)
            Assert.True(bytes.AsSpan().SequenceEqual(second[name]), $"{name} differs between runs");

        using var manifest = JsonDocument.Parse(first["manifest.json"]);
        var files = manifest.RootElement.GetProperty("files").EnumerateArray().ToDictionary(f => f.GetProperty("file").GetString()!);
        Assert.Equal(-3.0, files["Snare.wav"].GetProperty("peakDb").GetDouble(), 2);
        Assert.Equal(-4.0, files["Snare-b.wav"].GetProperty("peakDb").GetDouble(), 2);
        // The soft layer keeps its distance: a hit recorded 9.5 dB softer.
        Assert.Equal(-3.0 + 20 * Math.Log10(0.3 / 0.9), files["Snare-v1.wav"].GetProperty("peakDb").GetDouble(), 1);
        Assert.Equal("hit_soft.wav", files["Snare-v1.wav"].GetProperty("sample").GetString());
        Assert.Equal("CC0 1.0", files["Snare.wav"].GetProperty("licence").GetString());
        // Layers are numbered from 1 in the manifest, and Snare.wav sits in the second.
        Assert.Equal(2, files["Snare.wav"].GetProperty("layer").GetInt32());
        Assert.Equal(1, files["Snare.wav"].GetProperty("channels").GetInt32());
        // Resampled to 48 kHz, cut half a millisecond before the onset, ended about 0.67 s later where it fell below -60 dB.
        Assert.InRange(files["Snare.wav"].GetProperty("seconds").GetDouble(), 0.66, 0.67 + Shaper.EndFadeSeconds + 0.01);
        var wav = Wav.Parse(first["Snare.wav"]);
        Assert.Equal(48000, wav.SampleRate);
        Assert.Equal(0f, wav.Channels[0][0]);

        var source = manifest.RootElement.GetProperty("sources").EnumerateArray().Single();
        // The 9.9.9 comes from the VERSION file, without its line break.
        Assert.Equal("supersonic-scsynth-samples 9.9.9 (npm)", source.GetProperty("package").GetString());
        // hit_hard feeds two takes but is credited once.
        Assert.Equal(["`:hit_hard` - http://example.org/hard", "`:hit_soft` - http://example.org/soft"], source.GetProperty("copyright").EnumerateArray().Select(l => l.GetString()));

        var licences = System.Text.Encoding.UTF8.GetString(first["LICENSES.txt"]);
        Assert.Contains(Licence.TrimEnd('\n'), licences);
        Assert.Contains("All samples are CC0.", licences);
        Assert.Contains("`:hit_hard` - http://example.org/hard", licences);
        Assert.DoesNotContain("unused", licences);
    }

    [Fact]
    public void A_later_run_removes_the_files_it_made_before_and_no_others()
    {
        using var dir = new TempDirectory();
        var cache = FakeCache(dir);
        var folder = dir.File("kit");
        Make(cache, folder);
        File.WriteAllText(Path.Combine(folder, "kit.json"), "{}");
        var manifest = Path.Combine(folder, "manifest.json");
        // Makes the manifest claim Old.wav in place of Snare-b.wav. The next run must then delete
        // Old.wav because the manifest lists it, leave kit.json because it does not, and write
        // Snare-b.wav anew.
        File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"Snare-b.wav\"", "\"Old.wav\"", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(folder, "Old.wav"), "stale");
        Make(cache, folder);
        Assert.False(File.Exists(Path.Combine(folder, "Old.wav")));
        Assert.True(File.Exists(Path.Combine(folder, "kit.json")));
        Assert.True(File.Exists(Path.Combine(folder, "Snare-b.wav")));
    }

    [Fact]
    public void A_source_missing_from_the_cache_says_how_to_fetch_it()
    {
        using var dir = new TempDirectory();
        var recipe = dir.File("tiny.json");
        File.WriteAllText(recipe, RecipeText);
        // Console.Error is shared by the whole process, so it is put back in the finally block
        // even when the assertion fails.
        var error = Console.Error;
        var captured = new StringWriter();
        try
        {
            Console.SetError(captured);
            Assert.Equal(1, global::Drums.SoundTool.Program.Main(["make", recipe, "--cache", dir.File("empty"), "--kits", dir.File("kits")]));
        }
        finally
        {
            Console.SetError(error);
        }

        Assert.Contains("fetch --cache", captured.ToString());
        // The missing source must be noticed before any output folder is created.
        Assert.False(Directory.Exists(dir.File("kits")));
    }
}
