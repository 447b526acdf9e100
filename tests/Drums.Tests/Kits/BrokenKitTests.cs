/*
 * Opens damaged copies of the classic kit in a headless host and checks the log, the screen and
 * the way back to the choice menu. Most cases are made by editing the text or JSON tree of the
 * built-in kit file, so each differs from a working kit in one respect. The theory writes such a
 * text beside copies of the real sounds, loads the scene, leaves by Esc, then mends the file and
 * opens the kit again in the same host. The collection keeps these tests from running at the same
 * time as others in it, which matters because CustomMenu.instance is shared.
 */
using System.Text.Json.Nodes;
using Drums.Kits;
using Drums.Platform;
using Drums.Platform.Input;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Drums.Tests.Audio;
using Drums.Tests.Custom;

namespace Drums.Tests.Kits;

/// <summary>
/// A kit file that cannot be used, opened as a user opens a kit: one error line naming the file
/// and the member, a screen that says so with the way back, and the app running on.
/// </summary>
[Collection(CustomMenuCollection.Name)]
public class BrokenKitTests
{
    /// <summary>
    /// Has to match the scene named in the classic kit file: a kit that names another scene is
    /// refused, as one of the cases shows.
    /// </summary>
    private const string Scene = "Drum-kit-full-master";

    /// <summary>
    /// Cases that use Replace depend on the exact spelling and spacing of this file. If the
    /// searched text is no longer there, Replace returns the kit unchanged, and the theory fails
    /// for want of an error.
    /// </summary>
    private static string Classic => File.ReadAllText(Path.Combine(Kit.BuiltInFolder("classic"), Kit.FileName));

    /// <summary>
    /// Edits the pieces array in the parsed tree and writes it back as text, for changes that a
    /// text replacement could not make simply, such as removing piece 13.
    /// </summary>
    private static string Pieces(Action<JsonArray> change)
    {
        var root = JsonNode.Parse(Classic)!;
        change(root["pieces"]!.AsArray());
        return root.ToJsonString();
    }

    /// <summary>
    /// Sets one member at the top level of the kit, replacing its value or adding it when absent.
    /// </summary>
    private static string Top(string member, JsonNode value)
    {
        var root = JsonNode.Parse(Classic)!;
        root[member] = value;
        return root.ToJsonString();
    }

    /// <summary>A copy of a piece under another pad and key, without a light.</summary>
    private static JsonNode Copy(JsonNode piece, string pad, string key)
    {
        // A node can have only one parent, so the piece is cloned before it can be added to the
        // array a second time.
        var copy = piece.DeepClone().AsObject();
        copy["pad"] = pad;
        copy["key"] = key;
        copy.Remove("light");
        return copy;
    }

    /// <summary>Name of the case; the kit file's text (null: no file at all); what the line must name.</summary>
    public static TheoryData<string, string?, string> Broken => new()
    {
        { "truncated", Classic[..(Classic.Length / 2)], "not well-formed JSON" },
        { "wrong member type", Classic.Replace("\"x\": 560", "\"x\": \"left\""), "pieces[0].x: must be a number" },
        { "unknown member", Classic.Replace("\"pad\": \"Snare\"", "\"pad\": \"Snare\", \"colour\": \"red\""), "pieces[2].colour" },
        { "missing pad", Classic.Replace("\"pad\": \"Tom1\",", ""), "pieces[3]: lacks the member 'pad'" },
        { "bad key", Classic.Replace("\"key\": \"J\"", "\"key\": \"Jay\""), "pieces[3].key: 'Jay' is not a key name" },
        { "13 pieces", Pieces(p => p.RemoveAt(13)), "pieces: a kit with customMenu has the piece table's 14 pieces; missing: Sticks" },
        { "missing file", null, "kit.json: there is no such file" },
        { "width 1e30", Classic.Replace("\"width\": 150", "\"width\": 1e30"), "pieces[0].width: must be a number above 0 and at most 1280" },
        { "a fifteenth piece", Pieces(p => p.Add(Copy(p[2]!, "Snare2", "G"))), "pieces[14]: a kit with customMenu has exactly" },
        { "sound outside the kit", Classic.Replace("\"Kick.wav\"", "\"../classic/Kick.wav\""), "pieces[0].sound: '../classic/Kick.wav' is refused" },
        { "a sound of another kind", Classic.Replace("\"Crash.ogg\"", "\"Crash.aiff\""), "pieces[9].sound: 'Crash.aiff' must end in .wav, .mp3 or .ogg" },
        { "sound file missing", Classic.Replace("\"Ride.ogg\"", "\"Rides.ogg\""), "pieces[10].sound: 'Rides.ogg' is not in the kit's folder" },
        { "pieces out of order", Classic.Replace("\"pad\": \"Kick\"", "\"pad\": \"Kick0\""), "pieces[0].pad: a kit with customMenu has the piece table's pieces in its order" },
        { "lessons without the menu", Top("customMenu", false), "lessons: a kit with lessons needs customMenu" },
        { "another scene", Top("scene", "Snare-drum"), "scene: 'Snare-drum' is not the scene this kit is opened as" },
        { "a choke of no pad", Classic.Replace("\"chokes\": [\"HiHatOpen\"]", "\"chokes\": [\"HiHatOpn\"]"), "pieces[8].chokes[0]: 'HiHatOpn' is not a pad of this kit" },
        { "the kit file is null", "null", "kit.json: the file holds null" },
        { "a reference width of 0", Top("referenceWidth", 0), "referenceWidth: must be a number from 160 to 8192" },
    };

