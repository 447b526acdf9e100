/*
 * Tells the serialiser's errors apart by the wording of their messages, because a JsonException
 * carries no code for its cause. Explain tries the three patterns in turn, and what matches none
 * is reported as malformed JSON. Member supplies the path for each answer, and Expected turns the
 * path's last step into the kind of value wanted there.
 */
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
        if (Conversion().IsMatch(message))
            return (member, $"must be {Expected(member)}.");
        // LineNumber counts from 0, so 1 is added to give the line an editor shows; without a
        // number the text leaves the line out.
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

    /// <summary>What the member at <paramref name="member"/> holds, by its name (the
    /// serialiser's message names the containing type, not the member's).</summary>
    private static string Expected(string member)
    {
        // With no dot LastIndexOf gives -1, so the slice starts at 0 and keeps the whole path.
        var last = member[(member.LastIndexOf('.') + 1)..];
        if (last.EndsWith(']'))
        {
            var name = last[..last.IndexOf('[')];
            // Brackets tell a layer from a take: "layers[0]" has depth 1 and wants an array,
            // "layers[0][1]" has depth 2 and falls through to a name.
            var depth = last.Count(c => c == '[');
            return (name, depth) switch
            {
                ("pieces", _) => "a piece: an object in braces",
                ("layers", 1) => "a layer: an array of take file names",
                _ => "a name in quotes",
            };
        }

        return last switch
        {
            "x" or "y" or "width" or "height" or "referenceWidth" or "referenceHeight" => "a number",
            "customMenu" or "lessons" or "open" => "true or false",
            "kind" => $"a kind of drawing ({string.Join(", ", Enum.GetNames<Art.PieceKind>().Select(JsonNamingPolicy.CamelCase.ConvertName))})",
            "pieces" => "an array of pieces in brackets",
            "layers" => "an array of layers, each an array of take file names",
            "chokes" => "an array of pad names",
            "" => "a kit: an object in braces",
            _ => "a text in quotes",
        };
    }

    private static string BeforePath(string message)
    {
        // Cuts off the path and position that the serialiser appends, as Explain reports both in
        // its own form.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }

    /// <summary>
    /// The lazy group leaves a closing full stop to the optional part, so Explain can add its own
    /// without doubling it.
    /// </summary>
    [GeneratedRegex("missing required properties including: (.+?)\\.?$")]
    private static partial Regex MissingMembers();

    [GeneratedRegex("The JSON property '([^']*)' could not be mapped")]
    private static partial Regex UnknownMember();

    [GeneratedRegex("could not be converted to ")]
    private static partial Regex Conversion();
}
