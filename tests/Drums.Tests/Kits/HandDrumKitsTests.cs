/*
 * Checks the shipped hand drum kits, and for some rules the snare kit, against their real folders.
 * Kit.Load supplies the facts that need no scene, such as keys, pad counts and sound files, while
 * BuiltInKitHarness runs the scene for strikes, hit areas and saved volumes. Strikes are judged by
 * the harness's HitLog, which holds the piece, source and output frame of each hit published.
 * Several cases are read from the kit files themselves, so a change to a kit changes what is
 * tested.
 */
using System.Text.Json;
using Drums.Art;
using Drums.Kits;
using Drums.Platform.Input;
using Drums.Play;

namespace Drums.Tests.Kits;

/// <summary>The nall and taiko kits, and what every one of the three new kits' folders holds.</summary>
public class HandDrumKitsTests
{
    public static TheoryData<string> Folders => new() { "snare", "nall", "taiko" };

    /// <summary>
    /// Gives one case per piece by loading both kits while the cases are gathered, so a pad added
    /// to a kit file is tested without an edit here. A kit that cannot be loaded stops the
    /// gathering itself.
    /// </summary>
    public static TheoryData<string, string> NallAndTaikoPieces()
    {
        var data = new TheoryData<string, string>();
        foreach (var folder in new[] { "nall", "taiko" })
        {
            foreach (var piece in Kit.Load(Kit.BuiltInFolder(folder)).Pieces)
                data.Add(folder, piece.Pad);
        }

        return data;
    }

    [Theory]
    [InlineData("nall", "Indian-nall-drum-kit", 10)]
    [InlineData("taiko", "Japan-taiko-drum-kit", 7)]
    public void Each_kit_opens_as_its_scene_with_enough_pads_each_with_a_key(string folder, string scene, int least)
    {
        var kit = Kit.Load(Kit.BuiltInFolder(folder));
        Assert.Equal(scene, kit.Scene);
        // The count is a floor, so a kit may gain pads without breaking this test.
        Assert.True(kit.Pieces.Count >= least, $"{kit.Pieces.Count} pads");
        Assert.All(kit.Pieces, p => Assert.NotEqual(Key.None, p.KeyCode));
        // Keys for both hands: some on each half of the keyboard.
        var left = new[] { Key.A, Key.S, Key.D, Key.F, Key.Z, Key.X, Key.C, Key.Space };
        // Any key missing from the list counts as the other half, Q and W included, so a kit that
        // uses more left-hand keys needs them added to the list.
        Assert.Contains(kit.Pieces, p => left.Contains(p.KeyCode));
        Assert.Contains(kit.Pieces, p => !left.Contains(p.KeyCode));
    }

    [Theory]
    [MemberData(nameof(NallAndTaikoPieces))]
    public void Every_piece_sounds_once_by_pointer_and_once_by_its_key(string folder, string pad)
    {
        using var h = new BuiltInKitHarness(folder);
        // Single throws if two pieces share a pad name, which would also make the hit log
        // ambiguous.
        var piece = h.Kit.Pieces.Single(p => p.Pad == pad);
        h.Press(h.StrikePoint(pad));
        h.Key(piece.KeyCode);
        Assert.Equal(new[] { (pad, HitSource.Pointer), (pad, HitSource.Key) }, h.HitLog.Select(r => (r.Piece, r.Source)));
        Assert.All(h.HitLog, r => Assert.True(r.Frame >= 0));
    }

    [Theory]
    [InlineData("nall")]
    [InlineData("taiko")]
    public void Every_piece_struck_at_once_sounds_together(string folder)
    {
        using var h = new BuiltInKitHarness(folder);
        // All keys go down before the one Step, so the strikes fall in a single frame of the
        // runtime.
        foreach (var piece in h.Kit.Pieces)
            h.Host.Input.KeyDown(piece.KeyCode);
        h.Step();
        // Both sides are sorted because the order of publishing does not matter here, while a
        // missing or doubled piece still shows.
        Assert.Equal(h.Kit.Pieces.Select(p => p.Pad).Order(), h.HitLog.Select(r => r.Piece).Order());
        // Frames are audio frames: 48 of them last one millisecond at 48 kHz.
        Assert.True(h.HitLog.Max(r => r.Frame) - h.HitLog.Min(r => r.Frame) < 48, "the strikes of one frame start within a millisecond");
        foreach (var piece in h.Kit.Pieces)
            h.Host.Input.KeyUp(piece.KeyCode);
        h.Step();
    }

