using System.Numerics;

namespace Drums.Kits;

/// <summary>
/// One kit of the carousel as its panel shows it: its number (and so its scene), its name, a
/// line about its character, its picture, and, for a kit that cannot be opened, the reason.
/// </summary>
public sealed class KitEntry
{
    public required int Number { get; init; }

    /// <summary>The kit's folder name: "rock", or a user's own folder under the data directory.</summary>
    public required string Folder { get; init; }

    /// <summary>The folder itself, where its kit file and sounds are.</summary>
    public required string Path { get; init; }

    public bool IsUser { get; init; }

    public required string Title { get; init; }

    public string Character { get; init; } = "";

    public IReadOnlyList<PicturePiece> Pieces { get; init; } = Array.Empty<PicturePiece>();

    public Vector2 Reference { get; init; } = new(1280, 720);

    /// <summary>The sound files the kit's pads load, in the order they load them (each piece's
    /// sound, then its layers' takes); none for a kit that cannot be opened.</summary>
    public IReadOnlyList<string> Sounds { get; init; } = Array.Empty<string>();

    /// <summary>Why the kit cannot be opened (one line naming the file and member); null when it can.</summary>
    public string? Failure => Problem?.Message;

    /// <summary>The reason as its panel shows it, the kit's folder named as the user knows it ("kits/mine").</summary>
    public string? Reason { get; init; }

    /// <summary>What is wrong with the kit, or null when it opens.</summary>
    public KitDataException? Problem { get; init; }

    public bool CanOpen => Failure is null;

    public string SceneName => TableController.SceneName(Number);
}
