using System.Security.Cryptography;
using System.Text.Json;
using Drums.Custom;
using Drums.Kits;
using Drums.Lessons;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Tests.Custom;

namespace Drums.Tests.Kits;

/// <summary>The carousel's five built-in kits as the app ships them: complete, playable, each
/// with sounds and a look of its own.</summary>
[Collection(CustomMenuCollection.Name)]
public class BuiltInKitsTests
{
    private const long MaxSoundBytes = 4_000_000;

    public static TheoryData<int, string> Kits()
    {
        var data = new TheoryData<int, string>();
        for (var i = 0; i < KitCatalog.BuiltInFolders.Count; i++)
            data.Add(i, KitCatalog.BuiltInFolders[i]);
        return data;
    }

    private static Kit Load(string folder) => Kit.Load(Kit.BuiltInFolder(folder));

    private static IEnumerable<string> SoundFiles(Kit kit) =>
        kit.Pieces.SelectMany(p => (p.Layers ?? [[p.Sound]]).SelectMany(l => l).Append(p.Sound)).Distinct();

    [Theory]
    [MemberData(nameof(Kits))]
    public void Each_kit_is_a_full_fourteen_piece_kit_with_the_menu_the_lessons_and_its_own_scene(int number, string folder)
    {
        var kit = Load(folder);

        Assert.Equal(TableController.SceneName(number), kit.Scene);
        Assert.True(kit.CustomMenu && kit.Lessons);
        Assert.Equal(DrumPieces.All.Select(p => p.Stem), kit.Pieces.Select(p => p.Pad));
        Assert.False(string.IsNullOrWhiteSpace(kit.Description));
        Assert.Equal(new[] { "HiHatOpen" }, kit.Find("HiHatClosed")!.Chokes);
        Assert.Equal(LessonTracks.Names.Count, kit.Pieces.Count(p => p.Light is not null));
    }

    [Theory]
    [MemberData(nameof(Kits))]
    public void Each_kit_s_sounds_decode_stay_under_4_MB_and_carry_their_source_and_licence(int number, string folder)
    {
        var kit = Load(folder);
        Assert.Equal(KitCatalog.BuiltInFolders[number], Path.GetFileName(kit.Folder));
        var (log, lines) = DebugLog.InMemory();
        var clips = new ClipStore(kit.Folder, new RaylibClipDecoder(), log);
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(kit.Folder, "manifest.json")));
        var listed = manifest.RootElement.GetProperty("files").EnumerateArray()
            .ToDictionary(f => f.GetProperty("file").GetString()!, f => f);
        long bytes = 0;
        foreach (var file in SoundFiles(kit))
        {
            Assert.NotNull(clips.LoadFile(file));
            bytes += new FileInfo(Path.Combine(kit.Folder, file)).Length;
            Assert.True(listed.TryGetValue(file, out var entry), $"{file} is not in the manifest");
            Assert.False(string.IsNullOrEmpty(entry.GetProperty("source").GetString()));
        }

        Assert.Empty(lines.Texts(LogLevel.Error));
        Assert.InRange(bytes, 1, MaxSoundBytes);
        Assert.True(new FileInfo(Path.Combine(kit.Folder, "LICENSES.txt")).Length > 100);
    }

    [Theory]
    [MemberData(nameof(Kits))]
    public void Each_kit_s_scene_saves_and_lists_an_arrangement_and_plays_a_lesson(int number, string folder)
    {
        Lesson.ResetForTests();
        var host = new HeadlessHost(AppScenes.CreateBuild());
        host.Runtime.LoadFirstScene(TableController.SceneName(number));
        host.StepFrames(2);
        try
        {
            var menu = host.Runtime.FindComponents<CustomMenu>().Single();
            menu.customSnare.LocalPosition += new System.Numerics.Vector3(40, 0, 0);
            menu.inputName.text = "Mine " + folder;
            menu.saveSetup();
            menu.openLoadMenu();
            host.StepFrames(1);
            Assert.Equal(1, host.Prefs.GetInt("setupCount"));
            Assert.Equal(1, menu.loadContent.Transform.ChildCount);

            var lesson = host.Runtime.FindComponents<Lesson>().Single();
            lesson.setLesson1();
            host.StepFrames(3);
            var lights = host.Runtime.ActiveScene!.Roots.Single(r => r.Name == "UI").Find("LIGHTS")!;
            Assert.Contains(lights.Transform.Children, c => c.SceneObject.ActiveSelf);
            Assert.Empty(host.LogLines.Texts(LogLevel.Error));
        }
        finally
        {
            host.Runtime.LoadScene("Start-menu");
            host.StepFrames(1);
            Lesson.ResetForTests();
        }
    }

    [Fact]
    public void No_two_kits_share_a_sound_file_or_a_volume_key_and_none_shares_the_classic_kit_s()
    {
        var kits = KitCatalog.BuiltInFolders.Append("classic").Select(Load).ToArray();
        var seen = new Dictionary<string, string>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var kit in kits)
        {
            foreach (var piece in kit.Pieces)
                Assert.True(keys.Add(Path.GetFileNameWithoutExtension(piece.Sound)), $"{kit.Name}: the volume key of {piece.Pad} is another kit's");
            foreach (var file in SoundFiles(kit))
            {
                var hash = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(Path.Combine(kit.Folder, file))));
                // Two kicks of one drum machine kit may share a recording; across kits none do.
                if (seen.TryGetValue(hash, out var other))
                    Assert.StartsWith(kit.Name + "/", other, StringComparison.Ordinal);
                seen[hash] = kit.Name + "/" + file;
            }
        }
    }

    [Fact]
    public void Each_kit_looks_its_own_in_shells_heads_cymbals_and_sizes()
    {
        var kits = KitCatalog.BuiltInFolders.Append("classic").Select(Load).ToArray();
        string Look(Kit k, params string[] pads) => string.Join(";", pads.Select(p => k.Find(p)!).Select(p => $"{p.ColorText}/{p.AccentText}/{p.Width}"));
        Assert.Equal(kits.Length, kits.Select(k => Look(k, "Tom1", "Kick")).Distinct().Count());
        Assert.Equal(kits.Length, kits.Select(k => Look(k, "Crash", "Ride", "Snare")).Distinct().Count());
    }
}
