using System.Numerics;

namespace Pounce.Host.UI;

/// <summary>
/// A horizontal slider: a value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by
/// pressing on the track (the value jumps there) and dragging, or by Left and Right while focused
/// (a tenth of the range a press). Value-changed listeners get the new value on every change.
/// </summary>
public sealed class UiSlider : UiWidget
{
    public float MinValue;
    public float MaxValue = 1;
    public float Value = 1;
    public bool WholeNumbers;

    /// <summary>Colour of the filled part of the track.</summary>
    public Color FillColor = new(1f, 0.85f, 0.55f, 1f);
    public Color HandleColor = Color.White;

    public List<UiEvent> OnValueChanged = new();

    /// <summary>Where the value sits in the range, 0 to 1.</summary>
    public float Fraction => MaxValue > MinValue ? Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0, 1) : 0;

    /// <summary>Sets the value, kept inside the range; listeners hear of a change only.</summary>
    public void SetValue(float value, bool notify = true)
    {
        if (!float.IsFinite(value)) return;
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        if (value == Value) return;
        Value = value;
        if (notify) UiEvent.InvokeAll(OnValueChanged, number: value);
    }

    internal override void PointerDown(Vector2 canvasPoint) => SetFromPoint(canvasPoint);

    internal override void PointerHeld(Vector2 canvasPoint) => SetFromPoint(canvasPoint);

    internal override void Submit() { }

    internal override bool Step(int direction)
    {
        if (!IsUsable) return false;
        var step = WholeNumbers ? 1 : (MaxValue - MinValue) / 10f;
        SetValue(Value + direction * step);
        return true;
    }

    private void SetFromPoint(Vector2 canvasPoint)
    {
        var rect = Rect;
        if (!IsUsable || rect == null) return;
        var (min, size) = rect.CanvasRect();
        if (size.X <= 0) return;
        var f = Math.Clamp((canvasPoint.X - min.X) / size.X, 0, 1);
        SetValue(MinValue + (MaxValue - MinValue) * f);
    }
}
