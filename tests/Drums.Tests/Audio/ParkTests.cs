using System.Diagnostics;
using Drums.Platform.Audio;
using Drums.Platform.Scenes;

namespace Drums.Tests.Audio;

/// <summary>
/// A mixer parked after a long silence: its frame count runs on by the system clock, the first
/// command resumes it on the frame that clock has reached, and plays land on the frames they
/// were told. Time is a counter of microseconds the tests move by hand.
/// </summary>
public class ParkTests
{
    private const int Buffer = 128;
    private const long After = 4 * Buffer;
    private const long TicksPerSecond = 1_000_000;

    private static readonly AudioClip Tick = new("tick", [0.25f, 0.25f]);

    private long _ticks = 1;

    private Mixer NewMixer() => new(new MixerOptions { Timestamp = () => _ticks, TicksPerSecond = TicksPerSecond });

    private void Advance(double seconds) => _ticks += (long)Math.Round(seconds * TicksPerSecond);

    /// <summary>A new mixer fed by device callbacks, buffer by buffer, until its silence parks it.</summary>
    private (Mixer Mixer, OutputPosition Position, AudioClock Clock, float[] Buffer) RunUntilParked()
    {
        var mixer = NewMixer();
        var position = new OutputPosition();
        var clock = new AudioClock(position, Mixer.SampleRate, () => _ticks, TicksPerSecond);
        var buffer = new float[Buffer * 2];
        while (Callback(mixer, position, buffer) is not null)
            Advance(Buffer / (double)Mixer.SampleRate);
        return (mixer, position, clock, buffer);
    }

    /// <summary>One device callback as the SDL output makes it: the onset frames it rendered,
    /// or null when the mixer stayed parked and nothing was rendered.</summary>
    private List<long>? Callback(Mixer mixer, OutputPosition position, float[] buffer)
    {
        if (mixer.RestIfSilent(position, After, 0))
            return null;
        var start = mixer.Position;
        position.Publish(start, Buffer, _ticks);
        mixer.Render(buffer);
        var onsets = new List<long>();
        for (var i = 0; i < Buffer; i++)
        {
            if (buffer[i * 2] != 0 && (i == 0 || buffer[(i - 1) * 2] == 0))
                onsets.Add(start + i);
        }

        return onsets;
    }

    public static TheoryData<string, int> Silences => new()
    {
        // What is going on, and how many buffers after it the mixer first parks.
        { "nothing, from the start", 4 },
        { "a one-buffer sound", 5 },
        { "a play scheduled 10 buffers ahead", 15 },
        { "a release posted but not yet rendered", 5 },
    };

    [Theory]
    [MemberData(nameof(Silences))]
    public void The_mixer_parks_only_after_the_whole_silence_has_passed(string what, int parksAt)
    {
        var mixer = NewMixer();
        switch (what)
        {
            case "a one-buffer sound":
                mixer.Play(new AudioClip("one", new float[Buffer * 2].Select(_ => 0.1f).ToArray()), 1, 1);
                break;
            case "a play scheduled 10 buffers ahead":
                mixer.Play(Tick, 1, 1, startFrame: 10 * Buffer);
                break;
            case "a release posted but not yet rendered":
                mixer.ReleaseAll();
                break;
        }

        var buffers = 0;
        while (!mixer.Park(After))
        {
            MixerTests.Render(mixer, Buffer);
            buffers++;
            Assert.True(buffers <= 20, $"{what}: never parked");
        }

        Assert.Equal(parksAt, buffers);
        Assert.True(mixer.IsParked);
    }

    [Fact]
    public void While_parked_the_position_and_the_clock_run_on_by_the_system_clock()
    {
        var (mixer, position, clock, buffer) = RunUntilParked();
        var parkedAt = mixer.ParkedFrame;
        Assert.Equal(parkedAt / (double)Mixer.SampleRate, clock.Now, 9);

        for (var i = 0; i < 3; i++)
        {
            Advance(60); // a minute at a time: the wait runs out, nothing is rendered
            Assert.Null(Callback(mixer, position, buffer));
        }

        Assert.True(mixer.IsParked);
        Assert.Equal(parkedAt + 180 * Mixer.SampleRate, mixer.Position);
        Assert.Equal(parkedAt / (double)Mixer.SampleRate + 180, clock.Now, 9);
    }

    [Fact]
    public void The_first_play_after_a_park_sounds_at_once_on_the_frame_it_was_told_and_the_clock_goes_on_from_there()
    {
        var (mixer, position, clock, buffer) = RunUntilParked();
        Advance(100.001);
        var before = clock.Now;

        var now = mixer.PlayAt(Tick, 1, 1);
        var scheduled = mixer.PlayAt(Tick, 1, 1, startFrame: now + 1000);
        Assert.Equal(mixer.ParkedFrame + 4_800_048, now);
        Assert.Equal(now + 1000, scheduled);
        Assert.Equal(now, mixer.Position); // the resume frame is fixed by the first post

        Advance(0.0005); // the device thread wakes a little later; the frames stay as told
        var onsets = new List<long>(Callback(mixer, position, buffer)!);
        Assert.False(mixer.IsParked);
        var resumed = clock.Now;
        Assert.InRange(resumed - before, 0, 0.001); // no step back, no leap
        while (true)
        {
            Advance(Buffer / (double)Mixer.SampleRate);
            if (Callback(mixer, position, buffer) is not { } heard)
                break; // parked again after the silence
            onsets.AddRange(heard);
        }

        Assert.Equal(new[] { now, now + 1000 }, onsets);
        Assert.Equal(0, mixer.LatePlayCount);
        Assert.True(clock.Now > resumed);
    }

