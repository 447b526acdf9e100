using Drums.Platform.Audio;

namespace Drums.Tests.Audio;

/// <summary>Velocity layers and takes: which recording a strike gets and how loud, fed through
/// the real mixer so a wrong choice shows as a wrong number in the output.</summary>
public class SoundSetTests
{
    // Each clip is a constant: its level names it (layer L, take T => L + T / 10).
    private static AudioClip Dc(float level) => MixerTests.Constant(64, level, level.ToString("0.0#", System.Globalization.CultureInfo.InvariantCulture));

    private static SoundSet ThreeLayers() => new(
    [
        new[] { Dc(0.1f) },
        new[] { Dc(0.2f), Dc(0.21f) },
        new[] { Dc(0.3f), Dc(0.31f), Dc(0.32f) },
    ]);

    public static TheoryData<float, int, int, float> Bands => new()
    {
        // velocity, layers, expected layer, expected gain
        { 1f, 1, 0, 1f },
        { 0.5f, 1, 0, 0.25f },
        { 1f, 3, 2, 1f },
        { 1f / 3, 3, 0, 1f },
        { 0.34f, 3, 1, 0.34f / (2f / 3) * (0.34f / (2f / 3)) },
        { 2f / 3, 3, 1, 1f },
        { 0.7f, 3, 2, 0.49f },
        { 0.5f, 2, 0, 1f },
        { 0.51f, 2, 1, 0.51f * 0.51f },
        { 1.7f, 3, 2, 1f }, // above the range: the hardest, at full level
        { -0.2f, 3, 0, 0f },
        { float.NaN, 2, 0, 0f },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void Velocity_picks_the_band_of_its_layer_and_the_square_of_its_place_in_it(float velocity, int layers, int layer, float gain)
    {
        Assert.Equal(layer, SoundSet.LayerFor(velocity, layers));
        Assert.Equal(gain, SoundSet.GainFor(velocity, layer, layers), 5);
    }

    [Fact]
    public void Layers_meet_without_a_jump_when_each_is_recorded_at_its_band_top()
    {
        // A font's note at velocity v sounds at v squared; layers rendered at 1/2 and 1.
        const float below = 0.4999f, above = 0.5001f;
        var soft = SoundSet.GainFor(below, SoundSet.LayerFor(below, 2), 2) * 0.5f * 0.5f;
        var hard = SoundSet.GainFor(above, SoundSet.LayerFor(above, 2), 2) * 1f;
        Assert.Equal(soft, hard, 3);
    }

    [Fact]
    public void Repeated_strikes_walk_through_a_layers_takes_and_each_layer_keeps_its_own_turn()
    {
        var set = ThreeLayers();
        var heard = new List<string>();
        foreach (var v in new[] { 1f, 1f, 0.5f, 1f, 0.5f, 0.2f, 1f, 0.2f, 0.5f })
            heard.Add(set.Next(v).Clip.name);
        Assert.Equal(["0.3", "0.3", "0.2", "0.3", "0.2", "0.1", "0.3", "0.1", "0.2"], heard.Select(n => n[..3]));
        Assert.Equal(["0.3", "0.31", "0.2", "0.32", "0.21", "0.1", "0.3", "0.1", "0.2"], heard);
    }

    [Fact]
    public void A_silent_strike_uses_up_no_take()
    {
        var set = ThreeLayers();
        Assert.Equal(0f, set.Next(0f).Gain);
        Assert.Equal("0.1", set.Next(0.3f).Clip.name);
        Assert.Equal(0f, set.Next(float.NaN).Gain);
        Assert.Equal("0.3", set.Next(1f).Clip.name);
        Assert.Equal("0.31", set.Next(1f).Clip.name);
    }

    [Fact]
    public void The_mixer_plays_the_chosen_take_at_the_chosen_gain()
    {
        var set = ThreeLayers();
        var mixer = new Mixer();
        var (clip, gain) = set.Next(0.6f); // layer 2 of 3, 0.6 / (2/3) = 0.9, squared 0.81
        mixer.Play(clip, gain, gain);
        var (l, _) = MixerTests.Render(mixer, 128);
        Assert.Equal(0.2f * 0.81f, l[0], 5);
        Assert.Equal(0.2f * 0.81f, l[63], 5);
        Assert.Equal(0f, l[64]);
    }

    public static TheoryData<AudioClip[][]> Malformed => new()
    {
        Array.Empty<AudioClip[]>(),
        new[] { Array.Empty<AudioClip>() },
        new[] { new[] { Dc(0.1f) }, Array.Empty<AudioClip>() },
        new[] { new AudioClip[] { null! } },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_set_without_a_take_in_every_layer_is_refused(AudioClip[][] layers)
    {
        Assert.Throws<ArgumentException>(() => new SoundSet(layers));
    }
}
