using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Effects;
using CityHaul.Engine.Input;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Engine.UI;

namespace CityHaul.Packages.Vehicles;

/// <summary>
/// The fire truck's roof cannon. The player aims it with I/J/K/L, the right stick, or by dragging the mouse
/// while spraying (left button off the controls) or with the right button held, and sprays while F, the left
/// mouse button or the gamepad's right bumper is held. Each physics step while spraying a few rays follow the
/// water's arc up to <see cref="Range"/> and every collider they reach is reported through <see cref="Hit"/>
/// (trigger volumes too, unless <see cref="HitTriggers"/> is off: a fire is usually a trigger).
/// </summary>
public sealed class WaterCannon : Component
{
    private const int MaxHitsPerStep = 6;
    private const int ArcSegments = 4;
    private readonly Collider?[] _hitThisStep = new Collider?[MaxHitsPerStep];
    private VehicleController? _vehicle;
    private Func<Collider, bool> _notSelf = null!;
    private Rigidbody? _body;
    private bool _playerSpray;

    public Transform? Turret { get; set; }
    public Transform? Barrel { get; set; }
    /// <summary>The barrel's mouth; the water leaves along its forward axis.</summary>
    public Transform? Nozzle { get; set; }
    public ParticleEffect? Spray { get; set; }
    /// <summary>Loop heard while spraying; may be null.</summary>
    public AudioSource? SpraySound { get; set; }

    /// <summary>Length of the stream along its arc, metres.</summary>
    public float Range { get; set; } = 26f;
    public float StreamSpeed { get; set; } = 24f;
    /// <summary>Turn of the turret from straight ahead, degrees, positive to the right.</summary>
    public float Yaw { get; set; }
    /// <summary>Barrel elevation, degrees, positive up.</summary>
    public float Pitch { get; set; }
    public float YawLimit { get; set; } = 160f;
    public float MinPitch { get; set; } = -12f;
    public float MaxPitch { get; set; } = 50f;
    /// <summary>Degrees per second for keys and stick.</summary>
    public float AimSpeed { get; set; } = 75f;
    public bool HitTriggers { get; set; } = true;

    /// <summary>Sprays regardless of the player (a bot, a cutscene, a test); null leaves it to the player.</summary>
    public bool? SprayOverride { get; set; }

    public bool IsSpraying { get; private set; }

    /// <summary>A collider the water reached this physics step (each at most once per step).</summary>
    public event Action<Collider>? Hit;

    /// <summary>Where the water of the last step ended (its first hit, or the end of its reach).</summary>
    public Vector3 StreamEnd { get; private set; }

    public void Aim(float yaw, float pitch)
    {
        Yaw = Math.Clamp(yaw, -YawLimit, YawLimit);
        Pitch = Math.Clamp(pitch, MinPitch, MaxPitch);
        ApplyAim();
    }

    protected override void Awake()
    {
        _vehicle = GetComponent<VehicleController>();
        _body = GetComponent<Rigidbody>();
        _notSelf = c => _body == null || c.AttachedRigidbody != _body;
        ApplyAim();
    }

    protected override void OnDisable()
    {
        IsSpraying = false;
        Spray?.Stop();
        SpraySound?.Stop();
    }

    protected override void Update()
    {
        bool player = _vehicle != null && _vehicle.IsActiveAndEnabled && _vehicle.Controllable && !_vehicle.BotDriven;
        _playerSpray = false;
        if (player) ReadPlayer(Time.DeltaTime);
        bool spraying = SprayOverride ?? _playerSpray;
        if (spraying != IsSpraying)
        {
            IsSpraying = spraying;
            if (Spray != null)
            {
                if (spraying) Spray.Play();
                else Spray.Stop();
            }
            if (SpraySound != null && SpraySound.IsActiveAndEnabled)
            {
                if (spraying) SpraySound.Play();
                else SpraySound.Stop();
            }
        }
        ApplyAim();
    }

    private void ReadPlayer(float dt)
    {
        var input = Input;
        var ui = Runtime.GetSystem<UiSystem>();
        bool overUi = ui != null && ui.PointerOverUi;
        bool mouseSpray = input.GetMouseButton(MouseButton.Left) && !overUi;
        _playerSpray = input.GetKey(Key.F) || input.GetButton(GamepadButton.RightBumper) || mouseSpray;
        float yawIn = (input.GetKey(Key.L) ? 1f : 0f) - (input.GetKey(Key.J) ? 1f : 0f) + input.GetAxis(GamepadAxis.RightX);
        float pitchIn = (input.GetKey(Key.I) ? 1f : 0f) - (input.GetKey(Key.K) ? 1f : 0f) + input.GetAxis(GamepadAxis.RightY);
        float yaw = Yaw + Math.Clamp(yawIn, -1f, 1f) * AimSpeed * dt;
        float pitch = Pitch + Math.Clamp(pitchIn, -1f, 1f) * AimSpeed * dt;
        if (mouseSpray || (input.GetMouseButton(MouseButton.Right) && !overUi))
        {
            var d = input.MouseDelta;
            yaw += d.X * 0.25f;
            pitch -= d.Y * 0.25f;
        }
        Yaw = Math.Clamp(yaw, -YawLimit, YawLimit);
        Pitch = Math.Clamp(pitch, MinPitch, MaxPitch);
    }

