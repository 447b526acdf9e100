namespace Drums.SoundGen.Dsp;

/// <summary>Marsaglia's xorshift32: white noise that is the same on every run for a given seed.</summary>
internal sealed class XorShift32
{
    private uint _state;

    public XorShift32(uint seed)
    {
        // Zero is the one state xorshift never leaves.
        _state = seed == 0 ? 0x9E3779B9u : seed;
    }

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextBipolar() => NextUInt() / 2147483648.0 - 1.0;
}