    /// <summary>
    /// The third argument is the part of the error that tells what is wrong and where; the first
    /// only names the case in a failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_kit_gives_one_line_and_a_screen_with_the_way_back(string name, string? text, string line)
    {
        using var dir = new TempDirectory();
        // With the real sounds in place, the kit file is the only thing wrong. The case naming
        // Rides.ogg relies on this too: Ride.ogg is copied, Rides.ogg is not.
        foreach (var sound in Directory.EnumerateFiles(Kit.BuiltInFolder("classic")).Where(f => f.EndsWith(".wav", StringComparison.Ordinal) || f.EndsWith(".ogg", StringComparison.Ordinal)))
            File.Copy(sound, dir.File(Path.GetFileName(sound)));
        // Null stands for the case without a kit file: the folder then holds sounds only.
        if (text is not null)
            File.WriteAllText(dir.File(Kit.FileName), text);
        var build = new SceneBuildList()
            .Add("Choice-menu", s => s.CreateRoot("Choice"))
            .Add(Scene, Drums.Kits.KitScene.FromFolder(dir.Path));
        var host = new HeadlessHost(build);
        host.Runtime.LoadFirstScene(Scene);
        host.StepFrames(2);

        var errors = host.LogLines.Texts(LogLevel.Error).ToList();
        // One fault must give exactly one error, so neither a silent failure nor a chain of
        // follow-up errors passes.
        var error = Assert.Single(errors);
        Assert.StartsWith("Kit cannot be opened: " + dir.File(Kit.FileName), error);
        Assert.True(error.Contains(line, StringComparison.Ordinal), $"{name}: '{error}' does not say '{line}'");
        Assert.DoesNotContain('\n', error);

        // The screen: what is wrong, and the way back, by button and by Esc.
        var shown = host.Runtime.ActiveScene!.Roots.SelectMany(r => r.SelfAndDescendants())
            .Select(o => o.GetComponent<Label>()?.text).Where(t => t is not null).ToList();
        Assert.Contains("This kit cannot be opened", shown);
        // A label may show a part of the expected text or contain its last section after a colon.
        // For "pieces[0].x: must be a number" that section is "must be a number"; a text without
        // ": " is used whole.
        Assert.Contains(shown, t => line.Contains(t!, StringComparison.Ordinal) || t!.Contains(line.Split(": ")[^1], StringComparison.Ordinal));
        Assert.NotNull(host.Runtime.Find("UI/Back"));
        // No pad may exist, so a kit refused at a late piece must not leave the earlier ones
        // behind.
        Assert.Empty(host.Runtime.FindComponents<Drums.Pads.PadSoundSource>());
        host.Input.KeyDown(Key.Escape);
        host.StepFrames(2);
        Assert.Equal("Choice-menu", host.Runtime.ActiveScene!.Name);

        // Running on: mended, the same kit opens.
        File.WriteAllText(dir.File(Kit.FileName), Classic);
        // The host and its scene list are unchanged, so this passes only if the folder is read
        // again on each load and the earlier failure is not remembered.
        host.Runtime.LoadScene(Scene);
        host.StepFrames(2);
        // One pad source for each of the 14 pieces a kit with customMenu must have.
        Assert.Equal(14, host.Runtime.FindComponents<Drums.Pads.PadSoundSource>().Count());
        // The log still holds the error from the first opening, so a single entry means that the
        // second opening added none.
        Assert.Single(host.LogLines.Texts(LogLevel.Error));
        // Leaving lets the controller go, so no later test meets it in CustomMenu.instance.
        host.Runtime.LoadScene("Choice-menu");
        host.StepFrames(1);
    }

    /// <summary>
    /// Covers the button, where the theory leaves by Esc. An empty folder is enough, as a missing
    /// kit file already leads to the error screen.
    /// </summary>
    [Fact]
    public void The_back_button_of_a_broken_kit_returns_to_the_choice()
    {
        using var dir = new TempDirectory();
        var build = new SceneBuildList()
            .Add("Choice-menu", s => s.CreateRoot("Choice"))
            .Add(Scene, Drums.Kits.KitScene.FromFolder(dir.Path));
        var host = new HeadlessHost(build);
        host.Runtime.LoadFirstScene(Scene);
        host.StepFrames(2);
        // The button's centre is taken from its laid-out rectangle, so the test does not depend on
        // where the screen puts it.
        var back = host.Runtime.Find("UI/Back")!.GetComponent<Graphic>()!.WorldRect.Center;
        host.Input.PointerDown(back);
        // A frame runs between press and release, so the app sees them one after the other, as
        // with a real pointer.
        host.Step(1.0 / 60);
        host.Input.PointerUp(back);
        host.StepFrames(3);
        Assert.Equal("Choice-menu", host.Runtime.ActiveScene!.Name);
    }
}
