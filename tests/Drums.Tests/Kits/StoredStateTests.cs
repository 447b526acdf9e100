using System.Numerics;
using Drums.Platform;
using Drums.Platform.Prefs;
using Drums.Platform.UI;
using Drums.Tests.Custom;

namespace Drums.Tests.Kits;

/// <summary>
/// A preference file written by the app before kits were data (made by playing it: three
/// volumes moved, one arrangement saved with the cowbell off and one more with the snare dragged
/// to the bottom right) still gives back its volumes and arrangements.
/// </summary>
[Collection(CustomMenuCollection.Name)]
public class StoredStateTests
{
    private static string Fixture()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Drums.Tests", "Kits", "Fixtures", "prefs-6b2da30.json");
            if (File.Exists(candidate))
                return candidate;
        }

        throw new FileNotFoundException("prefs-6b2da30.json");
    }

    private static float Bits(uint bits) => BitConverter.UInt32BitsToSingle(bits);

    [Fact]
    public void The_volumes_and_arrangements_saved_by_the_earlier_app_load_unchanged()
    {
        using var dir = new TempDirectory();
        var path = dir.File(StoreLocation.FileName);
        File.Copy(Fixture(), path);
        var (log, lines) = DebugLog.InMemory();
        using var prefs = new PreferenceStore(path, log);
        Assert.Empty(lines.Texts(LogLevel.Warning));
        using var kit = new KitHarness(prefs);

        foreach (var (pad, bits) in new[] { ("Kick", 0x3ECF3CF4u), ("Snare", 0x3F30C30Cu), ("Ride", 0x3E861862u), ("Tom1", 0x3F800000u), ("Floor", 0x3F800000u) })
        {
            Assert.Equal(Bits(bits), kit.Pad(pad).m_volume);
            Assert.Equal(Bits(bits), kit.Pad(pad).slider!.value);
        }

        kit.Menu.openLoadMenu();
        kit.Step();
        var rows = kit.Menu.loadContent.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(new[] { "No cowbell", "No cowbellMoved snare" }, rows.Select(r => r.Find("Button/Text")!.GetComponent<Label>()!.text));

        var snare = kit.Button("Snare").LocalPosition;
        rows[0].GetComponent<Drums.Custom.rowButton>()!.loadJson();
        Assert.False(kit.Menu.customCowbell.ActiveSelf);
        Assert.True(kit.Menu.customCowbellOff.ActiveSelf);
        Assert.Equal(snare, kit.Button("Snare").LocalPosition);
        Assert.Equal("No cowbell", kit.Menu.inputName.text);

        kit.Menu.openLoadMenu();
        kit.Step();
        kit.Menu.loadContent.Transform.Children.Last().SceneObject.GetComponent<Drums.Custom.rowButton>()!.loadJson();
        Assert.Equal(new Vector3(510, -280, 0), kit.Button("Snare").LocalPosition);
        Assert.Equal(new Vector3(-80, -60, 0), kit.Button("Kick").LocalPosition);
        Assert.False(kit.Menu.customCowbell.ActiveSelf);

        // Saving now writes the same text as the earlier app did for the same arrangement.
        kit.Menu.inputName.text = "No cowbellMoved snare";
        kit.Menu.saveSetup();
        Assert.Equal(prefs.GetString("drumSetup1"), prefs.GetString("drumSetup2"));
    }
}
