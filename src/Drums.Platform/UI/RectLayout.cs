using System.Numerics;
using Drums.Platform.Scenes;

namespace Drums.Platform.UI;

/// <summary>
/// A rectangle laid out in its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of itself) and the two corner offsets from the anchors, lower-left
/// (<see cref="offsetMin"/>) and upper-right (<see cref="offsetMax"/>).
/// <para>
/// The transform's local position is the pivot's place, and code may set it directly (rows of
/// a list, dragged pads): the next sync moves both offsets by the same amount, keeping the
/// size. Code may also write the offset fields: the next sync moves the transform to match.
/// When both changed since the last sync, the offsets win. A change of the parent's rectangle
/// (a resize, or the canvas following the window) keeps each child's position relative to its
/// anchors. Every query here syncs first, so reads always see a consistent layout.
/// </para>
/// <para>
/// The parent rectangle is the parent's own layout, the canvas's area when the parent is a
/// <see cref="Canvas"/>, and otherwise an empty rectangle at the parent's origin, so anchors
/// then mean nothing and the offsets are relative to the parent's origin.
/// </para>
/// </summary>
public class RectLayout : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);

    public Vector2 anchorMax = new(0.5f, 0.5f);

    public Vector2 pivot = new(0.5f, 0.5f);

    public Vector2 offsetMin;

    public Vector2 offsetMax;

    private bool _synced;
    private Vector2 _baseline;
    private Vector2 _syncedOffsetMin;
    private Vector2 _syncedOffsetMax;
    private Vector2 _syncedLocal;
    private Vector2 _syncedReference;
    private Vector2 _syncedPivot;
    private Vector2 _parentSize;

    /// <summary>The size in the parent's local units.</summary>
    public Vector2 Size
    {
        get
        {
            Sync();
            return SizeOf(_parentSize);
        }
    }

    /// <summary>The pivot's place relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return Anchored(offsetMin, offsetMax, pivot);
        }
        set
        {
            Sync();
            var shift = value - Anchored(offsetMin, offsetMax, pivot);
            offsetMin += shift;
            offsetMax += shift;
            Sync();
        }
    }

    /// <summary>The rectangle in the object's own local units, relative to its pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            Sync();
            var size = SizeOf(_parentSize);
            return new Rect(-pivot * size, size);
        }
    }

    /// <summary>The rectangle in world units: screen pixels below a canvas.</summary>
    public Rect WorldRect
    {
        get
        {
            var local = LocalRect;
            var position = Transform.Position;
            var scale = Transform.LossyScale;
            var s = new Vector2(scale.X, scale.Y);
            return new Rect(new Vector2(position.X, position.Y) + local.Min * s, local.Size * s);
        }
    }

    /// <summary>Sets anchors and offsets together and places the object at once.</summary>
    public RectLayout Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Vector2? pivot = null)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.offsetMin = offsetMin;
        this.offsetMax = offsetMax;
        if (pivot is { } p)
            this.pivot = p;
        ForceOffsetsToWin();
        return this;
    }

    /// <summary>A fixed-size box whose pivot sits <paramref name="position"/> from the anchor
    /// point <paramref name="anchor"/> (with the pivot at the box's centre by default).</summary>
    public RectLayout SetBox(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var p = pivot ?? new Vector2(0.5f, 0.5f);
        return Set(anchor, anchor, position - p * size, position + (Vector2.One - p) * size, p);
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectLayout Stretch(float inset = 0) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(inset, inset), new Vector2(-inset, -inset));

    /// <summary>Brings the transform and the offsets into line (see the class summary).</summary>
    public void Sync()
    {
        var parentRect = ParentRect();
        _parentSize = parentRect.Size;
        var reference = parentRect.Min + Vector2.Lerp(anchorMin, anchorMax, pivot) * parentRect.Size;
        var local3 = Transform.LocalPosition;
        var local = new Vector2(local3.X, local3.Y);

        bool placeFromOffsets;
        if (!_synced)
        {
            placeFromOffsets = local == _baseline;
        }
        else
        {
            var offsetsChanged = offsetMin != _syncedOffsetMin || offsetMax != _syncedOffsetMax;
            var moved = local != _syncedLocal;
            if (!offsetsChanged && !moved && reference == _syncedReference && pivot == _syncedPivot)
                return;
            placeFromOffsets = offsetsChanged || !moved;
        }

        if (placeFromOffsets)
        {
            var target = reference + Anchored(offsetMin, offsetMax, pivot);
            if (target != local)
            {
                Transform.LocalPosition = new Vector3(target, local3.Z);
                local = target;
            }
        }
        else
        {
            var shift = local - reference - Anchored(offsetMin, offsetMax, pivot);
            offsetMin += shift;
            offsetMax += shift;
        }

        _synced = true;
        _syncedOffsetMin = offsetMin;
        _syncedOffsetMax = offsetMax;
        _syncedLocal = local;
        _syncedReference = reference;
        _syncedPivot = pivot;
    }

    /// <summary>The rectangle children lay out in, in this object's local units.</summary>
    internal Rect ChildArea => LocalRect;

    internal override void OnAttached()
    {
        var p = Transform.LocalPosition;
        _baseline = new Vector2(p.X, p.Y);
    }

    protected internal override void Awake() => Sync();

    private void ForceOffsetsToWin()
    {
        if (_synced)
        {
            // Make the offsets count as changed even if equal to the last synced values.
            _syncedOffsetMin = new Vector2(float.NaN);
        }
        else
        {
            var p = Transform.LocalPosition;
            _baseline = new Vector2(p.X, p.Y);
        }

        Sync();
    }

    private Vector2 SizeOf(Vector2 parentSize) => parentSize * (anchorMax - anchorMin) + (offsetMax - offsetMin);

    private static Vector2 Anchored(Vector2 min, Vector2 max, Vector2 pivot) => min + (max - min) * pivot;

    private Rect ParentRect()
    {
        var parent = Transform.Parent?.SceneObject;
        if (parent is null)
            return Rect.Empty;
        var canvas = parent.GetComponent<Canvas>();
        if (canvas is not null)
            return canvas.LocalArea;
        var layout = parent.GetComponent<RectLayout>();
        return layout?.ChildArea ?? Rect.Empty;
    }
}
