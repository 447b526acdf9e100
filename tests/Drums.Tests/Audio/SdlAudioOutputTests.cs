using System.Diagnostics;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;

namespace Drums.Tests.Audio;

/// <summary>
/// The real device path end to end, through SDL3's "disk" driver, which writes what it plays to
/// a file of 32-bit float stereo at 48 kHz. Nothing is timed: the test waits for the file to
/// hold enough frames, however fast or slow the driver runs. SDL's state is process-wide, so
/// every test that opens it lives in this one class (xunit runs a class's tests one by one).
/// </summary>
public sealed class SdlAudioOutputTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_clip_played_through_the_sdl_output_lands_in_the_disk_drivers_file()
    {
        var (log, lines) = DebugLog.InMemory();
        var file = _dir.File("out.raw");
        var output = SdlAudioOutput.Open(log, 240, driver: "disk", diskOutputFile: file);
        Assert.Equal("disk", output.Driver);
        var info = Assert.Single(lines.Texts(LogLevel.Information));
        Assert.Contains("driver disk, 48000 Hz", info, StringComparison.Ordinal);

        TestWav.WriteConstant(_dir.File("sounds/Kick.wav"), 0.5f, 4800);
        var clips = new ClipStore(_dir.File("sounds"), new RaylibClipDecoder(), log);
        using (var audio = new AudioSystem(output, clips, log))
        {
            audio.Mixer.Play(clips.Load("Kick")!, 1f, 0.5f);
            var watch = Stopwatch.StartNew();
            while ((!File.Exists(file) || new FileInfo(file).Length < 48000 * 8 / 2) && watch.Elapsed < TimeSpan.FromSeconds(20))
                Thread.Sleep(20);
            Assert.True(audio.Clock.Now > 0);
        }

        var bytes = File.ReadAllBytes(file);
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        var left = Enumerable.Range(0, samples.Length / 2).Select(i => samples[i * 2]).ToArray();
        var onset = AudioHarness.Onsets(left).First();
        Assert.Equal(0.5f, samples[(onset + 100) * 2], 3);
        Assert.Equal(0.25f, samples[(onset + 100) * 2 + 1], 3);
        Assert.Equal(4800, left.Skip(onset).TakeWhile(x => x != 0).Count());
    }

    /// <summary>The device rests after a short silence here; each play that follows reaches
    /// the device whole.</summary>
    [Fact]
    public void A_play_after_the_device_has_rested_reaches_the_device_whole()
    {
        var (log, lines) = DebugLog.InMemory();
        var file = _dir.File("rest.raw");
        var output = SdlAudioOutput.Open(log, 240, driver: "disk", diskOutputFile: file, parkAfterSeconds: 0.05);
        Assert.Contains("rests after 0.05 s of silence", Assert.Single(lines.Texts(LogLevel.Information)), StringComparison.Ordinal);
        TestWav.WriteConstant(_dir.File("sounds/Kick.wav"), 0.5f, 4800);
        var clips = new ClipStore(_dir.File("sounds"), new RaylibClipDecoder(), log);
        var watch = Stopwatch.StartNew();
        using (var audio = new AudioSystem(output, clips, log))
        {
            var kick = clips.Load("Kick")!;
            for (var i = 0; i < 2; i++)
            {
                while (!audio.Mixer.IsParked && watch.Elapsed < TimeSpan.FromSeconds(20))
                    Thread.Sleep(5);
                Assert.True(audio.Mixer.IsParked);
                var before = audio.Mixer.Position;
                Assert.True(audio.Mixer.PlayAt(kick, 1f, 1f) >= before);
                while (audio.Mixer.IsParked && watch.Elapsed < TimeSpan.FromSeconds(20))
                    Thread.Sleep(1);
            }

            while (!audio.Mixer.IsParked && watch.Elapsed < TimeSpan.FromSeconds(20))
                Thread.Sleep(5);
        }

        var bytes = File.ReadAllBytes(file);
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        var left = Enumerable.Range(0, samples.Length / 2).Select(i => samples[i * 2]).ToArray();
        var onsets = AudioHarness.Onsets(left);
        Assert.Equal(2, onsets.Count);
        foreach (var onset in onsets)
            Assert.Equal(4800, left.Skip(onset).TakeWhile(x => x != 0).Count());
    }

    [Fact]
    public void When_no_device_opens_the_output_falls_back_to_the_dummy_driver_with_one_warning()
    {
        var (log, lines) = DebugLog.InMemory();
        using var output = SdlAudioOutput.Open(log, 128, driver: "no-such-driver");
        Assert.Equal("dummy", output.Driver);
        Assert.False(output.Audible);
        Assert.Contains("dummy", Assert.Single(lines.Texts(LogLevel.Warning)), StringComparison.Ordinal);
        Assert.Contains("driver dummy", Assert.Single(lines.Texts(LogLevel.Information)), StringComparison.Ordinal);

        // The app keeps running: plays are accepted and mixed into silence.
        var mixer = new Mixer();
        output.Start(mixer);
        Assert.True(mixer.Play(new AudioClip("x", new float[64]), 1, 1));
    }
}
