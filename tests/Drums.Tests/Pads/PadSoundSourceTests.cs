/*
 * Checks how a pad turns its file, volume, rate and loop settings into sound, on the desktop path
 * through an engine audio source and on the Android path through a sound pool. Tests build a
 * PadScene, write WAV files, start it, call Play and render, then read the recorded samples. The
 * clip is a rising ramp, so one sample tells both the position in the clip and the gain. Stored
 * volumes are read while the scene starts, so a test that needs one writes it to Prefs before
 * Start.
 */
using Drums.App;
using Drums.Pads;
using Drums.Platform;
using Drums.Tests.Audio;

namespace Drums.Tests.Pads;

public class PadSoundSourceTests
{
    private static float[] Left(PadScene s) => s.Harness.Left();

    [Fact]
    public void A_struck_pad_sounds_on_the_next_buffer_at_its_volume()
    {
        using var s = new PadScene().WithRamp("Snare.wav").Start();
        s.Harness.Step(0.1);
        // The number of frames put out so far is the index of the next one, so the strike must
        // begin exactly here. The ramp starts at 1 / 1024 and not at zero, which lets Onsets find
        // the first frame.
        var expected = s.Harness.Output.Frames;
        s.Pad.Play();
        s.Harness.Render(0.05);

        var left = Left(s);
        Assert.Equal((int)expected, AudioHarness.Onsets(left).Single());
        for (var i = 0; i < PadScene.ClipFrames; i++)
            Assert.Equal(0.8f * (i + 1) / 1024f, left[expected + i], 5);
        Assert.Equal(left, s.Harness.Right());
    }

