using System.Text.Json;
using System.Text.Json.Serialization;

namespace Drums;

/// <summary>
/// The classic kit's content as its data file holds it: every piece in the order of the piece
/// table, with its pad name, sound, drawing, place and size in reference pixels, colours and
/// key. Read once when the scene is built; a malformed file is an error naming the file and
/// the member.
/// </summary>
public sealed class ClassicKitData
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    public required string Name { get; init; }

    public float ReferenceWidth { get; init; } = 1280;

    public float ReferenceHeight { get; init; } = 720;

    public required IReadOnlyList<ClassicKitPiece> Pieces { get; init; }

    /// <summary>The file as the build ships it, next to the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "kits", "classic", "kit.json");

    public static ClassicKitData LoadDefault() => Load(DefaultPath);

    public static ClassicKitData Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new KitDataException($"{path}: cannot be read: {e.Message}", e);
        }

        return Parse(text, path);
    }

    /// <summary>Reads and checks the kit; <paramref name="source"/> names the file in errors.</summary>
    public static ClassicKitData Parse(string json, string source)
    {
        ClassicKitData? data;
        try
        {
            data = JsonSerializer.Deserialize<ClassicKitData>(json, s_options);
        }
        catch (JsonException e)
        {
            var where = string.IsNullOrEmpty(e.Path) ? "" : $" at {e.Path}";
            throw new KitDataException($"{source}: malformed kit data{where}: {e.Message}", e);
        }

        if (data is null)
            throw new KitDataException($"{source}: the kit data is null.");
        data.Validate(source);
        return data;
    }

    public ClassicKitPiece? Find(string pad)
    {
        foreach (var p in Pieces)
        {
            if (p.Pad == pad)
                return p;
        }

        return null;
    }

    private void Validate(string source)
    {
        if (!(ReferenceWidth > 0) || !(ReferenceHeight > 0) || !float.IsFinite(ReferenceWidth) || !float.IsFinite(ReferenceHeight))
            throw new KitDataException($"{source}: referenceWidth/referenceHeight: must be positive numbers.");
        if (Pieces is null || Pieces.Count == 0)
            throw new KitDataException($"{source}: pieces: the kit has no pieces.");
        var pads = new HashSet<string>(StringComparer.Ordinal);
        var keys = new Dictionary<Platform.Input.Key, string>();
        var lights = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < Pieces.Count; i++)
        {
            var piece = Pieces[i];
            var at = $"{source}: pieces[{i}]";
            if (piece is null)
                throw new KitDataException($"{at}: a piece is null.");
            piece.Check(at);
            if (!pads.Add(piece.Pad))
                throw new KitDataException($"{at}.pad: '{piece.Pad}' is used by two pieces.");
            if (keys.TryGetValue(piece.KeyCode, out var other))
                throw new KitDataException($"{at}.key: '{piece.Key}' is already the key of '{other}'.");
            keys.Add(piece.KeyCode, piece.Pad);
            if (piece.Light is not null && !lights.Add(piece.Light))
                throw new KitDataException($"{at}.light: '{piece.Light}' is used by two pieces.");
        }
    }
}

/// <summary>A malformed kit data file; the message names the file and the member.</summary>
public sealed class KitDataException : Exception
{
    public KitDataException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
