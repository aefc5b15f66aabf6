using Kerbside.Platform.Core;

namespace Kerbside.Platform.UI;

/// <summary>A horizontal value control dragged by the pointer: a track, the filled part up to the value and a knob.</summary>
public sealed class Slider : Behaviour
{
    public float minValue, maxValue = 1f;
    public float value;
    public bool wholeNumbers;
    public bool interactable = true;
    public Action<float> onValueChanged;
    /// <summary>Operation bound by name, called with the new value.</summary>
    public UiCall changed;
    public Color trackColor = new(0.1f, 0.1f, 0.12f, 0.75f), fillColor = new(0.2f, 0.7f, 1f, 1f), handleColor = Color.white;

    public float normalizedValue => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);

    public void Bind(Behaviour target, string operation) => changed = UiCall.OfValue(target, operation);

    /// <summary>Sets the value (clamped, rounded for whole numbers) and reports a change.</summary>
    public void SetValue(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        onValueChanged?.Invoke(v);
        changed?.InvokeWith(v);
    }

    /// <summary>Sets the value from a position along the track, 0 at the left end and 1 at the right.</summary>
    public void SetNormalized(float t) => SetValue(minValue + Math.Clamp(t, 0f, 1f) * (maxValue - minValue));
}
