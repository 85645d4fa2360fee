/*
 * Turns pointer input into driving-control state and draws the gauges and shapes that go with it.
 * The hold key, steering wheel and joystick change state in their pointer and drag handlers and
 * expose it as properties for DrivingControls to poll; a release or a disable drops the hold, so a
 * control hidden mid-press is not left on. The wheel copies its angle to a WheelGraphic on the
 * same object in each Update, while the joystick moves a knob assigned from outside. The graphics
 * build their shapes in Populate out of small rectangles, measuring angles clockwise from straight
 * up because screen y grows downward.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;

namespace CityHaul.Packages.Vehicles;

/// <summary>An on-screen key that counts while the mouse holds it down (pedals, arrows, handbrake, horn).</summary>
public sealed class HoldButton : UiElement, IPointerHandler
{
    private Image? _image;
    /// <summary>
    /// Colour put back on release. It is read once in Awake, so a later change to the image's own
    /// colour is overwritten at the next release.
    /// </summary>
    private Color _baseColor;

    /// <summary>Held down by the pointer now.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>Raised when the press begins.</summary>
    public event Action? Pressed;

    /// <summary>Colour while held (the image's own colour otherwise).</summary>
    public Color HeldColor { get; set; } = new(1f, 1f, 1f, 0.55f);

    protected override void Awake()
    {
        base.Awake();
        // The Image has to be on the object with its final colour before this runs; without one
        // the button still works but shows no held colour.
        _image = GetComponent<Image>();
        if (_image != null) _baseColor = _image.Color;
    }

    protected override void OnDisable() => Release();

    void IPointerHandler.OnPointerEnter() { }
    /// <summary>
    /// Sliding off the key does not let it go; the hold lasts until pointer up or disable.
    /// </summary>
    void IPointerHandler.OnPointerExit() { }

    void IPointerHandler.OnPointerDown(in PointerEventData e)
    {
        IsHeld = true;
        if (_image != null) _image.Color = HeldColor;
        // Raised after IsHeld and the colour are set, so a handler already sees the key as held.
        Pressed?.Invoke();
    }

    void IPointerHandler.OnPointerUp(in PointerEventData e) => Release();
    void IPointerHandler.OnPointerClick(in PointerEventData e) { }

    private void Release()
    {
        IsHeld = false;
        if (_image != null) _image.Color = _baseColor;
    }
}

/// <summary>A steering wheel turned by dragging round its centre; it springs back to straight when let go.</summary>
public sealed class SteeringWheelControl : UiElement, IPointerHandler, IDragHandler
{
    /// <summary>
    /// Pointer angle at the last event, in degrees. Turning adds up the differences from it, so the
    /// wheel follows movement and not the absolute place of the pointer.
    /// </summary>
    private float _lastPointerAngle;
    private WheelGraphic? _graphic;

    /// <summary>Degrees of turn for full lock either way.</summary>
    public float MaxAngle { get; set; } = 150f;
    /// <summary>Degrees per second back to centre when released.</summary>
    public float ReturnSpeed { get; set; } = 420f;
    /// <summary>Current turn in degrees, positive clockwise (to the right).</summary>
    public float Angle { get; private set; }
    public bool IsHeld { get; private set; }
    /// <summary>-1..1 steering.</summary>
    public float Value => MaxAngle > 0f ? Math.Clamp(Angle / MaxAngle, -1f, 1f) : 0f;

    bool IDragHandler.DragsImmediately => true;

    protected override void Awake()
    {
        base.Awake();
        _graphic = GetComponent<WheelGraphic>();
    }

    /// <summary>
    /// Straightens at once instead of springing back, since Update does not run while disabled to
    /// do it.
    /// </summary>
    protected override void OnDisable()
    {
        IsHeld = false;
        Angle = 0f;
    }

    protected override void Update()
    {
        // Runs on unscaled time. With the default numbers, full lock of 150° at 420° per second
        // takes about 0.36 s to centre.
        if (!IsHeld) Angle = MathUtil.MoveTowards(Angle, 0f, ReturnSpeed * Time.UnscaledDeltaTime);
        if (_graphic != null) _graphic.Angle = Angle;
    }

    /// <summary>
    /// Swapping the usual Atan2 arguments and negating y puts zero at the top: a pointer straight
    /// up gives 0, to the right 90, to the left -90. The result jumps between 180 and -180 straight
    /// below the centre, which OnDrag has to allow for.
    /// </summary>
    private float PointerAngle(Vector2 screen)
    {
        var c = RectTransform.ScreenRect.Center;
        var d = screen - c;
        // Screen y points down: clockwise from straight up is positive.
        return MathF.Atan2(d.X, -d.Y) * MathUtil.Rad2Deg;
    }

    void IPointerHandler.OnPointerDown(in PointerEventData e)
    {
        IsHeld = true;
        // Taking the current angle as the start means that grabbing the rim anywhere does not make
        // the wheel jump.
        _lastPointerAngle = PointerAngle(e.Position);
    }

    void IPointerHandler.OnPointerUp(in PointerEventData e) => IsHeld = false;
    void IPointerHandler.OnPointerEnter() { }
    void IPointerHandler.OnPointerExit() { }
    void IPointerHandler.OnPointerClick(in PointerEventData e) { }

    void IDragHandler.OnBeginDrag(in PointerEventData e)
    {
        IsHeld = true;
        _lastPointerAngle = PointerAngle(e.Position);
    }

    void IDragHandler.OnDrag(in PointerEventData e)
    {
        float a = PointerAngle(e.Position);
        float delta = a - _lastPointerAngle;
        // Takes the short way round when the pointer crosses the bottom: from 179° to -179° gives
        // -358, which becomes a turn of +2.
        if (delta > 180f) delta -= 360f;
        if (delta < -180f) delta += 360f;
        _lastPointerAngle = a;
        // The pointer angle above is stored unclamped, so dragging past full lock builds up no
        // excess: at 150°, turning back by 10° gives 140° straight away.
        Angle = Math.Clamp(Angle + delta, -MaxAngle, MaxAngle);
    }

    void IDragHandler.OnEndDrag(in PointerEventData e) => IsHeld = false;
}

/// <summary>A stick pushed sideways by dragging its knob; it shows the gamepad's left stick when not held.</summary>
public sealed class JoystickControl : UiElement, IPointerHandler, IDragHandler
{
    private RectTransform? _knob;

    public bool IsHeld { get; private set; }
    /// <summary>-1..1 sideways.</summary>
    public float Value { get; private set; }

    public RectTransform? Knob { get => _knob; set => _knob = value; }

    bool IDragHandler.DragsImmediately => true;

    protected override void OnDisable()
    {
        IsHeld = false;
        Value = 0f;
    }

    protected override void Update()
    {
        // While not held, the gamepad stick only moves the knob and Value stays 0.
        // DriverInput.Read reads that axis itself and adds the touch steering, so passing it on
        // here would count it twice.
        float shown = IsHeld ? Value : Input.GetAxis(Engine.Input.GamepadAxis.LeftX);
        if (!IsHeld) Value = 0f;
        if (_knob != null)
        {
            // Keeps the knob's edge inside the pad: a 420 wide pad and a 130 wide knob leave 210 -
            // 65 = 145 of travel each way.
            float travel = RectTransform.SizeDelta.X * 0.5f - _knob.SizeDelta.X * 0.5f;
            _knob.AnchoredPosition = new Vector2(shown * travel, 0f);
        }
    }

    private void Follow(Vector2 screen)
    {
        var r = RectTransform.ScreenRect;
        // The floor of 1 avoids dividing by zero when the rectangle has no width. Full steer is
        // reached at the pad's edge, and dragging beyond it stays clamped.
        float half = MathF.Max(1f, r.Width * 0.5f);
        Value = Math.Clamp((screen.X - r.Center.X) / half, -1f, 1f);
    }

    /// <summary>
    /// A press steers at once by its place on the pad, before any drag begins.
    /// </summary>
    void IPointerHandler.OnPointerDown(in PointerEventData e) { IsHeld = true; Follow(e.Position); }
    void IPointerHandler.OnPointerUp(in PointerEventData e) { IsHeld = false; Value = 0f; }
    void IPointerHandler.OnPointerEnter() { }
    void IPointerHandler.OnPointerExit() { }
    void IPointerHandler.OnPointerClick(in PointerEventData e) { }
    void IDragHandler.OnBeginDrag(in PointerEventData e) { IsHeld = true; Follow(e.Position); }
    void IDragHandler.OnDrag(in PointerEventData e) => Follow(e.Position);
    void IDragHandler.OnEndDrag(in PointerEventData e) { IsHeld = false; Value = 0f; }
}

/// <summary>A steering wheel drawn from small squares: rim, three spokes and a mark at the top.</summary>
public sealed class WheelGraphic : Graphic
{
    public float Angle { get; set; }
    public Color MarkColor { get; set; } = new(0.95f, 0.35f, 0.2f);

    /// <summary>
    /// The wheel object has no Image, so this graphic is what the pointer can hit.
    /// </summary>
    public WheelGraphic() => RaycastTarget = true;

    protected override void Populate(UiDrawList list, UiRect r, float scale, ITextMeasurer measurer)
    {
        var color = DrawColor;
        var c = r.Center;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        float dot = radius * 0.16f;
        float a0 = Angle * MathUtil.Deg2Rad;
        const int rim = 28;
        for (int i = 0; i < rim; i++)
        {
            float a = a0 + i * MathF.Tau / rim;
            // Square 0 lies at the wheel's own angle and takes the mark colour, so it shows the
            // turn. Pulling the centres in by 0.6 of a dot keeps the rim inside the radius.
            Square(list, c + Dir(a) * (radius - dot * 0.6f), dot, color, i == 0 ? MarkColor : color);
        }
        // Spokes to the left, right and bottom, and the hub.
        for (int s = 0; s < 3; s++)
        {
            // Quarter turns of 1, 2 and 3 from the mark give right, bottom and left, leaving the
            // top without a spoke.
            float a = a0 + MathF.PI * 0.5f * (s + 1);
            for (float k = 0.25f; k < 0.85f; k += 0.13f) Square(list, c + Dir(a) * (radius * k), dot * 0.75f, color, color);
        }
        Square(list, c, radius * 0.42f, color, color, radius * 0.21f);
    }

    /// <summary>
    /// Unit vector for an angle clockwise from up; y is negated because it grows downward, so 0
    /// gives (0, -1).
    /// </summary>
    private static Vector2 Dir(float a) => new(MathF.Sin(a), -MathF.Cos(a));

    /// <summary>
    /// A negative corner stands for half the size, which rounds the square into a disc.
    /// </summary>
    private static void Square(UiDrawList list, Vector2 centre, float size, Color fill, Color tint, float corner = -1f)
    {
        var col = tint == fill ? fill : tint;
        list.AddRect(new UiRect(centre.X - size / 2f, centre.Y - size / 2f, size, size), col, corner < 0f ? size * 0.5f : corner);
    }
}

/// <summary>A round gauge: ticks over a 240° arc and a needle at <see cref="Value"/> (0..1).</summary>
public sealed class DialGraphic : Graphic
{
    public float Value { get; set; }
    public Color NeedleColor { get; set; } = new(1f, 0.32f, 0.18f);
    public Color FaceColor { get; set; } = new(0.05f, 0.06f, 0.08f, 0.7f);

    public DialGraphic() => RaycastTarget = false;

    protected override void Populate(UiDrawList list, UiRect r, float scale, ITextMeasurer measurer)
    {
        var c = r.Center;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        list.AddRect(new UiRect(c.X - radius, c.Y - radius, radius * 2f, radius * 2f), FaceColor, radius);
        var color = DrawColor;
        const int ticks = 12;
        // Runs to 12 inclusive, giving 13 ticks 20° apart so that both ends of the arc are marked;
        // even ones are larger.
        for (int i = 0; i <= ticks; i++)
        {
            float a = ArcAngle(i / (float)ticks);
            float size = radius * (i % 2 == 0 ? 0.07f : 0.045f);
            var p = c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (radius * 0.84f);
            list.AddRect(new UiRect(p.X - size / 2f, p.Y - size / 2f, size, size), color, size * 0.3f);
        }
        // The needle may pass the last tick by 5% of the arc, ending at 132° instead of 120°, so a
        // speed beyond the dial's top still shows as over.
        float na = ArcAngle(Math.Clamp(Value, 0f, 1.05f));
        var dir = new Vector2(MathF.Sin(na), -MathF.Cos(na));
        for (float k = 0.1f; k <= 0.74f; k += 0.045f)
        {
            // Squares shrink outward, from about 0.071 of the radius near the hub to 0.046 at the
            // tip, which tapers the needle.
            float size = radius * (0.075f - k * 0.04f);
            var p = c + dir * (radius * k);
            list.AddRect(new UiRect(p.X - size / 2f, p.Y - size / 2f, size, size), NeedleColor, size * 0.5f);
        }
        float hub = radius * 0.13f;
        list.AddRect(new UiRect(c.X - hub / 2f, c.Y - hub / 2f, hub, hub), NeedleColor, hub * 0.5f);
    }

    /// <summary>From 120° left of straight up (0) round to 120° right (1).</summary>
    private static float ArcAngle(float t) => (-120f + 240f * t) * MathUtil.Deg2Rad;
}

/// <summary>A solid arrow head pointing left or right, drawn as stacked bars.</summary>
public sealed class ArrowGraphic : Graphic
{
    /// <summary>-1 points left, 1 right.</summary>
    public int Direction { get; set; } = 1;

    public ArrowGraphic() => RaycastTarget = false;

    protected override void Populate(UiDrawList list, UiRect r, float scale, ITextMeasurer measurer)
    {
        var color = DrawColor;
        var c = r.Center;
        float h = MathF.Min(r.Width, r.Height) * 0.5f;
        const int rows = 14;
        float rowH = h / rows;
        for (int i = 0; i < rows; i++)
        {
            // Each row's length shrinks toward the tip; the rows mirror round the middle.
            float t = (i + 0.5f) / rows;
            float len = h * (1f - t);
            for (int s = -1; s <= 1; s += 2)
            {
                float y = c.Y + s * (t * h) - rowH * 0.5f;
                // Rows share a flat back edge and shrink toward the tip: pointing right they start
                // at the same left x, pointing left they end at the same right x.
                float x0 = Direction > 0 ? c.X - h * 0.5f : c.X + h * 0.5f - len;
                // The extra 0.5 of height overlaps neighbouring rows so no gaps show between them.
                list.AddRect(new UiRect(x0, y, len, rowH + 0.5f), color);
            }
        }
    }
}