    [Fact]
    public void A_play_scheduled_by_the_running_clock_while_parked_lands_on_its_frame()
    {
        var (mixer, position, clock, buffer) = RunUntilParked();

        // A lesson's step falls due while parked; its strike goes a fixed delay after the due time.
        Advance(7.25);
        var due = (long)Math.Round(clock.Now * Mixer.SampleRate);
        Advance(0.004); // the timer call runs a little late
        var frame = due + 2 * Buffer + 1200;
        Assert.Equal(frame, mixer.PlayAt(Tick, 1, 1, startFrame: frame));
        var onsets = new List<long>();
        while (Callback(mixer, position, buffer) is { } heard) // until it parks again
            onsets.AddRange(heard);
        Assert.Equal(new[] { frame }, onsets);
    }

    [Fact]
    public void Input_wakes_a_parked_mixer_on_the_frame_the_clock_has_reached_and_the_press_after_it_sounds_on_the_next_buffer()
    {
        var (mixer, position, _, buffer) = RunUntilParked();
        Advance(30);
        mixer.Wake();
        Advance(0.003); // the device thread is scheduled a little later
        Assert.Empty(Callback(mixer, position, buffer)!);
        Assert.Equal(mixer.ParkedFrame + 30 * Mixer.SampleRate + Buffer, mixer.Position);

        var told = mixer.PlayAt(Tick, 1, 1);
        Assert.Equal(mixer.Position, told);
        Assert.Equal(new[] { told }, Callback(mixer, position, buffer));
    }

    [Fact]
    public void Any_input_wakes_a_parked_mixer_through_the_audio_system()
    {
        using var harness = new AudioHarness(new SceneBuildList().Add("Empty", _ => { }));
        harness.Audio.Attach(harness.Runtime);
        harness.Start();
        var mixer = harness.Audio.Mixer;
        harness.Render(0.1);
        Assert.True(mixer.Park(Buffer));

        void Frame()
        {
            harness.Host.Input.BeginFrame();
            harness.Runtime.Frame();
        }

        Frame();
        Assert.True(mixer.WaitWhileParked(0)); // a frame without input leaves it parked
        harness.Host.Input.PointerMove(new(10, 10));
        Frame();
        Assert.False(mixer.WaitWhileParked(0));
        Assert.False(mixer.IsParked);
    }

    [Fact]
    public void Stopping_parking_resumes_a_parked_mixer_and_it_parks_no_more()
    {
        var mixer = NewMixer();
        MixerTests.Render(mixer, (int)After);
        Assert.True(mixer.Park(After));
        mixer.StopParking();
        Assert.False(mixer.WaitWhileParked(10_000));
        Assert.False(mixer.IsParked);
        MixerTests.Render(mixer, 10 * (int)After);
        Assert.False(mixer.Park(After));
    }

    [Fact]
    public void A_quiet_mixer_renders_silence_over_whatever_the_buffer_held()
    {
        var mixer = new Mixer();
        var buffer = Enumerable.Repeat(0.5f, Buffer * 2).ToArray();
        mixer.Render(buffer);
        Assert.All(buffer, x => Assert.Equal(0f, x));
        Assert.Equal(Buffer, mixer.Position);
    }

    /// <summary>
    /// The device thread parks whenever it can (its frames run far ahead of the system clock,
    /// so a few buffers are a long silence) while the main thread posts at random moments:
    /// every play sounds on the frame it was told, across all the parks and resumes.
    /// </summary>
    [Fact]
    public void Plays_posted_while_the_device_thread_parks_and_resumes_sound_on_the_frames_they_were_told()
    {
        // Posts can pile up on one frame: room for all of them, and quiet enough to stay below the limiter.
        var mixer = new Mixer(new MixerOptions { Voices = 4096, QueueCapacity = 4096 });
        var tick = new AudioClip("soft", [0.001f, 0.001f]);
        var position = new OutputPosition();
        var told = new List<long>();
        var heard = new Dictionary<long, int>();
        var resumes = 0;
        var stop = 0;
        var audio = new Thread(() =>
        {
            var buffer = new float[Buffer * 2];
            while (Volatile.Read(ref stop) == 0)
            {
                var end = mixer.Position;
                if (mixer.RestIfSilent(position, After, 1))
                    continue;
                var start = mixer.Position;
                if (start != end)
                    resumes++; // moved on to the frame the system clock had reached
                mixer.Render(buffer);
                for (var i = 0; i < Buffer; i++)
                {
                    // Ticks are one frame long: the sample counts them.
                    var n = (int)Math.Round(buffer[i * 2] / 0.001f);
                    if (n > 0)
                        heard[start + i] = heard.GetValueOrDefault(start + i) + n;
                }
            }
        });
        audio.Start();
        var random = new Random(7);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 300; i++)
        {
            while (watch.Elapsed.TotalMilliseconds < i * 0.7 + random.NextDouble())
                Thread.SpinWait(20);
            var ask = random.Next(3) == 0 ? mixer.Position + random.Next(4 * Buffer) : -1;
            told.Add(mixer.PlayAt(tick, 1, 1, startFrame: ask));
        }

        // Let the last plays sound: the device thread renders the next few buffers at once.
        var last = told.Max();
        var wait = Stopwatch.StartNew();
        while (mixer.Position <= last + Buffer && wait.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(1);
        Volatile.Write(ref stop, 1);
        mixer.StopParking();
        audio.Join();

        Assert.True(resumes > 0, "the device thread never parked and resumed");
        var expected = told.GroupBy(f => f).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(expected.OrderBy(p => p.Key), heard.OrderBy(p => p.Key));
    }
}
