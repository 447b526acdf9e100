/*
 * Builds small kit files as JSON text and runs them through Kit.Parse, checking which zone, view
 * and roll members it accepts and which it refuses. Piece writes one entry of the pieces array,
 * KitText puts the entries and any head members into a whole kit, and Parse reads that text with
 * the built-in snare folder. A refused case is a row of description, JSON text and the member its
 * error has to name.
 */
using Drums.Kits;

namespace Drums.Tests.Kits;

/// <summary>The kit file's members for zones, views and rolls: what they accept and refuse.</summary>
public class KitViewsDataTests
{
    /// <summary>
    /// Ends in a comma and a space, because KitText pastes the head directly before the pieces
    /// member; text passed as extra to Piece needs the same ending.
    /// </summary>
    private const string Views = "\"views\": { \"plain\": \"Sticks\", \"alternative\": \"Brushes\", \"zoom\": \"Close-up\", \"unzoom\": \"Whole drum\" }, ";

    private static string Piece(string pad, string key, string extra = "", string kind = "snare") =>
        $"{{ \"pad\": \"{pad}\", \"label\": \"{pad}\", \"sound\": \"Snare.wav\", \"kind\": \"{kind}\", {extra}" +
        "\"x\": 640, \"y\": 360, \"width\": 300, \"height\": 300, \"color\": \"#8c8f96\", \"accent\": \"#f3efe4\", " +
        $"\"key\": \"{key}\" }}";

    private static string KitText(string head, params string[] pieces) =>
        "{ \"name\": \"Test\", \"scene\": \"Test-kit\", \"title\": \"Test\", " + head + "\"pieces\": [" + string.Join(", ", pieces) + "] }";

    private static Kit Parse(string json) => Kit.Parse(json, "kits/test.json", Kit.BuiltInFolder("snare"));

    [Fact]
    public void One_key_may_play_a_piece_in_each_view()
    {
        // F serves three pieces because their views differ. D shares the zoom view with C, so it
        // has to take another key, J.
        var kit = Parse(KitText(Views + "\"rolls\": true, ",
            Piece("A", "F", "\"view\": \"plain\", "), Piece("B", "F", "\"view\": \"alternative\", "), Piece("C", "F", "\"view\": \"zoom\", "),
            Piece("D", "J", "\"view\": \"zoom\", \"hole\": 0.8, ", "zone")));
        Assert.Equal(new[] { "plain", "alternative", "zoom", "zoom" }, kit.Pieces.Select(p => p.View));
        Assert.True(kit.Rolls);
        Assert.Equal(0.8f, kit.Pieces[3].Look.Hole);
    }

    /// <summary>
    /// Indexes in the expected names count from zero, so a key used twice in a view is reported on
    /// the later piece, pieces[1].
    /// </summary>
    public static TheoryData<string, string, string> Refused() => new()
    {
        { "same key twice in a view", KitText(Views, Piece("A", "F", "\"view\": \"plain\", "), Piece("B", "F", "\"view\": \"plain\", ")), "pieces[1].key" },
        { "a view without views", KitText("", Piece("A", "F", "\"view\": \"plain\", ")), "pieces[0].view" },
        { "no view in a kit of views", KitText(Views, Piece("A", "F")), "pieces[0].view" },
        { "an unknown view", KitText(Views, Piece("A", "F", "\"view\": \"side\", ")), "pieces[0].view" },
        { "a hole on a drum", KitText("", Piece("A", "F", "\"hole\": 0.5, ")), "pieces[0].hole" },
        { "a hole too big", KitText("", Piece("A", "F", "\"hole\": 0.99, ", "zone")), "pieces[0].hole" },
        { "a view caption left empty", KitText(Views.Replace("\"Sticks\"", "\"\""), Piece("A", "F", "\"view\": \"plain\", ")), "views.plain" },
        { "views with the customisation controller", KitText(Views + "\"customMenu\": true, ", Piece("A", "F", "\"view\": \"plain\", ")), "views" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_view_zone_or_key_is_an_error_naming_the_member(string name, string json, string member)
    {
        var e = Assert.Throws<KitDataException>(() => Parse(json));
        Assert.True(e.Message.Contains(member, StringComparison.Ordinal), $"{name}: '{e.Message}' does not name {member}");
    }
}
