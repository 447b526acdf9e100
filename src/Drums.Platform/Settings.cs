namespace Drums.Platform;

/// <summary>Values supplied with the build: the social page address and the banner's ad unit.</summary>
public sealed class Settings
{
    public string socialPageUrl { get; set; } = "";

    public string bannerAdUnitId { get; set; } = "";
}
