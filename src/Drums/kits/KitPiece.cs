using System.Numerics;
using System.Text.Json.Serialization;
using Drums.Art;
using Drums.Platform.Input;
using Drums.Platform.UI;

namespace Drums.Kits;

/// <summary>One piece of a kit file: what it is called, sounds like, looks like, where it
/// stands and which key plays it. Checked by <see cref="Kit"/> as the file is read.</summary>
public sealed class KitPiece
{
    /// <summary>The pad's object name; its button is "UI/DRUMS/BTN-" + this.</summary>
    public required string Pad { get; init; }

    /// <summary>Shown beside its volume slider, on its switch and on its ghost.</summary>
    public required string Label { get; init; }

    /// <summary>The pad's sound file in the kit's folder, e.g. "Kick.wav". Its name without
    /// extension is the volume key, so stored volumes follow it.</summary>
    public required string Sound { get; init; }

    /// <summary>Recorded layers, soft to hard, each a list of takes (file names in the kit's
    /// folder); none means the one <see cref="Sound"/> file.</summary>
    public string[][]? Layers { get; init; }

    /// <summary>Pads of the same kit whose ringing sound a strike of this piece stops.</summary>
    public string[]? Chokes { get; init; }

    [JsonConverter(typeof(PieceKindJson))]
    public required PieceKind Kind { get; init; }

    /// <summary>The lesson track whose lights stand over this piece, or none.</summary>
    public string? Light { get; init; }

    /// <summary>Centre, in reference pixels from the canvas's lower-left corner (y up).</summary>
    public required float X { get; init; }

    public required float Y { get; init; }

    public required float Width { get; init; }

    public required float Height { get; init; }

    /// <summary>Main colour: shell wrap, cymbal bronze, metal or wood ("#rrggbb").</summary>
    [JsonPropertyName("color")]
    public required string ColorText { get; init; }

    /// <summary>Second colour: drum heads, highlights.</summary>
    [JsonPropertyName("accent")]
    public required string AccentText { get; init; }

    /// <summary>Name of the key that plays it, as <see cref="Platform.Input.Key"/> spells it; none
    /// for a piece played by pointer only.</summary>
    public string? Key { get; init; }

    /// <summary>The key as printed on the piece; the key's name when left out.</summary>
    public string? KeyLabel { get; init; }

    /// <summary>For a hi-hat: drawn with its two cymbals apart.</summary>
    public bool Open { get; init; }

    /// <summary>For a zone: the share of its size left out in the middle, so it is a ring.</summary>
    public float Hole { get; init; }

    /// <summary>In a kit with views: the view the piece belongs to ("plain", "alternative",
    /// "zoom"); it is shown, struck and keyed only while that view is.</summary>
    public string? View { get; init; }

    [JsonIgnore]
    public Key KeyCode { get; private set; }

    [JsonIgnore]
    public Color Color { get; private set; }

    [JsonIgnore]
    public Color Accent { get; private set; }

    /// <summary>What the piece shows as its key: the label, else the key's name, else nothing.</summary>
    [JsonIgnore]
    public string ShownKey => KeyLabel ?? (KeyCode == Platform.Input.Key.None ? "" : Key ?? "");

    [JsonIgnore]
    public Vector2 Center => new(X, Y);

    [JsonIgnore]
    public Vector2 Size => new(Width, Height);

    /// <summary>Its look as the art draws it.</summary>
    [JsonIgnore]
    public PieceLook Look => new(Kind, Color, Accent, ShownKey, Label, Open, Hole);

    /// <summary>Checks the piece's own members; <paramref name="fail"/> names the member.</summary>
    internal void Check(Vector2 reference, Func<string, string, KitDataException> fail)
    {
        CheckName(Pad, "pad", fail);
        if (string.IsNullOrWhiteSpace(Label) || Label.Length > MaxText)
            throw fail("label", $"must be a text of 1 to {MaxText} characters.");
        if (Light is { } light && !Lessons.LessonTracks.Names.Contains(light))
            throw fail("light", $"'{light}' is not a lesson track ({string.Join(", ", Lessons.LessonTracks.Names)}).");
        CheckPlace(X, reference.X, "x", fail);
        CheckPlace(Y, reference.Y, "y", fail);
        CheckSize(Width, reference.X, "width", fail);
        CheckSize(Height, reference.Y, "height", fail);
        KeyCode = Key is null ? Platform.Input.Key.None : ParseKey(Key, fail);
        if (KeyLabel is { } label && (label.Length == 0 || label.Length > 12))
            throw fail("keyLabel", "must be a text of 1 to 12 characters, or left out.");
        if (!float.IsFinite(Hole) || Hole < 0 || Hole > 0.95f)
            throw fail("hole", $"must be a share from 0 to 0.95, not {Hole}.");
        if (Hole > 0 && Kind != PieceKind.Zone)
            throw fail("hole", "only a zone has a hole.");
        Color = ParseColor(ColorText, "color", fail);
        Accent = ParseColor(AccentText, "accent", fail);
    }

    internal const int MaxText = 40;

    internal static void CheckName(string? name, string member, Func<string, string, KitDataException> fail)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxText)
            throw fail(member, $"must be a name of 1 to {MaxText} characters.");
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
                throw fail(member, $"'{name}' may hold only letters, digits, '-' and '_', as it is part of object names.");
        }
    }

    private static void CheckPlace(float value, float extent, string member, Func<string, string, KitDataException> fail)
    {
        if (!float.IsFinite(value) || value < 0 || value > extent)
            throw fail(member, $"must be a number from 0 to {extent} (the kit's reference size), not {value}.");
    }

    private static void CheckSize(float value, float extent, string member, Func<string, string, KitDataException> fail)
    {
        if (!float.IsFinite(value) || !(value > 0) || value > extent)
            throw fail(member, $"must be a number above 0 and at most {extent} (the kit's reference size), not {value}.");
    }

    private static Key ParseKey(string text, Func<string, string, KitDataException> fail)
    {
        // Enum.TryParse also takes numbers and comma lists; only a plain key name counts.
        if (text.Length == 0 || !char.IsLetter(text[0]) || text.Contains(',') ||
            !Enum.TryParse<Key>(text, ignoreCase: false, out var key) || key == Platform.Input.Key.None)
            throw fail("key", $"'{text}' is not a key name (for example \"Space\", \"F\", \"Semicolon\").");
        if (key == Platform.Input.Key.Escape)
            throw fail("key", "Escape is the way back to the kit choice and cannot play a piece.");
        return key;
    }

    private static Color ParseColor(string? text, string member, Func<string, string, KitDataException> fail)
    {
        try
        {
            return Color.Parse(text ?? "");
        }
        catch (FormatException e)
        {
            throw fail(member, e.Message);
        }
    }
}
