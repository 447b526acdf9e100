using Drums.SoundGen;

namespace Drums.Tests.SoundGen;

public class MasteringTests
{
    [Fact]
    public void Finish_ramps_a_hard_start_fades_to_zero_and_sets_the_peak()
    {
        // Full level from the first frame to the last: a jump at both ends, the worst case for clicks.
        var buffer = Enumerable.Range(0, 4800).Select(i => i < 2400 ? 3.0 : -3.0).ToArray();
        var done = Synth.Finish(buffer, 0.02);

        Assert.Equal(0, done[0]);
        Assert.Equal(0, done[^1]);
        Assert.Equal(Synth.PeakGain, done.Max(Math.Abs), 12);
        Assert.Equal(0.891250938, Synth.PeakGain, 8);
        // Between the ramp and the fade the signal is only scaled.
        Assert.Equal(Synth.PeakGain, done[1000], 12);
        Assert.Equal(-Synth.PeakGain, done[3000], 12);
        // The ramp climbs steadily: each step of the first 1.5 ms is small.
        for (var i = 1; i < 72; i++)
        {
            Assert.True(Math.Abs(done[i] - done[i - 1]) < 0.05, $"step at frame {i}");
        }
    }

    [Fact]
    public void Finish_refuses_silence_rather_than_dividing_by_zero()
    {
        Assert.Throws<InvalidOperationException>(() => Synth.Finish(new double[100], 0.01));
        Assert.Throws<InvalidOperationException>(() => Synth.Finish([0, double.NaN, 0.5], 0.01));
    }

    [Fact]
    public void Wav_encoding_rounds_to_16_bit_and_writes_a_plain_header()
    {
        var bytes = WavFile.Encode([0.0, 0.5, -0.5, 1.0, -1.0, 0.25 / 32768, 2.0], 48000);
        var wav = WavData.Parse(bytes);

        Assert.Equal(44 + 7 * 2, bytes.Length);
        Assert.Equal(48000, wav.SampleRate);
        // Full scale clips to the largest positive value instead of wrapping to negative.
        Assert.Equal(new[] { 0.0, 0.5, -0.5, 32767 / 32768.0, -1.0, 0.0, 32767 / 32768.0 }, wav.Samples);
    }
}
