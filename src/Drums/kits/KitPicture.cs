using System.Numerics;
using Drums.Art;
using Drums.Platform.UI;

namespace Drums.Kits;

/// <summary>One piece of a kit picture: how it is drawn and where it stands, in the kit's
/// reference pixels (lower-left origin, y up), as its kit file gives it.</summary>
public readonly record struct PicturePiece(PieceLook Look, Vector2 Center, Vector2 Size);

/// <summary>
/// A kit in miniature, for its carousel panel: the stage and every piece drawn with the same art
/// as the kit's own scene, scaled into the box, without the key caps (unreadable this small).
/// A kit that cannot be opened shows its empty stage, dimmed, under a warning sign.
/// </summary>
public sealed class KitPicture : Graphic
{
    public IReadOnlyList<PicturePiece> pieces = Array.Empty<PicturePiece>();

    public Vector2 reference = new(1280, 720);

    public bool broken;

    public KitPicture() => raycastTarget = false;

    public override void Draw(IPainter p, Rect rect)
    {
        var scale = MathF.Min(rect.Width / reference.X, rect.Height / reference.Y);
        var size = reference * scale;
        var min = rect.Min + (rect.Size - size) / 2;
        p.FillRoundedRect(min + new Vector2(0, -4), size, 12, Tint.Fade(Color.Black, 0.4f));
        p.PushClip(min, size);
        StageArt.Paint(p, min, size, scale);
        foreach (var piece in pieces)
            PieceArt.Paint(p, piece.Look, min + piece.Center * scale, piece.Size * scale, 0);
        if (broken)
            Warning(p, min, size);
        p.PopClip();
        p.StrokeRoundedRect(min, size, 6, 1.5f, broken ? new Color(214, 96, 72, 200) : new Color(214, 160, 90, 110));
    }

    /// <summary>The key caps are left off: at a tenth of the size they would be blots.</summary>
    public static PieceLook Bare(PieceLook look) => look with { KeyLabel = "" };

    private static void Warning(IPainter p, Vector2 min, Vector2 size)
    {
        p.FillRect(min, size, new Color(12, 8, 6, 150));
        var c = min + size / 2;
        var r = size.Y * 0.3f;
        Span<Vector2> triangle = stackalloc Vector2[3];
        triangle[0] = c + new Vector2(0, r);
        triangle[1] = c + new Vector2(-r * 1.1f, -r * 0.8f);
        triangle[2] = c + new Vector2(r * 1.1f, -r * 0.8f);
        p.FillPolygon(triangle, new Color(214, 96, 72));
        p.Line(c + new Vector2(0, r * 0.5f), c + new Vector2(0, -r * 0.2f), r * 0.16f, new Color(30, 16, 12));
        p.FillCircle(c + new Vector2(0, -r * 0.5f), r * 0.1f, new Color(30, 16, 12));
    }
}
