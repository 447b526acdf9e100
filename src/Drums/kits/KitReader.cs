using System.Numerics;
using System.Text.Json;
using Drums.Art;
using Drums.Platform.UI;

namespace Drums.Kits;

/// <summary>Reads one kit folder into its carousel entry, or the entry with the reason it cannot open.</summary>
internal static class KitReader
{
    public static KitEntry Read(int number, string folder, string path, bool user, SoundCheck sounds)
    {
        var file = Path.Combine(path, "kit.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            var pieces = new List<PicturePiece>();
            foreach (var p in root.GetProperty("pieces").EnumerateArray())
            {
                var kind = Enum.Parse<PieceKind>(p.GetProperty("kind").GetString()!, ignoreCase: true);
                var look = new PieceLook(kind, Color.Parse(p.GetProperty("color").GetString()!), Color.Parse(p.GetProperty("accent").GetString()!),
                    "", "", p.TryGetProperty("open", out var o) && o.GetBoolean());
                pieces.Add(new PicturePiece(look, new Vector2(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle()),
                    new Vector2(p.GetProperty("width").GetSingle(), p.GetProperty("height").GetSingle())));
            }

            return new KitEntry
            {
                Number = number, Folder = folder, Path = path, IsUser = user,
                Title = root.GetProperty("name").GetString()!,
                Character = root.TryGetProperty("description", out var d) ? d.GetString()! : "",
                Pieces = pieces,
            };
        }
        catch (Exception e)
        {
            return new KitEntry { Number = number, Folder = folder, Path = path, IsUser = user, Title = folder, Failure = $"{file}: {e.Message}" };
        }
    }
}
