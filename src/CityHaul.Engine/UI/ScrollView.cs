using System.Numerics;

namespace CityHaul.Engine.UI;

/// <summary>
/// A viewport (this object's rect, which clips its children) over a larger <see cref="Content"/> child.
/// Scrolls by dragging (after the drag threshold, so taps on buttons in the list still click) and by the
/// wheel, clamped so the content never leaves a gap; with <see cref="Inertia"/> a flick keeps gliding.
/// Give the scroll view an Image (a clear one will do) so drags on empty space reach it.
/// Positions are in canvas units: 0 shows the content's left (top) edge.
/// </summary>
public sealed class ScrollView : UiElement, IDragHandler, IScrollHandler
{
    private Vector2 _scroll;
    private Vector2 _scrollable;
    private Vector2 _velocity;
    private Vector2 _dragAccum;
    private float? _pendingH, _pendingV;
    private bool _dragging;

    public RectTransform? Content { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; }
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 80f;

    internal override bool ClipsChildren => true;

    public bool IsDragging => _dragging;
    public Vector2 Velocity => _velocity;

    /// <summary>How far the content is scrolled, in canvas units.</summary>
    public Vector2 ScrollPosition
    {
        get => _scroll;
        set
        {
            _pendingH = _pendingV = null;
            _scroll = Clamp(value);
            _velocity = Vector2.Zero;
        }
    }

    /// <summary>Furthest scroll position, from the last layout.</summary>
    public Vector2 MaxScroll => _scrollable;

    /// <summary>0 shows the content's left edge, 1 its right edge; takes effect in the next layout.</summary>
    public float HorizontalNormalizedPosition
    {
        get => _pendingH ?? (_scrollable.X > 0f ? _scroll.X / _scrollable.X : 0f);
        set { _pendingH = Math.Clamp(value, 0f, 1f); _velocity.X = 0f; }
    }

    /// <summary>0 shows the content's top edge, 1 its bottom edge.</summary>
    public float VerticalNormalizedPosition
    {
        get => _pendingV ?? (_scrollable.Y > 0f ? _scroll.Y / _scrollable.Y : 0f);
        set { _pendingV = Math.Clamp(value, 0f, 1f); _velocity.Y = 0f; }
    }

    private Vector2 Clamp(Vector2 s) => new(
        Horizontal ? Math.Clamp(s.X, 0f, _scrollable.X) : 0f,
        Vertical ? Math.Clamp(s.Y, 0f, _scrollable.Y) : 0f);

    /// <summary>Called by the layout pass with the content's size settled: clamps and places it.</summary>
    internal void PlaceContent(RectTransform content, UiRect view)
    {
        var size = content.SizeIn(view.Size);
        _scrollable = Vector2.Max(Vector2.Zero, size - view.Size);
        if (_pendingH is float h) { _scroll.X = h * _scrollable.X; _pendingH = null; }
        if (_pendingV is float v) { _scroll.Y = v * _scrollable.Y; _pendingV = null; }
        var clamped = Clamp(_scroll);
        if (clamped.X != _scroll.X) _velocity.X = 0f;
        if (clamped.Y != _scroll.Y) _velocity.Y = 0f;
        _scroll = clamped;
        // Anchored position that puts the content's top-left at the viewport's top-left minus the scroll.
        var pos = content.AnchoredPosition;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float aMin = UiMath.Get(content.AnchorMin, axis), aMax = UiMath.Get(content.AnchorMax, axis);
            float pivot = UiMath.Get(content.Pivot, axis), viewLen = UiMath.Get(view.Size, axis);
            float p = -UiMath.Get(_scroll, axis) - aMin * viewLen - (aMax - aMin) * viewLen * pivot + pivot * UiMath.Get(size, axis);
            pos = UiMath.With(pos, axis, p);
        }
        content.AnchoredPosition = pos;
    }

    protected internal override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        if (_dragging)
        {
            // Smoothed drag speed, so a flick glides on at about the speed of its last frames.
            var speed = _dragAccum / dt;
            _velocity = Vector2.Lerp(_velocity, speed, MathF.Min(1f, dt * 10f));
            _dragAccum = Vector2.Zero;
            return;
        }
        if (!Inertia || _velocity == Vector2.Zero) return;
        var next = Clamp(_scroll + _velocity * dt);
        var wanted = _scroll + _velocity * dt;
        if (next.X != wanted.X) _velocity.X = 0f;
        if (next.Y != wanted.Y) _velocity.Y = 0f;
        _scroll = next;
        _velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
        if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    bool IDragHandler.DragsImmediately => false;

    void IDragHandler.OnBeginDrag(in PointerEventData e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragAccum = Vector2.Zero;
    }

    void IDragHandler.OnDrag(in PointerEventData e)
    {
        float scale = RectTransform.ScaleFactor;
        var move = -e.Delta / scale;
        if (!Horizontal) move.X = 0f;
        if (!Vertical) move.Y = 0f;
        var before = _scroll;
        _scroll = Clamp(_scroll + move);
        _dragAccum += _scroll - before;
    }

    void IDragHandler.OnEndDrag(in PointerEventData e)
    {
        _dragging = false;
        if (!Inertia) _velocity = Vector2.Zero;
    }

    void IScrollHandler.OnScroll(in PointerEventData e)
    {
        _velocity = Vector2.Zero;
        float step = -e.Wheel * ScrollSensitivity;
        _scroll = Clamp(_scroll + (Vertical ? new Vector2(0f, step) : new Vector2(step, 0f)));
    }
}
