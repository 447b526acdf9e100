namespace Drums.Platform.Audio;

/// <summary>
/// Band-limited sample-rate conversion by windowed sinc: 32 taps each side, a Blackman-Harris
/// window, the cut-off at the lower Nyquist frequency (less a small guard band), with the
/// kernel tabulated at 512 phases and interpolated linearly between them. It runs once per clip
/// at load, so it can afford a long kernel; the mixer then never converts rates.
/// </summary>
public static class Resampler
{
    private const int HalfTaps = 32;
    private const int Phases = 512;
    private const double Guard = 0.95;

    /// <summary>Converts interleaved <paramref name="input"/> of <paramref name="channels"/>
    /// channels from <paramref name="fromRate"/> to <paramref name="toRate"/>.</summary>
    public static float[] Convert(ReadOnlySpan<float> input, int channels, int fromRate, int toRate)
    {
        if (channels < 1)
            throw new ArgumentOutOfRangeException(nameof(channels));
        if (fromRate <= 0 || toRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(fromRate), "Sample rates must be positive.");
        var inFrames = input.Length / channels;
        if (fromRate == toRate)
            return input[..(inFrames * channels)].ToArray();

        var ratio = (double)toRate / fromRate;
        var outFrames = checked((int)(((long)inFrames * toRate + fromRate - 1) / fromRate));
        var output = new float[outFrames * channels];

        // Downsampling widens the kernel in input samples so the cut-off follows the output rate.
        var cutoff = Math.Min(1.0, ratio) * Guard;
        var scale = 1.0 / cutoff;
        var table = BuildTable();
        var reach = (int)Math.Ceiling(HalfTaps * scale);

        for (var o = 0; o < outFrames; o++)
        {
            var center = o / ratio;
            var first = (int)Math.Floor(center) - reach + 1;
            var last = (int)Math.Floor(center) + reach;
            for (var c = 0; c < channels; c++)
            {
                double sum = 0;
                for (var i = Math.Max(0, first); i <= Math.Min(inFrames - 1, last); i++)
                    sum += input[i * channels + c] * Kernel(table, (i - center) * cutoff);
                output[o * channels + c] = (float)(sum * cutoff);
            }
        }

        return output;
    }

    /// <summary>The windowed sinc at 0, 1/Phases, ... HalfTaps (in units of the cut-off).</summary>
    private static float[] BuildTable()
    {
        var table = new float[HalfTaps * Phases + 2];
        for (var k = 0; k < table.Length; k++)
        {
            var x = (double)k / Phases;
            table[k] = (float)(Sinc(x) * BlackmanHarris(x / HalfTaps));
        }

        return table;
    }

    private static double Kernel(float[] table, double x)
    {
        x = Math.Abs(x) * Phases;
        var k = (int)x;
        if (k >= HalfTaps * Phases)
            return 0;
        var f = x - k;
        return table[k] + (table[k + 1] - table[k]) * f;
    }

    private static double Sinc(double x) => x == 0 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);

    /// <summary>The window over |t| in 0..1 from the centre to the edge.</summary>
    private static double BlackmanHarris(double t)
    {
        if (t >= 1)
            return 0;
        var p = Math.PI * (t + 1); // maps the centre to the window's middle
        return 0.35875 - 0.48829 * Math.Cos(p) + 0.14128 * Math.Cos(2 * p) - 0.01168 * Math.Cos(3 * p);
    }
}
