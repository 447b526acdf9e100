using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// The tabla's bass drum from above: a hammered copper bowl, laced with leather over its
/// shoulder, its wide head with the black paste set off-centre, away from the player's wrist,
/// so the heel of the hand can press the open skin to bend the "ghe".
/// </summary>
public static class TablaBayanArt
{
    /// <summary>The paste's centre, as a share of the head's radius, up from the centre.</summary>
    public const float SyahiOffset = 0.3f;

    public const float Syahi = 0.34f;

    public static float HeadRadius(float r) => r * 0.74f;

    public static Vector2 SyahiCenter(Vector2 c, float r) => c + new Vector2(0, HeadRadius(r) * SyahiOffset);

    public static void Paint(IPainter p, PieceLook look, Vector2 c, float r, float flash)
    {
        var metal = look.Color;
        p.FillEllipse(c + new Vector2(0, -r * 0.1f), new Vector2(r * 1.02f, r * 0.98f), new Color(120, 40, 36));
        ArtShapes.CircleShadow(p, c, r * 0.98f);
        p.FillCircle(c, r * 0.98f, Tint.Darken(metal, 0.45f));
        p.FillCircleGradient(c, r * 0.96f, Tint.Lighten(metal, 0.35f), Tint.Darken(metal, 0.15f));
        // Hammer marks on the copper.
        for (var i = 0; i < 40; i++)
        {
            var a = i * 2.39996f;
            var d = r * (0.8f + 0.15f * ((i * 7) % 10) / 10f);
            p.FillCircle(ArtShapes.Polar(c, d, a), r * 0.025f, Tint.Fade(Tint.Lighten(metal, 0.5f), 0.25f));
        }

        ArtShapes.Sheen(p, c, r * 0.96f, 2.4f, 0.07f, Tint.Fade(Color.White, 0.22f));

        var lace = new Color(84, 50, 30);
        for (var i = 0; i < 14; i++)
        {
            var a = MathF.Tau * i / 14;
            p.Line(ArtShapes.Polar(c, r * 0.78f, a), ArtShapes.Polar(c, r * 0.97f, a + 0.2f), r * 0.03f, lace);
        }

        var head = HeadRadius(r);
        p.Ring(c, head, head * 1.09f, new Color(60, 34, 20));
        var skin = look.Accent;
        p.FillCircleGradient(c, head, Tint.Lighten(skin, 0.1f), Tint.Darken(skin, 0.15f));
        p.Ring(c, head * 0.86f, head, Tint.Fade(Tint.Darken(skin, 0.25f), 0.3f));
        var s = SyahiCenter(c, r);
        p.FillCircle(s, head * Syahi, new Color(26, 24, 26));
        p.FillCircleGradient(s, head * Syahi * 0.92f, new Color(66, 62, 64), new Color(20, 18, 20));
        p.FillEllipse(s + new Vector2(-head * 0.08f, head * 0.1f), new Vector2(head * 0.1f, head * 0.05f), Tint.Fade(Color.White, 0.22f));

        if (flash > 0)
            p.FillCircle(c, head * 1.05f, Tint.Fade(Color.White, 0.38f * flash));
    }
}
