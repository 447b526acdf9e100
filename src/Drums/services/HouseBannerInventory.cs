/*
 * Turns the banners file into one banner for one ad unit, or into a message saying why there is
 * none. Read loads and parses the text, then Pick finds the unit, builds its banners through
 * Banner and chooses one by the turn number. The helpers check JSON kinds before reading values
 * and throw BannerDataException, which Read turns into a failed BannerFetch. Nothing is kept
 * between calls: the file is read afresh each time and the caller counts the turns.
 */
using System.Text.Json;
using Drums.Platform;
using Drums.Platform.UI;

namespace Drums.Services;

/// <summary>
/// The house banners, read from a local file (nothing is fetched): "units" maps each ad unit id
/// to the banners it shows in turn, "banners" holds each banner by id (title, line, url, and
/// the colours background, accent and shell). Every fault becomes a failure message that names
/// the file and the member.
/// </summary>
internal static class HouseBannerInventory
{
    /// <summary>The banner that the <paramref name="turn"/>-th load of the unit shows.</summary>
    public static BannerFetch Read(string path, string adUnitId, int turn)
    {
        if (string.IsNullOrWhiteSpace(adUnitId))
            return BannerFetch.Failed("The ad unit id is empty.");

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return BannerFetch.Failed($"The house banners could not be read from {path}: {e.Message}");
        }

        try
        {
            // The elements passed to Pick are valid only until this document is disposed, so a
            // result may carry strings and colours out, but no JsonElement.
            using var document = JsonDocument.Parse(text);
            return Pick(document.RootElement, path, adUnitId, turn);
        }
        catch (JsonException e)
        {
            return BannerFetch.Failed($"The house banners file {path} is not valid JSON: {e.Message}");
        }
        catch (BannerDataException e)
        {
            return BannerFetch.Failed(e.Message);
        }
    }

    private static BannerFetch Pick(JsonElement root, string path, string adUnitId, int turn)
    {
        var units = Member(root, "units", JsonValueKind.Object, path, "the file");
        // A unit that is missing, or listed with an empty array, is returned as a plain failure;
        // malformed data is thrown instead.
        if (!units.TryGetProperty(adUnitId, out var unit))
            return BannerFetch.Failed($"No house banners are set up for the ad unit '{adUnitId}'.");
        if (unit.ValueKind != JsonValueKind.Array)
            throw new BannerDataException($"{path}: units.{adUnitId} must be an array of banner ids.");
        var banners = Member(root, "banners", JsonValueKind.Object, path, "the file");

        // Every banner of the unit is read, so a bad one fails the first load, not a later turn.
        var read = new List<HouseBanner>();
        foreach (var id in unit.EnumerateArray())
        {
            // The kind is tested first because GetString throws InvalidOperationException on a
            // number or an object, which Read does not catch.
            if (id.ValueKind != JsonValueKind.String || id.GetString() is not { Length: > 0 } name)
                throw new BannerDataException($"{path}: units.{adUnitId} must hold banner ids (texts).");
            if (!banners.TryGetProperty(name, out var banner) || banner.ValueKind != JsonValueKind.Object)
                throw new BannerDataException($"{path}: units.{adUnitId} names the banner '{name}', which banners does not hold.");
            read.Add(Banner(banner, name, path));
        }

        if (read.Count == 0)
            return BannerFetch.Failed($"The ad unit '{adUnitId}' has no house banners.");
        // With three banners, turn 4 gives index 1. The casts keep the index in range if the
        // caller's counter wraps: turn 2147483647 gives 1, and the next, -2147483648, counts as
        // 2147483648 and gives 2.
        return new BannerFetch(read[(int)((uint)turn % (uint)read.Count)], null);
    }

    private static HouseBanner Banner(JsonElement banner, string id, string path)
    {
        var where = $"banners.{id}";
        var title = Text(banner, "title", path, where, required: true);
        var line = Text(banner, "line", path, where, required: false);
        var url = Text(banner, "url", path, where, required: true);
        if (!UrlPolicy.IsAllowed(url, out var uri))
            throw new BannerDataException($"{path}: {where}.url must be an http or https address, not '{url}'.");
        // The address is stored in the normalised form of the parsed Uri, not as typed in the
        // file.
        return new HouseBanner(id, title, line, uri!.AbsoluteUri,
            Colour(banner, "background", path, where), Colour(banner, "accent", path, where), Colour(banner, "shell", path, where));
    }

    private static JsonElement Member(JsonElement o, string name, JsonValueKind kind, string path, string where)
    {
        // TryGetProperty throws on anything but an object, so valid JSON such as [] must be
        // stopped here to become a failure message.
        if (o.ValueKind != JsonValueKind.Object)
            throw new BannerDataException($"{path}: {where} must be a JSON object.");
        if (!o.TryGetProperty(name, out var value) || value.ValueKind != kind)
            throw new BannerDataException($"{path}: {where} needs '{name}' ({kind.ToString().ToLowerInvariant()}).");
        return value;
    }

    /// <summary>
    /// An optional text may be absent or empty and then yields "", but a number or null in its
    /// place is still an error.
    /// </summary>
    private static string Text(JsonElement o, string name, string path, string where, bool required)
    {
        if (!o.TryGetProperty(name, out var value))
        {
            if (required)
                throw new BannerDataException($"{path}: {where} needs '{name}'.");
            return "";
        }

        if (value.ValueKind != JsonValueKind.String || (required && string.IsNullOrWhiteSpace(value.GetString())))
            throw new BannerDataException($"{path}: {where}.{name} must be a text{(required ? " that is not empty" : "")}.");
        return value.GetString()!;
    }

    private static Color Colour(JsonElement o, string name, string path, string where)
    {
        var text = Text(o, name, path, where, required: true);
        try
        {
            return Color.Parse(text);
        }
        catch (FormatException)
        {
            // Rethrown as the type that Read catches; a FormatException would escape it.
            throw new BannerDataException($"{path}: {where}.{name} must be a colour like #rrggbb, not '{text}'.");
        }
    }

    /// <summary>
    /// Lets the nested helpers return plain values and still end the whole read with one message;
    /// it is private, so Read has to catch it.
    /// </summary>
    private sealed class BannerDataException : Exception
    {
        public BannerDataException(string message)
            : base(message)
        {
        }
    }
}
