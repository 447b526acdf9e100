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

    private readonly float _keep;
    private float _cut;

    public SoftLimiter(int sampleRate, double releaseSeconds = 0.08)
    {
        _keep = (float)Math.Exp(-1.0 / (releaseSeconds * sampleRate));
    }

    public float Gain => 1f - _cut;

    /// <summary>True when the gain is back at unity, so silence passes as silence.</summary>
    public bool Idle => _cut == 0f;

    public void Process(Span<float> interleaved)
    {
        // The cut (1 - gain) is what decays: kept as the gain, a recovery step soon falls below
        // half a float's step at 1 and the gain would stop for good about 1e-4 short of unity.
        var cut = _cut;
        for (var i = 0; i + 1 < interleaved.Length; i += 2)
        {
            var l = interleaved[i];
            var r = interleaved[i + 1];
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (peak * (1f - cut) > Threshold)
                cut = 1f - Threshold / peak;
            if (cut > 0f)
            {
                var gain = 1f - cut;
                interleaved[i] = l * gain;
                interleaved[i + 1] = r * gain;
            }

            cut *= _keep;
            if (cut < 1e-6f)
                cut = 0f;
        }

        _cut = cut;
    }
}
