using System.Text.Json;

namespace Drums;

/// <summary>One source of recorded sounds as the credits show it: its licence, its copyright
/// lines verbatim, and the kits that use it.</summary>
public sealed record SoundSource(string Id, string Title, string Package, string Licence, IReadOnlyList<string> Copyright, IReadOnlyList<string> Kits);

/// <summary>
/// The sources of every kit's sounds, read from the kits' own folders (each kit's manifest.json
/// lists its sources with their licence and copyright lines), merged so a source used by several
/// kits is credited once. A kit folder whose manifest cannot be read is named in the problems,
/// never silently left out.
/// </summary>
public static class SoundCredits
{
    public static string KitsRoot => Path.Combine(AppContext.BaseDirectory, "assets", "kits");

    public static (List<SoundSource> Sources, List<string> Problems) Read(string kitsRoot)
    {
        var byId = new Dictionary<string, (SoundSource Source, List<string> Kits)>(StringComparer.Ordinal);
        var order = new List<string>();
        var problems = new List<string>();
        if (!Directory.Exists(kitsRoot))
            return ([], [$"no kits folder at {kitsRoot}"]);
        foreach (var folder in Directory.GetDirectories(kitsRoot).Order(StringComparer.Ordinal))
        {
            var manifest = Path.Combine(folder, "manifest.json");
            if (!File.Exists(manifest))
            {
                problems.Add($"{Path.GetFileName(folder)}: no manifest.json");
                continue;
            }

            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(manifest));
                var kit = KitName(folder);
                foreach (var s in doc.RootElement.GetProperty("sources").EnumerateArray())
                {
                    var id = s.GetProperty("id").GetString() ?? throw new InvalidDataException("a source without an id");
                    if (!byId.TryGetValue(id, out var entry))
                    {
                        var copyright = s.GetProperty("copyright").EnumerateArray().Select(l => l.GetString() ?? "").Where(l => l.Length > 0).ToList();
                        entry = (new SoundSource(id, Text(s, "title"), Text(s, "package"), Text(s, "licence"), copyright, []), []);
                        byId[id] = entry;
                        order.Add(id);
                    }

                    if (!entry.Kits.Contains(kit))
                        entry.Kits.Add(kit);
                }
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or InvalidDataException or IOException)
            {
                problems.Add($"{Path.GetFileName(folder)}: manifest.json cannot be read ({e.Message})");
            }
        }

        var sources = order.Select(id => byId[id].Source with { Kits = byId[id].Kits.ToArray() }).ToList();
        return (sources, problems);
    }

    private static string Text(JsonElement e, string name) =>
        e.GetProperty(name).GetString() ?? throw new InvalidDataException($"\"{name}\" is not a text");

    /// <summary>The kit's own name from its kit file, else its folder's.</summary>
    private static string KitName(string folder)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "kit.json")));
            if (doc.RootElement.TryGetProperty("name", out var name) && name.GetString() is { Length: > 0 } n)
                return n;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
        }

        return Path.GetFileName(folder);
    }
}
