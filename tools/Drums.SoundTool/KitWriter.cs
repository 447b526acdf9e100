/*
 * Turns finished sounds in memory into a kit folder, with Write as the entry point. It reads the
 * previous manifest's names first, stores the sounds, deletes stale ones, and writes the two text
 * files last from one shared list of sources. The manifest is thus also the record by which the
 * next run cleans up. SourceCatalog describes each source, and the cache supplies its version,
 * licence files and font content.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Drums.SoundTool;

/// <summary>
/// Writes a kit's sounds into its folder with manifest.json (one entry per file: source, preset,
/// note, velocity, licence, measured peak and length; and every source with its licence and
/// copyright lines, which the credits show) and LICENSES.txt (the sources' licence texts and
/// copyright lines verbatim). Files a previous manifest listed and this one does not are removed;
/// nothing else in the folder is touched.
/// </summary>
internal sealed partial class KitWriter(SourceCache cache)
{
    /// <summary>
    /// Written here and read back by the next run; under a new name the old list would not be found
    /// and stale sounds would stay.
    /// </summary>
    public const string ManifestName = "manifest.json";
    public const string LicencesName = "LICENSES.txt";

    public void Write(Recipe recipe, IReadOnlyList<MadeFile> made, string folder, string recipeName)
    {
        Directory.CreateDirectory(folder);
        // Must come before the manifest is replaced below, as the old names are gone after that.
        var old = OldFiles(folder);
        foreach (var f in made)
            WriteAtomically(Path.Combine(folder, f.Recipe.File), f.Bytes);
        // Names are compared exactly, case included: an old list of a.ogg and b.ogg against a new
        // one of a.ogg and c.ogg deletes only b.ogg.
        foreach (var stale in old.Except(made.Select(m => m.Recipe.File), StringComparer.Ordinal))
        {
            var path = Path.Combine(folder, stale);
            if (File.Exists(path))
                File.Delete(path);
        }

        // One entry per source however many takes use it, ordered by id so that the recipe's order
        // does not matter.
        var sources = made.Select(m => m.Recipe.Source).Distinct().Select(SourceCatalog.Get).OrderBy(s => s.Id, StringComparer.Ordinal).ToArray();
        WriteAtomically(Path.Combine(folder, ManifestName), Manifest(recipe, made, sources, recipeName));
        WriteAtomically(Path.Combine(folder, LicencesName), Encoding.UTF8.GetBytes(Licences(recipe, made, sources, recipeName)));
    }

    private static IEnumerable<string> OldFiles(string folder)
    {
        var path = Path.Combine(folder, ManifestName);
        if (!File.Exists(path))
            return [];
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            // ToArray runs the query while the document is still open and the catch still applies.
            // A name with a folder part, such as ../x.ogg, is dropped because GetFileName gives
            // x.ogg, which keeps deletion inside the folder.
            return doc.RootElement.GetProperty("files").EnumerateArray()
                .Select(f => f.GetProperty("file").GetString() ?? "")
                .Where(n => n.Length > 0 && Path.GetFileName(n) == n)
                .ToArray();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A damaged or differently shaped manifest counts as an empty list, so nothing is
            // deleted and the run goes on. Read errors are not caught.
            return [];
        }
    }

    private byte[] Manifest(Recipe recipe, IReadOnlyList<MadeFile> made, SourceInfo[] sources, string recipeName)
    {
        using var stream = new MemoryStream();
        // The relaxed encoder leaves © and accented letters readable instead of writing escapes.
        // This block must end before the stream is used again, because disposing the writer
        // flushes its last bytes.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("kit", recipe.Kit);
            w.WriteString("madeBy", "tools/Drums.SoundTool from recipes/" + recipeName);
            w.WriteStartArray("sources");
            foreach (var s in sources)
            {
                w.WriteStartObject();
                w.WriteString("id", s.Id);
                w.WriteString("title", s.Title);
                w.WriteString("package", s.Kind == SourceKind.Synth ? $"{s.Package} (this repository)" : $"{s.Package} {cache.Version(s)} ({s.Registry})");
                w.WriteString("licence", s.Licence);
                w.WriteStartArray("copyright");
                foreach (var line in CreditLines(s, made))
                    w.WriteStringValue(line);
                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("files");
            foreach (var f in made)
            {
                var t = f.Recipe;
                var s = SourceCatalog.Get(t.Source);
                w.WriteStartObject();
                w.WriteString("file", t.File);
                w.WriteString("piece", f.Piece.Piece);
                w.WriteNumber("layer", f.Layer);
                w.WriteNumber("take", f.Take);
                w.WriteString("source", s.Id);
                // A font note is identified by bank, preset, note and velocity; other kinds by
                // Sample alone, under a key that tells synth from recording.
                if (s.Kind == SourceKind.Font)
                {
                    w.WriteString("preset", $"{t.Bank}:{t.Preset}");
                    w.WriteNumber("note", t.Note);
                    w.WriteNumber("velocity", t.Velocity);
                }
                else
                {
                    w.WriteString(s.Kind == SourceKind.Synth ? "synth" : "sample", t.Sample);
                }

                // A take's own licence replaces the source's for this file alone.
                w.WriteString("licence", t.Licence ?? s.Licence);
                w.WriteNumber("peakDb", Math.Round(f.PeakDb, 2));
                w.WriteNumber("loudnessDb", Math.Round(f.LoudnessDb, 2));
                // The cast keeps the fraction: frames equal to half the sample rate give 0.5,
                // where integer division would give 0.
                w.WriteNumber("seconds", Math.Round((double)f.Frames / Renderer.SampleRate, 4));
                w.WriteNumber("frames", f.Frames);
                w.WriteNumber("channels", f.Channels);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private string Licences(Recipe recipe, IReadOnlyList<MadeFile> made, SourceInfo[] sources, string recipeName)
    {
        var b = new StringBuilder();
        b.Append($"Sounds of the {recipe.Kit} kit: where they come from and the licences they are under.\n");
        b.Append($"Made by tools/Drums.SoundTool from tools/Drums.SoundTool/recipes/{recipeName}; manifest.json names the source of each file.\n");
        foreach (var s in sources)
        {
            var files = made.Where(m => m.Recipe.Source == s.Id).Select(m => m.Recipe.File);
            b.Append($"\n==== {s.Title} ====\n");
            b.Append(s.Kind == SourceKind.Synth ? $"Package: {s.Package} (this repository)\n" : $"Package: {s.Package} {cache.Version(s)} ({s.Registry})\n");
            b.Append($"Licence: {s.Licence}\n");
            b.Append($"Files: {string.Join(", ", files)}\n");
            if (s.Kind == SourceKind.Synth)
                b.Append($"{SynthCredit} (tools/Drums.SoundGen): no recording and no third-party rights are in them.\n");
            foreach (var rel in s.LicenceFiles)
            {
                var text = File.ReadAllText(Path.Combine(cache.Folder(s), rel)).Replace("\r\n", "\n");
                // A provenance file is cut to its head and the samples this kit uses; other
                // licence files go in whole. Takes from such a source must have a Sample, since
                // the null check is silenced.
                if (rel.EndsWith("PROVENANCE.md", StringComparison.Ordinal))
                    text = ProvenanceOf(text, made.Where(m => m.Recipe.Source == s.Id).Select(m => m.Recipe.Sample!));
                b.Append($"\n---- {rel} ----\n").Append(text.TrimEnd('\n')).Append('\n');
            }

            if (s.Kind == SourceKind.Font)
            {
                var info = Sf2Info.Read(cache.Content(s));
                b.Append($"\n---- the SoundFont's own INFO chunk ({Path.GetFileName(s.Content)}) ----\n");
                foreach (var key in new[] { "INAM", "IENG", "ICOP", "ICMT" })
                {
                    if (info.TryGetValue(key, out var v))
                        b.Append($"{key}: {v.TrimEnd('\n')}\n");
                }
            }
        }

        return b.ToString();
    }

    /// <summary>The lines that give credit, for the credits scene: copyright lines of the
    /// Debian copyright file and the font's copyright chunk, or the recordings' origins.</summary>
    /// <summary>The synthesiser's credit line, in the manifest and in the licence text alike.</summary>
    private const string SynthCredit = "Made by the Drums team with our own drum synthesiser";

    private List<string> CreditLines(SourceInfo s, IReadOnlyList<MadeFile> made)
    {
        var lines = new List<string>();
        if (s.Kind == SourceKind.Synth)
            lines.Add(SynthCredit);
        foreach (var rel in s.LicenceFiles)
        {
            var text = File.ReadAllText(Path.Combine(cache.Folder(s), rel)).Replace("\r\n", "\n");
            if (rel.EndsWith("PROVENANCE.md", StringComparison.Ordinal))
            {
                foreach (var sample in made.Where(m => m.Recipe.Source == s.Id).Select(m => m.Recipe.Sample!).Distinct().Order(StringComparer.Ordinal))
                    lines.AddRange(ProvenanceLines(text, sample));
                continue;
            }

            // The packaging's own copyright covers no sound, so it stays in LICENSES.txt only.
            lines.AddRange(text.Split('\n').Select(l => l.Trim())
                .Where(l => (CopyrightLine().IsMatch(l) || l.Contains("(CC0)", StringComparison.Ordinal)) && !l.Contains("Debian packaging", StringComparison.Ordinal)));
        }

        if (s.Kind == SourceKind.Font && Sf2Info.Read(cache.Content(s)).TryGetValue("ICOP", out var icop))
            lines.Add(icop.Trim());
        return lines.Distinct().ToList();
    }

    /// <summary>The head of Sonic Pi's provenance note and the lines for the samples used.</summary>
    private static string ProvenanceOf(string text, IEnumerable<string> samples)
    {
        // Keeps the lines before the first second-level heading; a title with a single # does not
        // stop it.
        var head = text.Split('\n').TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal));
        var used = samples.Distinct().Order(StringComparer.Ordinal).SelectMany(s => ProvenanceLines(text, s));
        return string.Join('\n', head.Concat(used));
    }

    private static IEnumerable<string> ProvenanceLines(string text, string sample)
    {
        // The backticks are part of the key: for kick.flac it ends right after kick, so a line
        // naming only kick_soft does not match.
        var key = "`:" + Path.GetFileNameWithoutExtension(sample) + "`";
        return text.Split('\n').Where(l => l.Contains(key, StringComparison.Ordinal)).Select(l => l.TrimStart('*', ' '));
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        // The temporary file sits beside its target, so the move is a rename within one folder,
        // and a failed write leaves the old file whole. A leftover .tmp is overwritten next time.
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    [GeneratedRegex(@"(©|Copyright\s+(\(c\)|©|\d))", RegexOptions.IgnoreCase)]
    private static partial Regex CopyrightLine();
}