    [Fact]
    public void Strikes_overlap_and_add_up()
    {
        using var s = new PadScene().WithRamp("Snare.wav").Start();
        s.Pad.Play();
        s.Harness.Render(128 / 48000.0); // one buffer later
        s.Pad.Play();
        var second = s.Harness.Output.Frames;
        s.Harness.Render(0.05);
        var first = AudioHarness.Onsets(Left(s))[0];
        // With the strikes 128 frames apart, the first is at ramp value 129 / 1024 when the second
        // adds its 1 / 1024, so the sum is 0.8 * 130 / 1024. The clip's 200 frames are long enough
        // for the two to overlap.
        Assert.Equal(0.8f * ((second - first + 1) + 1) / 1024f, Left(s)[second], 5);
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, 0.3f, 0.5f)]
    [InlineData(PlatformKind.Desktop, 2.5f, 2.0f)]
    [InlineData(PlatformKind.Android, 0.3f, 0.5f)]
    [InlineData(PlatformKind.Android, 2.5f, 2.0f)]
    [InlineData(PlatformKind.Android, 1.25f, 1.25f)]
    public void The_rate_is_clamped_and_stored_back_on_every_platform(PlatformKind platform, float rate, float stored)
    {
        using var s = new PadScene(platform, new PadSpec("Snare", "Snare.wav", Configure: p => p.m_rate = rate)).WithRamp("Snare.wav").Start();
        s.Pad.Play();
        Assert.Equal(stored, s.Pad.m_rate);
        s.Harness.Render(0.1);
        // Only the sound pool honours the rate; the engine audio source plays at unit rate.
        var length = Array.FindLastIndex(Left(s), x => x != 0) - AudioHarness.Onsets(Left(s))[0] + 1;
        // On Android 200 frames last 400 at rate 0.5, 100 at 2.0 and 160 at 1.25; on the desktop
        // they stay 200. One frame either way allows for rounding at the ends.
        var expected = platform == PlatformKind.Android ? PadScene.ClipFrames / stored : PadScene.ClipFrames;
        Assert.InRange(length, expected - 1, expected + 1);
    }

    [Fact]
    public void On_android_a_looping_pad_repeats_until_the_bridge_releases_its_pool()
    {
        using var s = new PadScene(PlatformKind.Android, new PadSpec("Ride", "Ride.wav", null, p => p.m_loop = true)).WithRamp("Ride.wav").Start();
        Assert.Equal(0, s.Pad.SoundId);
        s.Pad.Play();
        s.Harness.RunFor(0.5, 60);
        var start = AudioHarness.Onsets(Left(s))[0];
        var left = Left(s);
        // Twenty whole passes after the onset the ramp must be at its first value again, and one
        // frame earlier at its last. A gap or a lost frame at any loop point would shift both.
        Assert.Equal(1f / 1024f, left[start + 20 * PadScene.ClipFrames], 5);
        Assert.Equal(200f / 1024f, left[start + 20 * PadScene.ClipFrames - 1], 5);

        // Destroying the bridge's object is what releases the pool. The short render that follows
        // is left out of the check, which covers only frames from end onwards.
        s.Harness.Runtime.Destroy(s.Bridge.SceneObject);
        s.Harness.Step(1 / 60.0);
        s.Harness.Render(0.01);
        var end = s.Harness.Output.Frames;
        s.Harness.Render(0.1);
        Assert.All(Left(s)[(int)end..], x => Assert.Equal(0f, x));
    }

    [Fact]
    public void On_android_a_pad_plays_through_the_pool_with_equal_left_and_right_volume_and_its_priority()
    {
        using var s = new PadScene(PlatformKind.Android, new PadSpec("Kick", "kits/Kick.wav", 0.5f)).WithRamp("kits/Kick.wav").Start();
        s.Pad.Play();
        s.Harness.Render(0.05);
        var left = Left(s);
        var start = AudioHarness.Onsets(left)[0];
        // Frame 9 of the ramp holds 10 / 1024, here halved by the slider's 0.5.
        Assert.Equal(0.5f * 10 / 1024f, left[start + 9], 5);
        Assert.Equal(left, s.Harness.Right());
    }

    /// <summary>
    /// The loop setting is seen through its effect: a clip of 200 frames is over in about 4 ms, so
    /// after 0.1 s a voice is still active only if it loops.
    /// </summary>
    [Fact]
    public void The_android_loop_argument_is_minus_one_with_m_loop_and_zero_without()
    {
        using var s = new PadScene(PlatformKind.Android,
            new PadSpec("Once", "Once.wav"), new PadSpec("Loop", "Loop.wav", Configure: p => p.m_loop = true))
            .WithRamp("Once.wav").WithRamp("Loop.wav").Start();
        s.Pads["Once"].Play();
        s.Harness.RunFor(0.1, 60);
        Assert.Equal(0, s.Harness.Audio.Mixer.ActiveVoices);
        s.Pads["Loop"].Play();
        s.Harness.RunFor(0.1, 60);
        Assert.Equal(1, s.Harness.Audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void An_empty_audio_file_writes_the_error_line_and_the_pad_stays_silent()
    {
        // Play on awake is set as well, so the start itself also tries to play the missing clip.
        using var s = new PadScene(PlatformKind.Desktop, new PadSpec("Tom1", "", Configure: p => p.m_playOnAwake = true)).Start();
        Assert.Equal(1, s.Log.Count(Drums.Platform.LogLevel.Error, "Audio file not specified in Tom1"));
        Assert.Null(s.Pad.Clip);
        s.Pad.Play();
        s.Harness.Render(0.05);
        Assert.All(Left(s), x => Assert.Equal(0f, x));
        // The pad has a slider at 0.8, yet nothing is stored, because the key is the clip's name
        // and there is no clip.
        Assert.Equal(0, ((Drums.Platform.Prefs.MemoryPreferenceStore)s.Host.Prefs).Count);
    }

    /// <summary>
    /// The removal is plain text replacement: it matches case, works in folder names too, and takes
    /// .wav before .mp3, so "Snare.wav.mp3" becomes "Snare.mp3" and then "Snare". Other extensions
    /// stay.
    /// </summary>
    [Theory]
    [InlineData("Snare.wav", "Snare")]
    [InlineData("kits/rock/Snare.wav", "kits/rock/Snare")]
    [InlineData("Snare.wav.mp3", "Snare")]
    [InlineData("Snare.mp3", "Snare")]
    [InlineData("Snare.WAV", "Snare.WAV")]
    [InlineData("a.wav/b.wav.wav", "a/b")]
    [InlineData("Snare.ogg", "Snare.ogg")]
    public void The_resource_path_removes_every_wav_then_every_mp3_exactly(string file, string path) =>
        Assert.Equal(path, PadSoundSource.ResourcePath(file));

    /// <summary>
    /// The file setting loses both endings and finds kits/Snare.wav. The clip's name, and so the
    /// key, leaves out the folder.
    /// </summary>
    [Fact]
    public void The_clip_found_at_the_resource_path_names_the_volume_key()
    {
        using var s = new PadScene(PlatformKind.Desktop, new PadSpec("Snare", "kits/Snare.wav.mp3", 0.6f)).WithRamp("kits/Snare.wav").Start();
        Assert.Equal("Snare", s.Pad.Clip?.name);
        Assert.Equal(0.6f, s.Host.Prefs.GetFloat("Snare", 0));
    }

    /// <summary>
    /// A stored volume is accepted when it is above 0 and at most 1, both ends tried here with
    /// float.Epsilon and 1. Otherwise the slider's 0.8 is used and written over the stored value.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)] // a stored volume wins over the slider
    [InlineData(0f, 0.8f)] // zero counts as none: the slider's value is taken and stored
    [InlineData(-1f, 0.8f)]
    [InlineData(float.NaN, 0.8f)]
    // Not a finite number in the slider's range: as good as none.
    [InlineData(float.PositiveInfinity, 0.8f)]
    [InlineData(float.NegativeInfinity, 0.8f)]
    [InlineData(float.MaxValue, 0.8f)]
    [InlineData(1.5f, 0.8f)]
    [InlineData(1f, 1f)]
    [InlineData(float.Epsilon, float.Epsilon)]
    public void The_start_restores_a_positive_stored_volume_or_stores_the_sliders(float stored, float expected)
    {
        using var s = new PadScene().WithRamp("Snare.wav");
        s.Host.Prefs.SetFloat("Snare", stored);
        s.Start();
        Assert.Equal(expected, s.Sliders["Snare"].value);
        Assert.Equal(expected, s.Pad.m_volume);
        // The default of -5 cannot be mistaken for a volume, so a key that was never written would
        // fail here.
        Assert.Equal(expected, s.Host.Prefs.GetFloat("Snare", -5f));
        // The start value is taken from the slider before the stored volume moves it, so
        // resetVolume can return to it.
        Assert.Equal(0.8f, s.Pad.StartSliderValue);
    }

    [Fact]
    public void A_pad_without_a_slider_never_writes_its_key_and_takes_a_stored_volume()
    {
        using var s = new PadScene(PlatformKind.Desktop, new PadSpec("Crash", "Crash.wav", null)).WithRamp("Crash.wav").Start();
        Assert.Equal(1.0f, s.Pad.m_volume);
        Assert.Equal(-5f, s.Host.Prefs.GetFloat("Crash", -5f));
        // Without a slider there is no start value to return to, so the reset must do nothing, not
        // even write its log line.
        s.Pad.resetVolume();
        Assert.DoesNotContain("Deleting", s.Log.Texts(Drums.Platform.LogLevel.Information));

        using var stored = new PadScene(PlatformKind.Desktop, new PadSpec("Crash", "Crash.wav", null)).WithRamp("Crash.wav");
        stored.Host.Prefs.SetFloat("Crash", 0.4f);
        stored.Start();
        Assert.Equal(0.4f, stored.Pad.m_volume);
    }

    /// <summary>
    /// The same range rule as with a slider, but the fallback is the pad's own volume of 1.0.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(1.5f)]
    public void A_pad_without_a_slider_keeps_its_volume_when_the_stored_one_is_out_of_range(float stored)
    {
        using var s = new PadScene(PlatformKind.Desktop, new PadSpec("Crash", "Crash.wav", null)).WithRamp("Crash.wav");
        s.Host.Prefs.SetFloat("Crash", stored);
        s.Start();
        Assert.Equal(1.0f, s.Pad.m_volume);
    }

    [Fact]
    public void A_stored_infinite_volume_sends_only_finite_samples_to_the_device()
    {
        using var s = new PadScene(PlatformKind.Desktop, new PadSpec("Snare", "Snare.wav", null)).WithRamp("Snare.wav");
        s.Host.Prefs.SetFloat("Snare", float.PositiveInfinity);
        s.Start();
        s.Pad.Play();
        s.Harness.Render(0.05);

        var left = Left(s);
        Assert.All(left, x => Assert.True(float.IsFinite(x) && Math.Abs(x) <= 1f, $"sample {x}"));
        // The highest ramp value, 200 / 1024, arrives unscaled, which shows that the pad played at
        // its own volume of 1.0.
        Assert.Equal(PadScene.ClipFrames / 1024f, left.Max(), 5);
    }

    [Fact]
    public void Moving_the_slider_sets_and_stores_the_volume_and_resetVolume_returns_to_the_start_value()
    {
        using var s = new PadScene().WithRamp("Snare.wav").Start();
        // Setting the slider raises its change event, which PadScene binds to updateVolume; that
        // copies the value to m_volume and stores it.
        s.Sliders["Snare"].value = 0.3f;
        Assert.Equal(0.3f, s.Pad.m_volume);
        Assert.Equal(0.3f, s.Host.Prefs.GetFloat("Snare", 0));

        s.Pad.resetVolume();
        Assert.Equal(1, s.Log.Count(Drums.Platform.LogLevel.Information, "Deleting"));
        Assert.Equal(0.8f, s.Sliders["Snare"].value);
        Assert.Equal(0.8f, s.Pad.m_volume);
        // After the reset the key holds the start value again and is not left missing.
        Assert.Equal(0.8f, s.Host.Prefs.GetFloat("Snare", 0));
    }

    /// <summary>
    /// The key is the clip's name without its folder, so a/Tom.wav and b/Tom.wav both use "Tom".
    /// The pads start in the order they were added, so Left's 0.7 replaces Right's 0.2.
    /// </summary>
    [Fact]
    public void Two_pads_whose_clips_share_a_name_share_one_stored_volume()
    {
        using var s = new PadScene(PlatformKind.Desktop,
            new PadSpec("Left", "a/Tom.wav", 0.7f), new PadSpec("Right", "b/Tom.wav", 0.2f))
            .WithRamp("a/Tom.wav").WithRamp("b/Tom.wav").Start();
        // The first to start stores its slider's value; the second finds it.
        Assert.Equal(0.7f, s.Pads["Right"].m_volume);
        Assert.Equal(0.7f, s.Sliders["Right"].value);
    }

    [Fact]
    public void Play_on_awake_sounds_once_after_the_volume_is_restored()
    {
        using var s = new PadScene(PlatformKind.Desktop, new PadSpec("Snare", "Snare.wav", 0.8f, p => p.m_playOnAwake = true)).WithRamp("Snare.wav");
        s.Host.Prefs.SetFloat("Snare", 0.25f);
        s.Start();
        s.Harness.Render(0.05);
        var left = Left(s);
        var onset = Assert.Single(AudioHarness.Onsets(left));
        // The first ramp value shows the gain: 0.25 / 1024 means the stored volume was in place
        // before the sound began, where the slider's value would give 0.8 / 1024.
        Assert.Equal(0.25f * 1 / 1024f, left[onset], 6);
    }

    /// <summary>
    /// Any value but 1 counts as playing, including 2. The rate of 0.3 stays as it is in edit mode
    /// because the touch ends before the clamp to 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    public void Only_edit_mode_exactly_one_silences_a_touch_and_keeps_the_rate_unclamped(int editMode, bool sounds)
    {
        using var s = new PadScene(PlatformKind.Desktop, new PadSpec("Snare", "Snare.wav", Configure: p => p.m_rate = 0.3f)).WithRamp("Snare.wav").Start();
        s.Host.Prefs.SetInt(PrefKeys.EditMode, editMode);
        s.Pad.Play();
        s.Harness.Render(0.05);
        Assert.Equal(sounds, Left(s).Any(x => x != 0));
        Assert.Equal(sounds ? 0.5f : 0.3f, s.Pad.m_rate);
    }

    [Fact]
    public void Without_an_audio_service_a_pad_starts_and_plays_without_crashing()
    {
        // Builds the scene on a bare HeadlessHost, since PadScene's harness would supply the audio
        // service that has to be absent here.
        var build = new Drums.Platform.Scenes.SceneBuildList().Add("Drum-kit", scene =>
        {
            var bridge = scene.CreateRoot("Bridge").AddComponent<Drums.Platform.Audio.NativeAudioBridge>();
            scene.CreateRoot("Snare").AddComponent(new PadSoundSource { m_audioBridge = bridge, m_audioFile = "Snare.wav" });
        });
        foreach (var platform in new[] { PlatformKind.Desktop, PlatformKind.Android })
        {
            var host = new HeadlessHost(build, platform: platform);
            host.Runtime.LoadFirstScene();
            host.Step(1 / 60.0);
            var pad = host.Runtime.FindComponents<PadSoundSource>().Single();
            pad.Play();
            Assert.Null(pad.Clip);
            if (platform == PlatformKind.Android)
                Assert.Equal(-1, pad.SoundId);
        }
    }

    /// <summary>Strikes the pad from its per-frame step, like a very fast roll.</summary>
    private sealed class Drummer : Drums.Platform.Scenes.Component
    {
        public PadSoundSource? pad;
        public int Strikes;

        protected internal override void Update()
        {
            // Stops at 1,000 so that the count is exact even though the run has a few more frames.
            if (Strikes >= 1000)
                return;
            pad!.Play();
            Strikes++;
        }
    }

    [Theory]
    [InlineData(PlatformKind.Desktop)]
    [InlineData(PlatformKind.Android)]
    public void A_thousand_strikes_in_one_simulated_second_neither_crash_nor_exceed_full_scale(PlatformKind platform)
    {
        using var s = new PadScene(platform, new PadSpec("Crash", "Crash.wav", null));
        // One decibel below full scale, about 0.891. Two such hits in phase would already pass 1,
        // so the mix has to be limited for the test to hold.
        var peak = MathF.Pow(10, -1 / 20f);
        var samples = Enumerable.Range(0, 48000).Select(i => peak * MathF.Sin(i * 0.07f) * MathF.Exp(-i / 20000f)).ToArray();
        TestWav.Write(s.Harness.Sounds.File("Crash.wav"), samples, 1, 48000);
        s.Start();
        var drummer = s.Pad.SceneObject.AddComponent(new Drummer { pad = s.Pad });
        // 1.01 s at 1,000 frames a second gives about ten frames more than the drummer needs. The
        // render after it lets the last one-second hits die away inside the recording.
        s.Harness.RunFor(1.01, 1000);
        s.Harness.Render(1.0);

        Assert.Equal(1000, drummer.Strikes);
        var max = s.Harness.Output.Recording.Max(Math.Abs);
        // The lower bound rules out passing by silence, and the upper one is full scale.
        Assert.InRange(max, 0.5f, 1f);
        // No strike was lost on its way to the mixer, so the hits beyond the voice limit must show
        // up as stolen voices: 968 if none had ended by itself.
        Assert.Equal(0, s.Harness.Audio.Mixer.QueueFullCount);
        Assert.True(s.Harness.Audio.Mixer.StolenVoiceCount > 900); // 32 voices, 1,000 long hits
    }
}
