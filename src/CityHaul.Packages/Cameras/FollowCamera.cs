using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Packages.Cameras;

public enum FollowView
{
    /// <summary>Behind and above, swinging with the heading.</summary>
    Chase,
    /// <summary>Further back and higher up, for big vehicles and tight streets.</summary>
    High,
    /// <summary>On the nose, looking ahead.</summary>
    Bumper,
}

/// <summary>
/// The player's following camera, on the camera object. Chases its <see cref="target"/> from behind and above,
/// turning with its heading (and its direction of travel when it slides), and pulls in before walls: a ray from
/// the target to the wanted spot stops the camera short of whatever it hits, the target's own colliders and the
/// loose bodies it carries (<see cref="Carry"/>) aside; over a carried load the camera rides higher.
/// C (or the gamepad's West button, or <see cref="NextView"/>) cycles the views. The field of view widens a
/// little with speed. Runs in LateUpdate, after the target moved. Registers itself as the kit's player camera
/// while enabled.
/// </summary>
public sealed class FollowCamera : Component
{
    /// <summary>What the camera follows; null follows nothing.</summary>
    public Transform? target;

    private bool _hasTargetRecord;
    private Rigidbody? _targetBody;
    private Transform? _bodyOf;
    private Camera? _camera;
    private VehicleKit? _kit;
    private Func<Collider, bool> _notTarget = null!;
    private Vector3 _smoothedSpot;
    private float _heading;
    private bool _placed;
    private float _fovBase = -1f;
    private float _bumperOffset = 2.1f, _bumperHeight = 0.9f;
    private readonly List<Rigidbody> _carried = [];
    private float _cargoHeight;

    /// <summary>Highest a load lifts the camera, metres: more and the vehicle would drop out of the lower view.</summary>
    public const float MaxCargoLift = 1.5f;

    public float Distance { get; set; } = 7f;
    public float Height { get; set; } = 2.6f;
    /// <summary>Height above the target's origin the camera looks at.</summary>
    public float LookHeight { get; set; } = 1.3f;
    /// <summary>How quickly the camera catches up (per second).</summary>
    public float PositionSharpness { get; set; } = 7f;
    public float HeadingSharpness { get; set; } = 4f;
    /// <summary>Extra field of view at 150 km/h, degrees; 0 keeps it fixed.</summary>
    public float SpeedFov { get; set; } = 8f;
    /// <summary>Gap kept to a wall in front of the wanted spot.</summary>
    public float WallMargin { get; set; } = 0.35f;
    /// <summary>Size of the target, to scale the views (a bus wants the camera further out); 1 for a car.</summary>
    public float TargetScale { get; set; } = 1f;

    public FollowView View { get; set; }

    /// <summary>
    /// Added to the camera's position after it is placed each frame (a shake feeds it); the aim is not changed.
    /// Applied also while game time stands still.
    /// </summary>
    public Vector3 ShakeOffset { get; set; }

    private Vector3 _restPosition;

    /// <summary>True once a target was set through <see cref="SetTarget"/> (or the kit), even if it is gone again.</summary>
    public bool HasTargetRecord => _hasTargetRecord;

    /// <summary>True when the last placement was pulled in by something in the way.</summary>
    public bool Obstructed { get; private set; }

    /// <summary>How far the carried load stands above the target's own top, metres (0 with nothing carried).</summary>
    public float CargoHeight => _cargoHeight;

    /// <summary>
    /// Loose bodies riding on the target (a load on its bed): they are part of the target for the wall test, so
    /// the camera is not pulled in behind them, and the chase views rise by <paramref name="cargoHeight"/> (the
    /// load's top above the target's, up to <see cref="MaxCargoLift"/>) to see over them. Forgotten with
    /// <see cref="DropCargo"/> or when the camera follows something else.
    /// </summary>
    public void Carry(IReadOnlyList<Rigidbody> bodies, float cargoHeight)
    {
        ArgumentNullException.ThrowIfNull(bodies);
        _carried.Clear();
        foreach (var b in bodies) if (b != null) _carried.Add(b);
        _cargoHeight = Math.Clamp(cargoHeight, 0f, MaxCargoLift);
        _placed = false;
    }

