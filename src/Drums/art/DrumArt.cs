using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// A snare, tom or floor tom from above: the shell's wrap with its lugs, the chrome hoop, and a
/// light coated head with a faint texture. The snare has a metal shell and its strainer; the
/// floor tom stands on three legs.
/// </summary>
public static class DrumArt
{
    private static readonly float[] LegAngles = { 35f, 145f, 270f };

    public static void Paint(IPainter p, PieceLook look, Vector2 c, float r, float flash)
    {
        var kind = look.Kind;
        if (kind == PieceKind.FloorTom)
            Legs(p, c, r);
        ArtShapes.CircleShadow(p, c, r * 0.97f);
        if (kind == PieceKind.Snare)
            Strainer(p, c, r);

        // Shell wrap, bevelled: lighter at the outer edge, darker where it meets the hoop.
        var shell = look.Color;
        p.FillCircle(c, r * 0.97f, Tint.Darken(shell, 0.35f));
        p.FillCircleGradient(c, r * 0.95f, Tint.Lighten(shell, 0.05f), Tint.Lighten(shell, 0.22f));
        p.Ring(c, r * 0.84f, r * 0.88f, Tint.Darken(shell, 0.4f));

        Lugs(p, c, r, kind switch { PieceKind.Snare => 10, PieceKind.FloorTom => 8, _ => 6 });

        // Chrome hoop: a bright band with a dark inner lip.
        p.Ring(c, r * 0.75f, r * 0.86f, PieceLook.ChromeDark);
        p.Ring(c, r * 0.77f, r * 0.85f, PieceLook.Chrome);
        p.Ring(c, r * 0.815f, r * 0.835f, Tint.Gray(250, 200));

        // Coated head: slightly darker towards the hoop, with faint rings and stick wear.
        var head = look.Accent;
        p.FillCircleGradient(c, r * 0.75f, Tint.Lighten(head, 0.25f), Tint.Darken(head, 0.1f));
        p.Ring(c, r * 0.69f, r * 0.7f, Tint.Fade(Tint.Darken(head, 0.3f), 0.35f));
        p.Ring(c, r * 0.52f, r * 0.525f, Tint.Fade(Tint.Darken(head, 0.3f), 0.18f));
        p.Ring(c, r * 0.33f, r * 0.335f, Tint.Fade(Tint.Darken(head, 0.3f), 0.12f));
        p.FillCircle(c + new Vector2(-r * 0.08f, r * 0.1f), r * 0.2f, Tint.Fade(Tint.Darken(head, 0.35f), kind == PieceKind.Snare ? 0.16f : 0.08f));
        p.FillEllipse(c + new Vector2(-r * 0.25f, r * 0.3f), new Vector2(r * 0.3f, r * 0.16f), Tint.Fade(Color.White, 0.22f));

        if (flash > 0)
        {
            p.FillCircle(c, r * 0.86f, Tint.Fade(Color.White, 0.45f * flash));
            p.Ring(c, r * 0.97f, r * 1.04f, Tint.Fade(Tint.Lighten(head, 0.5f), 0.8f * flash));
        }
    }

    private static void Lugs(IPainter p, Vector2 c, float r, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var a = MathF.Tau * (i + 0.5f) / count;
            var at = ArtShapes.Polar(c, r * 0.905f, a);
            p.FillCircle(at, r * 0.062f, PieceLook.ChromeDark);
            p.FillCircle(at, r * 0.05f, PieceLook.Chrome);
            p.FillCircle(at + new Vector2(-r * 0.012f, r * 0.014f), r * 0.02f, Tint.Gray(255, 220));
        }
    }

    private static void Legs(IPainter p, Vector2 c, float r)
    {
        foreach (var deg in LegAngles)
        {
            var a = deg * MathF.PI / 180;
            var from = ArtShapes.Polar(c, r * 0.8f, a);
            var to = ArtShapes.Polar(c, r * 1.06f, a);
            p.Line(from + new Vector2(3, -4), to + new Vector2(3, -4), r * 0.07f, Tint.Fade(Color.Black, 0.35f));
            p.Line(from, to, r * 0.055f, PieceLook.Chrome);
            p.FillCircle(to, r * 0.04f, Tint.Gray(40));
        }
    }

    private static void Strainer(IPainter p, Vector2 c, float r)
    {
        var min = new Vector2(c.X + r * 0.82f, c.Y - r * 0.11f);
        var size = new Vector2(r * 0.2f, r * 0.22f);
        p.FillRoundedRect(min + new Vector2(2, -3), size, r * 0.04f, Tint.Fade(Color.Black, 0.35f));
        p.FillRoundedRect(min, size, r * 0.04f, PieceLook.ChromeDark);
        p.FillRoundedRect(min + new Vector2(r * 0.03f, r * 0.04f), new Vector2(r * 0.13f, r * 0.14f), r * 0.03f, PieceLook.Chrome);
    }
}
