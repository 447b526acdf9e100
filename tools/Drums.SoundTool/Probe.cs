/*
 * Measures notes or samples straight from a source, without a recipe. Run turns its words into
 * takes, has Renderer render them all through one temporary folder, then logs one line per take.
 * Peak, stereo and Centroid describe the raw sound; the length, and the WAV written when "out" is
 * given, come from what Shaper.Cut leaves of it.
 */
using System.Globalization;

namespace Drums.SoundTool;

/// <summary>
/// Renders notes of a font raw, with the figures that matter for choosing: peak, how long until
/// the sound has died, whether the source cut it off, stereo or not, and the spectral centroid.
/// </summary>
internal static class Probe
{
    public static void Run(SourceCache cache, string[] words, Dictionary<string, string> options, TextWriter log)
    {
        var source = words[0];
        var bank = int.Parse(words[1], CultureInfo.InvariantCulture);
        var preset = int.Parse(words[2], CultureInfo.InvariantCulture);
        var velocities = (options.GetValueOrDefault("velocity") ?? "100").Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var output = options.GetValueOrDefault("out");
        var takes = new List<TakeRecipe>();
        foreach (var n in words.Skip(3))
        {
            foreach (var v in velocities)
            {
                // For a font the word is a note number and each velocity makes its own take. For
                // other kinds the word names a sample and velocity plays no part, so "80,120"
                // gives two takes with one file name, which DistinctBy below reduces to one.
                takes.Add(SourceCatalog.Get(source).Kind == SourceKind.Font
                    ? new TakeRecipe($"{source}-{bank}-{preset}-n{n}-v{v}.wav", source, bank, preset, int.Parse(n, CultureInfo.InvariantCulture), v, null, 0, null)
                    : new TakeRecipe($"{Path.GetFileNameWithoutExtension(n)}.wav", source, 0, 0, 0, 0, n, 0, null));
            }
        }

        var work = Directory.CreateTempSubdirectory("drums-probe-").FullName;
        try
        {
            var raw = new Renderer(cache, work).RenderAll(takes.DistinctBy(t => t.File));
            foreach (var (take, sound) in raw)
            {
                var peak = sound.Peak();
                string shape;
                try
                {
                    // Cut throws for a silent source or one that stops before dying away; the
                    // catch puts that message in the log line, so later takes are still measured
                    // and this one writes no files.
                    var cut = Shaper.Cut(sound, take.File);
                    shape = $"{cut.Seconds,6:0.000} s to -60 dB";
                    if (output is not null)
                    {
                        Directory.CreateDirectory(output);
                        File.WriteAllBytes(Path.Combine(output, take.File), Wav.Encode16(Normalised(cut)));
                        Spectrograms.Write(sound, cut, take, output, work);
                    }
                }
                catch (SoundToolException e)
                {
                    shape = e.Message;
                }

                var stereo = sound.ChannelCount == 2 && Shaper.Channels(sound, "auto").ChannelCount == 2 ? "stereo" : "mono";
                log.WriteLine($"{take.File,-36} peak {Shaper.ToDb(peak),6:0.0} dBFS {stereo,-6} centroid {Centroid(sound),6:0} Hz  {shape}");
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static Sound Normalised(Sound s)
    {
        var copy = s.Slice(0, s.Frames);
        Shaper.Scale(copy, Shaper.Db(-1) / s.Peak());
        return copy;
    }

    /// <summary>Spectral centroid of the first 300 ms after the onset, by a plain DFT on a coarse grid.</summary>
    internal static double Centroid(Sound s)
    {
        var onset = 0;
        var peak = s.Peak();
        while (onset < s.Frames && Math.Abs(s.Channels[0][onset]) < peak * 0.01)
            onset++;
        // At most 4096 frames, about 85 ms at 48 kHz. If channel 0 never reaches 1% of the peak,
        // onset runs to the end, n is 0 and so is the result.
        var n = Math.Min(4096, s.Frames - onset);
        if (n < 64)
            return 0;
        double weighted = 0, total = 0;
        // Bin 0, the constant offset, is left out, and taking every fourth bin limits the work:
        // with n = 4096 at 48 kHz, bins lie 11.7 Hz apart and the steps are about 47 Hz.
        for (var k = 1; k < n / 2; k += 4)
        {
            double re = 0, im = 0;
            for (var i = 0; i < n; i++)
            {
                var w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n);
                var x = s.Channels[0][onset + i] * w;
                var a = 2 * Math.PI * k * i / n;
                re += x * Math.Cos(a);
                im -= x * Math.Sin(a);
            }

            var mag = Math.Sqrt(re * re + im * im);
            weighted += mag * k * s.SampleRate / n;
            total += mag;
        }

        return total > 0 ? weighted / total : 0;
    }
}
