/*
 * Strikes pads of the classic kit through KitHarness and reads the constant level that comes out
 * to tell which take played and how loudly. Levels gives the snare's takes tones of their own;
 * without it each piece sounds at (index + 1) / 100. A strike goes from the pad to the audio
 * system and the hit channel, and the harness's clock must run on before the output holds it. The
 * tones last 0.5 s, so each test's waiting time decides whether sounds overlap.
 */
using Drums.App;
using Drums.Pads;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Prefs;
using Drums.Platform.UI;
using Drums.Play;

namespace Drums.Tests.Kits;

/// <summary>
/// The classic kit's pads on their velocity layers, takes and chokes, heard in the offline
/// output: every take is a steady tone of its own level, so the level heard names the take and
/// the gain it was played at.
/// </summary>
public class KitLayerTests
{
    // The snare gets a second take in its hardest layer for these tests.
    private static readonly Dictionary<string, float> Levels = new()
    {
        ["Snare-v1.wav"] = 0.1f, ["Snare-v2.wav"] = 0.2f, ["Snare.wav"] = 0.3f, ["Snare-b.wav"] = 0.35f,
    };

    /// <summary>
    /// Adds the second take by replacing text in the shipped kit file. Replace returns the text
    /// unchanged when nothing matches, so the Assert before it makes a change in that file's layers
    /// fail here instead of in a puzzling level later.
    /// </summary>
    private static string KitWithTwoTakes()
    {
        var text = File.ReadAllText(Path.Combine(Drums.Kits.Kit.BuiltInFolder("classic"), Drums.Kits.Kit.FileName));
        const string layers = "[[\"Snare-v1.wav\"], [\"Snare-v2.wav\"], [\"Snare.wav\"]]";
        Assert.Contains(layers, text);
        return text.Replace(layers, "[[\"Snare-v1.wav\"], [\"Snare-v2.wav\"], [\"Snare.wav\", \"Snare-b.wav\"]]", StringComparison.Ordinal);
    }

    /// <summary>
    /// Strikes, waits until the tone is steady and reads it. The two waits add up to 0.6 s, longer
    /// than the tone, so strikes made through this method never add up.
    /// </summary>
    private static float Heard(KitHarness kit, PadSoundSource pad, float velocity)
    {
        Assert.True(pad.Strike(velocity, HitSource.Midi));
        kit.RunFor(0.1);
        var level = kit.LevelNow();
        kit.RunFor(0.5); // the tone ends before the next strike
        return level;
    }

    [Theory]
    [InlineData(PlatformKind.Desktop)]
    [InlineData(PlatformKind.Android)] // through the sound pool's ids, one per take
    public void Velocity_picks_the_layer_and_its_level_and_repeated_strikes_take_turns_between_takes(PlatformKind platform)
    {
        // With Levels given, a file it does not list gets a tone of level 0, so the snare is the
        // one pad that can be heard.
        using var kit = new KitHarness(kitFile: KitWithTwoTakes(), levels: Levels, platform: platform);
        var snare = kit.Pad("Snare");
        // Three layers split the force into bands ending at 1/3, 2/3 and 1, and the gain is (force
        // / band top) squared. A force of 0.5 falls in the second band: 0.5 / (2/3) = 0.75, so 0.2
        // * 0.5625 = 0.1125. The hard strikes alternate 0.3, 0.35, 0.3, and the last one, after
        // two softer strikes, takes 0.35.
        var heard = new[] { 1f, 1f, 1f, 0.5f, 0.2f, 1f }.Select(v => Heard(kit, snare, v)).ToArray();
        Assert.Equal(0.3f, heard[0], 4);
        Assert.Equal(0.35f, heard[1], 4);
        Assert.Equal(0.3f, heard[2], 4);
        Assert.Equal(0.2f * 0.75f * 0.75f, heard[3], 4); // layer 2 of 3, band top 2/3
        Assert.Equal(0.1f * 0.6f * 0.6f, heard[4], 4); // layer 1, band top 1/3
        Assert.Equal(0.35f, heard[5], 4);
        // The log reports the force as struck, not the gain worked out from it.
        Assert.Equal([1f, 1f, 1f, 0.5f, 0.2f, 1f], kit.HitLog.Where(h => h.Piece == "Snare").Select(h => h.Velocity));
    }

    [Fact]
    public void A_strike_of_no_force_is_silent_and_not_reported()
    {
        using var kit = new KitHarness();
        // Strike returns false when nothing sounds. The snare has a tone above 0 here, so the
        // silence checked below comes from the force.
        Assert.False(kit.Pad("Snare").Strike(0f, HitSource.Midi));
        kit.RunFor(0.1);
        Assert.Equal(0f, kit.LevelNow());
        Assert.Empty(kit.HitLog);
    }

