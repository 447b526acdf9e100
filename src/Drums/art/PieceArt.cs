using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// Paints a kit piece seen from above into a box (centre and size, screen pixels, y up), with
/// the strike flash on top: <paramref name="flash"/> 1 just struck, fading to 0.
/// </summary>
public static class PieceArt
{
    public static void Paint(IPainter p, PieceLook look, Vector2 center, Vector2 size, float flash)
    {
        var radius = MathF.Min(size.X, size.Y) / 2;
        switch (look.Kind)
        {
            case PieceKind.BassDrum:
                BassDrumArt.Paint(p, look, center, size, flash);
                break;
            case PieceKind.Snare:
            case PieceKind.Tom:
            case PieceKind.FloorTom:
                DrumArt.Paint(p, look, center, radius, flash);
                break;
            case PieceKind.HiHat:
                CymbalArt.PaintHiHat(p, look, center, radius, flash);
                break;
            case PieceKind.Cymbal:
            case PieceKind.Ride:
            case PieceKind.Splash:
                CymbalArt.Paint(p, look, center, radius, flash);
                break;
            case PieceKind.Cowbell:
                CowbellArt.Paint(p, look, center, size, flash);
                break;
            case PieceKind.Sticks:
                SticksArt.Paint(p, look, center, size, flash);
                break;
            case PieceKind.Zone:
                ZoneArt.Paint(p, look, center, size, flash);
                break;
            case PieceKind.CrossStick:
                CrossStickArt.Paint(p, look, center, size, flash);
                break;
            case PieceKind.Brushes:
                BrushesArt.Paint(p, look, center, size, flash);
                break;
            case PieceKind.SnareHead:
                SnareHeadArt.Paint(p, look, center, radius, flash);
                break;
            case PieceKind.BarrelDrum:
                BarrelDrumArt.Paint(p, look, center, size, flash);
                break;
            case PieceKind.TablaDayan:
                TablaDayanArt.Paint(p, look, center, radius, flash);
                break;
            case PieceKind.TablaBayan:
                TablaBayanArt.Paint(p, look, center, radius, flash);
                break;
            case PieceKind.HandCymbals:
                HandCymbalsArt.Paint(p, look, center, size, flash);
                break;
            case PieceKind.NagadoTaiko:
                NagadoTaikoArt.Paint(p, look, center, radius, flash);
                break;
            case PieceKind.ShimeTaiko:
                ShimeTaikoArt.Paint(p, look, center, radius, flash);
                break;
            case PieceKind.OkedoTaiko:
                OkedoTaikoArt.Paint(p, look, center, radius, flash);
                break;
            case PieceKind.Odaiko:
                OdaikoArt.Paint(p, look, center, radius, flash);
                break;
            case PieceKind.HandGong:
                HandGongArt.Paint(p, look, center, radius, flash);
                break;
        }

        var badge = look.Kind == PieceKind.Zone ? ZoneArt.BadgeCenter(look, center, size) : BadgeCenter(look.Kind, center, size);
        var badgeSize = look.Kind == PieceKind.Zone ? 15 : Math.Clamp(radius * 0.16f, 15, 26);
        KeyBadge.Paint(p, look.KeyLabel, badge, badgeSize);
        if (look.Kind >= PieceKind.CrossStick)
            Caption(p, look.Label, badge - new Vector2(0, badgeSize * 1.25f), 15);
    }

    /// <summary>A stroke's name under its key, where a kit's pieces are strokes with names of their own.</summary>
    public static void Caption(IPainter p, string label, Vector2 center, float size)
    {
        if (label.Length == 0)
            return;
        var text = p.MeasureText(label, size);
        var at = center - new Vector2(text.X / 2, text.Y / 2);
        p.FillRoundedRect(at - new Vector2(5, 2), text + new Vector2(10, 4), 6, new Color(20, 14, 10, 150));
        p.Text(label, at, size, new Color(255, 240, 214, 235));
    }

    /// <summary>Where the key is printed: low on the head, clear of the bell and centre.</summary>
    public static Vector2 BadgeCenter(PieceKind kind, Vector2 center, Vector2 size)
    {
        var radius = MathF.Min(size.X, size.Y) / 2;
        return kind switch
        {
            PieceKind.BassDrum => center + new Vector2(0, -size.Y * 0.12f),
            PieceKind.Cowbell => center + new Vector2(0, -size.Y * 0.08f),
            PieceKind.Sticks => center + new Vector2(0, -size.Y * 0.34f),
            PieceKind.HiHat or PieceKind.Cymbal or PieceKind.Ride or PieceKind.Splash => center + new Vector2(0, -radius * 0.58f),
            PieceKind.CrossStick => center + new Vector2(size.X * 0.28f, 0),
            PieceKind.Brushes => center + new Vector2(0, -size.Y * 0.3f),
            PieceKind.BarrelDrum => center,
            PieceKind.HandCymbals => center + new Vector2(0, -size.Y * 0.2f),
            // Clear of the zones laid over their heads: on the outermost band.
            PieceKind.SnareHead => center + new Vector2(0, -radius * 0.3f),
            PieceKind.TablaDayan => center + new Vector2(0, -radius * 0.84f),
            PieceKind.TablaBayan => center + new Vector2(0, -TablaBayanArt.HeadRadius(radius) * 0.6f),
            PieceKind.NagadoTaiko or PieceKind.OkedoTaiko or PieceKind.ShimeTaiko or PieceKind.Odaiko => center + new Vector2(0, -radius * 0.4f),
            PieceKind.HandGong => center + new Vector2(0, -radius * 0.7f),
            _ => center + new Vector2(0, -radius * 0.45f),
        };
    }

    /// <summary>Whether a point falls on the piece as drawn: the disc of a drum or cymbal, the
    /// body and front head of a bass drum, the box of the rest.</summary>
    public static bool Hits(PieceLook look, Vector2 center, Vector2 size, Vector2 point) =>
        look.Kind == PieceKind.Zone ? EllipseShapes.Inside(center, size / 2, look.Hole, point) : Hits(look.Kind, center, size, point);

    public static bool Hits(PieceKind kind, Vector2 center, Vector2 size, Vector2 point)
    {
        var d = point - center;
        switch (kind)
        {
            case PieceKind.BassDrum:
                return MathF.Abs(d.X) <= size.X * 0.48f && d.Y >= -size.Y * 0.36f && d.Y <= size.Y * 0.47f;
            case PieceKind.Cowbell:
            case PieceKind.Sticks:
            case PieceKind.CrossStick:
            case PieceKind.Brushes:
            case PieceKind.HandCymbals:
                return MathF.Abs(d.X) <= size.X / 2 && MathF.Abs(d.Y) <= size.Y / 2;
            case PieceKind.BarrelDrum:
                // Only the bass head: the treble head's strokes are zones of their own.
                return EllipseShapes.Inside(center, size / 2, 0, point);
            default:
                var r = MathF.Min(size.X, size.Y) / 2;
                return d.LengthSquared() <= r * r;
        }
    }

    /// <summary>How much of the flash is left <paramref name="age"/> seconds after a strike.</summary>
    public static float FlashLeft(double age, double length = 0.12)
    {
        if (age < 0 || age >= length)
            return 0;
        var t = (float)(1 - age / length);
        return t * t;
    }
}
