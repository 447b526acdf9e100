using System.Numerics;
using Drums.Platform.Scenes;

namespace Drums.Platform.UI;

/// <summary>How a canvas turns the window size into its scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>The smaller of width/reference width and height/reference height, so the whole
    /// reference area always fits in the window (the spare room goes to one axis).</summary>
    FitInside,

    /// <summary>A geometric blend of the width and height ratios by <see cref="Canvas.match"/>
    /// (0 follows the width, 1 the height).</summary>
    Match,

    /// <summary>Scale 1: one canvas unit is one screen pixel.</summary>
    ConstantPixelSize,
}

/// <summary>
/// Maps its subtree to the screen. The canvas object sits at the screen's bottom-left corner
/// and its local scale is the scale factor, so world x and y below it are screen pixels with
/// y up. Its area, in its own units, is the screen size divided by the scale: at least the
/// reference resolution in both directions with <see cref="CanvasScaleMode.FitInside"/>.
/// The screen size is read from the input every frame; a change rescales and relays out.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1280, 720);

    public CanvasScaleMode scaleMode = CanvasScaleMode.FitInside;

    /// <summary>Used by <see cref="CanvasScaleMode.Match"/>: 0 width, 1 height.</summary>
    public float match = 0.5f;

    private Vector2 _screen;
    private Vector2 _area;
    private float _scale = 1;
    private CanvasScaleMode _appliedMode;
    private float _appliedMatch;
    private Vector2 _appliedReference;

    /// <summary>The scale factor: screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            Refresh();
            return _scale;
        }
    }

    /// <summary>The canvas's area in its own units, lower-left at its origin.</summary>
    public Rect LocalArea
    {
        get
        {
            Refresh();
            return new Rect(Vector2.Zero, _area);
        }
    }

    public Vector2 ScreenSize
    {
        get
        {
            Refresh();
            return _screen;
        }
    }

    /// <summary>Follows the screen size and the scale settings; cheap when nothing changed.
    /// True when the scale or area changed.</summary>
    public bool Refresh()
    {
        var screen = SceneObject.Runtime?.Services.Input.ScreenSize ?? referenceResolution;
        if (screen == _screen && scaleMode == _appliedMode && match == _appliedMatch && referenceResolution == _appliedReference && _area != Vector2.Zero)
            return false;
        _screen = screen;
        _appliedMode = scaleMode;
        _appliedMatch = match;
        _appliedReference = referenceResolution;
        _scale = ComputeScale(screen, referenceResolution, scaleMode, match);
        _area = screen / _scale;
        Transform.Position = Vector3.Zero;
        Transform.LocalScale = new Vector3(_scale, _scale, 1);
        return true;
    }

    /// <summary>Syncs every layout below the canvas, parents first.</summary>
    public void Layout()
    {
        Refresh();
        LayoutBelow(Transform);
    }

    public static float ComputeScale(Vector2 screen, Vector2 reference, CanvasScaleMode mode, float match)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize || reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
            return 1;
        var sx = screen.X / reference.X;
        var sy = screen.Y / reference.Y;
        if (mode == CanvasScaleMode.FitInside)
            return MathF.Min(sx, sy);
        var m = Math.Clamp(match, 0, 1);
        return MathF.Pow(2, (1 - m) * MathF.Log2(sx) + m * MathF.Log2(sy));
    }

    protected internal override void Awake() => Refresh();

    protected internal override void Update()
    {
        if (Refresh())
            LayoutBelow(Transform);
    }

    private static void LayoutBelow(Transform t)
    {
        var n = t.ChildCount;
        for (var i = 0; i < n; i++)
        {
            var child = t.GetChild(i);
            child.SceneObject.GetComponent<RectLayout>()?.Sync();
            LayoutBelow(child);
        }
    }
}
