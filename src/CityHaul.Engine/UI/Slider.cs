using System.Numerics;

namespace CityHaul.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, left to right. A press on the slider's
/// rect jumps to the pointer and dragging follows it. <see cref="FillRect"/> is stretched from the left edge
/// of its parent to the value and <see cref="HandleRect"/> is anchored at it (their anchors are driven).
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _whole;
    private RectTransform? _fill, _handle;

    public SliderEvent OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        set { _min = value; Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set { _whole = value; Set(_value, notify: true); }
    }

    /// <summary>Clamped to the range (and rounded for whole numbers); notifies only on an actual change.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Where the value sits in the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public RectTransform? FillRect
    {
        get => _fill;
        set { _fill = value; UpdateRects(); }
    }

    public RectTransform? HandleRect
    {
        get => _handle;
        set { _handle = value; UpdateRects(); }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (loading saved settings).</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private float Constrain(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (_whole)
        {
            float first = MathF.Ceiling(lo), last = MathF.Floor(hi);
            // A range with no whole number in it keeps the plain clamp.
            if (first <= last) v = Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), first, last);
        }
        return v;
    }

    private void Set(float value, bool notify)
    {
        float v = Constrain(value);
        if (v == _value)
        {
            UpdateRects();
            return;
        }
        _value = v;
        UpdateRects();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateRects()
    {
        float t = NormalizedValue;
        if (_fill != null)
        {
            _fill.AnchorMin = new Vector2(0f, _fill.AnchorMin.Y);
            _fill.AnchorMax = new Vector2(t, _fill.AnchorMax.Y);
        }
        if (_handle != null)
        {
            _handle.AnchorMin = new Vector2(t, _handle.AnchorMin.Y);
            _handle.AnchorMax = new Vector2(t, _handle.AnchorMax.Y);
        }
    }

    private void SetFromPointer(Vector2 screen)
    {
        if (!Interactable) return;
        var r = RectTransform.ScreenRect;
        if (r.Width <= 0f) return;
        NormalizedValue = (screen.X - r.X) / r.Width;
    }

    protected override void PointerDown(in PointerEventData e) => SetFromPointer(e.Position);

    bool IDragHandler.DragsImmediately => true;
    void IDragHandler.OnBeginDrag(in PointerEventData e) { }
    void IDragHandler.OnDrag(in PointerEventData e) => SetFromPointer(e.Position);
    void IDragHandler.OnEndDrag(in PointerEventData e) { }
}
