/*
 * Checks how the analytics setting is parsed and that the shipped settings and house banners fit
 * together. Options go through AppOptions.Parse and then LoadSettings, which merges them with a
 * settings file; banners are read with HouseBannerInventory for the unit those settings name.
 */
using Drums.Services;

namespace Drums.Tests.Services;

public class ServiceSettingsTests
{
    [Theory]
    [InlineData(null, "on")]
    [InlineData("off", "off")]
    [InlineData("on", "on")]
    public void The_analytics_setting_is_on_unless_turned_off(string? value, string expected)
    {
        using var dir = new TempDirectory();
        // Null stands for no argument at all, which tests the default. The file none.json is never
        // created, so LoadSettings must cope with a missing file.
        var args = value is null ? Array.Empty<string>() : new[] { "--setting", "analytics=" + value };
        var settings = AppOptions.Parse(args).LoadSettings(dir.File("none.json"));
        Assert.Equal(expected, settings.analytics);
    }

    [Theory]
    [InlineData("Off")]
    [InlineData("false")]
    [InlineData("")]
    public void An_analytics_setting_other_than_on_or_off_is_refused(string value)
    {
        using var dir = new TempDirectory();
        var o = AppOptions.Parse(new[] { "--setting", "analytics=" + value });
        // Parse accepts the bad value; the refusal comes from LoadSettings. "Off" is among the
        // cases because the comparison is case-sensitive.
        var e = Assert.Throws<AppOptionsException>(() => o.LoadSettings(dir.File("none.json")));
        Assert.Contains("must be on or off", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_settings_turn_analytics_on_and_name_a_unit_the_house_banners_serve()
    {
        var settings = AppOptions.Parse(Array.Empty<string>()).LoadSettings(Path.Combine(AppContext.BaseDirectory, "settings.json"));
        Assert.Equal("on", settings.analytics);

        var fetch = HouseBannerInventory.Read(HouseAds.DefaultBannersFile, settings.bannerAdUnitId, 0);

        Assert.Null(fetch.Error);
        Assert.NotNull(fetch.Banner);
    }

    [Fact]
    public void Every_shipped_house_banner_reads_and_opens_a_page_of_the_app_s_site()
    {
        var settings = AppOptions.Parse(Array.Empty<string>()).LoadSettings(Path.Combine(AppContext.BaseDirectory, "settings.json"));
        var site = new Uri(settings.socialPageUrl).Host;
        var ids = new HashSet<string>();
        // The turn number selects the banner. Repeated ids collapse in the set, so twelve turns
        // must bring up at least four different banners.
        for (var turn = 0; turn < 12; turn++)
        {
            var banner = HouseBannerInventory.Read(HouseAds.DefaultBannersFile, settings.bannerAdUnitId, turn).Banner!;
            ids.Add(banner.Id);
            Assert.Equal(site, new Uri(banner.Url).Host);
            Assert.Equal("https", new Uri(banner.Url).Scheme);
        }

        Assert.True(ids.Count >= 4, "the unit rotates through the app's kits and pages");
    }
}
