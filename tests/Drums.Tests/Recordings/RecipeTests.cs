/*
 * Runs recipe text through Recipe.Parse, once for a well-formed recipe and once for each row of a
 * table of mistakes. Take is a valid take and With wraps pieces in a valid recipe, so most rows
 * spoil a single thing and the expected message can only come from that. Parse supplies the file
 * name that every error message has to start with.
 */
using System.Text.Json;
using Drums.SoundTool;

namespace Drums.Tests.Recordings;

/// <summary>A recipe names only known sources and plain file names, and a mistake is reported
/// with the member it is in.</summary>
public class RecipeTests
{
    /// <summary>
    /// Rows alter this text with Replace, which changes every match. "127" occurs only as the
    /// velocity, so replacing it leaves the bank's 128 alone; keep such values distinct when
    /// editing.
    /// </summary>
    private const string Take = "{\"file\": \"Kick.wav\", \"source\": \"fluid\", \"bank\": 128, \"preset\": 0, \"note\": 36, \"velocity\": 127}";

    private static Recipe Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return Recipe.Parse(doc.RootElement, "kit.json");
    }

    /// <summary>
    /// An empty argument gives an empty "pieces" array, which one of the mistakes relies on.
    /// </summary>
    private static string With(string piece) => "{\"kit\": \"rock\", \"pieces\": [" + piece + "]}";

    [Fact]
    public void A_recipe_gives_each_piece_its_layers_soft_to_hard_and_their_takes()
    {
        // The first layer's file is renamed because a file name may be used only once in a recipe.
        // The second layer mixes sources: a fluid take is picked by note, a sonicpi take by sample
        // name.
        var r = Parse(With("{\"piece\": \"Kick\", \"peakDb\": -2, \"layers\": [[" + Take.Replace("Kick.wav", "Kick-v1.wav") + "], [" + Take + ", {\"file\": \"Kick-b.ogg\", \"source\": \"sonicpi\", \"sample\": \"bd_jazz.flac\", \"gainDb\": -1.5}]]}"));
        Assert.Equal("rock", r.Kit);
        var kick = Assert.Single(r.Pieces);
        Assert.Equal(-2, kick.PeakDb);
        Assert.Equal(["Kick-v1.wav"], kick.Layers[0].Select(t => t.File));
        Assert.Equal(["Kick.wav", "Kick-b.ogg"], kick.Layers[1].Select(t => t.File));
        Assert.True(kick.Layers[1][1].IsOgg);
        Assert.Equal("bd_jazz.flac", kick.Layers[1][1].Sample);
        Assert.Equal(-1.5, kick.Layers[1][1].GainDb);
        Assert.Equal(36, kick.Layers[1][0].Note);
    }

    /// <summary>
    /// Each row pairs a recipe with a fragment of its error. Positions count from zero, so
    /// pieces[0].layers[0][0] is the first take of the first layer of the first piece. A velocity
    /// of 128 is one past the highest allowed value, and a peakDb of 0 is already out of range.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        { "{\"pieces\": []}", "\"kit\" is missing" },
        { "{\"kit\": \"../x\", \"pieces\": []}", "plain folder name" },
        { With(""), "\"pieces\" is empty" },
        { With("{\"piece\": \"Kick\", \"layers\": []}"), "pieces[0]: \"layers\" is empty" },
        { With("{\"piece\": \"Kick\", \"layers\": [[]]}"), "pieces[0].layers[0] must be a non-empty array" },
        { With("{\"piece\": \"Kick\", \"peakDb\": 0, \"layers\": [[" + Take + "]]}"), "\"peakDb\" 0 lies outside" },
        { With("{\"piece\": \"Kick\", \"diedDb\": -30, \"layers\": [[" + Take + "]]}"), "\"diedDb\" -30 lies outside" },
        { With("{\"piece\": \"Kick\", \"layers\": [[" + Take.Replace("Kick.wav", "../Kick.wav") + "]]}"), "pieces[0].layers[0][0]: \"file\" must be a plain name" },
        { With("{\"piece\": \"Kick\", \"layers\": [[" + Take.Replace("Kick.wav", "Kick.mp3") + "]]}"), "ending in .wav or .ogg" },
        { With("{\"piece\": \"Kick\", \"layers\": [[" + Take.Replace("fluid", "drumapp") + "]]}"), "unknown source 'drumapp'" },
        { With("{\"piece\": \"Kick\", \"layers\": [[" + Take.Replace("127", "128") + "]]}"), "\"velocity\" must be a whole number from 1 to 127" },
        { With("{\"piece\": \"Kick\", \"layers\": [[{\"file\": \"a.wav\", \"source\": \"sonicpi\", \"sample\": \"../../etc/passwd\"}]]}"), "\"sample\" must be a file name inside the source" },
        { With("{\"piece\": \"Kick\", \"layers\": [[" + Take + "], [" + Take + "]]}"), "'Kick.wav' is used twice" },
        { With("{\"piece\": \"Kick\", \"layers\": [[{\"file\": \"a.wav\", \"source\": \"synth\", \"sound\": \"Taiko.wav\"}]]}"), "the synthesiser has no sound 'Taiko.wav'" },
        { With("{\"piece\": \"Kick\", \"channels\": \"quad\", \"layers\": [[" + Take + "]]}"), "\"channels\" must be auto, mono or stereo" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_reported_naming_its_member(string json, string expected)
    {
        // The fragment may stand anywhere in the message, but the recipe's file name must come
        // first.
        var e = Assert.Throws<SoundToolException>(() => Parse(json));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("kit.json", e.Message);
    }
}