    private void ApplyAim()
    {
        if (Turret != null) Turret.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Yaw * MathUtil.Deg2Rad);
        if (Barrel != null) Barrel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Pitch * MathUtil.Deg2Rad);
    }

    protected override void FixedUpdate()
    {
        if (!IsSpraying) return;
        var physics = Runtime.GetSystem<PhysicsSystem>();
        var nozzle = Nozzle ?? Transform;
        if (physics == null) return;
        Array.Clear(_hitThisStep);
        var origin = nozzle.Position;
        var dir = nozzle.Forward;
        var side = nozzle.Right;
        // The middle of the stream and a little to either side of it.
        StreamEnd = CastArc(physics, origin, dir);
        CastArc(physics, origin, Vector3.Normalize(dir + side * 0.06f));
        CastArc(physics, origin, Vector3.Normalize(dir - side * 0.06f));
    }

    private Vector3 CastArc(PhysicsSystem physics, Vector3 origin, Vector3 dir)
    {
        var gravity = physics.Gravity;
        float total = Range / MathF.Max(1f, StreamSpeed);
        var velocity = dir * StreamSpeed;
        var p = origin;
        for (int s = 1; s <= ArcSegments; s++)
        {
            float t = total * s / ArcSegments;
            var q = origin + velocity * t + 0.5f * gravity * t * t;
            var seg = q - p;
            float len = seg.Length();
            if (len > 1e-4f && physics.Raycast(p, seg / len, len, out var hit, _notSelf, HitTriggers))
            {
                Report(hit.Collider);
                // A trigger (the fire) does not stop the water; anything solid does.
                if (!hit.Collider.IsTrigger) return hit.Point;
                if (physics.Raycast(p, seg / len, len, out var solid, _notSelf, hitTriggers: false))
                    return solid.Point;
            }
            p = q;
        }
        return p;
    }

    private void Report(Collider c)
    {
        for (int i = 0; i < MaxHitsPerStep; i++)
        {
            if (ReferenceEquals(_hitThisStep[i], c)) return;
            if (_hitThisStep[i] == null)
            {
                _hitThisStep[i] = c;
                Hit?.Invoke(c);
                return;
            }
        }
    }

    /// <summary>Fits the turret, barrel, nozzle and spray of a model onto a vehicle being built.</summary>
    internal static WaterCannon Fit(GameObject vehicle, VehicleModel model)
    {
        var rt = vehicle.Runtime;
        var material = new Material(Color.White, "water cannon") { Specular = 0.5f };
        var turret = rt.CreateObject("Cannon Turret", vehicle.Transform);
        turret.Transform.LocalPosition = model.TurretPivot;
        turret.AddComponent<MeshRenderer>(r => { r.Mesh = model.Turret; r.Material = material; });
        var barrel = rt.CreateObject("Cannon Barrel", turret.Transform);
        barrel.Transform.LocalPosition = model.BarrelPivot;
        barrel.AddComponent<MeshRenderer>(r => { r.Mesh = model.Barrel; r.Material = material; });
        var nozzle = rt.CreateObject("Nozzle", barrel.Transform);
        nozzle.Transform.LocalPosition = new Vector3(0f, 0f, -model.BarrelLength);
        var spray = nozzle.AddComponent<ParticleEffect>(p =>
        {
            p.PlayOnAwake = false;
            p.MaxParticles = 320;
            p.EmissionRate = 170f;
            p.Lifetime = 1.1f;
            p.LifetimeJitter = 0.25f;
            p.Direction = Engine.Transform.LocalForward;
            p.ConeAngle = 3.5f;
            p.StartSpeed = 24f;
            p.StartSpeedJitter = 1.5f;
            p.StartSize = 0.16f;
            p.EndSizeFactor = 3.5f;
            p.GravityFactor = 1f;
            p.StartColor = new Color(0.82f, 0.92f, 1f, 0.9f);
            p.EndColor = new Color(0.9f, 0.95f, 1f, 0f);
            p.Space = SimulationSpace.World;
            p.Seed = 4242;
        });
        var sound = vehicle.Runtime.CreateObject("Water Cannon Sound", nozzle.Transform).AddComponent<AudioSource>(s =>
        {
            s.Clip = VehicleSounds.WaterCannon;
            s.Loop = true;
            s.PlayOnAwake = false;
            s.Spatial = true;
            s.MinDistance = 8f;
            s.MaxDistance = 80f;
            s.Volume = 0.6f;
            s.PausesWithGame = true;
        });
        return vehicle.AddComponent<WaterCannon>(w =>
        {
            w.SpraySound = sound;
            w.Turret = turret.Transform;
            w.Barrel = barrel.Transform;
            w.Nozzle = nozzle.Transform;
            w.Spray = spray;
        });
    }
}
