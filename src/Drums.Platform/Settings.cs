namespace Drums.Platform;

/// <summary>Values supplied with the build: the social page address, the banner's ad unit, and
/// whether analytics events are written ("on" or "off").</summary>
public sealed class Settings
{
    public string socialPageUrl { get; set; } = "";

    public string bannerAdUnitId { get; set; } = "";

    public string analytics { get; set; } = "on";
}
