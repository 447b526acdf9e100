using System.Numerics;
using System.Text.Json.Serialization;
using Drums.Art;
using Drums.Platform.Input;
using Drums.Platform.UI;

namespace Drums;

/// <summary>One piece of the kit data: what it is called, sounds like, looks like, where it
/// stands and which key plays it.</summary>
public sealed class ClassicKitPiece
{
    private Key _key;
    private Color _color;
    private Color _accent;

    /// <summary>The pad's object name; its button is "UI/DRUMS/BTN-" + this.</summary>
    public required string Pad { get; init; }

    /// <summary>Shown beside its volume slider and on its ghost.</summary>
    public required string Label { get; init; }

    /// <summary>The pad's sound file name, e.g. "Kick.wav".</summary>
    public required string Sound { get; init; }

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

    /// <summary>Name of the key that plays it, as <see cref="Platform.Input.Key"/> spells it.</summary>
    public required string Key { get; init; }

    /// <summary>The key as printed on the piece.</summary>
    public required string KeyLabel { get; init; }

    /// <summary>For a hi-hat: drawn with its two cymbals apart.</summary>
    public bool Open { get; init; }

    [JsonIgnore]
    public Key KeyCode => _key;

    [JsonIgnore]
    public Color Color => _color;

    [JsonIgnore]
    public Color Accent => _accent;

    [JsonIgnore]
    public Vector2 Center => new(X, Y);

    [JsonIgnore]
    public Vector2 Size => new(Width, Height);

    internal void Check(string at)
    {
        Require(Pad, at, "pad");
        Require(Label, at, "label");
        Require(Sound, at, "sound");
        Require(KeyLabel, at, "keyLabel");
        if (Pad.Contains('/'))
            throw new KitDataException($"{at}.pad: '{Pad}' may not contain '/', it is part of an object path.");
        if (Light is { Length: 0 })
            throw new KitDataException($"{at}.light: must be a track name or left out.");
        foreach (var (value, name) in new[] { (X, "x"), (Y, "y") })
        {
            if (!float.IsFinite(value))
                throw new KitDataException($"{at}.{name}: must be a finite number.");
        }

        foreach (var (value, name) in new[] { (Width, "width"), (Height, "height") })
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new KitDataException($"{at}.{name}: must be a positive number, not {value}.");
        }

        _key = ParseKey(Key, at);
        _color = ParseColor(ColorText, at, "color");
        _accent = ParseColor(AccentText, at, "accent");
    }

    private static void Require(string? value, string at, string name)
    {
        if (string.IsNullOrWhiteSpace(value))
            throw new KitDataException($"{at}.{name}: must not be empty.");
    }

    private static Key ParseKey(string? text, string at)
    {
        // Enum.TryParse also takes numbers and comma lists; only a plain key name counts.
        if (string.IsNullOrEmpty(text) || !char.IsLetter(text[0]) || text.Contains(',') ||
            !Enum.TryParse<Key>(text, ignoreCase: false, out var key) || key == Platform.Input.Key.None)
            throw new KitDataException($"{at}.key: '{text}' is not a key name (for example \"Space\", \"F\", \"Semicolon\").");
        return key;
    }

    private static Color ParseColor(string? text, string at, string name)
    {
        try
        {
            return Color.Parse(text ?? "");
        }
        catch (FormatException e)
        {
            throw new KitDataException($"{at}.{name}: {e.Message}", e);
        }
    }
}
