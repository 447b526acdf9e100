/*
 * Drives the idle watch with made-up times in seconds and checks its answer: null while the loop
 * must keep turning, otherwise the time until which it may sleep, infinite when nothing is due.
 * Turned and Changed report what happened, and Quiet is asked afterwards with a later time.
 */
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.Loop;
using Drums.Platform.Scenes;
using Drums.Tests.Scenes;

namespace Drums.Tests.Desktop;

/// <summary>When the desktop loop may sleep: only after a while without input, sound or a
/// changed frame, and never past a due timer.</summary>
public sealed class IdleWatchTests
{
    /// <summary>
    /// The probe and the watch share one runtime, so a timer set through the probe is one the watch
    /// can see. The settling time is 0.25 s, and the times in the tests are chosen around it.
    /// </summary>
    private static (HeadlessHost Host, Probe Probe, IdleWatch Idle) Setup(AudioSystem? audio = null)
    {
        var host = new HeadlessHost(new SceneBuildList().Add("S", scene => scene.CreateRoot("P").AddComponent<Probe>()));
        if (audio is not null)
            host.Services.Add(audio);
        host.Runtime.LoadFirstScene();
        host.Step(0);
        return (host, host.Runtime.FindComponents<Probe>().Single(), new IdleWatch(host.Runtime, 0.25));
    }

    [Fact]
    public void Quiet_after_the_settling_time_and_until_the_next_due_time()
    {
        var (host, probe, idle) = Setup();
        idle.Turned(10, inputQuiet: false);
        // Only 0.1 s after the input is too soon; 10.3 is 0.3 s after it, past the settling time.
        Assert.Null(idle.Quiet(10.1));
        Assert.Equal(double.PositiveInfinity, idle.Quiet(10.3));
        probe.Invoke("Tick", 2f);
        // Woken a little before the timer, so it runs on time at the full turn rate.
        Assert.Equal(10.3 + 2 - 0.05, idle.Quiet(10.3)!.Value, 6);
    }

    [Theory]
    [InlineData("input")]
    [InlineData("a changed frame")]
    [InlineData("a timer due soon")]
    public void Something_going_on_keeps_the_loop_turning(string what)
    {
        var (host, probe, idle) = Setup();
        idle.Turned(0, inputQuiet: true);
        switch (what)
        {
            case "input": idle.Turned(5, inputQuiet: false); break;
            case "a changed frame": idle.Changed(5); break;
            // Due in 0.02 s, which is less than the 0.05 s by which the loop wakes ahead of a
            // timer, so no time is left to sleep.
            case "a timer due soon": probe.Invoke("Tick", 0.02f); break;
        }

        Assert.Null(idle.Quiet(5.1));
    }

    [Fact]
    public void A_sound_playing_keeps_the_loop_turning()
    {
        var output = new OfflineAudioOutput(128, record: false);
        var (log, _) = DebugLog.InMemory();
        using var audio = new AudioSystem(output, new ClipStore(Path.GetTempPath(), new RaylibClipDecoder(), log), log);
        var (_, _, idle) = Setup(audio);
        var clip = new AudioClip("tone", new float[2 * 48_000]);
        audio.Mixer.Play(clip, 1, 1);
        output.RenderBuffer();
        idle.Turned(5, inputQuiet: true);
        idle.Turned(5.4, inputQuiet: true);
        // The first turn is already 0.45 s back, beyond the settling time, so it is the sound
        // heard at 5.4 that keeps the loop awake.
        Assert.Null(idle.Quiet(5.45));
        // Renders past the clip's end, so the turn at 6.2 finds silence and 6.5 is well clear of
        // the last sound.
        output.RenderSeconds(1.1);
        idle.Turned(6.2, inputQuiet: true);
        Assert.Equal(double.PositiveInfinity, idle.Quiet(6.5));
    }
}
