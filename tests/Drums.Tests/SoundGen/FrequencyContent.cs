using System.Numerics;

namespace Drums.Tests.SoundGen;

/// <summary>Power spectra of sample windows, for checking where a sound's energy lies.</summary>
internal static class FrequencyContent
{
    /// <summary>Power per bin of a Hann-windowed, zero-padded FFT; bin k is k·rate/size Hz.</summary>
    public static double[] Power(double[] samples, int minSize = 1)
    {
        var size = 1;
        while (size < Math.Max(samples.Length, minSize))
        {
            size <<= 1;
        }

        var data = new Complex[size];
        for (var i = 0; i < samples.Length; i++)
        {
            var hann = samples.Length > 1 ? 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (samples.Length - 1)) : 1;
            data[i] = samples[i] * hann;
        }

        Fft(data);
        var power = new double[size / 2 + 1];
        for (var k = 0; k < power.Length; k++)
        {
            power[k] = data[k].Magnitude * data[k].Magnitude;
        }

        return power;
    }

    public static double BinHz(double[] power, int rate) => (double)rate / ((power.Length - 1) * 2);

    /// <summary>The frequency of the strongest bin between <paramref name="loHz"/> and <paramref name="hiHz"/>.</summary>
    public static double Dominant(double[] samples, int rate, double loHz, double hiHz)
    {
        // Heavy zero padding pins the peak of a short window to well under a hertz.
        var power = Power(samples, 1 << 17);
        var binHz = BinHz(power, rate);
        var best = (int)Math.Ceiling(loHz / binHz);
        for (var k = best; k * binHz <= hiHz && k < power.Length; k++)
        {
            if (power[k] > power[best])
            {
                best = k;
            }
        }

        return best * binHz;
    }

    /// <summary>Share of the energy at or above <paramref name="hz"/>.</summary>
    public static double ShareAbove(double[] samples, int rate, double hz)
    {
        var power = Power(samples);
        var binHz = BinHz(power, rate);
        double above = 0, total = 0;
        for (var k = 0; k < power.Length; k++)
        {
            total += power[k];
            if (k * binHz >= hz)
            {
                above += power[k];
            }
        }

        return above / total;
    }

    private static void Fft(Complex[] a)
    {
        var n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (a[i], a[j]) = (a[j], a[i]);
            }
        }

        for (var len = 2; len <= n; len <<= 1)
        {
            var step = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (var i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= step;
                }
            }
        }
    }
}