    [Fact]
    public void The_strike_force_slider_sets_how_hard_touches_and_keys_strike_and_is_remembered()
    {
        var prefs = new MemoryPreferenceStore();
        using (var kit = new KitHarness(prefs, levels: Levels))
        {
            // The panel has to be open first, because Find returns active objects only and the
            // slider lies inside it.
            kit.Menu.toggleModifyMenu();
            kit.Step();
            var slider = kit.Runtime.Find("UI/MENUS/ModifyMenu/StrikeForce/Slider")!.GetComponent<Slider>()!;
            Assert.Equal(PadSoundSource.DefaultVelocity, slider.value);
            slider.value = 0.3f;
            Assert.Equal(0.3f, prefs.GetFloat(PrefKeys.StrikeVelocity, 0f));
            // Play takes no force and uses the pad's own m_velocity, which the slider has just
            // set. At 0.3 it falls in the first band: 0.3 / (1/3) = 0.9, so 0.1 * 0.81 = 0.081.
            kit.Pad("Snare").Play();
            kit.RunFor(0.1);
            Assert.Equal(0.1f * 0.9f * 0.9f, kit.LevelNow(), 4);
            Assert.Equal(0.3f, kit.HitLog.Single().Velocity);
        }

        using var again = new KitHarness(prefs, levels: Levels);
        // Checked before the panel opens, so the stored force must reach the pads on loading; it
        // is one value shared by these pads.
        Assert.All(new[] { "Kick", "Snare", "Crash" }, p => Assert.Equal(0.3f, again.Pad(p).m_velocity));
        again.Menu.toggleModifyMenu();
        again.Step();
        Assert.Equal(0.3f, again.Runtime.Find("UI/MENUS/ModifyMenu/StrikeForce/Slider")!.GetComponent<Slider>()!.value);
    }

    [Theory]
    [InlineData(PlatformKind.Desktop)]
    [InlineData(PlatformKind.Android)]
    public void A_closed_hi_hat_chokes_the_ringing_open_one_at_its_own_frame_and_leaves_the_crash_ringing(PlatformKind platform)
    {
        using var kit = new KitHarness(platform: platform);
        float open = KitHarness.LevelOf(kit.IndexOf("HiHatOpen")), closed = KitHarness.LevelOf(kit.IndexOf("HiHatClosed")), crash = KitHarness.LevelOf(kit.IndexOf("Crash"));
        kit.Pad("HiHatOpen").Strike(1f, HitSource.Key);
        kit.Pad("Crash").Strike(1f, HitSource.Key);
        kit.RunFor(0.1);
        kit.Pad("HiHatClosed").Strike(1f, HitSource.Key);
        kit.RunFor(0.1);
        var at = kit.HitLog.Single(h => h.Piece == "HiHatClosed").Frame;

        // One frame before the closed hi-hat starts, the open one is still at full level. From
        // there, k frames after the start, its gain is 1 - (k + 1) / ChokeReleaseFrames: with a
        // release of 100 frames that is 0.99 at the first and 0.5 at k = 49. The crash stays in
        // each sum, which shows that the choke leaves it alone.
        Assert.Equal(open + crash, kit.Output.FrameAt(at - 1).Left, 4);
        Assert.Equal(closed + crash + open * (1f - 1f / Mixer.ChokeReleaseFrames), kit.Output.FrameAt(at).Left, 4);
        Assert.Equal(closed + crash + open * 0.5f, kit.Output.FrameAt(at + Mixer.ChokeReleaseFrames / 2 - 1).Left, 4);
        Assert.Equal(closed + crash, kit.Output.FrameAt(at + Mixer.ChokeReleaseFrames + 1).Left, 4);
    }

    [Fact]
    public void An_open_hi_hat_struck_after_the_closed_one_rings_on()
    {
        using var kit = new KitHarness();
        // Both strikes come at the same clock time, so the order of the calls alone decides: the
        // closed hi-hat chokes what already rings, and the open one chokes nothing. After 0.2 s
        // both tones still sound and their levels add.
        kit.Pad("HiHatClosed").Strike(1f, HitSource.Key);
        kit.Pad("HiHatOpen").Strike(1f, HitSource.Key);
        kit.RunFor(0.2);
        Assert.Equal(KitHarness.LevelOf(kit.IndexOf("HiHatOpen")) + KitHarness.LevelOf(kit.IndexOf("HiHatClosed")), kit.LevelNow(), 4);
    }
}
