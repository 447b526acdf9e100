/*
 * Checks how the sound credits are gathered from kit folders and how they reach the screen. The
 * first test writes small kits into a temporary folder and reads them back, including a malformed
 * and a missing manifest. The second reads the shipped kits and compares them with the labels of
 * the running credits scene.
 */
using System.Numerics;
using System.Text.Json;
using Drums.Platform;
using Drums.Platform.UI;

namespace Drums.Tests.App;

/// <summary>The credits name every source of the kits' sounds with its licence and copyright
/// lines, read from the kit folders themselves.</summary>
public class SoundCreditsTests
{
    /// <summary>
    /// Title and package are derived from the id, so "fluid" in two kits gives the same "fluid
    /// title" and "fluid-pkg 1.0 (debian)", and the two entries can be merged into one source.
    /// </summary>
    private static void Kit(TempDirectory root, string folder, string name, params (string Id, string Licence, string[] Lines)[] sources)
    {
        var dir = Path.Combine(root.Path, folder);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "kit.json"), JsonSerializer.Serialize(new { name }));
        var manifest = new
        {
            kit = folder,
            sources = sources.Select(s => new { id = s.Id, title = s.Id + " title", package = s.Id + "-pkg 1.0 (debian)", licence = s.Licence, copyright = s.Lines }),
            files = Array.Empty<object>(),
        };
        File.WriteAllText(Path.Combine(dir, "manifest.json"), JsonSerializer.Serialize(manifest));
    }

    [Fact]
    public void A_source_used_by_two_kits_is_credited_once_naming_both_and_a_broken_manifest_is_reported()
    {
        using var root = new TempDirectory();
        Kit(root, "a-rock", "Rock", ("fluid", "MIT", ["Copyright © 2000 Frank Wen"]));
        Kit(root, "b-jazz", "Jazz", ("fluid", "MIT", ["Copyright © 2000 Frank Wen"]), ("sonicpi", "CC0 1.0", ["`:drum_snare_hard` - freesound"]));
        Directory.CreateDirectory(root.File("c-bad"));
        // Well-formed JSON of the wrong shape: the title is a number. Together with the empty
        // folder below it gives the two expected problems, and neither may stop the good kits from
        // being read.
        File.WriteAllText(Path.Combine(root.File("c-bad"), "manifest.json"), "{ \"sources\": [ { \"title\": 3 } ] }");
        Directory.CreateDirectory(root.File("d-none"));

        var (sources, problems) = SoundCredits.Read(root.Path);

        Assert.Equal(["fluid", "sonicpi"], sources.Select(s => s.Id));
        // These are the names from kit.json, not the folder names a-rock and b-jazz.
        Assert.Equal(["Rock", "Jazz"], sources[0].Kits);
        Assert.Equal(["Copyright © 2000 Frank Wen"], sources[0].Copyright);
        Assert.Equal("CC0 1.0", sources[1].Licence);
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("c-bad: manifest.json cannot be read", StringComparison.Ordinal));
        Assert.Contains("d-none: no manifest.json", problems);
    }

    [Fact]
    public void The_credits_scene_shows_each_shipped_source_with_its_licence_and_every_copyright_line()
    {
        var (sources, problems) = SoundCredits.Read(SoundCredits.KitsRoot);
        Assert.Empty(problems);
        // Without this, an empty result would let the loop over the sources pass unchecked.
        Assert.NotEmpty(sources);

        var host = new HeadlessHost(AppScenes.CreateBuild());
        host.Input.ScreenSize = new Vector2(1280, 720);
        host.Runtime.LoadFirstScene("Credit-scene");
        host.StepFrames(2);
        var shown = host.Runtime.Find("UI/Panel/SoundSources/Content")!.Transform.Children
            .Select(t => t.SceneObject.GetComponent<Label>()!.text).ToList();
        foreach (var s in sources)
        {
            Assert.Contains($"{s.Title}: {s.Licence}", shown);
            Assert.All(s.Copyright, line => Assert.Contains(line, shown));
        }

        // Every copyright line of the kits' licence files reaches the screen.
        foreach (var kit in Directory.GetDirectories(SoundCredits.KitsRoot))
        {
            // Reads the licence text rather than the manifest, so a holder named only there is
            // caught too. Indentation is trimmed before comparing, and a kit folder without
            // LICENSES.txt fails the test.
            foreach (var line in File.ReadAllLines(Path.Combine(kit, "LICENSES.txt")).Where(l => l.TrimStart().StartsWith("Copyright ©", StringComparison.Ordinal)))
                Assert.Contains(line.Trim(), shown);
        }
    }
}
