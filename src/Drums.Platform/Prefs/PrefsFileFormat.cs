/*
 * Saves keyed preference values as indented JSON and reads them back strictly. Writing streams the
 * entries in the order given, and each key or text goes through one helper that picks a string or
 * an array of code units. Reading parses the whole input, checks the header, then decodes entry by
 * entry into a map, with helpers that undo the text and float encodings. The two directions mirror
 * each other, so a change to one encoding must be made on both sides.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Drums.Platform.Prefs;

/// <summary>
/// The file's JSON: {"format":1,"entries":[{"key":K,"int":1}|{"key":K,"float":"3F800000"}|{"key":K,"text":T}]}.
/// Floats are their bit pattern in hex, because a JSON number cannot carry NaN, infinities or -0.
/// A key or text that is not well-formed UTF-16 (a lone surrogate) cannot be UTF-8 either, so it
/// is written as an array of its UTF-16 code units instead of a string and reads back unchanged.
/// </summary>
internal static class PrefsFileFormat
{
    /// <summary>
    /// Written as "format" and compared for equality on reading, so after a change here files
    /// carrying the previous number are rejected.
    /// </summary>
    public const int Version = 1;

    // Relaxed escaping keeps non-ASCII text readable; the file never reaches an HTML page.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
    };

    /// <summary>
    /// Entries are not checked for duplicate keys here, but Read rejects a repeated key, so the
    /// caller must pass each key once.
    /// </summary>
    public static void Write(Stream output, IReadOnlyList<KeyValuePair<string, PrefValue>> entries)
    {
        // Disposing the writer flushes its buffered JSON to the stream; the stream itself stays
        // open for the caller.
        using var writer = new Utf8JsonWriter(output, WriterOptions);
        writer.WriteStartObject();
        writer.WriteNumber("format", Version);
        writer.WriteStartArray("entries");
        foreach (var (key, value) in entries)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("key");
            WriteText(writer, key);
            switch (value.Kind)
            {
                case PrefKind.Int:
                    writer.WriteNumber("int", value.Bits);
                    break;
                case PrefKind.Float:
                    // X8 pads to the eight digits ReadFloatBits insists on: 1.0 gives "3F800000",
                    // and -0, whose bits are int.MinValue, gives "80000000".
                    writer.WriteString("float", unchecked((uint)value.Bits).ToString("X8", CultureInfo.InvariantCulture));
                    break;
                // Every kind other than Int and Float lands here and must have a non-null Text; a
                // new kind needs its own case.
                default:
                    writer.WritePropertyName("text");
                    WriteText(writer, value.Text!);
                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>Reads a whole file; any deviation from the format is an <see cref="InvalidDataException"/>.</summary>
    public static Dictionary<string, PrefValue> Read(ReadOnlyMemory<byte> utf8)
    {
        // The JSON parser rejects a leading byte order mark, so its three UTF-8 bytes are cut off
        // first.
        if (utf8.Span.StartsWith("\uFEFF"u8))
            utf8 = utf8[3..];
        try
        {
            using var document = JsonDocument.Parse(utf8);
            // The map must be complete before this returns, because the document and its elements
            // are disposed then. An InvalidDataException from below matches neither catch and
            // keeps its own message.
            return ReadRoot(document.RootElement);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not valid JSON: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // GetString on malformed UTF-8 or on an escaped lone surrogate.
            throw new InvalidDataException("unreadable text: " + e.Message, e);
        }
    }

    private static Dictionary<string, PrefValue> ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the top level is not an object");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
            || !format.TryGetInt32(out var version))
            throw new InvalidDataException("no format number");
        if (version != Version)
            throw new InvalidDataException($"format {version} is not {Version}");
        if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("no entries array");

        // Ordinal comparison keeps "Volume" and "volume" as two keys. The index counts from zero
        // and serves only the error messages.
        var map = new Dictionary<string, PrefValue>(entries.GetArrayLength(), StringComparer.Ordinal);
        var index = 0;
        foreach (var entry in entries.EnumerateArray())
        {
            var (key, value) = ReadEntry(entry, index);
            if (!map.TryAdd(key, value))
                throw new InvalidDataException($"entry {index}: the key appears twice");
            index++;
        }

        return map;
    }

    private static (string Key, PrefValue Value) ReadEntry(JsonElement entry, int index)
    {
        if (entry.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"entry {index} is not an object");
        string? key = null;
        PrefValue? value = null;
        foreach (var property in entry.EnumerateObject())
        {
            // The key may come before or after the value. A second "key" fails this test and is
            // then rejected as a surplus or bad member.
            if (property.NameEquals("key") && key is null)
            {
                key = ReadText(property.Value, index);
                continue;
            }

            if (value is not null)
                throw new InvalidDataException($"entry {index}: more than one value or an unknown member \"{property.Name}\"");
            // An "int" of 1.5 or 3000000000 fails its guard and falls to the last arm, so it is
            // reported as a bad member.
            value = property.Name switch
            {
                "int" when property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var i) => PrefValue.OfInt(i),
                "float" => PrefValue.OfFloatBits(ReadFloatBits(property.Value, index)),
                "text" => PrefValue.OfText(ReadText(property.Value, index)),
                _ => throw new InvalidDataException($"entry {index}: bad member \"{property.Name}\""),
            };
        }

        if (key is null || value is null)
            throw new InvalidDataException($"entry {index}: a key and one value are needed");
        return (key, value.Value);
    }

    private static int ReadFloatBits(JsonElement element, int index)
    {
        var hex = element.ValueKind == JsonValueKind.String ? element.GetString()! : "";
        // The length test is needed because parsing alone would accept fewer digits. Lower-case
        // digits pass; spaces and a "0x" prefix do not.
        if (hex.Length != 8 || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
            throw new InvalidDataException($"entry {index}: a float is 8 hex digits");
        // Reinterprets the bits without a range check: "BF800000" is 3212836864 unsigned and
        // becomes -1082130432.
        return unchecked((int)bits);
    }

    private static void WriteText(Utf8JsonWriter writer, string text)
    {
        if (IsWellFormed(text))
        {
            writer.WriteStringValue(text);
            return;
        }

        // For example, "a" followed by a lone U+D800 becomes [97, 55296].
        writer.WriteStartArray();
        foreach (var unit in text)
            writer.WriteNumberValue(unit);
        writer.WriteEndArray();
    }

    private static string ReadText(JsonElement element, int index)
    {
        if (element.ValueKind == JsonValueKind.String)
            return element.GetString()!;
        if (element.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"entry {index}: a text is a string or an array of UTF-16 code units");
        // Any sequence of units is accepted, including one that would also fit a string: [72, 105]
        // reads as "Hi", and an empty array as empty text.
        var units = new char[element.GetArrayLength()];
        var n = 0;
        foreach (var unit in element.EnumerateArray())
        {
            if (unit.ValueKind != JsonValueKind.Number || !unit.TryGetUInt16(out var code))
                throw new InvalidDataException($"entry {index}: a code unit is a number from 0 to 65535");
            units[n++] = (char)code;
        }

        return new string(units);
    }

    /// <summary>True when every surrogate in <paramref name="text"/> is half of a pair.</summary>
    internal static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c))
                continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // Skips the low half just checked; otherwise the next pass would take it for a
                // lone surrogate and return false.
                i++;
                continue;
            }

            return false;
        }

        return true;
    }
}
