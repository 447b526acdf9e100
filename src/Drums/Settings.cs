using Drums.Platform;

namespace Drums;

/// <summary>Values supplied with the build: the social page address, the banner's ad unit, and
/// whether analytics events are written ("on" or "off"). They are the app's, not the engine's:
/// the host registers them as a service.</summary>
public sealed class Settings
{
    public string socialPageUrl { get; set; } = "";

    public string bannerAdUnitId { get; set; } = "";

    public string analytics { get; set; } = "on";
}

/// <summary>The components reach the settings as <c>Services.Settings</c>.</summary>
public static class SettingsService
{
    extension(PlatformServices services)
    {
        /// <summary>The settings the host registered; a run whose host registered none (a test)
        /// gets empty ones, registered now so that changes to them hold.</summary>
        public Settings Settings
        {
            get
            {
                if (services.Get<Settings>() is { } settings)
                    return settings;
                settings = new Settings();
                services.Add(settings);
                return settings;
            }
        }
    }
}
