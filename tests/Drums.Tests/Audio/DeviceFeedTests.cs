using Drums.Platform.Audio;

namespace Drums.Tests.Audio;

/// <summary>
/// A device callback's frames: rendered in chunks, plain silence left to the device (which
/// fills what it is not given with silence), everything else handed over in order, so what
/// the device plays has every sound on its frame.
/// </summary>
public class DeviceFeedTests
{
    private const int Chunk = 128;

    /// <summary>A stand-in for SDL's stream: what each callback handed over, padded with
    /// silence to what was asked, as SDL pads it, makes the device's timeline.</summary>
    private sealed class Device
    {
        public readonly List<float> Left = [];
        public int Handed;
        private int _asked;

        public void Put(float[] interleaved, int frames)
        {
            for (var i = 0; i < frames; i++)
                Left.Add(interleaved[i * 2]);
            Handed += frames;
            _asked -= frames;
        }

        public void Ask(DeviceFeed feed, int frames)
        {
            _asked = frames;
            feed.Fill(frames);
            Assert.True(_asked >= 0, "handed more than asked");
            Left.AddRange(new float[_asked]);
        }
    }

    public static TheoryData<string, long, int> Requests => new()
    {
        // What the mixer has, and the frames of a three-chunk request handed to the device.
        { "nothing", -1, 0 },
        { "a one-frame tick on the first frame", 0, Chunk },
        { "a tick in the third chunk, posted ahead", 300, 3 * Chunk },
        { "a tick beyond this request", 500, 3 * Chunk },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Plain_silence_is_left_to_the_device_and_the_rest_is_handed_over_on_its_frames(string what, long tick, int handed)
    {
        var mixer = new Mixer();
        var device = new Device();
        var feed = new DeviceFeed(mixer, new OutputPosition(), Chunk, device.Put);
        if (tick >= 0)
            mixer.Play(new AudioClip("tick", [0.5f, 0.5f]), 1, 1, startFrame: tick);
        device.Ask(feed, 3 * Chunk);
        Assert.True(handed == device.Handed, $"{what}: handed {device.Handed}");
        device.Ask(feed, 3 * Chunk);
        var onsets = AudioHarness.Onsets(device.Left.ToArray());
        Assert.Equal(tick >= 0 ? new[] { (int)tick } : Array.Empty<int>(), onsets);
        Assert.Equal(6 * Chunk, device.Left.Count);
    }

    /// <summary>
    /// Plays posted while callbacks run one after another land between a request's chunks too,
    /// after silent ones: the silence before them must reach the device, or they come early.
    /// </summary>
    [Fact]
    public void Plays_posted_while_callbacks_run_play_on_the_frames_they_were_told()
    {
        // Posts can pile up on one frame: room for all of them, and quiet enough to stay below the limiter.
        var mixer = new Mixer(new MixerOptions { Voices = 4096, QueueCapacity = 4096 });
        var tick = new AudioClip("tick", [0.001f, 0.001f]);
        var device = new Device();
        var feed = new DeviceFeed(mixer, new OutputPosition(), Chunk, device.Put);
        var stop = 0;
        var audio = new Thread(() =>
        {
            while (Volatile.Read(ref stop) == 0)
                device.Ask(feed, 3 * Chunk);
        });
        audio.Start();
        var told = new List<long>();
        var random = new Random(11);
        for (var i = 0; i < 2000; i++)
        {
            for (var spin = random.Next(2000); spin > 0; spin--)
                Thread.SpinWait(1);
            told.Add(mixer.PlayAt(tick, 1, 1));
        }

        var last = told.Max();
        while (mixer.Position <= last + Chunk)
            Thread.Yield();
        Volatile.Write(ref stop, 1);
        audio.Join();

        var expected = told.GroupBy(f => f).ToDictionary(g => g.Key, g => g.Count());
        var heard = new Dictionary<long, int>();
        for (var f = 0; f < device.Left.Count; f++)
        {
            var n = (int)Math.Round(device.Left[f] / 0.001f);
            if (n > 0)
                heard[f] = n;
        }

        Assert.Equal(expected.OrderBy(p => p.Key), heard.OrderBy(p => p.Key));
    }
}
