using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;

namespace CityHaul.Packages.Vehicles;

/// <summary>
/// Drives a vehicle: ray-cast wheels with springs and dampers, tyres that grip up to a peak slip and then slide,
/// an engine with a torque curve and an automatic gearbox, brakes, a handbrake that loosens the rear, steering
/// that tightens with speed, anti-roll bars, drag, downforce and rolling resistance. Sits on an object with a
/// <see cref="Rigidbody"/> and a <see cref="VehicleChassis"/>.
/// <para>
/// Input (<see cref="Throttle"/>, <see cref="Brake"/>, <see cref="Steer"/>, <see cref="Handbrake"/>) comes each
/// frame from the player while <see cref="Controllable"/> (keyboard, gamepad, on-screen controls: see
/// <see cref="DriverInput"/>), or from code: a bot calls <see cref="SetBotInput"/>, which also makes it ignore
/// the player. The physics step eases the applied values toward the input at a limited rate.
/// </para>
/// <para>
/// Disabling the controller (<see cref="Component.Enabled"/> false) takes the input and the drive away; the
/// chassis goes on holding the vehicle on its springs with the brakes on, so it rests upright where it stands.
/// Brake held from a standstill reverses; brake held through a stop keeps the vehicle stopped.
/// </para>
/// </summary>
public sealed partial class VehicleController : Component
{
    private const float Gravity = 9.81f;

    private Rigidbody? _rb;
    private PhysicsSystem? _physics;
    private VehicleKit? _kit;
    private Func<Collider, bool> _notSelf = null!;
    private WheelState[] _states = [];
    private bool _warnedNoPhysics;

    private float _throttle, _brake, _steer;
    private TouchInput _touch;
    private bool _engineRunning = true;
    private float _hornCooldown;

    /// <summary>Wheels of the vehicle; set before the object first becomes active.</summary>
    public List<WheelSetup> Wheels { get; } = [];

    public VehicleTuning Tuning { get; set; } = new();

    /// <summary>Takes the player's input (keyboard, gamepad, on-screen controls).</summary>
    public bool Controllable { get; set; } = true;

    /// <summary>Driven by code through <see cref="SetBotInput"/>; the player's input is ignored.</summary>
    public bool BotDriven { get; set; }

    /// <summary>A controllable, player-driven vehicle makes itself the kit's player vehicle whenever it is enabled.</summary>
    public bool RegisterWhenEnabled { get; set; } = true;

    /// <summary>Brake from a standstill engages reverse; bots that wait with the brake can switch it off.</summary>
    public bool AutoReverse { get; set; } = true;

    /// <summary>No drive while off; E (or the on-screen key) toggles it for the player.</summary>
    public bool EngineRunning
    {
        get => _engineRunning;
        set
        {
            if (_engineRunning == value) return;
            _engineRunning = value;
            if (!value) { _shifting = 0f; }
            UpdateEngineSound();
        }
    }

    public float Throttle { get => _throttle; set => _throttle = Math.Clamp(value, 0f, 1f); }
    public float Brake { get => _brake; set => _brake = Math.Clamp(value, 0f, 1f); }
    public float Steer { get => _steer; set => _steer = Math.Clamp(value, -1f, 1f); }
    public bool Handbrake { get; set; }

    /// <summary>Drives by code from now on: the four inputs, with the player's ignored.</summary>
    public void SetBotInput(float throttle, float brake, float steer, bool handbrake)
    {
        BotDriven = true;
        Throttle = throttle;
        Brake = brake;
        Steer = steer;
        Handbrake = handbrake;
    }

    /// <summary>The on-screen controls' state for this frame (the player's input only).</summary>
    public void SetScreenInput(in TouchInput input) => _touch = input;

    // Read-outs -----------------------------------------------------------------

