using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// The tabla's treble drum from above: a turned wooden shell whose leather braces run over
/// wooden tuning dowels, the braided hoop, and the head in three rings: the outer skin (kinar)
/// where "na" is struck (from 78 % of the head's radius out), the open skin (maidan) of "tin",
/// and the black tuning paste (syahi) of "tun" in the middle, out to 30 %.
/// </summary>
public static class TablaDayanArt
{
    public const float Syahi = 0.3f;

    public const float Maidan = 0.78f;

    public static void Paint(IPainter p, PieceLook look, Vector2 c, float r, float flash)
    {
        var wood = look.Color;
        // The cloth ring it sits on peeks out below, then the shell's shadow.
        p.FillEllipse(c + new Vector2(0, -r * 0.1f), new Vector2(r * 1.02f, r * 0.98f), new Color(120, 40, 36));
        ArtShapes.CircleShadow(p, c, r * 0.96f);
        p.FillCircle(c, r * 0.96f, Tint.Darken(wood, 0.4f));
        p.FillCircleGradient(c, r * 0.94f, Tint.Lighten(wood, 0.2f), Tint.Darken(wood, 0.1f));

        // Dowels under the braces, then the braces themselves, radiating over the shell.
        const int dowels = 8;
        for (var i = 0; i < dowels; i++)
        {
            var a = MathF.Tau * (i + 0.5f) / dowels;
            var at = ArtShapes.Polar(c, r * 0.86f, a);
            p.FillCircle(at, r * 0.065f, new Color(88, 52, 30));
            p.FillCircle(at, r * 0.05f, new Color(160, 112, 70));
        }

        var brace = new Color(92, 56, 34);
        for (var i = 0; i < 16; i++)
        {
            var a = MathF.Tau * i / 16;
            p.Line(ArtShapes.Polar(c, r * 0.74f, a), ArtShapes.Polar(c, r * 0.95f, a), r * 0.035f, brace);
        }

        // Braided hoop: dark leather with the weave's bright dashes.
        p.Ring(c, r * 0.68f, r * 0.76f, new Color(60, 34, 20));
        for (var i = 0; i < 32; i++)
        {
            var a = MathF.Tau * i / 32;
            p.Line(ArtShapes.Polar(c, r * 0.69f, a), ArtShapes.Polar(c, r * 0.75f, a + 0.08f), 2, new Color(132, 86, 50));
        }

        var skin = look.Accent;
        var head = HeadRadius(r);
        p.FillCircleGradient(c, head, Tint.Lighten(skin, 0.12f), Tint.Darken(skin, 0.12f));
        // The kinar is a second skin over the edge: a slightly darker band.
        p.Ring(c, head * Maidan, head, Tint.Fade(Tint.Darken(skin, 0.25f), 0.35f));
        p.Ring(c, head * Maidan, head * (Maidan + 0.012f), Tint.Fade(Tint.Darken(skin, 0.4f), 0.5f));
        p.FillCircle(c, head * Syahi, new Color(26, 24, 26));
        p.FillCircleGradient(c, head * Syahi * 0.92f, new Color(64, 60, 62), new Color(20, 18, 20));
        p.FillEllipse(c + new Vector2(-r * 0.06f, r * 0.07f), new Vector2(r * 0.08f, r * 0.04f), Tint.Fade(Color.White, 0.25f));

        if (flash > 0)
            p.FillCircle(c, r * 0.7f, Tint.Fade(Color.White, 0.38f * flash));
    }

    /// <summary>The head's radius in a box of radius <paramref name="r"/>: zones are drawn against it.</summary>
    public static float HeadRadius(float r) => r * 0.68f;
}
