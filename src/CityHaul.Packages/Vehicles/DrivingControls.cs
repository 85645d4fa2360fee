/*
 * Builds the driving overlay in code and each frame turns its state into one TouchInput for the
 * player's vehicle. Awake gets the kit, builds the object tree and then hooks up the keys that act
 * once per press; Update does the rest by polling. It first matches the visible groups to the
 * kit's preset and hidden flag, then reads steering from the control that belongs to the preset,
 * stamps the result with the frame number and passes it to SetScreenInput. The same pass refreshes
 * the dial, the labels and the engine lamp. DriverInput.Read uses the stamp to ignore input that
 * has gone stale.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;

namespace CityHaul.Packages.Vehicles;

/// <summary>
/// The on-screen driving controls: accelerator and brake pedals on the right, handbrake, view and engine keys
/// above them, steering on the left in the kit's on-screen preset (0 arrows, 1 tilt by the mouse's place across
/// the window, 2 a steering wheel to drag, 3 a joystick), a horn, and a speedometer with the gear. All of it
/// works by holding the mouse on it. Each frame it finds the kit's player vehicle and hands it what is held;
/// the keyboard and gamepad work alongside.
/// </summary>
public sealed class DrivingControls : Component
{
    public const int SortOrder = 100;

    private static readonly Color Panel = new(0.06f, 0.07f, 0.09f, 0.45f);
    private static readonly Color Glyph = new(1f, 1f, 1f, 0.92f);
    private static readonly Color Pedal = new(0.12f, 0.13f, 0.16f, 0.6f);
    /// <summary>
    /// Texts for 0 to 399 made once, so showing the speed formats no new string each frame.
    /// </summary>
    private static readonly string[] SpeedTexts = MakeNumbers(400);
    /// <summary>
    /// Indexed by gear + 1: gear -1 is R, 0 is N and 1 is the first forward gear.
    /// </summary>
    private static readonly string[] GearTexts = ["R", "N", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private VehicleKit _kit = null!;
    private UiSystem? _ui;
    /// <summary>
    /// Preset last applied by ShowPreset; -1 matches no preset, so the next Update applies the
    /// groups again.
    /// </summary>
    private int _shownPreset = -1;
    private bool _shownHidden;
    /// <summary>
    /// Keys that belong to no preset group and so must be hidden one by one. The arrows are not
    /// here because their group hides them.
    /// </summary>
    private readonly List<GameObject> _keys = [];
    /// <summary>
    /// Last tilt steering, kept between frames so that it holds while the pointer is over the
    /// controls.
    /// </summary>
    private float _tilt;

    public HoldButton Accelerator { get; private set; } = null!;
    public HoldButton BrakePedal { get; private set; } = null!;
    public HoldButton LeftArrow { get; private set; } = null!;
    public HoldButton RightArrow { get; private set; } = null!;
    public HoldButton HandbrakeButton { get; private set; } = null!;
    public HoldButton HornButton { get; private set; } = null!;
    public HoldButton CameraButton { get; private set; } = null!;
    public HoldButton EngineButton { get; private set; } = null!;
    public SteeringWheelControl Wheel { get; private set; } = null!;
    public JoystickControl Joystick { get; private set; } = null!;
    public DialGraphic Dial { get; private set; } = null!;
    public Label SpeedLabel { get; private set; } = null!;
    public Label GearLabel { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>The groups shown per preset.</summary>
    public GameObject ArrowsGroup { get; private set; } = null!;
    public GameObject TiltGroup { get; private set; } = null!;
    public GameObject WheelGroup { get; private set; } = null!;
    public GameObject JoystickGroup { get; private set; } = null!;
    private RectTransform _tiltMarker = null!;
    private Image _engineLamp = null!;

    /// <summary>Top of the dial in km/h.</summary>
    public float DialMaxKmh { get; set; } = 200f;

    /// <summary>What the controls handed over last frame.</summary>
    public TouchInput Current { get; private set; }

    /// <summary>Builds the controls' canvas (the object to show and hide with the rest of the driving view).</summary>
    public static GameObject Create(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var go = runtime.CreateObject("Driving Controls");
        go.AddComponent<DrivingControls>();
        return go;
    }

    protected override void Awake()
    {
        _kit = VehicleKit.For(Runtime);
        Canvas = GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>(c => c.SortOrder = SortOrder);
        Canvas.ScalesWithHud = true;
        // Must come before the subscriptions below, which use the keys it creates.
        Build();
        // Keys that act once per press.
        HornButton.Pressed += () => _kit.PlayerVehicle?.Horn();
        // The vehicle is looked up at the time of the press, so the key follows a change of
        // vehicle and does nothing when there is none.
        EngineButton.Pressed += () => _kit.PlayerVehicle?.ToggleEngine();
        CameraButton.Pressed += () => _kit.PlayerCamera?.NextView();
    }

    protected override void OnEnable()
    {
        _ui = Runtime.GetSystem<UiSystem>();
        // Forces the visibility to be worked out afresh, as the kit's settings may have changed
        // while this was disabled.
        _shownPreset = -1;
    }

    private void Build()
    {
        var root = Transform;
        // Pedals and the keys above them, bottom right.
        Accelerator = Key("Accelerator", root, UiAnchor.BottomRight, new(-60f, -60f), new(170f, 300f), "GAS", Pedal);
        BrakePedal = Key("Brake", root, UiAnchor.BottomRight, new(-260f, -60f), new(170f, 220f), "BRAKE", Pedal);
        // Offsets run inward from the corner, so each key starts where the one below ends plus a
        // gap: the accelerator covers 60 to 360, this one 380 to 490, the view key 502 to 594 and
        // the engine key starts at 606. Resizing one means moving those above it.
        HandbrakeButton = Key("Handbrake", root, UiAnchor.BottomRight, new(-60f, -380f), new(170f, 110f), "HAND\nBRAKE", Panel);
        CameraButton = Key("Camera", root, UiAnchor.BottomRight, new(-60f, -502f), new(170f, 92f), "VIEW", Panel);
        EngineButton = Key("Engine", root, UiAnchor.BottomRight, new(-60f, -606f), new(170f, 92f), "ENGINE", Panel);
        var lamp = Runtime.CreateObject("Engine Lamp", EngineButton.Transform);
        var lampRect = lamp.AddComponent<RectTransform>();
        lampRect.SetAnchored(UiAnchor.TopRight, UiAnchor.TopRight, new(-12f, 12f), new(22f, 22f));
        // Not a raycast target, so the lamp does not take presses meant for the engine key under
        // it. A radius of half its size makes it round.
        _engineLamp = lamp.AddComponent<Image>(i => { i.CornerRadius = 11f; i.RaycastTarget = false; });

        // Steering, bottom left: one group per preset.
        ArrowsGroup = Group("Arrows", root);
        LeftArrow = Key("Left", ArrowsGroup.Transform, UiAnchor.BottomLeft, new(60f, -60f), new(210f, 210f), null, Panel);
        Arrow(LeftArrow, -1);
        RightArrow = Key("Right", ArrowsGroup.Transform, UiAnchor.BottomLeft, new(300f, -60f), new(210f, 210f), null, Panel);
        Arrow(RightArrow, 1);

        TiltGroup = Group("Tilt", root);
        var track = Runtime.CreateObject("Tilt Track", TiltGroup.Transform);
        var trackRect = track.AddComponent<RectTransform>();
        trackRect.SetAnchored(UiAnchor.BottomLeft, UiAnchor.BottomLeft, new(60f, -90f), new(440f, 36f));
        track.AddComponent<Image>(i => { i.Color = Panel; i.CornerRadius = 18f; i.RaycastTarget = false; });
        var marker = Runtime.CreateObject("Tilt Marker", track.Transform);
        _tiltMarker = marker.AddComponent<RectTransform>();
        _tiltMarker.SetAnchored(UiAnchor.Center, UiAnchor.Center, Vector2.Zero, new(36f, 52f));
        marker.AddComponent<Image>(i => { i.Color = Glyph; i.CornerRadius = 10f; i.RaycastTarget = false; });
        Caption(track.Transform, "TILT: MOUSE LEFT / RIGHT", new(0f, -46f), 24f);

        WheelGroup = Group("Steering Wheel", root);
        var wheel = Runtime.CreateObject("Wheel", WheelGroup.Transform);
        wheel.AddComponent<RectTransform>().SetAnchored(UiAnchor.BottomLeft, UiAnchor.BottomLeft, new(60f, -50f), new(380f, 380f));
        wheel.AddComponent<WheelGraphic>(g => g.Color = Glyph);
        // Added after the WheelGraphic, which its Awake looks up on the same object; without it
        // the wheel would steer but not appear to turn.
        Wheel = wheel.AddComponent<SteeringWheelControl>();

        JoystickGroup = Group("Joystick", root);
        var pad = Runtime.CreateObject("Stick", JoystickGroup.Transform);
        pad.AddComponent<RectTransform>().SetAnchored(UiAnchor.BottomLeft, UiAnchor.BottomLeft, new(60f, -80f), new(420f, 150f));
        pad.AddComponent<Image>(i => { i.Color = Panel; i.CornerRadius = 75f; });
        Joystick = pad.AddComponent<JoystickControl>();
        var knob = Runtime.CreateObject("Knob", pad.Transform);
        var knobRect = knob.AddComponent<RectTransform>();
        knobRect.SetAnchored(UiAnchor.Center, UiAnchor.Center, Vector2.Zero, new(130f, 130f));
        // Lets presses on the knob go through to the pad, where the JoystickControl is.
        knob.AddComponent<Image>(i => { i.Color = Glyph; i.CornerRadius = 65f; i.RaycastTarget = false; });
        Joystick.Knob = knobRect;

        // Sits outside the preset groups because all of them share it. The wheel is the tallest,
        // reaching 50 + 380 = 430, so 470 clears every preset.
        HornButton = Key("Horn", root, UiAnchor.BottomLeft, new(60f, -470f), new(170f, 100f), "HORN", Panel);
        foreach (var key in new[] { Accelerator, BrakePedal, HandbrakeButton, CameraButton, EngineButton, HornButton }) _keys.Add(key.GameObject);

        // Speedometer, bottom middle.
        var dial = Runtime.CreateObject("Speedometer", root);
        dial.AddComponent<RectTransform>().SetAnchored(UiAnchor.Bottom, UiAnchor.Bottom, new(0f, -16f), new(260f, 260f));
        Dial = dial.AddComponent<DialGraphic>(d => d.Color = Glyph);
        // Positive y is below the dial's centre, so speed and unit sit in the open part of the arc
        // and the gear goes above the centre.
        SpeedLabel = Caption(dial.Transform, "0", new(0f, 58f), 54f, bold: true);
        Caption(dial.Transform, "km/h", new(0f, 100f), 22f);
        GearLabel = Caption(dial.Transform, "N", new(0f, -40f), 34f, bold: true);
    }

    /// <summary>
    /// The group fills its parent so that children anchored to a corner land where they would
    /// without it, and one SetActive call hides the whole preset.
    /// </summary>
    private GameObject Group(string name, Transform parent)
    {
        var go = Runtime.CreateObject(name, parent);
        go.AddComponent<RectTransform>().SetFill();
        return go;
    }

    private HoldButton Key(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string? text, Color color)
    {
        var go = Runtime.CreateObject(name, parent);
        go.AddComponent<RectTransform>().SetAnchored(anchor, anchor, pos, size);
        go.AddComponent<Image>(i => { i.Color = color; i.CornerRadius = 22f; i.OutlineWidth = 3f; i.OutlineColor = new Color(1f, 1f, 1f, 0.35f); });
        // Comes after the Image, since HoldButton's Awake stores that image's colour as the one to
        // return to.
        var b = go.AddComponent<HoldButton>();
        if (text != null) Caption(go.Transform, text, Vector2.Zero, 30f, bold: true, fill: true);
        return b;
    }

    private void Arrow(HoldButton key, int direction)
    {
        var go = Runtime.CreateObject("Arrow", key.Transform);
        go.AddComponent<RectTransform>().SetFill(40f, 40f, 40f, 40f);
        go.AddComponent<ArrowGraphic>(a => { a.Direction = direction; a.Color = Glyph; });
    }

    /// <summary>
    /// With fill set, the label covers its parent and the offset is ignored; otherwise it is
    /// centred at the offset in a box 1.4 font sizes high.
    /// </summary>
    private Label Caption(Transform parent, string text, Vector2 offset, float size, bool bold = false, bool fill = false)
    {
        var go = Runtime.CreateObject("Label", parent);
        var rt = go.AddComponent<RectTransform>();
        if (fill) rt.SetFill();
        else rt.SetAnchored(UiAnchor.Center, UiAnchor.Center, offset, new(440f, size * 1.4f));
        return go.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Bold = bold;
            l.Alignment = TextAlignment.Center;
            l.Color = Glyph;
            l.RichText = false;
            l.Effect = TextEffect.Shadow;
        });
    }

    protected override void Update()
    {
        int preset = _kit.MobileController;
        // Objects are switched only when the preset or the hidden flag differs from what was last
        // applied, and this happens before steering is read.
        if (preset != _shownPreset || _kit.OnScreenControlsHidden != _shownHidden) ShowPreset(preset);

        // Hidden controls steer 0, which also skips TiltSteer, as that needs no key to be held.
        // Both arrows together cancel out to 0, and any number not listed reads the joystick.
        float steer = _shownHidden ? 0f : preset switch
        {
            VehicleKit.TouchScreen => (RightArrow.IsHeld ? 1f : 0f) - (LeftArrow.IsHeld ? 1f : 0f),
            VehicleKit.Tilt => TiltSteer(),
            VehicleKit.SteeringWheel => Wheel.Value,
            _ => Joystick.Value,
        };
        // The frame stamp gives the values a short life: DriverInput.Read at frame 100 takes those
        // from 99 or later, which allows for the vehicle reading before this component has
        // updated.
        var touch = new TouchInput
        {
            Throttle = Accelerator.IsHeld ? 1f : 0f,
            Brake = BrakePedal.IsHeld ? 1f : 0f,
            Steer = steer,
            Handbrake = HandbrakeButton.IsHeld,
            Frame = Time.FrameCount,
        };
        Current = touch;

        var vehicle = _kit.PlayerVehicle;
        if (vehicle != null)
        {
            vehicle.SetScreenInput(touch);
            ShowSpeed(vehicle);
        }
        else ShowSpeed(null);
    }

    /// <summary>
    /// Records what it applies, so Update does not call it again until something changes. Switching
    /// off a group disables its controls, which let go of whatever they held, so a drag does not
    /// carry over into another preset. The speedometer stays visible either way.
    /// </summary>
    private void ShowPreset(int preset)
    {
        _shownPreset = preset;
        bool hidden = _shownHidden = _kit.OnScreenControlsHidden;
        ArrowsGroup.SetActive(!hidden && preset == VehicleKit.TouchScreen);
        TiltGroup.SetActive(!hidden && preset == VehicleKit.Tilt);
        WheelGroup.SetActive(!hidden && preset == VehicleKit.SteeringWheel);
        JoystickGroup.SetActive(!hidden && preset == VehicleKit.Joystick);
        foreach (var key in _keys) key.SetActive(!hidden);
    }

    /// <summary>The mouse across the window stands in for tilting the phone; it holds still while on the controls.</summary>
    private float TiltSteer()
    {
        // Without a UiSystem the pointer counts as being off the controls, so tilt follows the
        // mouse everywhere.
        bool onControls = _ui != null && _ui.PointerOverUi;
        if (!onControls)
        {
            float w = MathF.Max(1f, Runtime.Application.ScreenWidth);
            float x = Input.MousePosition.X / w - 0.5f;
            float dead = 0.04f;
            // Taking the dead zone off before scaling makes steering grow from 0 at its edge
            // instead of jumping. In a window 1920 wide, a mouse at 1440 gives x = 0.25 and (0.25
            // - 0.04) / 0.32, about 0.66; full lock comes at x = 0.36, and the clamp holds it from
            // there to the window's edge.
            float v = MathF.Abs(x) <= dead ? 0f : (x - MathF.Sign(x) * dead) / (0.36f - dead);
            _tilt = Math.Clamp(v, -1f, 1f);
        }
        // Moves by up to 200 each way: with half the marker's width, 18, that stays within the
        // track's half of 220.
        _tiltMarker.AnchoredPosition = new Vector2(_tilt * 200f, 0f);
        return _tilt;
    }

    /// <summary>
    /// With no vehicle the gauge shows its rest state: 0, N and a red lamp.
    /// </summary>
    private void ShowSpeed(VehicleController? v)
    {
        float kmh = v?.SpeedKmh ?? 0f;
        // The floor of 1 guards against a zero or negative DialMaxKmh. At the default 200, a speed
        // of 100 puts the needle straight up.
        Dial.Value = kmh / MathF.Max(1f, DialMaxKmh);
        // Rounds to a whole number and clamps it to the table: 87.6 shows 88, and anything from
        // 400 up shows 399.
        SpeedLabel.Text = SpeedTexts[Math.Clamp((int)MathF.Round(kmh), 0, SpeedTexts.Length - 1)];
        int gear = v?.Gear ?? 0;
        // Gears outside -1 to 9 show the nearest entry of the table.
        GearLabel.Text = GearTexts[Math.Clamp(gear + 1, 0, GearTexts.Length - 1)];
        bool running = v?.EngineRunning ?? false;
        _engineLamp.Color = running ? new Color(0.3f, 0.95f, 0.4f) : new Color(0.9f, 0.25f, 0.2f);
    }

    private static string[] MakeNumbers(int count)
    {
        var a = new string[count];
        // The invariant culture keeps the digits the same whatever the system's language.
        for (int i = 0; i < count; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    protected override void OnDisable()
    {
        // Hidden controls hold nothing: the vehicle drops them after a frame anyway.
        Current = default;
    }
}
