using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Drums.Custom;

/// <summary>
/// A place as {"x":..,"y":..,"z":..}. Writing uses the shortest text that reads back as the
/// same float; reading takes any JSON number in float range, in any member order, and leaves
/// a missing axis at 0.
/// </summary>
internal sealed class PositionJsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"A position must be an object with x, y and z, not {reader.TokenType}.");
        var value = Vector3.Zero;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var axis = reader.GetString();
            reader.Read();
            switch (axis)
            {
                case "x":
                    value.X = ReadAxis(ref reader, axis);
                    break;
                case "y":
                    value.Y = ReadAxis(ref reader, axis);
                    break;
                case "z":
                    value.Z = ReadAxis(ref reader, axis);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        return value;
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteNumber("z", value.Z);
        writer.WriteEndObject();
    }

    private static float ReadAxis(ref Utf8JsonReader reader, string axis)
    {
        if (reader.TokenType != JsonTokenType.Number)
            throw new JsonException($"Position member '{axis}' must be a number, not {reader.TokenType}.");
        // The reader rounds a number beyond float range to infinity; such a place could never
        // be written again, so the text is refused instead.
        var value = reader.GetSingle();
        if (!float.IsFinite(value))
            throw new JsonException($"Position member '{axis}' is outside the range of a 32-bit float.");
        return value;
    }
}
