using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// Cymbals from above: a bronze disc with lathe grooves and light streaks, a domed bell and
/// the felt and nut at the centre. A ride is heavy with a big bell, a splash small and bright;
/// the hi-hat is two cymbals on one rod, the top one drawn apart from the bottom when open.
/// </summary>
public static class CymbalArt
{
    public static void Paint(IPainter p, PieceLook look, Vector2 c, float r, float flash)
    {
        ArtShapes.CircleShadow(p, c, r, 0.8f);
        var (grooves, bell) = look.Kind switch
        {
            PieceKind.Ride => (11, 0.27f),
            PieceKind.Splash => (6, 0.3f),
            _ => (8, 0.24f),
        };
        Disc(p, look.Color, look.Accent, c, r, grooves, bell);
        Nut(p, c, r);
        Flash(p, look, c, r, flash);
    }

    public static void PaintHiHat(IPainter p, PieceLook look, Vector2 c, float r, float flash)
    {
        ArtShapes.CircleShadow(p, c, r, 0.8f);
        // The bottom cymbal peeks out below the top one; an open hi-hat shows more of it.
        var apart = look.Open ? 0.14f : 0.06f;
        var top = look.Open ? 0.9f : 0.96f;
        var bottomCenter = c + new Vector2(r * apart * 0.4f, -r * apart);
        Disc(p, Tint.Darken(look.Color, 0.18f), look.Accent, bottomCenter, r * 0.96f, 5, 0.26f);
        var topCenter = c + new Vector2(-r * apart * 0.2f, r * apart * 0.4f);
        if (look.Open)
            p.FillCircle(topCenter + new Vector2(4, -6), r * top, Tint.Fade(Color.Black, 0.28f));
        Disc(p, look.Color, look.Accent, topCenter, r * top, 7, 0.26f);
        // Clutch on the rod.
        p.FillCircle(topCenter, r * 0.11f, PieceLook.ChromeDark);
        p.FillCircle(topCenter, r * 0.085f, PieceLook.Chrome);
        p.FillCircle(topCenter, r * 0.035f, Tint.Gray(40));
        Flash(p, look, topCenter, r * top, flash);
    }

    private static void Disc(IPainter p, Color bronze, Color accent, Vector2 c, float r, int grooves, float bell)
    {
        p.FillCircle(c, r, Tint.Darken(bronze, 0.45f));
        p.FillCircleGradient(c, r * 0.985f, Tint.Lighten(bronze, 0.18f), Tint.Darken(bronze, 0.22f));

        // Lathe grooves: fine alternating dark and light rings from the bell to the edge.
        var start = bell + 0.04f;
        for (var i = 0; i < grooves; i++)
        {
            var gr = r * (start + (0.95f - start) * (i + 0.5f) / grooves);
            p.Ring(c, gr - 0.8f, gr + 0.4f, Tint.Fade(Tint.Darken(bronze, 0.5f), 0.45f));
            p.Ring(c, gr + 0.4f, gr + 1.3f, Tint.Fade(Tint.Lighten(bronze, 0.45f), 0.35f));
        }

        // Two streaks of light across the disc, as a lamp above makes on brushed bronze.
        var shine = Tint.Fade(Tint.Lighten(accent, 0.4f), 0.28f);
        ArtShapes.Sheen(p, c, r * 0.97f, 2.3f, 0.11f, shine);
        ArtShapes.Sheen(p, c, r * 0.97f, 2.3f + MathF.PI, 0.11f, Tint.Fade(shine, 0.6f));

        // The bell: a dome, bright where the light falls on it.
        var br = r * bell;
        p.FillCircle(c + new Vector2(br * 0.05f, -br * 0.07f), br * 1.06f, Tint.Fade(Tint.Darken(bronze, 0.5f), 0.5f));
        p.FillCircleGradient(c, br, Tint.Lighten(accent, 0.3f), Tint.Darken(bronze, 0.05f));
        p.Ring(c, br * 0.96f, br, Tint.Fade(Tint.Darken(bronze, 0.4f), 0.7f));
        p.FillEllipse(c + new Vector2(-br * 0.3f, br * 0.35f), new Vector2(br * 0.4f, br * 0.22f), Tint.Fade(Color.White, 0.3f));
    }

    private static void Nut(IPainter p, Vector2 c, float r)
    {
        p.FillCircle(c, r * 0.07f, new Color(58, 26, 24));
        p.FillCircle(c, r * 0.045f, PieceLook.ChromeDark);
        p.FillCircle(c, r * 0.03f, PieceLook.Chrome);
    }

    private static void Flash(IPainter p, PieceLook look, Vector2 c, float r, float flash)
    {
        if (flash <= 0)
            return;
        p.FillCircle(c, r, Tint.Fade(Tint.Lighten(look.Accent, 0.6f), 0.45f * flash));
        p.Ring(c, r * 0.98f, r * 1.06f, Tint.Fade(Tint.Lighten(look.Accent, 0.7f), 0.85f * flash));
    }
}
