namespace Drums.Platform.Audio;

/// <summary>
/// Keeps the mixed sum below full scale. Below the threshold the signal passes untouched, so a
/// single hit peaking at -1 dBFS is bit-exact; above it the gain drops at once to hold the peak
/// at the threshold (nothing is ever clipped) and recovers smoothly over the release time, so a
/// burst of hits is turned down instead of squared off.
/// </summary>
internal sealed class SoftLimiter
{
    public const float Threshold = 0.944f; // -0.5 dBFS, above a -1 dBFS hit

    private readonly float _release;
    private float _gain = 1f;

    public SoftLimiter(int sampleRate, double releaseSeconds = 0.08)
    {
        _release = (float)(1 - Math.Exp(-1.0 / (releaseSeconds * sampleRate)));
    }

    public float Gain => _gain;

    public void Process(Span<float> interleaved)
    {
        var gain = _gain;
        for (var i = 0; i + 1 < interleaved.Length; i += 2)
        {
            var l = interleaved[i];
            var r = interleaved[i + 1];
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (peak * gain > Threshold)
                gain = Threshold / peak;
            if (gain < 1f)
            {
                interleaved[i] = l * gain;
                interleaved[i + 1] = r * gain;
            }

            gain += (1f - gain) * _release;
            if (gain > 0.999999f)
                gain = 1f;
        }

        _gain = gain;
    }
}
