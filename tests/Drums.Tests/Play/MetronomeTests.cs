/*
 * Runs the metronome in an audio harness and compares the frames announced by Clicked with the
 * onsets found in the rendered sound, so that event and sound are held to one grid. Further checks
 * cover stopping with a click pending, the stored tempo and its upper limit. The last test leaves
 * the metronome out and drives the mixer directly, to show that clicks do not compete with the kit
 * for voices.
 */
using Drums.Play;
using Drums.Platform.Audio;
using Drums.Platform.Scenes;
using Drums.Tests.Audio;

namespace Drums.Tests.Play;

public sealed class MetronomeTests
{
    /// <summary>
    /// Starts the harness and steps it once so that the component exists before it is returned. The
    /// caller owns the harness and must dispose it.
    /// </summary>
    private static (AudioHarness Harness, Metronome Metronome) Scene()
    {
        Metronome? metronome = null;
        var build = new SceneBuildList().Add("Free", scene => metronome = scene.CreateRoot("Metronome").AddComponent<Metronome>());
        var harness = new AudioHarness(build);
        harness.Start();
        harness.Step(1 / 60.0);
        return (harness, metronome!);
    }

    [Theory]
    [InlineData(120, 60.0)]
    [InlineData(97, 60.0)]   // 29690.72 frames a beat: each click on the frame nearest its exact time
    [InlineData(97, 23.0)]   // a slow, uneven frame rate moves no click
    [InlineData(240, 1000.0)]
    public void Clicks_lie_exactly_on_their_frames_with_the_first_beat_of_each_bar_accented(int bpm, double fps)
    {
        var (harness, metronome) = Scene();
        using var _ = harness;
        var posted = new List<(long Frame, bool Accent)>();
        metronome.Clicked += (f, a) => posted.Add((f, a));
        metronome.SetBpm(bpm);
        metronome.startMetronome();
        harness.RunFor(4.0, fps);
        metronome.stopMetronome();
        harness.Render(0.5);

        var onsets = AudioHarness.Onsets(harness.Left()).Select(o => (long)o).ToList();
        // Guards the comparisons below against too few clicks. The division is whole: at 97 a
        // minute, 388 / 60 gives 6, so at least 5 are needed.
        Assert.True(posted.Count >= 4 * bpm / 60 - 1, $"{posted.Count} clicks in 4 s at {bpm}");
        var first = posted[0].Frame;
        var perBeat = 48000 * 60.0 / bpm;
        // Each frame is rounded from the exact multiple, not summed from rounded beats. At 97 a
        // minute click 2 lies 59381 frames after the first, whereas two rounded beats of 29691
        // would give 59382.
        Assert.Equal(posted.Select((_, k) => first + (long)Math.Round(k * perBeat)), onsets);
        Assert.Equal(posted.Select(p => p.Frame), onsets);
        Assert.Equal(posted.Select((_, k) => k % 4 == 0), posted.Select(p => p.Accent));

        // The accent is the louder click; both start at full level on their frame.
        var left = harness.Left();
        Assert.Equal(0.55f * metronome.volume, left[onsets[0]], 5);
        Assert.Equal(0.38f * metronome.volume, left[onsets[1]], 5);
        // Zero means the mixer counted no play as late, even at 23 frames a second.
        Assert.Equal(0, harness.Audio.Mixer.LatePlayCount);
    }

    [Fact]
    public void Stopping_ends_the_clicks_and_the_tempo_is_remembered()
    {
        var (harness, metronome) = Scene();
        using var _ = harness;
        metronome.SetBpm(150);
        var posted = new List<long>();
        metronome.Clicked += (f, _) => posted.Add(f);
        metronome.startMetronome();
        // Stopped the moment the third click is posted, ahead of its frame.
        while (posted.Count < 3)
            harness.Step(1 / 240.0);
        // The third click must still lie ahead of the mixer here, or the test could not show that
        // stopping cancels it.
        Assert.True(harness.Audio.Mixer.Position < posted[2]);
        metronome.stopMetronome();
        // Two seconds at 150 a minute would hold about five more clicks, so hearing only the first
        // two shows that nothing followed the stop.
        harness.RunFor(2.0, 60);
        // It never sounds: the stop takes back the click already on its way.
        Assert.Equal(posted.Take(2), AudioHarness.Onsets(harness.Left()).Select(o => (long)o));
        Assert.Equal(0, harness.Audio.Mixer.ActiveClickVoices);
        Assert.Equal(150, harness.Host.Prefs.GetInt(PlayPrefs.MetronomeBpm));
        metronome.tempoUp();
        Assert.Equal(155, metronome.Bpm);
        metronome.SetBpm(10_000);
        Assert.Equal(Metronome.MaxBpm, metronome.Bpm);
    }

    [Fact]
    public void A_click_has_its_own_voice_so_a_full_kit_neither_silences_it_nor_loses_a_voice_to_it()
    {
        var mixer = new Mixer(new MixerOptions { Voices = 4 });
        var loop = new AudioClip("hum", Enumerable.Repeat(0.01f, 2000).ToArray());
        // Fills all four voices with a looping hum at priority 100; together they give a constant
        // level of 4 × 0.01 = 0.04.
        for (var i = 0; i < 4; i++)
            mixer.Play(loop, 1, 1, loop: true, priority: 100);
        mixer.PlayClick(ClickSounds.Accent, 1f, 300);
        var buffer = new float[2 * 1024];
        mixer.Render(buffer);

        Assert.Equal(4, mixer.ActiveVoices);
        Assert.Equal(0, mixer.StolenVoiceCount);
        // Frame 299 holds the hum alone, and frame 300 adds the accent's full 0.55 to make 0.59.
        // The click thus starts on exactly the requested frame, inside a buffer of 1024, with no
        // hum voice lost.
        Assert.Equal(0.04f, buffer[299 * 2], 5);
        Assert.Equal(0.04f + 0.55f, buffer[300 * 2], 4);
    }
}
