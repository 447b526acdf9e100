namespace Drums.SoundGen.Dsp;

/// <summary>
/// Sine and exponential built from plain IEEE arithmetic. The system maths library may differ
/// by an ulp between platforms, and the committed sound files must come out byte-identical
/// wherever the generator runs.
/// </summary>
internal static class DetMath
{
    public const double TwoPi = 2.0 * Math.PI;
    private const double Ln2 = 0.6931471805599453;

    /// <summary>sin(2π·cycles).</summary>
    public static double SinCycles(double cycles)
    {
        // Reduce to [-0.5, 0.5) cycles, then fold onto [-0.25, 0.25] where the series converges fast.
        var c = cycles - Math.Floor(cycles + 0.5);
        if (c > 0.25)
        {
            c = 0.5 - c;
        }
        else if (c < -0.25)
        {
            c = -0.5 - c;
        }

        var x = c * TwoPi;
        var x2 = x * x;
        // Taylor terms to x^17: error below 1e-13 on [-π/2, π/2].
        var sum = 0.0;
        var term = x;
        for (var n = 1; n <= 17; n += 2)
        {
            sum += term;
            term *= -x2 / ((n + 1) * (n + 2));
        }

        return sum;
    }

    public static double Sin(double radians) => SinCycles(radians / TwoPi);

    public static double Cos(double radians) => SinCycles(radians / TwoPi + 0.25);

    public static double Exp(double x)
    {
        if (x < -700)
        {
            return 0;
        }

        if (x > 700)
        {
            return double.PositiveInfinity;
        }

        // x = k·ln2 + r with |r| <= ln2/2; 2^k is exact through ScaleB.
        var k = Math.Round(x / Ln2);
        var r = x - k * Ln2;
        var sum = 1.0;
        var term = 1.0;
        for (var n = 1; n <= 16; n++)
        {
            term *= r / n;
            sum += term;
        }

        return Math.ScaleB(sum, (int)k);
    }

    /// <summary>Decibels to a linear gain.</summary>
    public static double DbToGain(double db) => Exp(db / 20.0 * 2.302585092994046);

    public static double Tanh(double x)
    {
        if (x > 20)
        {
            return 1;
        }

        if (x < -20)
        {
            return -1;
        }

        var e = Exp(2 * x);
        return (e - 1) / (e + 1);
    }
}
