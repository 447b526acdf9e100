/*
 * Checks the shipped classic kit and the reader that turns kit text into pieces. The first tests
 * share one loaded kit and check its order, keys, sounds, lesson lights and places on the canvas.
 * The others take the text of one valid piece, mostly change a detail by text replacement, and
 * have Parse read it against the classic kit's folder, so the sounds a valid text names must be
 * files in that folder.
 */
using System.Numerics;
using Drums.Art;
using Drums.Kits;
using Drums.Platform.Input;

namespace Drums.Tests.Kits;

public class ClassicKitDataTests
{
    /// <summary>The piece table's order, which the data must follow.</summary>
    private static readonly string[] TableOrder =
    {
        "Kick", "ExtraKick", "Snare", "Tom1", "Tom2", "Tom3", "Floor", "HiHatOpen", "HiHatClosed",
        "Crash", "Ride", "BigSplash", "Cowbell", "Sticks",
    };

    /// <summary>
    /// Lesson tracks have names of their own, such as Bass1 for Kick and Prehod1 for Tom1. The
    /// table covers all 14 pieces, so a swapped light shows.
    /// </summary>
    private static readonly (string Track, string Pad)[] LightPairs =
    {
        ("Floor", "Floor"), ("Bass1", "Kick"), ("Bass2", "ExtraKick"), ("Snare", "Snare"),
        ("Prehod1", "Tom1"), ("Prehod2", "Tom2"), ("Prehod3", "Tom3"), ("Hihat", "HiHatClosed"),
        ("Crash", "Crash"), ("Ride", "Ride"), ("Hihat-open", "HiHatOpen"), ("Splash", "BigSplash"),
        ("Cowbell", "Cowbell"), ("Sticks", "Sticks"),
    };

    /// <summary>
    /// Loaded once and only read. If loading throws, the tests that use it fail with a type
    /// initialiser error whose inner exception holds the cause.
    /// </summary>
    private static readonly Kit Classic = Kit.Load(Kit.BuiltInFolder("classic"));

    [Fact]
    public void The_shipped_kit_has_the_14_pieces_in_table_order()
    {
        Assert.Equal(TableOrder, Classic.Pieces.Select(p => p.Pad));
    }

    /// <summary>
    /// The reader itself lets pieces share a sound file, as the two-piece kit with layers below
    /// does with Kick.wav, so the classic kit's 14 different sounds need this check.
    /// </summary>
    [Fact]
    public void Keys_and_sound_files_are_distinct_and_the_sounds_exist()
    {
        Assert.Equal(14, Classic.Pieces.Select(p => p.KeyCode).Distinct().Count());
        Assert.Equal(14, Classic.Pieces.Select(p => p.Sound).Distinct(StringComparer.Ordinal).Count());
        Assert.DoesNotContain(Classic.Pieces, p => p.KeyCode == Key.None || p.ShownKey.Length == 0);
        var sounds = Path.Combine(AppContext.BaseDirectory, "assets", "kits", "classic");
        foreach (var piece in Classic.Pieces)
            Assert.True(System.IO.File.Exists(Path.Combine(sounds, piece.Sound)), $"{piece.Pad}: {piece.Sound} is missing from assets/kits/classic");
    }

    [Fact]
    public void Each_lesson_track_lights_its_own_piece()
    {
        foreach (var (track, pad) in LightPairs)
            Assert.Equal(track, Classic.Find(pad)!.Light);
    }

    /// <summary>
    /// X and Y are a piece's centre, and Y grows upwards, which is why the top bar's height comes
    /// off 720. A piece at x 560 with width 150 spans 485 to 635.
    /// </summary>
    [Fact]
    public void Pieces_fit_the_canvas_below_the_top_bar_and_no_two_share_a_point()
    {
        foreach (var p in Classic.Pieces)
        {
            Assert.True(p.X - p.Width / 2 >= 0 && p.X + p.Width / 2 <= 1280, $"{p.Pad} sticks out sideways");
            Assert.True(p.Y - p.Height / 2 >= 0 && p.Y + p.Height / 2 <= 720 - KitScene.TopBarHeight, $"{p.Pad} reaches under the top bar");
        }

        // A point that two pieces claim would send a touch to the wrong one.
        for (var x = 0; x <= 1280; x += 3)
        {
            for (var y = 0; y <= 720; y += 3)
            {
                var point = new Vector2(x, y);
                // The hit test goes by the piece's kind as well as its box, so boxes may overlap
                // as long as no grid point belongs to two pieces.
                var hits = Classic.Pieces.Where(p => PieceArt.Hits(p.Kind, p.Center, p.Size, point)).Select(p => p.Pad).ToList();
                Assert.True(hits.Count <= 1, $"({x}, {y}) is on {string.Join(" and ", hits)}");
            }
        }
    }