    public Rigidbody? Body => _rb;
    /// <summary>Speed over the ground, km/h (never negative).</summary>
    public float SpeedKmh { get; private set; }
    /// <summary>Speed along the vehicle's nose, m/s (negative going backwards).</summary>
    public float ForwardSpeed { get; private set; }
    public float Rpm { get; private set; }
    /// <summary>-1 reverse, 0 neutral (engine off), 1.. forward gears.</summary>
    public int Gear => !_engineRunning ? 0 : _reverse ? -1 : _gear;
    public bool IsReversing => _reverse;
    public bool IsShifting => _shifting > 0f;
    /// <summary>At least one wheel touches the ground.</summary>
    public bool IsGrounded => GroundedWheels > 0;
    public int GroundedWheels { get; private set; }
    /// <summary>The steering as applied now, -1..1 of the current lock.</summary>
    public float AppliedSteer => _appliedSteer;
    public float AppliedThrottle => _appliedThrottle;
    public float AppliedBrake => _appliedBrake;
    /// <summary>Per-wheel state of the last physics step, in the order of <see cref="Wheels"/>.</summary>
    public ReadOnlySpan<WheelState> WheelStates => _states;
    public WheelState GetWheelState(int index) => _states[index];

    /// <summary>Distance between the front and rear axles (from the wheel layout).</summary>
    public float Wheelbase { get; private set; } = 2.5f;

    /// <summary>Outer size of the body: width, height, length (cameras frame the vehicle by it).</summary>
    public Vector3 Size { get; set; } = new(1.8f, 1.5f, 4f);

    // Sound ----------------------------------------------------------------------

    /// <summary>Loop whose pitch follows the engine speed; may be null.</summary>
    public AudioSource? EngineSound { get; set; }
    /// <summary>The engine under load, at the same pitch, faded in with the throttle's work; may be null.</summary>
    public AudioSource? EngineLoadSound { get; set; }

    /// <summary>How hard the engine works now, 0..1: the throttle applied, dropping while a gear change is under way.</summary>
    public float EngineLoad { get; private set; }
    /// <summary>Where the horn plays; may be null.</summary>
    public AudioSource? HornSource { get; set; }
    public AudioClip? HornClip { get; set; }

    /// <summary>Sounds the horn (once per press; held keys do not repeat it); not while the game is paused.</summary>
    public void Horn()
    {
        if (HornSource == null || HornClip == null || _hornCooldown > 0f || !HornSource.IsActiveAndEnabled) return;
        // Pressed behind the pause panel it would sound only once the game runs again.
        if (Time.TimeScale == 0f || Runtime.Pause.IsPaused) return;
        HornSource.PlayOneShot(HornClip);
        _hornCooldown = 0.25f;
        HornSounded?.Invoke();
    }

    public event Action? HornSounded;

    // Lights ---------------------------------------------------------------------

    internal static readonly Color TailDim = new(0.35f, 0.02f, 0.02f);
    private static readonly Color TailBright = new(1f, 0.08f, 0.05f);
    private static readonly Color BeaconOn = new(0.3f, 0.55f, 1.2f);
    private static readonly Color BeaconOff = new(0.04f, 0.08f, 0.2f);

    /// <summary>This vehicle's own tail-light material: it glows brighter while braking.</summary>
    public Material? TailLightMaterial { get; set; }
    /// <summary>Flashing beacons (the fire truck's), while the engine runs.</summary>
    public Material? BeaconMaterial { get; set; }

    public void ToggleEngine() => EngineRunning = !EngineRunning;

