using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>What the taiko drawings share: the cowhide head, the tacks that nail it on, the
/// lacquered rim of the body around it and the square timbers of the stands.</summary>
internal static class TaikoParts
{
    public static readonly Color Iron = new(40, 36, 34);

    /// <summary>Head and rim in a circle of radius <paramref name="r"/>: the rim (the body's
    /// edge behind the head) from <paramref name="headShare"/> of it outwards.</summary>
    public static void Drum(IPainter p, Vector2 c, float r, float headShare, Color body, Color hide, int tacks, float flash)
    {
        ArtShapes.CircleShadow(p, c, r, 1.1f);
        p.FillCircle(c, r, Tint.Darken(body, 0.45f));
        p.FillCircleGradient(c, r * 0.985f, Tint.Lighten(body, 0.2f), Tint.Darken(body, 0.1f));
        var head = r * headShare;
        // The hide folds over the rim: a darker band where it is stretched and nailed.
        p.FillCircle(c, head * 1.06f, Tint.Darken(hide, 0.35f));
        p.FillCircleGradient(c, head * 1.02f, Tint.Lighten(hide, 0.12f), Tint.Darken(hide, 0.18f));
        p.Ring(c, head * 0.98f, head * 1.02f, Tint.Fade(Tint.Darken(hide, 0.45f), 0.5f));
        // The middle is paler where the sticks strike it.
        p.FillCircle(c + new Vector2(-head * 0.03f, head * 0.04f), head * 0.42f, Tint.Fade(Tint.Lighten(hide, 0.25f), 0.35f));
        p.FillEllipse(c + new Vector2(-head * 0.35f, head * 0.45f), new Vector2(head * 0.3f, head * 0.12f), Tint.Fade(Color.White, 0.18f));

        if (tacks > 0)
        {
            for (var row = 0; row < 2; row++)
            {
                var rr = head * (1.035f + row * 0.06f);
                for (var i = 0; i < tacks; i++)
                {
                    var a = MathF.Tau * (i + row * 0.5f) / tacks;
                    var at = ArtShapes.Polar(c, rr, a);
                    p.FillCircle(at, head * 0.018f + 1, Iron);
                    p.FillCircle(at + new Vector2(-0.6f, 0.6f), head * 0.009f + 0.5f, Tint.Gray(150));
                }
            }
        }

        if (flash > 0)
            p.FillCircle(c, head * 1.02f, Tint.Fade(Color.White, 0.4f * flash));
    }

    /// <summary>An iron carrying ring on the body's side.</summary>
    public static void Handle(IPainter p, Vector2 at, float size)
    {
        p.FillCircle(at, size * 0.5f, Tint.Darken(Iron, 0.2f));
        p.Ring(at + new Vector2(0, -size * 0.45f), size * 0.45f, size * 0.62f, Iron);
        p.Ring(at + new Vector2(-0.5f, -size * 0.42f), size * 0.5f, size * 0.55f, Tint.Gray(110));
    }

    /// <summary>A square timber of a stand, from one point to another.</summary>
    public static void Beam(IPainter p, Vector2 from, Vector2 to, float thickness, Color wood)
    {
        p.Line(from + new Vector2(4, -6), to + new Vector2(4, -6), thickness, Tint.Fade(Color.Black, 0.3f));
        p.Line(from, to, thickness, Tint.Darken(wood, 0.25f));
        p.Line(from + new Vector2(0, thickness * 0.18f), to + new Vector2(0, thickness * 0.18f), thickness * 0.55f, wood);
    }
}