    public void DropCargo()
    {
        _carried.Clear();
        _cargoHeight = 0f;
    }

    public void SetTarget(Transform? newTarget)
    {
        if (newTarget != target) DropCargo();
        target = newTarget;
        if (newTarget != null) _hasTargetRecord = true;
        _placed = false;
        _bodyOf = null;
        SizeForTarget();
    }

    public void NextView()
    {
        View = (FollowView)(((int)View + 1) % 3);
        _placed = false;
    }

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        _kit = VehicleKit.For(Runtime);
        _notTarget = IsNotTarget;
        if (target != null) SetTarget(target);
    }

    protected override void OnEnable()
    {
        _kit ??= VehicleKit.For(Runtime);
        _kit.SetPlayerCamera(this);
        _placed = false;
    }

    protected override void OnDestroy() => _kit?.Forget(this);

    protected override void Update()
    {
        if (DriverInput.CameraPressed(Input)) NextView();
    }

    protected override void LateUpdate()
    {
        var t = target;
        if (t != null && t.GameObject.IsDestroyed)
        {
            // The followed vehicle was replaced: go on with the player's vehicle, if there is one.
            var next = _kit?.PlayerVehicle;
            t = next?.Transform;
            target = t;
            DropCargo();
            _placed = false;
            _bodyOf = null;
            SizeForTarget();
        }
        if (t == null) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f && _placed)
        {
            Transform.Position = _restPosition + ShakeOffset;
            return;
        }
        Place(t, dt);
    }

    /// <summary>Puts the camera at once where it would settle (after a teleport or a view change).</summary>
    public void Snap()
    {
        _placed = false;
        if (target != null && !target.GameObject.IsDestroyed) Place(target, 0f);
    }

    private void Place(Transform t, float dt)
    {
        var body = TargetBody(t);
        var velocity = body?.Velocity ?? Vector3.Zero;
        var fwd = t.Forward;
        var flatFwd = new Vector3(fwd.X, 0f, fwd.Z);
        if (flatFwd.LengthSquared() < 1e-6f) flatFwd = new Vector3(0f, 0f, -1f);
        flatFwd = Vector3.Normalize(flatFwd);
        float speed = velocity.Length();

        // Heading: the nose, leaning toward the direction of travel when sliding forwards.
        var flatVel = new Vector3(velocity.X, 0f, velocity.Z);
        var dir = flatFwd;
        if (flatVel.LengthSquared() > 9f && Vector3.Dot(flatVel, flatFwd) > 0f)
            dir = Vector3.Normalize(Vector3.Lerp(flatFwd, Vector3.Normalize(flatVel), 0.35f));
        float wanted = MathF.Atan2(dir.X, -dir.Z);
        if (!_placed) _heading = wanted;
        else _heading += WrapPi(wanted - _heading) * MathUtil.Damp(View == FollowView.Bumper ? 20f : HeadingSharpness, dt);
        var headingDir = new Vector3(MathF.Sin(_heading), 0f, -MathF.Cos(_heading));

        float scale = TargetScale;
        // Over a load: the camera and its aim rise together, the aim by less, so the road ahead shows above it.
        var lift = Vector3.UnitY * _cargoHeight;
        var pivot = t.Position + Vector3.UnitY * (LookHeight * scale) + lift;
        Vector3 spot, look;
        switch (View)
        {
            case FollowView.High:
                spot = pivot - headingDir * (Distance * 1.5f * scale) + Vector3.UnitY * (Height * 2.6f * scale);
                look = pivot - lift * 0.4f + headingDir * (2f * scale);
                break;
            case FollowView.Bumper:
                spot = t.TransformPoint(new Vector3(0f, _bumperHeight, -_bumperOffset));
                look = spot + fwd * 20f;
                break;
            default:
                float pullBack = 1f + MathF.Min(speed, 40f) / 40f * 0.25f;
                // Big vehicles push the camera back more than up, and it looks a little lower so the
                // vehicle sits above the speedometer.
                spot = pivot - headingDir * (Distance * scale * pullBack) + Vector3.UnitY * (Height * (0.5f + 0.5f * scale));
                look = t.Position + Vector3.UnitY * (LookHeight * (0.35f + 0.45f * scale)) + lift * 0.6f + headingDir * (1.5f * scale);
                break;
        }

        if (View == FollowView.Bumper || !_placed) _smoothedSpot = spot;
        else _smoothedSpot = Vector3.Lerp(_smoothedSpot, spot, MathUtil.Damp(PositionSharpness, dt));
        _placed = true;

        // Walls: nothing may stand between the target and the camera.
        var camPos = _smoothedSpot;
        Obstructed = false;
        if (View != FollowView.Bumper)
        {
            var physics = Runtime.GetSystem<PhysicsSystem>();
            var toCam = camPos - pivot;
            float len = toCam.Length();
            if (physics != null && len > 0.01f)
            {
                var rayDir = toCam / len;
                if (physics.Raycast(pivot, rayDir, len + WallMargin, out var hit, _notTarget))
                {
                    float keep = MathF.Max(0.5f, hit.Distance - WallMargin);
                    if (keep < len)
                    {
                        camPos = pivot + rayDir * keep;
                        // Pulled in close: rise a little so the view clears the roof.
                        camPos += Vector3.UnitY * ((1f - keep / len) * 0.8f * scale);
                        Obstructed = true;
                    }
                }
            }
        }

        _restPosition = camPos;
        Transform.Position = camPos + ShakeOffset;
        var lookDir = look - camPos;
        if (lookDir.LengthSquared() > 1e-6f) Transform.Rotation = Engine.Transform.LookRotation(lookDir, Vector3.UnitY);

        if (_camera != null && SpeedFov != 0f)
        {
            if (_fovBase < 0f) _fovBase = _camera.FieldOfView;
            float kmh = speed * 3.6f;
            _camera.FieldOfView = _fovBase + SpeedFov * Math.Clamp(kmh / 150f, 0f, 1f);
        }
    }


    private Rigidbody? TargetBody(Transform t)
    {
        if (_bodyOf != t)
        {
            _bodyOf = t;
            _targetBody = t.GameObject.GetComponentInParent<Rigidbody>() ?? t.GameObject.GetComponentInChildren<Rigidbody>();
        }
        return _targetBody is { IsDestroyed: false } ? _targetBody : null;
    }

    private bool IsNotTarget(Collider c)
    {
        var t = target;
        if (t == null) return true;
        var body = c.AttachedRigidbody;
        if (body != null && (body == _targetBody || Carries(body))) return false;
        var root = t.Root;
        for (var p = c.Transform; p != null; p = p.Parent)
            if (p == root) return false;
        return true;
    }

    // By reference: a list's own search makes the runtime's comparer for the type on its first use, mid-drive.
    private bool Carries(Rigidbody body)
    {
        for (int i = 0; i < _carried.Count; i++)
            if (ReferenceEquals(_carried[i], body)) return true;
        return false;
    }

    private void SizeForTarget()
    {
        // Long vehicles push the camera out in proportion to their length.
        var t = target;
        if (t == null) return;
        var vc = t.GameObject.GetComponent<VehicleController>();
        if (vc == null) return;
        TargetScale = Math.Clamp(MathF.Max(vc.Size.Z / 4f, vc.Size.Y / 1.5f), 1f, 2.8f);
        // Just ahead of the nose, at about headlight height.
        _bumperOffset = vc.Size.Z * 0.5f + 0.15f;
        _bumperHeight = MathF.Max(0.7f, vc.Size.Y * 0.45f);
    }

    private static float WrapPi(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }
}
