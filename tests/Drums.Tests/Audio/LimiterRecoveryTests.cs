/*
 * Overloads the mixer with two overlapping loud clips, renders until they are long over, and then
 * checks that a quiet clip comes out with its exact sample values.
 */
using Drums.Platform.Audio;

namespace Drums.Tests.Audio;

public sealed class LimiterRecoveryTests
{
    [Fact]
    public void After_a_burst_the_limiter_returns_to_unity_so_a_later_hit_is_bit_exact_again()
    {
        var mixer = new Mixer();
        var loud = new AudioClip("loud", Enumerable.Repeat(0.8f, 2 * 4800).ToArray());
        var hit = new AudioClip("hit", Enumerable.Repeat(0.3f, 2 * 64).ToArray());
        mixer.Play(loud, 1, 1);
        mixer.Play(loud, 1, 1); // 1.6 together: the limiter holds it at its threshold
        var buffer = new float[2 * 480];
        mixer.Render(buffer);
        Assert.True(buffer[0] < 1f && buffer[0] > 0.9f);
        for (var i = 0; i < 200; i++)
            mixer.Render(buffer); // two seconds, the burst long over

        mixer.Play(hit, 1, 1);
        mixer.Render(buffer);
        // Compared without a tolerance, so a gain only close to 1 fails.
        Assert.Equal(0.3f, buffer[0]);
        // The right sample of the clip's last frame.
        Assert.Equal(0.3f, buffer[2 * 63 + 1]);
    }
}
