using Drums.Platform.Scenes;

namespace Drums.Kits;

/// <summary>Reads one kit folder into its carousel entry, or into the entry that says why it cannot be opened.</summary>
internal static class KitReader
{
    /// <summary>The kit in <paramref name="path"/>, its sounds checked by <paramref name="sounds"/>.</summary>
    /// <exception cref="KitDataException">The kit file cannot be read, or a sound of it cannot be played.</exception>
    public static Kit Load(string path, SoundCheck sounds)
    {
        var kit = Kit.Load(path);
        for (var i = 0; i < kit.Pieces.Count; i++)
        {
            var piece = kit.Pieces[i];
            Check(kit, sounds, piece.Sound, $"pieces[{i}].sound");
            if (piece.Layers is not { } layers)
                continue;
            for (var l = 0; l < layers.Length; l++)
            {
                for (var t = 0; t < layers[l].Length; t++)
                    Check(kit, sounds, layers[l][t], $"pieces[{i}].layers[{l}][{t}]");
            }
        }

        return kit;
    }

    /// <param name="shownAs">How the panel names the kit's folder, e.g. "kits/mine".</param>
    public static KitEntry Read(int number, string folder, string path, bool user, SoundCheck sounds, string shownAs)
    {
        Kit kit;
        try
        {
            kit = Load(path, sounds);
        }
        catch (KitDataException e)
        {
            return new KitEntry
            {
                Number = number, Folder = folder, Path = path, IsUser = user, Title = folder,
                Problem = e,
                Reason = e.Message.Replace(Path.GetFullPath(path), shownAs, StringComparison.Ordinal),
            };
        }

        return new KitEntry
        {
            Number = number, Folder = folder, Path = path, IsUser = user,
            Title = kit.Title,
            Character = kit.Description ?? "",
            Pieces = kit.Pieces.Select(p => new PicturePiece(KitPicture.Bare(p.Look), p.Center, p.Size)).ToArray(),
            Reference = kit.Reference,
            Sounds = kit.Pieces.SelectMany(p => (p.Layers ?? []).SelectMany(l => l).Prepend(p.Sound)).Distinct(StringComparer.Ordinal).ToArray(),
        };
    }

    private static void Check(Kit kit, SoundCheck sounds, string name, string member)
    {
        if (sounds.Problem(kit.Folder, name) is { } problem)
            throw new KitDataException(kit.File, member, problem + ".");
    }
}