    /// <summary>
    /// Replace changes nothing when its text is not found, so a new wording or spacing in Piece
    /// must be followed here, or the case becomes a valid kit and throws no error.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        // name of the case, JSON of the first piece (or the whole file), text the error must name
        { "not JSON", "{ \"name\": ", "not well-formed JSON" },
        { "missing member", Piece().Replace("\"sound\": \"Kick.wav\",", ""), "sound" },
        { "wrong type", Piece().Replace("\"x\": 560", "\"x\": \"left\""), "pieces[0].x: must be a number" },
        { "unknown member", Piece().Replace("\"pad\":", "\"colour\": \"red\", \"pad\":"), "colour" },
        { "unknown kind", Piece().Replace("bassDrum", "gong"), "pieces[0].kind: must be a kind of drawing" },
        { "key not a name", Piece().Replace("\"key\": \"Space\"", "\"key\": \"Spacebar\""), "pieces[0].key" },
        { "key as a number", Piece().Replace("\"key\": \"Space\"", "\"key\": \"12\""), "pieces[0].key" },
        { "bad colour", Piece().Replace("#7d1b26", "crimson"), "pieces[0].color" },
        { "zero width", Piece().Replace("\"width\": 150", "\"width\": 0"), "pieces[0].width" },
        { "empty pad", Piece().Replace("\"pad\": \"Kick\"", "\"pad\": \"\""), "pieces[0].pad" },
        { "pad with a slash", Piece().Replace("\"pad\": \"Kick\"", "\"pad\": \"A/B\""), "pieces[0].pad" },
        { "null piece", "null", "pieces[0]" },
        { "layers not an array", Piece().Replace("\"pad\":", "\"layers\": \"Kick.wav\", \"pad\":"), "pieces[0].layers: must be an array of layers" },
        { "a choke not a name", Piece().Replace("\"pad\":", "\"chokes\": [1], \"pad\":"), "pieces[0].chokes[0]: must be a name in quotes" },
        { "a take not a name", Piece().Replace("\"pad\":", "\"layers\": [[\"Kick.wav\", 2]], \"pad\":"), "pieces[0].layers[0][1]: must be a name in quotes" },
        { "a piece not an object", "7", "pieces[0]: must be a piece" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_is_an_error_naming_the_file_and_member(string name, string piece, string member)
    {
        // Only the case that is not JSON starts as a whole file does, with the kit's name. The
        // rest stand in the place of a piece, even null and 7, and get a kit put around them.
        var json = piece.StartsWith("{ \"name\"", StringComparison.Ordinal) ? piece : KitText(piece);
        var e = Assert.Throws<KitDataException>(() => Parse(json, "kits/test.json"));
        Assert.StartsWith("kits/test.json", e.Message);
        Assert.True(e.Message.Contains(member, StringComparison.Ordinal), $"{name}: '{e.Message}' does not name {member}");
    }

    [Theory]
    [InlineData("key", "\"key\": \"Space\"", "\"key\": \"Space\"")]
    [InlineData("pad", "\"pad\": \"Kick\"", "\"pad\": \"Kick\"")]
    [InlineData("light", "\"light\": \"Bass1\"", "\"light\": \"Bass1\"")]
    public void Two_pieces_may_not_share_a_key_a_pad_or_a_light(string member, string find, string replace)
    {
        // The second piece gets a pad, key and light of its own, then the member under test goes
        // back to the first piece's value. For key, B becomes Space again while Kick2 and Bass2
        // stay, so just one rule is broken.
        var second = Piece().Replace("\"pad\": \"Kick\"", "\"pad\": \"Kick2\"").Replace("\"key\": \"Space\"", "\"key\": \"B\"").Replace("\"light\": \"Bass1\"", "\"light\": \"Bass2\"");
        second = second.Replace(member == "pad" ? "\"pad\": \"Kick2\"" : member == "key" ? "\"key\": \"B\"" : "\"light\": \"Bass2\"", replace);
        // Guards against a replacement that found nothing, which would leave two pieces without a
        // clash.
        Assert.Contains(find, second);
        var e = Assert.Throws<KitDataException>(() => Parse(KitText(Piece(), second), "kits/test.json"));
        Assert.Contains($"pieces[1].{member}", e.Message);
    }

    [Fact]
    public void An_empty_kit_and_a_missing_file_are_errors()
    {
        var empty = Assert.Throws<KitDataException>(() => Parse(KitText(), "kits/empty.json"));
        Assert.Contains("kits/empty.json: pieces", empty.Message);
        var missing = Path.Combine(Path.GetTempPath(), "no-such-kit-" + Guid.NewGuid());
        var e = Assert.Throws<KitDataException>(() => Kit.Load(missing));
        Assert.Contains(missing, e.Message);
    }

    /// <summary>
    /// The colour text #7d1b26 must give the parts 0x7d, 0x1b and 0x26, while x and y pair up as
    /// the centre, width and height as the size.
    /// </summary>
    [Fact]
    public void A_well_formed_piece_reads_back_its_values()
    {
        var kit = Parse(KitText(Piece()), "kits/test.json");
        var p = Assert.Single(kit.Pieces);
        Assert.Equal((PieceKind.BassDrum, Key.Space, new Vector2(560, 300), new Vector2(150, 210)), (p.Kind, p.KeyCode, p.Center, p.Size));
        Assert.Equal(new Drums.Platform.UI.Color(0x7d, 0x1b, 0x26), p.Color);
    }

    [Fact]
    public void Layers_and_chokes_are_read_and_checked_against_the_kit()
    {
        var layered = Piece().Replace("\"pad\":", "\"layers\": [[\"Kick.wav\", \"ExtraKick.wav\"], [\"Snare.wav\"]], \"chokes\": [\"Kick2\"], \"pad\":");
        var second = Piece().Replace("\"pad\": \"Kick\"", "\"pad\": \"Kick2\"").Replace("\"key\": \"Space\"", "\"key\": \"B\"").Replace("\"light\": \"Bass1\"", "\"light\": \"Bass2\"");
        var kit = Parse(KitText(layered, second), "kits/test.json");
        Assert.Equal(new[] { new[] { "Kick.wav", "ExtraKick.wav" }, new[] { "Snare.wav" } }, kit.Pieces[0].Layers);
        Assert.Equal(new[] { "Kick2" }, kit.Pieces[0].Chokes);
        // Without a layers member the value is null and not an empty list; the built-in kits'
        // tests then fall back to the piece's single sound.
        Assert.Null(kit.Pieces[1].Layers);

        // Each bad kit from here on changes one thing in the good text: a take with no file, a
        // choke on its own pad, a layer without takes.
        var missingTake = Assert.Throws<KitDataException>(() => Parse(KitText(layered.Replace("\"Snare.wav\"]", "\"Snares.wav\"]"), second), "kits/test.json"));
        Assert.Contains("pieces[0].layers[1][0]: 'Snares.wav' is not in the kit's folder", missingTake.Message);
        var self = Assert.Throws<KitDataException>(() => Parse(KitText(layered.Replace("[\"Kick2\"]", "[\"Kick\"]"), second), "kits/test.json"));
        Assert.Contains("pieces[0].chokes[0]: a piece does not choke itself", self.Message);
        var empty = Assert.Throws<KitDataException>(() => Parse(KitText(layered.Replace("[\"Snare.wav\"]", "[]"), second), "kits/test.json"));
        Assert.Contains("pieces[0].layers[1]: must hold 1 to 8 takes", empty.Message);
    }

    private static string Piece() =>
        "{ \"pad\": \"Kick\", \"label\": \"Kick\", \"sound\": \"Kick.wav\", \"kind\": \"bassDrum\", \"light\": \"Bass1\", " +
        "\"x\": 560, \"y\": 300, \"width\": 150, \"height\": 210, \"color\": \"#7d1b26\", \"accent\": \"#ece5d3\", " +
        "\"key\": \"Space\", \"keyLabel\": \"Space\" }";

    /// <summary>
    /// Pieces go in as raw text, so a case can pass something that is not a piece, and no arguments
    /// give an empty array.
    /// </summary>
    private static string KitText(params string[] pieces) =>
        "{ \"name\": \"Test\", \"scene\": \"Test-kit\", \"title\": \"Test\", \"pieces\": [" + string.Join(", ", pieces) + "] }";

    /// <summary>Reads a kit text whose sounds are the classic kit's.</summary>
    private static Kit Parse(string json, string file) => Kit.Parse(json, file, Kit.BuiltInFolder("classic"));
}
