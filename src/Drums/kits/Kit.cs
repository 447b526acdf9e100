using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Drums.Custom;
using Drums.Platform.Audio;

namespace Drums.Kits;

/// <summary>
/// A kit as its folder holds it: the kit file (kit.json) with the scene's name and title, the
/// canvas's reference size, which parts of the drum scene it carries, and its pieces, with the
/// sounds beside it. <see cref="Load"/> reads and checks it all; whatever is wrong is a
/// <see cref="KitDataException"/> naming the file and the member.
/// </summary>
public sealed class Kit
{
    public const string FileName = "kit.json";

    /// <summary>More would not fit the volume panel's three columns.</summary>
    public const int MaxPieces = 21;

    /// <summary>Two lines of a carousel panel.</summary>
    public const int MaxDescription = 120;

    /// <summary>The kit's short name ("Classic").</summary>
    public required string Name { get; init; }

    /// <summary>The drum scene's name ("Drum-kit-full-master"); a user's own kit may leave it
    /// out, as the carousel names its scene by its number.</summary>
    // Settable, not init: the generated reader assigns every init member, present or not.
    public string Scene { get; set; } = "";

    /// <summary>Shown in the scene's top bar.</summary>
    public required string Title { get; init; }

    /// <summary>A line about the kit's character, shown on its carousel panel.</summary>
    public string? Description { get; init; }

    // Settable, not init: the generated reader assigns every init member, present or not.
    public float ReferenceWidth { get; set; } = 1280;

    public float ReferenceHeight { get; set; } = 720;

    /// <summary>The scene carries the customisation controller and its panels; only a kit of
    /// the piece table's fourteen pieces can.</summary>
    public bool CustomMenu { get; init; }

    /// <summary>The scene carries the lesson sequencer, its lights and controls; needs
    /// <see cref="CustomMenu"/>.</summary>
    public bool Lessons { get; init; }

    public required IReadOnlyList<KitPiece> Pieces { get; init; }

    /// <summary>The kit's three views, or none: then every piece is always shown.</summary>
    public KitViews? Views { get; init; }

    /// <summary>A piece held down (pointer or key) rolls: strokes repeat at the rate the
    /// player sets in the volume panel, each a strike of its own.</summary>
    public bool Rolls { get; init; }

    /// <summary>The kit's folder; every sound of the kit is inside it.</summary>
    [JsonIgnore]
    public string Folder { get; private set; } = "";

    /// <summary>The kit file, as named in errors.</summary>
    [JsonIgnore]
    public string File { get; private set; } = "";

    [JsonIgnore]
    public Vector2 Reference => new(ReferenceWidth, ReferenceHeight);

    /// <summary>The kits that ship with the app, in assets/kits/ beside the program.</summary>
    public static string BuiltInFolder(string name) => Path.Combine(AppContext.BaseDirectory, "assets", "kits", name);

    /// <summary>Reads the kit in <paramref name="folder"/>.</summary>
    public static Kit Load(string folder)
    {
        var file = Path.Combine(folder, FileName);
        string text;
        try
        {
            text = System.IO.File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var problem = e is FileNotFoundException or DirectoryNotFoundException ? "there is no such file." : $"cannot be read: {e.Message}";
            throw new KitDataException(file, "", problem, e);
        }

        return Parse(text, file, folder);
    }

    /// <summary>Reads and checks a kit file's text; <paramref name="file"/> names it in errors
    /// and <paramref name="folder"/> is where its sounds must be.</summary>
    public static Kit Parse(string json, string file, string folder)
    {
        Kit? kit;
        try
        {
            kit = JsonSerializer.Deserialize(json, KitJson.Default.Kit);
        }
        catch (JsonException e)
        {
            var (member, problem) = KitJsonErrors.Explain(e);
            throw new KitDataException(file, member, problem, e);
        }

        if (kit is null)
            throw new KitDataException(file, "", "the file holds null, not a kit.");
        kit.File = file;
        kit.Folder = Path.GetFullPath(folder);
        kit.Validate();
        return kit;
    }

    public KitPiece? Find(string pad)
    {
        foreach (var p in Pieces)
        {
            if (p.Pad == pad)
                return p;
        }

        return null;
    }

    public int IndexOf(string pad)
    {
        for (var i = 0; i < Pieces.Count; i++)
        {
            if (Pieces[i].Pad == pad)
                return i;
        }

        return -1;
    }

    private KitDataException Fail(string member, string problem) => new(File, member, problem);

