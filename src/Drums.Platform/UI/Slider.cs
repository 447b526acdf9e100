using System.Numerics;
using Drums.Platform.Input;

namespace Drums.Platform.UI;

/// <summary>
/// A value slider: a track (in <see cref="Graphic.color"/>), the filled part up to the value and
/// a round handle. Pressing or dragging along its rectangle sets the value from the pointer's
/// place, left to right (or bottom to top when <see cref="vertical"/>). Every change of the
/// value, by the user or by code, raises <see cref="onValueChanged"/> with the new value.
/// </summary>
public class Slider : Graphic, ISlider, IPointerDownHandler, IDragHandler
{
    public Color fillColor = new(90, 170, 255);

    public Color handleColor = Color.White;

    public bool vertical;

    /// <summary>Round the value to whole numbers.</summary>
    public bool wholeNumbers;

    public bool interactable = true;

    private float _min;
    private float _max = 1;
    private float _value;

    public event Action<float>? onValueChanged;

    public float minValue
    {
        get => _min;
        set
        {
            _min = value;
            if (_max < _min)
                _max = _min;
            this.value = _value;
        }
    }

    public float maxValue
    {
        get => _max;
        set
        {
            _max = value;
            if (_min > _max)
                _min = _max;
            this.value = _value;
        }
    }

    public float value
    {
        get => _value;
        set
        {
            var v = Constrain(value);
            if (v == _value)
                return;
            _value = v;
            onValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue => _max > _min ? (_value - _min) / (_max - _min) : 0;

    /// <summary>Sets the value without raising the change event (for setting up a scene).</summary>
    public void SetValueWithoutNotify(float v) => _value = Constrain(v);

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData.Position);

    public void OnDrag(PointerEventData eventData, Vector2 delta) => SetFromPointer(eventData.Position);

    public override void Draw(IPainter painter, Rect rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        var thickness = vertical ? rect.Width : rect.Height;
        var bar = thickness * 0.3f;
        var t = NormalizedValue;
        Rect track, fill;
        Vector2 handle;
        if (vertical)
        {
            track = new Rect(new Vector2(rect.Center.X - bar / 2, rect.Min.Y), new Vector2(bar, rect.Height));
            fill = track with { Size = new Vector2(bar, rect.Height * t) };
            handle = new Vector2(rect.Center.X, rect.Min.Y + rect.Height * t);
        }
        else
        {
            track = new Rect(new Vector2(rect.Min.X, rect.Center.Y - bar / 2), new Vector2(rect.Width, bar));
            fill = track with { Size = new Vector2(rect.Width * t, bar) };
            handle = new Vector2(rect.Min.X + rect.Width * t, rect.Center.Y);
        }

        var alpha = interactable ? (byte)255 : (byte)128;
        painter.FillRoundedRect(track.Min, track.Size, bar / 2, color.WithAlpha((byte)(color.A * alpha / 255)));
        if (t > 0)
            painter.FillRoundedRect(fill.Min, fill.Size, bar / 2, fillColor.WithAlpha((byte)(fillColor.A * alpha / 255)));
        painter.FillCircle(handle, thickness * 0.45f, handleColor.WithAlpha((byte)(handleColor.A * alpha / 255)));
    }

    private void SetFromPointer(Vector2 position)
    {
        if (!interactable)
            return;
        var rect = WorldRect;
        var t = vertical
            ? (rect.Height > 0 ? (position.Y - rect.Min.Y) / rect.Height : 0)
            : (rect.Width > 0 ? (position.X - rect.Min.X) / rect.Width : 0);
        value = _min + Math.Clamp(t, 0, 1) * (_max - _min);
    }

    private float Constrain(float v)
    {
        if (float.IsNaN(v))
            return _value;
        v = Math.Clamp(v, _min, _max);
        return wholeNumbers ? MathF.Round(v) : v;
    }
}
