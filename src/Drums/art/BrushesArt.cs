using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// A pair of wire brushes laid on a drum, crossed: rubber-gripped handles, a chrome ferrule and
/// the fan of fine steel wires spread out at the head. Pressed, they sweep the head in a swirl.
/// </summary>
public static class BrushesArt
{
    private const int Wires = 22;

    public static void Paint(IPainter p, PieceLook look, Vector2 c, Vector2 size, float flash)
    {
        var half = size / 2;
        Brush(p, look, c + new Vector2(half.X * 0.85f, -half.Y * 0.85f), c + new Vector2(-half.X * 0.2f, half.Y * 0.25f), half, flash);
        Brush(p, look, c + new Vector2(-half.X * 0.85f, -half.Y * 0.8f), c + new Vector2(half.X * 0.25f, half.Y * 0.3f), half, flash);
    }

    private static void Brush(IPainter p, PieceLook look, Vector2 butt, Vector2 ferrule, Vector2 half, float flash)
    {
        var dir = Vector2.Normalize(ferrule - butt);
        var side = new Vector2(-dir.Y, dir.X);
        var length = MathF.Min(half.X, half.Y) * 0.9f;
        var thick = MathF.Min(half.X, half.Y) * 0.09f;
        var shadow = new Vector2(4, -6);
        p.Line(butt + shadow, ferrule + shadow, thick * 1.1f, Tint.Fade(Color.Black, 0.3f));

        // The fan: wires from the ferrule, spreading to a wide arc.
        var wire = Tint.Mix(look.Accent, PieceLook.Chrome, 0.5f);
        for (var i = 0; i < Wires; i++)
        {
            var t = (i / (Wires - 1f) - 0.5f) * 1.1f;
            var to = ferrule + dir * length * (0.95f - 0.15f * t * t) + side * length * t * 0.75f;
            p.Line(ferrule + shadow * 0.5f, to + shadow * 0.5f, 1.1f, Tint.Fade(Color.Black, 0.18f));
            p.Line(ferrule, to, 1.1f, i % 3 == 0 ? Tint.Lighten(wire, 0.3f) : wire);
        }

        // Grip and ferrule.
        p.Line(butt, ferrule, thick, Tint.Darken(look.Color, 0.3f));
        p.Line(butt + side * thick * 0.15f, ferrule + side * thick * 0.15f, thick * 0.55f, look.Color);
        p.Line(ferrule - dir * thick * 1.6f, ferrule + dir * thick * 0.4f, thick * 1.15f, PieceLook.ChromeDark);
        p.Line(ferrule - dir * thick * 1.5f, ferrule + dir * thick * 0.3f, thick * 0.8f, PieceLook.Chrome);
        p.FillCircle(butt, thick * 0.55f, Tint.Darken(look.Color, 0.4f));

        if (flash > 0)
            p.FillCircle(ferrule + dir * length * 0.5f, length * 0.55f, Tint.Fade(Tint.Lighten(look.Accent, 0.6f), 0.35f * flash));
    }
}
