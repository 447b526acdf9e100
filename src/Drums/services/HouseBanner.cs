using Drums.Platform.UI;

namespace Drums.Services;

/// <summary>One house banner: the app's own kit or page that it shows, and the web page a
/// click opens.</summary>
public sealed record HouseBanner(string Id, string Title, string Line, string Url, Color Background, Color Accent, Color Shell);

/// <summary>What a load found: a banner to show, or the message of why there is none.</summary>
internal readonly record struct BannerFetch(HouseBanner? Banner, string? Error)
{
    public static BannerFetch Failed(string? message) => new(null, message);
}
