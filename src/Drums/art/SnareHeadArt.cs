using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// A snare's batter head close up, filling its box: the coated head with its grain, the dark
/// rings where sticks land, a collar at the edge; the die-cast hoop with its claws and tension
/// rods, and the metal shell's lip. The hoop starts at 87 % of the radius, the head's edge
/// zone at 62 %.
/// </summary>
public static class SnareHeadArt
{
    public const float HoopInner = 0.87f;

    public static void Paint(IPainter p, PieceLook look, Vector2 c, float r, float flash)
    {
        ArtShapes.CircleShadow(p, c, r, 1.2f);
        var shell = look.Color;
        p.FillCircle(c, r, Tint.Darken(shell, 0.5f));
        p.FillCircleGradient(c, r * 0.995f, Tint.Lighten(shell, 0.3f), Tint.Darken(shell, 0.1f));

        // Tension rods and claws, between the shell's lip and the hoop.
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.Tau * (i + 0.5f) / 10;
            var at = ArtShapes.Polar(c, r * 0.935f, a);
            p.FillCircle(at, r * 0.05f, PieceLook.ChromeDark);
            p.FillCircle(at, r * 0.038f, PieceLook.Chrome);
            p.FillCircle(at + new Vector2(-r * 0.008f, r * 0.01f), r * 0.014f, Tint.Gray(255, 230));
        }

        // Hoop: bright band, dark inner lip, a highlight where the light catches it.
        p.Ring(c, r * HoopInner, r * 0.905f, PieceLook.ChromeDark);
        p.Ring(c, r * 0.875f, r * 0.9f, PieceLook.Chrome);
        p.Ring(c, r * 0.885f, r * 0.892f, Tint.Gray(255, 210));
        ArtShapes.Sheen(p, c, r * 0.9f, 2.2f, 0.05f, Tint.Fade(Color.White, 0.25f));

        // Coated head: a collar at the edge, then the white coating with a slight grain.
        var head = look.Accent;
        p.FillCircle(c, r * HoopInner, Tint.Darken(head, 0.25f));
        p.FillCircleGradient(c, r * 0.85f, Tint.Lighten(head, 0.3f), Tint.Darken(head, 0.06f));
        for (var i = 1; i <= 9; i++)
            p.Ring(c, r * (0.08f * i), r * (0.08f * i + 0.004f), Tint.Fade(Tint.Darken(head, 0.25f), 0.12f));
        p.Ring(c, r * 0.805f, r * 0.815f, Tint.Fade(Tint.Darken(head, 0.4f), 0.4f));

        // Stick wear: greyish marks clustered a little off centre, where most strokes land.
        var wear = Tint.Fade(Tint.Darken(head, 0.45f), 0.16f);
        p.FillCircle(c + new Vector2(-r * 0.06f, r * 0.08f), r * 0.2f, wear);
        p.FillCircle(c + new Vector2(r * 0.1f, r * 0.02f), r * 0.12f, wear);
        for (var i = 0; i < 14; i++)
        {
            var a = i * 2.39996f;
            var d = r * (0.05f + 0.022f * i);
            p.FillCircle(ArtShapes.Polar(c, d, a), r * 0.012f, Tint.Fade(Tint.Darken(head, 0.5f), 0.35f));
        }

        p.FillEllipse(c + new Vector2(-r * 0.32f, r * 0.42f), new Vector2(r * 0.34f, r * 0.14f), Tint.Fade(Color.White, 0.2f));

        if (flash > 0)
            p.FillCircle(c, r * HoopInner, Tint.Fade(Color.White, 0.35f * flash));
    }
}
