using System.Text.Json;
using System.Text.Json.Serialization;

namespace Drums.Kits;

/// <summary>How kit files are read, generated at build time: the first kit opened in a run does
/// not wait for the serialiser to study the types.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    AllowTrailingCommas = false,
    ReadCommentHandling = JsonCommentHandling.Skip,
    MaxDepth = 8)]
[JsonSerializable(typeof(Kit))]
internal sealed partial class KitJson : JsonSerializerContext
{
}

/// <summary>Kinds of drawing by their camel-case names ("bassDrum"); numbers are refused.</summary>
internal sealed class PieceKindJson : JsonStringEnumConverter<Art.PieceKind>
{
    public PieceKindJson()
        : base(JsonNamingPolicy.CamelCase, allowIntegerValues: false)
    {
    }
}