    private void Validate()
    {
        KitPiece.CheckName(Name, "name", Fail);
        if (Scene.Length > 0 && (string.IsNullOrWhiteSpace(Scene) || Scene.Length > KitPiece.MaxText || Scene.Contains('/')))
            throw Fail("scene", $"must be a scene name of 1 to {KitPiece.MaxText} characters without '/'.");
        if (string.IsNullOrWhiteSpace(Title) || Title.Length > KitPiece.MaxText)
            throw Fail("title", $"must be a text of 1 to {KitPiece.MaxText} characters.");
        if (Description is { Length: > MaxDescription })
            throw Fail("description", $"must be at most {MaxDescription} characters.");
        foreach (var (value, member) in new[] { (ReferenceWidth, "referenceWidth"), (ReferenceHeight, "referenceHeight") })
        {
            if (!float.IsFinite(value) || value < 160 || value > 8192)
                throw Fail(member, $"must be a number from 160 to 8192, not {value}.");
        }

        if (Pieces is null || Pieces.Count == 0)
            throw Fail("pieces", "the kit has no pieces.");
        if (Pieces.Count > MaxPieces)
            throw Fail($"pieces[{MaxPieces}]", $"a kit has at most {MaxPieces} pieces; this one has {Pieces.Count}.");
        if (Lessons && !CustomMenu)
            throw Fail("lessons", "a kit with lessons needs customMenu, whose menu opens them.");

        if (Views is not null && CustomMenu)
            throw Fail("views", "a kit with views has no customMenu: edit mode drags pieces of one view only.");
        Views?.Check((member, problem) => Fail($"views.{member}", problem));
        var sounds = new SoundPaths(Folder);
        // A key plays one piece in each view, since only one view is shown at a time.
        var keys = new Dictionary<(Platform.Input.Key, string?), string>();
        var pads = new HashSet<string>(StringComparer.Ordinal);
        var lights = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < Pieces.Count; i++)
        {
            var at = $"pieces[{i}]";
            var piece = Pieces[i] ?? throw Fail(at, "a piece is null.");
            piece.Check(Reference, (member, problem) => Fail($"{at}.{member}", problem));
            if (!pads.Add(piece.Pad))
                throw Fail($"{at}.pad", $"'{piece.Pad}' is used by two pieces.");
            CheckView(piece, at);
            if (piece.KeyCode != Platform.Input.Key.None)
            {
                if (keys.TryGetValue((piece.KeyCode, piece.View), out var other))
                    throw Fail($"{at}.key", $"'{piece.Key}' is already the key of '{other}'{(piece.View is null ? "" : $" in the {piece.View} view")}.");
                keys.Add((piece.KeyCode, piece.View), piece.Pad);
            }

            // Lights are drawn only in a kit with lessons.
            if (piece.Light is { } light && !lights.Add(light))
                throw Fail($"{at}.light", $"'{light}' is used by two pieces.");

            CheckSounds(piece, at, sounds);
        }

        for (var i = 0; i < Pieces.Count; i++)
            CheckChokes(Pieces[i], $"pieces[{i}].chokes", pads);
        if (CustomMenu)
            CheckPieceTable();
    }

    private void CheckView(KitPiece piece, string at)
    {
        if (Views is null && piece.View is not null)
            throw Fail($"{at}.view", "the kit has no views; leave it out.");
        if (Views is not null && (piece.View is null || Array.IndexOf(KitViews.Names, piece.View) < 0))
            throw Fail($"{at}.view", $"must be one of the kit's views: {string.Join(", ", KitViews.Names)}.");
    }

    private void CheckSounds(KitPiece piece, string at, SoundPaths sounds)
    {
        CheckSound(piece.Sound, $"{at}.sound", sounds);
        if (piece.Layers is not { } layers)
            return;
        if (layers.Length is 0 or > 8)
            throw Fail($"{at}.layers", "must hold 1 to 8 layers, soft to hard, or be left out.");
        for (var l = 0; l < layers.Length; l++)
        {
            if (layers[l] is not { Length: > 0 and <= 8 } takes)
                throw Fail($"{at}.layers[{l}]", "must hold 1 to 8 takes (sound files).");
            for (var t = 0; t < takes.Length; t++)
                CheckSound(takes[t], $"{at}.layers[{l}][{t}]", sounds);
        }
    }

    private void CheckSound(string? name, string member, SoundPaths sounds)
    {
        if (string.IsNullOrEmpty(name))
            throw Fail(member, "must name a sound file in the kit's folder.");
        if (!name.EndsWith(".wav", StringComparison.Ordinal) && !name.EndsWith(".mp3", StringComparison.Ordinal) &&
            !name.EndsWith(".ogg", StringComparison.Ordinal))
            throw Fail(member, $"'{name}' must end in .wav, .mp3 or .ogg.");
        var path = sounds.Resolve(name, out var refusal);
        if (path is null)
            throw Fail(member, $"'{name}' is refused: {refusal?.Replace("the sounds folder", "the kit's folder", StringComparison.Ordinal)}.");
        if (!System.IO.File.Exists(path))
            throw Fail(member, $"'{name}' is not in the kit's folder {Folder}.");
    }

    private void CheckChokes(KitPiece piece, string member, HashSet<string> pads)
    {
        if (piece.Chokes is not { } chokes)
            return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var c = 0; c < chokes.Length; c++)
        {
            var pad = chokes[c];
            if (pad is null || !pads.Contains(pad))
                throw Fail($"{member}[{c}]", $"'{pad}' is not a pad of this kit.");
            if (pad == piece.Pad)
                throw Fail($"{member}[{c}]", "a piece does not choke itself.");
            if (!seen.Add(pad))
                throw Fail($"{member}[{c}]", $"'{pad}' is named twice.");
        }
    }

    /// <summary>The customisation controller binds its fourteen pieces by pad name.</summary>
    private void CheckPieceTable()
    {
        var table = DrumPieces.All;
        for (var i = 0; i < Pieces.Count; i++)
        {
            if (i >= table.Count)
                throw Fail($"pieces[{i}]", $"a kit with customMenu has exactly the piece table's {table.Count} pieces; this is piece {i + 1}.");
            if (Pieces[i].Pad != table[i].Stem)
                throw Fail($"pieces[{i}].pad", $"a kit with customMenu has the piece table's pieces in its order; piece {i + 1} is \"{table[i].Stem}\", not \"{Pieces[i].Pad}\".");
        }

        if (Pieces.Count < table.Count)
            throw Fail("pieces", $"a kit with customMenu has the piece table's {table.Count} pieces; missing: {string.Join(", ", table.Skip(Pieces.Count).Select(p => p.Stem))}.");
    }
}
