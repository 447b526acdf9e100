using System.Text.Encodings.Web;
using System.Text.Json;

namespace Drums.Custom;

/// <summary>
/// The stored text of a <see cref="DrumSetup"/>: one JSON object on one line, one member per
/// field in declaration order, named like the field. Both conversions are pure.
/// <para>Reading is lenient where that loses nothing and strict where a guess would: a missing
/// member keeps the new record's value (no name, piece off, place at 0), a member of another
/// name is ignored, and anything else that is not such an object (an empty or truncated text, a
/// member of the wrong kind, a number beyond float range, text after the object) gives no
/// record. An absent name is written as null and reads back as absent; half of a surrogate pair
/// in a name, which the text field never lets through, is written as U+FFFD.</para>
/// <para>A place with NaN or an infinity cannot be a JSON number, so such a record is refused
/// with an <see cref="ArgumentException"/> rather than written as text that cannot be read.</para>
/// </summary>
public static class DrumSetupJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Names are kept readable in the store: non-ASCII letters stay as they are, quotes and
        // backslashes get JSON's own escapes. The text never reaches HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new PositionJsonConverter() },
    };

    public static string ToJson(DrumSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        foreach (var piece in DrumPieces.All)
        {
            var place = piece.PlaceOf(setup);
            if (!float.IsFinite(place.X) || !float.IsFinite(place.Y) || !float.IsFinite(place.Z))
                throw new ArgumentException($"{piece.PositionField} is {place}, which JSON cannot hold; the setup is not written.", nameof(setup));
        }

        return JsonSerializer.Serialize(setup, Options);
    }

    /// <summary>A new record from <paramref name="json"/>, or null when the text is empty or is
    /// not the text of a setup. Never throws.</summary>
    public static DrumSetup? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        try
        {
            return JsonSerializer.Deserialize<DrumSetup>(json, Options);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            // Text that is not valid UTF-16 (a broken surrogate) cannot even be read as JSON.
            return null;
        }
    }
}
