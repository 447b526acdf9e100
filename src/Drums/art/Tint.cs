/*
 * Blends colours channel by channel: Lighten and Darken go through Mix, which clamps the share
 * before Lerp rounds each byte.
 */
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>Colour arithmetic for the drawings.</summary>
public static class Tint
{
    public static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(Lerp(a.R, b.R, t), Lerp(a.G, b.G, t), Lerp(a.B, b.B, t), Lerp(a.A, b.A, t));
    }

    /// <summary>
    /// White takes the alpha of c, so only the colour channels move.
    /// </summary>
    public static Color Lighten(Color c, float t) => Mix(c, new Color(255, 255, 255, c.A), t);

    public static Color Darken(Color c, float t) => Mix(c, new Color(0, 0, 0, c.A), t);

    /// <summary>The colour at <paramref name="alpha"/> (0 to 1) times its own opacity.</summary>
    public static Color Fade(Color c, float alpha) => c with { A = (byte)Math.Clamp(c.A * alpha + 0.5f, 0, 255) };

    public static Color Gray(byte v, byte a = 255) => new(v, v, v, a);

    /// <summary>
    /// The cast truncates, so adding 0.5 rounds to nearest: 10 to 20 at 0.37 gives 14.2, hence 14.
    /// </summary>
    private static byte Lerp(byte a, byte b, float t) => (byte)(a + (b - a) * t + 0.5f);
}
