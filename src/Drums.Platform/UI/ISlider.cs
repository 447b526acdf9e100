namespace Drums.Platform.UI;

/// <summary>A value slider as the components see it: a value within a range and a change event.</summary>
public interface ISlider
{
    float value { get; set; }

    float minValue { get; }

    float maxValue { get; }

    /// <summary>Raised with the new value whenever the value changes, by the user or by code.</summary>
    event Action<float>? onValueChanged;
}

/// <summary>A slider without a window: for headless scenes and tests.</summary>
public sealed class HeadlessSlider : ISlider
{
    private float _value;

    public HeadlessSlider(float value = 1f, float min = 0f, float max = 1f)
    {
        minValue = min;
        maxValue = max;
        _value = Math.Clamp(value, min, max);
    }

    public float minValue { get; }

    public float maxValue { get; }

    public float value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, minValue, maxValue);
            if (v == _value)
                return;
            _value = v;
            onValueChanged?.Invoke(v);
        }
    }

    public event Action<float>? onValueChanged;
}
