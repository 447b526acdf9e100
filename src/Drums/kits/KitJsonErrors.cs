using System.Text.Json;
using System.Text.RegularExpressions;

namespace Drums.Kits;

/// <summary>Turns the serialiser's errors into a member path and a short problem a kit's author
/// can act on, without the program's type names.</summary>
internal static partial class KitJsonErrors
{
    public static (string Member, string Problem) Explain(JsonException e)
    {
        var member = Member(e.Path);
        var message = e.Message;
        if (MissingMembers().Match(message) is { Success: true } missing)
            return (member, $"lacks the member {missing.Groups[1].Value}.");
        if (UnknownMember().Match(message) is { Success: true } unknown)
            return (member, $"is not a member of a kit file ('{unknown.Groups[1].Value}' misspelt?).");
        if (Conversion().Match(message) is { Success: true } conversion)
            return (member, $"must be {Expected(conversion.Groups[1].Value.TrimEnd('.'))}.");
        var line = e.LineNumber is { } n ? $" (line {n + 1})" : "";
        return (member, $"the file is not well-formed JSON{line}: {BeforePath(message)}");
    }

    /// <summary>"$.pieces[3].key" as "pieces[3].key"; the whole file as "".</summary>
    private static string Member(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$")
            return "";
        return path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
    }

    private static string Expected(string type) => type switch
    {
        "System.Single" or "System.Double" or "System.Int32" => "a number",
        "System.String" => "a text in quotes",
        "System.Boolean" => "true or false",
        "Drums.Art.PieceKind" => $"a kind of drawing ({string.Join(", ", Enum.GetNames<Art.PieceKind>().Select(JsonNamingPolicy.CamelCase.ConvertName))})",
        "Drums.Kits.KitPiece" => "a piece: an object in braces",
        "Drums.Kits.Kit" => "a kit: an object in braces",
        _ when type.Contains("[]", StringComparison.Ordinal) || type.Contains("List", StringComparison.Ordinal) => "an array in brackets",
        _ => "of another type",
    };

    private static string BeforePath(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }

    [GeneratedRegex("missing required properties including: (.+?)\\.?$")]
    private static partial Regex MissingMembers();

    [GeneratedRegex("The JSON property '([^']*)' could not be mapped")]
    private static partial Regex UnknownMember();

    [GeneratedRegex("could not be converted to ([A-Za-z0-9_.\\[\\]`]+)")]
    private static partial Regex Conversion();
}
