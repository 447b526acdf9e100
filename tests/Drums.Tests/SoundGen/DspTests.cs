/*
 * Checks the building blocks of the synthesiser one at a time: the DetMath functions against
 * System.Math, the noise generator, the biquad filters and the square oscillator. Filters and
 * oscillator keep state between calls and move on by one sample per call, so those tests create a
 * fresh instance and feed it one second of samples in order.
 */
using Drums.SoundGen;
using Drums.SoundGen.Dsp;

namespace Drums.Tests.SoundGen;

public class DspTests
{
    /// <summary>
    /// The argument counts whole turns, not radians, so 0.75 must give -1. Negative and large
    /// values check that the phase is reduced correctly.
    /// </summary>
    [Theory]
    [InlineData(-1000.3)]
    [InlineData(-7.5)]
    [InlineData(-0.26)]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(0.2499)]
    [InlineData(0.75)]
    [InlineData(12345.678)]
    public void Own_sine_matches_the_system_sine(double cycles) =>
        Assert.Equal(Math.Sin(2 * Math.PI * cycles), DetMath.SinCycles(cycles), 1e-9);

    /// <summary>
    /// The ratio is compared, not the difference, because results run from about 1e-261 to 1e43 and
    /// one absolute tolerance could not fit both. The zero check only guards the division.
    /// </summary>
    [Theory]
    [InlineData(-600.0)]
    [InlineData(-50.0)]
    [InlineData(-1.0)]
    [InlineData(0.0)]
    [InlineData(0.3465)]
    [InlineData(2.5)]
    [InlineData(100.0)]
    public void Own_exponential_matches_the_system_one(double x) =>
        Assert.Equal(1.0, Math.Exp(x) == 0 ? 1.0 : DetMath.Exp(x) / Math.Exp(x), 1e-12);

    [Theory]
    [InlineData(-3.0)]
    [InlineData(-0.4)]
    [InlineData(0.0)]
    [InlineData(0.9)]
    [InlineData(25.0)]
    public void Own_tanh_matches_the_system_one(double x) => Assert.Equal(Math.Tanh(x), DetMath.Tanh(x), 1e-12);

    /// <summary>
    /// A xorshift state of zero stays zero for good, so seed 0 must be turned into something else;
    /// the loop checks that no draw from it is zero. Generators a and b must be drawn equally often
    /// to stay in step. For an even spread the mean of 10000 draws deviates by about 0.006, so 0.03
    /// leaves ample room.
    /// </summary>
    [Fact]
    public void Xorshift_repeats_for_a_seed_stays_in_range_and_survives_seed_zero()
    {
        var a = new XorShift32(7);
        var b = new XorShift32(7);
        var zero = new XorShift32(0);
        double sum = 0;
        for (var i = 0; i < 10000; i++)
        {
            var x = a.NextBipolar();
            Assert.Equal(x, b.NextBipolar());
            Assert.InRange(x, -1.0, 1.0);
            Assert.NotEqual(0u, zero.NextUInt());
            sum += x;
        }

        // White noise has no offset to speak of.
        Assert.InRange(sum / 10000, -0.03, 0.03);
    }

    /// <summary>
    /// Expected gains follow from the filter curves: a band-pass with Q 1 gives 1 / sqrt(1 + 9.9²)
    /// = 0.1005 at a tenth of its centre, and +6 dB is 10^(6/20) = 1.995.
    /// </summary>
    public static TheoryData<string, double, double, double> FilterGains => new()
    {
        // filter, probe Hz, expected gain, tolerance
        { "band 1000", 1000, 1.0, 0.01 },
        { "band 1000", 100, 0.1005, 0.005 },
        { "low 1000", 100, 1.0, 0.02 },
        { "low 1000", 1000, 0.707, 0.02 },
        { "low 1000", 10000, 0.011, 0.01 },
        { "high 1000", 10000, 1.0, 0.02 },
        { "high 1000", 1000, 0.707, 0.02 },
        { "high 1000", 100, 0.01, 0.01 },
        { "peak 1000 +6", 1000, 1.995, 0.03 },
        { "peak 1000 +6", 20, 1.0, 0.02 },
    };

    [Theory]
    [MemberData(nameof(FilterGains))]
    public void Cookbook_filters_pass_and_stop_where_they_should(string filter, double probeHz, double gain, double tolerance)
    {
        // Names without an arm of their own fall through to the peaking filter, so a new kind of
        // filter in FilterGains needs a new arm here.
        var f = filter switch
        {
            "band 1000" => Biquad.BandPass(1000, 1),
            "low 1000" => Biquad.LowPass(1000, 0.707),
            "high 1000" => Biquad.HighPass(1000, 0.707),
            _ => Biquad.Peaking(1000, 1, 6),
        };

        // Let the filter settle on a steady sine, then compare amplitudes.
        double inPeak = 0, outPeak = 0;
        var frames = Synth.SampleRate;
        for (var i = 0; i < frames; i++)
        {
            var x = Math.Sin(2 * Math.PI * probeHz * i / Synth.SampleRate);
            var y = f.Process(x);
            if (i > frames / 2)
            {
                inPeak = Math.Max(inPeak, Math.Abs(x));
                outPeak = Math.Max(outPeak, Math.Abs(y));
            }
        }

        Assert.Equal(gain, outPeak / inPeak, tolerance);
    }

    /// <summary>
    /// Both ends of the band are refused themselves: zero, and 24000 Hz, which is half of the 48
    /// kHz rate.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-5.0)]
    [InlineData(24000.0)]
    [InlineData(30000.0)]
    public void A_filter_outside_the_audio_band_is_refused(double hz) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Biquad.LowPass(hz, 0.7));

    [Theory]
    [InlineData(440.0)]
    [InlineData(1234.5)]
    public void Square_runs_at_its_frequency_with_even_halves(double hz)
    {
        var osc = new Oscillator();
        var frames = Synth.SampleRate;
        int rising = 0, positive = 0;
        var previous = osc.Square(hz);
        for (var i = 1; i < frames; i++)
        {
            var y = osc.Square(hz);
            Assert.InRange(y, -1.3, 1.3);
            if (previous < 0 && y >= 0)
            {
                rising++;
            }

            if (y > 0)
            {
                positive++;
            }

            previous = y;
        }

        // Over one second the upward crossings equal the frequency, give or take one at the
        // borders: 1234.5 Hz allows 1233 to 1236.
        Assert.InRange(rising, Math.Floor(hz) - 1, Math.Ceiling(hz) + 1);
        Assert.InRange((double)positive / frames, 0.48, 0.52);
    }
}
