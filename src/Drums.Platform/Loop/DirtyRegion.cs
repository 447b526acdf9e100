using System.Numerics;
using Drums.Platform.UI;

namespace Drums.Platform.Loop;

/// <summary>
/// Turns the boxes where a frame changed into the few whole-pixel rectangles that are redrawn:
/// each box grows outwards to whole pixels and is cut to the screen, overlapping ones merge,
/// and when the rectangles would cover most of the screen (or are many) one rectangle of the
/// whole screen is drawn instead, as that costs no more.
/// </summary>
internal static class DirtyRegion
{
    private const int MaxRects = 8;
    private const float WholeScreenShare = 0.6f;

    public static void Snap(List<Rect> boxes, Vector2 screen, List<Rect> output)
    {
        output.Clear();
        var whole = new Rect(Vector2.Zero, screen);
        foreach (var box in boxes)
        {
            var min = Vector2.Max(Vector2.Zero, new Vector2(MathF.Floor(box.Min.X), MathF.Floor(box.Min.Y)));
            var max = Vector2.Min(screen, new Vector2(MathF.Ceiling(box.Max.X), MathF.Ceiling(box.Max.Y)));
            if (max.X > min.X && max.Y > min.Y)
                output.Add(Rect.FromMinMax(min, max));
        }

        // Merge until no two touch: few rectangles, each pixel in at most one of them.
        for (var merged = true; merged;)
        {
            merged = false;
            for (var i = 0; i < output.Count && !merged; i++)
            {
                for (var j = i + 1; j < output.Count; j++)
                {
                    if (!Touch(output[i], output[j]))
                        continue;
                    output[i] = Union(output[i], output[j]);
                    output.RemoveAt(j);
                    merged = true;
                    break;
                }
            }
        }

        float area = 0;
        foreach (var r in output)
            area += r.Width * r.Height;
        if (output.Count > MaxRects || area > WholeScreenShare * screen.X * screen.Y)
        {
            output.Clear();
            output.Add(whole);
        }
    }

    private static bool Touch(Rect a, Rect b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y;

    private static Rect Union(Rect a, Rect b) => Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));
}