    // Lifecycle ------------------------------------------------------------------

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        if (_rb == null) Log.Error($"{this}: a vehicle needs a Rigidbody on its object.");
        _notSelf = c => c.AttachedRigidbody != _rb || _rb == null;
        _kit = VehicleKit.For(Runtime);
        if (GetComponent<VehicleChassis>() == null) GameObject.AddComponent<VehicleChassis>();
        PrepareWheels();
        _baseMass = _rb?.Mass ?? 1f;
    }

    // The horn is loaded with the vehicle, not at its first blast in a drive.
    protected override void Start()
    {
        if (HornSource != null && HornClip != null) HornSource.Prepare(HornClip);
    }

    protected override void OnEnable()
    {
        _physics ??= Runtime.GetSystem<PhysicsSystem>();
        if (Controllable && !BotDriven && RegisterWhenEnabled) _kit?.SetPlayerVehicle(this);
        UpdateEngineSound();
    }

    protected override void OnDisable()
    {
        // Control taken away: the engine idles, the inputs are let go.
        _appliedThrottle = 0f;
        if (_engineRunning) Rpm = Tuning.IdleRpm;
        UpdateEngineSound();
    }

    protected override void OnDestroy() => _kit?.Forget(this);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_hornCooldown > 0f) _hornCooldown -= dt;
        if (Controllable && !BotDriven)
        {
            var input = Input;
            DriverInput.Read(input, _touch, Time.FrameCount, out float t, out float b, out float s, out bool h);
            Throttle = t;
            Brake = b;
            Steer = s;
            Handbrake = h;
            if (DriverInput.EnginePressed(input)) ToggleEngine();
            if (DriverInput.HornPressed(input)) Horn();
        }
        UpdateEngineSound();
        UpdateLights();
    }

    private void UpdateLights()
    {
        if (TailLightMaterial != null) TailLightMaterial.Emission = _appliedBrake > 0.1f && !_reverse ? TailBright : TailDim;
        if (BeaconMaterial != null)
        {
            bool on = _engineRunning && ((long)(Time.Time * 3.0) & 1) == 0;
            BeaconMaterial.Emission = on ? BeaconOn : BeaconOff;
        }
    }

    private void UpdateEngineSound()
    {
        var src = EngineSound;
        if (src == null || src.IsDestroyed) return;
        var load = EngineLoadSound != null && !EngineLoadSound.IsDestroyed ? EngineLoadSound : null;
        if (!_engineRunning)
        {
            EngineLoad = 0f;
            if (src.HasVoice) src.Stop();
            if (load != null && load.HasVoice) load.Stop();
            return;
        }
        float share = Tuning.RedlineRpm > 0f ? Rpm / Tuning.RedlineRpm : 0f;
        float pitch = 0.55f + 1.25f * share;
        // The throttle lifts through a gear change: the engine note drops with the revs and loses its load.
        float work = _shifting > 0f ? 0.15f * _appliedThrottle : _appliedThrottle;
        EngineLoad += (work - EngineLoad) * MathUtil.Damp(12f, Time.DeltaTime);
        src.Pitch = pitch;
        src.Volume = 0.3f + 0.1f * (1f - EngineLoad);
        if (!src.HasVoice && src.IsActiveAndEnabled && src.Clip != null) src.Play();
        if (load == null) return;
        load.Pitch = pitch;
        load.Volume = 0.45f * EngineLoad;
        if (!load.HasVoice && load.IsActiveAndEnabled && load.Clip != null) load.Play();
    }

    private void PrepareWheels()
    {
        int n = Wheels.Count;
        _states = new WheelState[n];
        _prevCompression = new float[n];
        _pairs.Clear();
        // Axles: left and right wheels level with each other.
        for (int i = 0; i < n; i++)
        {
            if (!Wheels[i].IsLeft) continue;
            for (int j = 0; j < n; j++)
            {
                if (j == i || Wheels[j].IsLeft) continue;
                if (MathF.Abs(Wheels[j].LocalPosition.Z - Wheels[i].LocalPosition.Z) < 0.2f) { _pairs.Add((i, j)); break; }
            }
        }
        float front = 0f, rear = 0f;
        int nf = 0, nr = 0;
        float minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var w in Wheels)
        {
            minZ = MathF.Min(minZ, w.LocalPosition.Z);
            maxZ = MathF.Max(maxZ, w.LocalPosition.Z);
            if (w.Steer != 0f) { front += w.LocalPosition.Z; nf++; }
            else { rear += w.LocalPosition.Z; nr++; }
        }
        Wheelbase = nf > 0 && nr > 0 ? MathF.Abs(rear / nr - front / nf) : MathF.Max(0.5f, maxZ - minZ);
        if (Wheelbase < 0.5f) Wheelbase = 2.5f;
    }

    internal PhysicsSystem? Physics
    {
        get
        {
            _physics ??= Runtime.GetSystem<PhysicsSystem>();
            if (_physics == null && !_warnedNoPhysics)
            {
                _warnedNoPhysics = true;
                Log.Warning($"{this}: no PhysicsSystem in the runtime; the vehicle cannot drive.");
            }
            return _physics;
        }
    }
}
