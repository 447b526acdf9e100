/*
 * Measures the quality of Resampler.Convert on generated signals: level and distortion of a sine,
 * removal of content that the new rate cannot hold, and separation of interleaved channels. The
 * sine tests skip 2000 samples at each end of the output, since the filter lacks input there and
 * would spoil the figures. Amplitude and Rms are the measuring tools, and both divide by the
 * length, so they need a span that is not empty.
 */
using Drums.Platform.Audio;

namespace Drums.Tests.Audio;

public class ResamplerTests
{
    /// <summary>Amplitude of <paramref name="frequency"/> in <paramref name="x"/> by correlation.</summary>
    private static double Amplitude(ReadOnlySpan<float> x, double frequency, int rate)
    {
        double re = 0, im = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var w = 2 * Math.PI * frequency * i / rate;
            re += x[i] * Math.Cos(w);
            im += x[i] * Math.Sin(w);
        }

        // A sine of peak A sums to about A * N / 2 against its matching wave, so 2 / N brings back
        // A. Combining both sums makes the result independent of phase.
        return 2 * Math.Sqrt(re * re + im * im) / x.Length;
    }

    private static double Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x)
            s += v * v;
        return Math.Sqrt(s / x.Length);
    }

    [Theory]
    [InlineData(44100, 1000.0)]
    [InlineData(44100, 15000.0)]
    [InlineData(22050, 440.0)]
    [InlineData(96000, 5000.0)]
    public void A_sine_keeps_its_frequency_and_level_with_little_distortion(int fromRate, double frequency)
    {
        var seconds = 0.5;
        var input = new float[(int)(fromRate * seconds)];
        for (var i = 0; i < input.Length; i++)
            input[i] = (float)(0.5 * Math.Sin(2 * Math.PI * frequency * i / fromRate));

        var output = Resampler.Convert(input, 1, fromRate, Mixer.SampleRate);
        // The output length is rounded up: 22050 samples at 44100 Hz give 24000. The cast matters,
        // as 48000 * 48000 for the 96 kHz case would overflow an int.
        Assert.Equal(((long)input.Length * 48000 + fromRate - 1) / fromRate, output.Length);

        // Away from the edges, where the kernel runs out of input.
        var middle = output.AsSpan(2000, output.Length - 4000);
        var amplitude = Amplitude(middle, frequency, Mixer.SampleRate);
        Assert.InRange(amplitude, 0.49, 0.51);

        // Everything that is not the sine: distortion, aliasing and noise, relative to the sine.
        // Least-squares fit of a cos + b sin (the two are not orthogonal over a part period).
        double cc = 0, ss = 0, cs = 0, xc = 0, xs = 0;
        for (var i = 0; i < middle.Length; i++)
        {
            var w = 2 * Math.PI * frequency * i / Mixer.SampleRate;
            var c = Math.Cos(w);
            var s = Math.Sin(w);
            cc += c * c;
            ss += s * s;
            cs += c * s;
            xc += middle[i] * c;
            xs += middle[i] * s;
        }

        // Solves the two normal equations of the fit by Cramer's rule; a and b together absorb any
        // level or phase shift, so neither counts as distortion.
        var det = cc * ss - cs * cs;
        var a = (xc * ss - xs * cs) / det;
        var b = (xs * cc - xc * cs) / det;
        var residual = new float[middle.Length];
        for (var i = 0; i < middle.Length; i++)
        {
            var w = 2 * Math.PI * frequency * i / Mixer.SampleRate;
            residual[i] = (float)(middle[i] - a * Math.Cos(w) - b * Math.Sin(w));
        }

        // A sine of peak 0.5 has an RMS of about 0.354, so -100 dB allows a residual RMS of
        // roughly 0.0000035.
        var thdPlusNoiseDb = 20 * Math.Log10(Rms(residual) / (0.5 / Math.Sqrt(2)));
        Assert.True(thdPlusNoiseDb < -100, $"THD+N {thdPlusNoiseDb:0.0} dB");
    }

    [Fact]
    public void Content_above_the_new_Nyquist_frequency_is_removed_when_downsampling()
    {
        const int from = 96000;
        var input = new float[from / 2];
        for (var i = 0; i < input.Length; i++)
            input[i] = (float)(0.5 * Math.Sin(2 * Math.PI * 30000 * i / from)); // would alias to 18 kHz

        var output = Resampler.Convert(input, 1, from, Mixer.SampleRate);
        // The input RMS is about 0.354, so a limit of 0.0005 asks for some 57 dB of attenuation.
        Assert.True(Rms(output.AsSpan(2000, output.Length - 4000)) < 0.5 * 1e-3);
    }

    [Fact]
    public void Channels_stay_apart()
    {
        var input = new float[44100 * 2];
        for (var i = 0; i < 44100; i++)
        {
            // Opposite signs and different sizes make swapped or mixed channels show up.
            input[i * 2] = 0.25f;
            input[i * 2 + 1] = -0.5f;
        }

        var output = Resampler.Convert(input, 2, 44100, 48000);
        // Frame 24000 is the middle of the one-second output, far from both edges.
        Assert.Equal(0.25f, output[24000 * 2], 3);
        Assert.Equal(-0.5f, output[24000 * 2 + 1], 3);
    }
}
