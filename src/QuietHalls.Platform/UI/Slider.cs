using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>
/// A horizontal slider from minValue (left) to maxValue (right). A press sets the value at the press
/// point and dragging follows the pointer. The value is kept raw and read clamped, so scene data may set
/// value before the range without losing it.
/// </summary>
public class Slider : Component
{
    public float minValue;
    public float maxValue = 1f;
    float current;
    public bool wholeNumbers;
    public EventHook onValueChanged = new();
    public bool interactable = true;
    public Colour backgroundColour = new(0.12f, 0.12f, 0.13f, 1f);
    public Colour fillColour = new(0.55f, 0.08f, 0.06f, 1f);
    public Colour handleColour = new(0.85f, 0.82f, 0.78f, 1f);
    /// <summary>Handle width in reference pixels.</summary>
    public float handleWidth = 16f;
    /// <summary>Share of the range one press of left or right moves the value while the slider is selected
    /// by keyboard or pad (a whole-number slider moves at least 1).</summary>
    public float keyStep = 0.05f;

    internal bool selected;    // keyboard or pad selection
    public bool IsSelected => selected;
    public override void onDeactivated() => selected = false;

    /// <summary>One keyboard or pad step up (direction &gt; 0) or down the range.</summary>
    public void Step(int direction)
    {
        if (!interactable || direction == 0) return;
        float step = MathF.Abs(maxValue - minValue) * MathF.Max(0f, keyStep);
        if (wholeNumbers) step = MathF.Max(1f, MathF.Round(step));
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        value = Math.Clamp(value + MathF.Sign(direction) * step, lo, hi);
    }

    public float value
    {
        get => Constrain(current);
        set
        {
            float before = this.value;
            current = float.IsNaN(value) ? minValue : value;
            if (this.value != before && IsCreated) onValueChanged.Invoke(Engine?.Log);
        }
    }

    /// <summary>0..1 position of the value in the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get
        {
            float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
            return hi > lo ? (value - lo) / (hi - lo) : 0f;
        }
    }

    float Constrain(float v)
    {
        // a range given upside down in scene data still clamps instead of throwing
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>Sets the value from a screen point over the slider's rectangle.</summary>
    public void SetFromScreenPoint(Vector2 screenPoint)
    {
        var rect = GetComponent<UIRect>();
        if (rect == null || !rect.ScreenPointToLocalPoint(screenPoint, null, out var local)) return;
        var size = rect.Size;
        if (size.X <= 0) return;
        float t = Math.Clamp((local.X + rect.pivot.X * size.X) / size.X, 0f, 1f);
        value = minValue + (maxValue - minValue) * t;
    }

    public override void onPress(PointerEvent e) { if (interactable) SetFromScreenPoint(e.Position); }
    public override void onDragMove(PointerEvent e) { if (interactable) SetFromScreenPoint(e.Position); }
}
