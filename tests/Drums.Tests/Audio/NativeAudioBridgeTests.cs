/*
 * Checks how NativeAudioBridge hands out integer ids for sound files and plays them, on Android
 * where its pool is available and elsewhere where it is not. Scene builds a harness with two
 * scenes and two constant-level wav files, and each test takes ownership of that harness and
 * disposes it. A play is only posted, so a test has to render before it reads samples or voice
 * counts. Because the files hold one constant value, an expected sample is simply the file level
 * times the volume.
 */
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Scenes;

namespace Drums.Tests.Audio;

public class NativeAudioBridgeTests
{
    private static (AudioHarness Harness, NativeAudioBridge Bridge) Scene(PlatformKind platform)
    {
        // Filled in by the Kit callback, so the tuple returned below relies on that scene having
        // been built during start-up.
        NativeAudioBridge? bridge = null;
        var build = new SceneBuildList()
            .Add("Kit", scene => bridge = scene.CreateRoot("Bridge").AddComponent<NativeAudioBridge>())
            .Add("Other", scene => scene.CreateRoot("Empty"));
        var harness = new AudioHarness(build, platform);
        TestWav.WriteConstant(harness.Sounds.File("Kick.wav"), 0.5f, 1000);
        TestWav.WriteConstant(harness.Sounds.File("kits/Tom.wav"), 0.25f, 1000);
        harness.Start();
        harness.Step(1 / 60.0);
        return (harness, bridge!);
    }

    private static IEnumerable<string> Warnings(AudioHarness h) => h.Host.LogLines.Texts(LogLevel.Warning);

    [Fact]
    public void On_android_files_register_as_ids_once_each_and_play_with_their_volumes()
    {
        var (h, bridge) = Scene(PlatformKind.Android);
        using var _ = h;
        Assert.True(bridge.IsPoolAvailable);
        var kick = bridge.RegisterSound("Kick.wav");
        var tom = bridge.RegisterSound("kits/Tom.wav");
        // Ids count up from 0 in the order of registration.
        Assert.Equal((0, 1), (kick, tom));
        Assert.Equal(-1, bridge.RegisterSound("Missing.wav"));
        // Climbing out of the sounds folder is refused with the same -1 as a missing file,
        // although Kick.wav itself is registered.
        Assert.Equal(-1, bridge.RegisterSound("../Kick.wav"));

        bridge.PlaySound(tom, 1f, 0.5f, 1, 0, 1f);
        h.Render(0.05);
        var start = AudioHarness.Onsets(h.Left())[0];
        // Tom.wav holds 0.25, so volumes of 1 and 0.5 give 0.25 on the left and 0.125 on the
        // right.
        Assert.Equal(0.25f, h.Left()[start], 4);
        Assert.Equal(0.125f, h.Right()[start], 4);
    }

    [Theory]
    [InlineData(7, 0)]
    [InlineData(-5, 0)]
    [InlineData(0, 3)]
    public void A_failed_play_writes_a_warning_and_plays_nothing(int id, int loop)
    {
        var (h, bridge) = Scene(PlatformKind.Android);
        using var _ = h;
        // Kick takes id 0, so in the third case the id is good and only the loop value 3 can make
        // the play fail; 7 and -5 were never handed out.
        bridge.RegisterSound("Kick.wav");
        bridge.PlaySound(id, 1, 1, 1, loop, 1);
        h.Render(0.05);
        Assert.Single(Warnings(h), w => w.StartsWith("NativeAudioBridge", StringComparison.Ordinal));
        Assert.All(h.Left(), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void An_id_of_minus_one_plays_nothing_and_says_nothing()
    {
        var (h, bridge) = Scene(PlatformKind.Android);
        using var _ = h;
        // RegisterSound returns -1 on failure, so a caller may pass that result straight on
        // without filling the log.
        bridge.PlaySound(-1, 1, 1, 1, 0, 1);
        Assert.Empty(Warnings(h));
    }

    [Theory]
    [InlineData(PlatformKind.Desktop)]
    [InlineData(PlatformKind.IOS)]
    public void Off_android_the_pool_is_not_available(PlatformKind platform)
    {
        var (h, bridge) = Scene(platform);
        using var _ = h;
        Assert.False(bridge.IsPoolAvailable);
        Assert.Equal(-1, bridge.RegisterSound("Kick.wav"));
        // Id 0 was never registered here, yet no warning may follow, unlike an unknown id on
        // Android.
        bridge.PlaySound(0, 1, 1, 1, 0, 1);
        h.Render(0.05);
        Assert.All(h.Left(), x => Assert.Equal(0f, x));
        Assert.Empty(Warnings(h));
    }

    [Fact]
    public void Destroying_the_bridge_with_its_scene_releases_only_its_own_voices()
    {
        var (h, bridge) = Scene(PlatformKind.Android);
        using var _ = h;
        var id = bridge.RegisterSound("Kick.wav");
        // Loop -1 repeats without end, so this voice can vanish from the count only by being
        // released, not by running out.
        bridge.PlaySound(id, 1, 1, 1, -1, 1);
        var other = h.Audio.Mixer.NewGroup();
        h.Audio.Mixer.Play(h.Clips.Load("kits/Tom")!, 0.1f, 0.1f, loop: true, group: other);
        h.Render(0.05);
        Assert.Equal(2, h.Audio.Mixer.ActiveVoices);

        h.Runtime.LoadScene("Other");
        h.Step(1 / 60.0);
        h.Render(0.01);
        // The survivor is the looping Tom voice, which belongs to a group the bridge does not own.
        Assert.Equal(1, h.Audio.Mixer.ActiveVoices);
        bridge.PlaySound(id, 1, 1, 1, 0, 1); // after release: nothing, and no crash
        h.Render(0.01);
        Assert.Equal(1, h.Audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void The_bridge_holds_one_engine_audio_source_whose_one_shots_overlap()
    {
        var (h, bridge) = Scene(PlatformKind.Desktop);
        using var _ = h;
        var source = bridge.audioSource;
        Assert.Same(source, bridge.audioSource);
        Assert.Same(source, bridge.SceneObject.GetComponent<AudioSource>());
        var kick = h.Clips.Load("Kick");
        source.PlayOneShot(kick, 0.5f);
        source.PlayOneShot(kick, 0.25f);
        // A null clip must neither throw nor add to the sum.
        source.PlayOneShot(null, 1f);
        h.Render(0.05);
        var start = AudioHarness.Onsets(h.Left())[0];
        // No render separates the two shots, so they start on the same frame and add up: 0.25 +
        // 0.125 = 0.375.
        Assert.Equal(0.5f * 0.5f + 0.5f * 0.25f, h.Left()[start], 4);
    }
}