    [Fact]
    public void The_tabla_strokes_lie_where_a_player_strikes_them()
    {
        using var h = new BuiltInKitHarness("nall");
        var events = h.Host.Events;
        // Na's rectangle gives the middle and size of the whole drum, and the probes are fractions
        // of the head's radius. With a radius of 100 they land 0, 55 and 90 pixels from the
        // middle, so the inner areas must win the raycast over the outer ones.
        var dayan = h.Pad("Na").m_button!.GetComponent<Drums.Platform.UI.Graphic>()!.WorldRect;
        var head = TablaDayanArt.HeadRadius(dayan.Width / 2);
        // From the middle out: the black paste (tun), the open skin (tin), the edge (na).
        Assert.Equal("BTN-Tun", events.Raycast(dayan.Center)!.Name);
        Assert.Equal("BTN-Tin", events.Raycast(dayan.Center + new System.Numerics.Vector2(head * 0.55f, 0))!.Name);
        Assert.Equal("BTN-Na", events.Raycast(dayan.Center + new System.Numerics.Vector2(head * 0.9f, 0))!.Name);
        // The barrel drum's treble head: slap in the middle, open around it, rim at the edge.
        var treble = h.Pad("NallTrebleRim").m_button!.GetComponent<Drums.Platform.UI.Graphic>()!.WorldRect;
        // These offsets are fractions of the full height, where 0.5 is the edge: 0.3 is 60% of the
        // way out and 0.46 is 92%.
        Assert.Equal("BTN-NallTrebleSlap", events.Raycast(treble.Center)!.Name);
        Assert.Equal("BTN-NallTrebleOpen", events.Raycast(treble.Center + new System.Numerics.Vector2(0, treble.Height * 0.3f))!.Name);
        Assert.Equal("BTN-NallTrebleRim", events.Raycast(treble.Center + new System.Numerics.Vector2(0, treble.Height * 0.46f))!.Name);
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void Every_sound_file_of_the_kit_is_in_its_manifest_with_its_source_and_licence(string folder)
    {
        var kit = Kit.Load(Kit.BuiltInFolder(folder));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(kit.Folder, "manifest.json")));
        // ToDictionary throws on a second entry for the same file, so duplicates in the manifest
        // fail here.
        var files = doc.RootElement.GetProperty("files").EnumerateArray().ToDictionary(f => f.GetProperty("file").GetString()!);
        var sounds = Directory.GetFiles(kit.Folder).Select(f => Path.GetFileName(f)).Where(n => n.EndsWith(".wav") || n.EndsWith(".ogg")).ToList();
        // Compares both ways: a sound without an entry fails, and so does an entry without a
        // sound.
        Assert.Equal(sounds.Order(), files.Keys.Order());
        foreach (var (name, entry) in files)
        {
            Assert.False(string.IsNullOrWhiteSpace(entry.GetProperty("licence").GetString()), name);
            // A sound from a new source needs its identifier added to this list.
            Assert.Contains(entry.GetProperty("source").GetString(), new[] { "musescore", "fluid", "sonicpi", "synth" });
        }

        // Every file the kit plays is there, and every file there is played.
        var played = kit.Pieces.SelectMany(p => p.Layers?.SelectMany(l => l) ?? [p.Sound]).ToHashSet();
        // A piece with layers counts by the takes in them and not by its single sound; only a
        // piece without layers counts by that sound.
        Assert.All(sounds, s => Assert.Contains(s, played));
        Assert.True(File.Exists(Path.Combine(kit.Folder, "LICENSES.txt")));
    }

    [Theory]
    [InlineData("nall", "Tun")]
    [InlineData("taiko", "Odaiko")]
    [InlineData("snare", "Snare")]
    public void A_volume_set_in_the_panel_is_there_when_the_kit_opens_again(string folder, string pad)
    {
        var prefs = new Drums.Platform.Prefs.MemoryPreferenceStore();
        using (var h = new BuiltInKitHarness(folder, prefs))
        {
            // One pad stands for each kit. The exact comparison after reopening works because the
            // float comes back from the store unchanged.
            h.Pad(pad).slider!.value = 0.35f;
            h.Step();
        }

        using (var h = new BuiltInKitHarness(folder, prefs))
        {
            Assert.Equal(0.35f, h.Pad(pad).m_volume);
            Assert.Equal(0.35f, h.Pad(pad).slider!.value);
        }
    }
}
