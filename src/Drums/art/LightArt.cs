/*
 * Paints lesson lights from layered translucent shapes, round ones from a centre and radius, boxed
 * ones from a corner and size. LessonLightGraphic chooses between them by its flags. The hit
 * lights also tint the piece's face, while the next lights stay on its outline.
 */
using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>A lesson's lights over a piece: a glowing ring for the hit to strike now, a softer
/// one for the hit that comes next.</summary>
public static class LightArt
{
    public static readonly Color Hit = new(90, 226, 255);

    public static readonly Color Next = new(255, 214, 120);

    public static void PaintHit(IPainter p, Vector2 c, float r)
    {
        // Faint, wide layers go down first and the narrow bright core last, so the glow does not
        // dull it.
        p.FillCircle(c, r, Tint.Fade(Hit, 0.12f));
        p.Ring(c, r * 1.0f, r * 1.16f, Tint.Fade(Hit, 0.14f));
        p.Ring(c, r * 1.0f, r * 1.09f, Tint.Fade(Hit, 0.3f));
        p.Ring(c, r * 0.93f, r * 1.02f, Tint.Fade(Hit, 0.95f));
        p.Ring(c, r * 0.955f, r * 0.995f, Tint.Lighten(Hit, 0.7f));
    }

    public static void PaintNext(IPainter p, Vector2 c, float r)
    {
        p.Ring(c, r * 0.97f, r * 1.06f, Tint.Fade(Next, 0.2f));
        // The dash count grows with the radius within 12 to 36: r = 120 gives 20.
        ArtShapes.DashedCircle(p, c, r, Math.Clamp((int)(r / 6), 12, 36), 3, Tint.Fade(Next, 0.75f));
    }

    public static void PaintHitBox(IPainter p, Vector2 min, Vector2 size)
    {
        var r = MathF.Min(size.X, size.Y) * 0.12f;
        p.FillRoundedRect(min, size, r, Tint.Fade(Hit, 0.12f));
        // Moving the corner by 6 takes 12 more in size, and 6 more radius keeps the corners
        // concentric.
        p.StrokeRoundedRect(min - new Vector2(6, 6), size + new Vector2(12, 12), r + 6, 6, Tint.Fade(Hit, 0.2f));
        p.StrokeRoundedRect(min - new Vector2(2, 2), size + new Vector2(4, 4), r + 2, 4, Tint.Fade(Hit, 0.95f));
    }

    public static void PaintNextBox(IPainter p, Vector2 min, Vector2 size)
    {
        ArtShapes.DashedRect(p, min - new Vector2(2, 2), size + new Vector2(4, 4), 8, 3, Tint.Fade(Next, 0.75f));
    }
}
