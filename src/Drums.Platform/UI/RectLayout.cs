using System.Numerics;
using Drums.Platform.Scenes;

namespace Drums.Platform.UI;

/// <summary>
/// A rectangle laid out in its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of itself) and the two corner offsets from the anchors. (The layout maths and
/// their binding to the transform come with the UI toolkit.)
/// </summary>
public class RectLayout : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);

    public Vector2 anchorMax = new(0.5f, 0.5f);

    public Vector2 pivot = new(0.5f, 0.5f);

    public Vector2 offsetMin;

    public Vector2 offsetMax;
}
