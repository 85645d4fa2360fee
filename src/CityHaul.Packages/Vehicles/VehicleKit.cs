using System.Numerics;
using System.Runtime.CompilerServices;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Packages.Cameras;

namespace CityHaul.Packages.Vehicles;

/// <summary>
/// The vehicle package's global pieces for one runtime: the registry of the player vehicle and camera, spawning
/// from templates, the on-screen controller preset and the driving behaviour preset.
/// <para>
/// Reach it with <see cref="For"/>, which makes it when missing. The runtime's system list cannot grow while the
/// runtime walks it (physics contacts, UI pointer events), so a kit made during a frame is kept beside the
/// runtime and joins the system list at the next <see cref="Install"/> or <see cref="For"/> outside a frame; it
/// works the same either way. Scenes that use vehicles should call <see cref="Install"/> while they are built.
/// </para>
/// </summary>
public sealed class VehicleKit : RuntimeSystem
{
    public const int MobileControllerCount = 4;
    public const int TouchScreen = 0;
    public const int Tilt = 1;
    public const int SteeringWheel = 2;
    public const int Joystick = 3;

    private static readonly ConditionalWeakTable<Runtime, VehicleKit> Waiting = new();
    private static readonly object Gate = new();

    private readonly List<VehicleBehavior> _behaviors = [VehicleBehavior.Arcade, VehicleBehavior.Simulation, VehicleBehavior.Drift];
    private VehicleController? _player;
    private FollowCamera? _camera;
    private int _mobileController;
    private int _behaviorIndex;

    private VehicleKit(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>The runtime's kit, made (and added as a system when that is safe) if there is none.</summary>
    public static VehicleKit For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var kit = runtime.GetSystem<VehicleKit>();
        if (kit != null) return kit;
        lock (Gate)
        {
            if (!Waiting.TryGetValue(runtime, out kit))
            {
                kit = new VehicleKit(runtime);
                Waiting.Add(runtime, kit);
            }
        }
        if (!runtime.InFrame) Join(runtime, kit);
        return kit;
    }

    /// <summary>Makes sure the kit is one of the runtime's systems; call it outside a frame (scene build, setup).</summary>
    public static VehicleKit Install(Runtime runtime)
    {
        var kit = For(runtime);
        if (runtime.InFrame && runtime.GetSystem<VehicleKit>() == null)
            Log.Warning("VehicleKit.Install during a frame: the kit works, and joins the system list outside a frame.");
        return kit;
    }

    /// <summary>The runtime's kit if one was made, without making one.</summary>
    public static VehicleKit? Find(Runtime runtime)
    {
        var kit = runtime.GetSystem<VehicleKit>();
        if (kit != null) return kit;
        lock (Gate) return Waiting.TryGetValue(runtime, out kit) ? kit : null;
    }

    private static void Join(Runtime runtime, VehicleKit kit)
    {
        lock (Gate) Waiting.Remove(runtime);
        runtime.AddSystem(kit);
    }

    // Registry --------------------------------------------------------------

    /// <summary>The player's vehicle, or null when there is none or it is destroyed or inactive. A disabled
    /// controller (control taken away) still counts.</summary>
    public VehicleController? PlayerVehicle =>
        _player != null && !_player.IsDestroyed && _player.GameObject.ActiveInHierarchy ? _player : null;

    /// <summary>The player's following camera, or null when there is none or it is destroyed, inactive or disabled.</summary>
    public FollowCamera? PlayerCamera => _camera != null && _camera.IsActiveAndEnabled && !_camera.IsDestroyed ? _camera : null;

    /// <summary>Raised when another vehicle becomes the player's (or none).</summary>
    public event Action<VehicleController?>? PlayerVehicleChanged;

    /// <summary>The player's vehicle hit something, with the closing speed in m/s.</summary>
    public event Action<VehicleController, float>? PlayerImpact;

    internal void ReportPlayerImpact(VehicleController vehicle, float closingSpeed) => PlayerImpact?.Invoke(vehicle, closingSpeed);

    /// <summary>
    /// Makes <paramref name="vehicle"/> the player's. A player camera that followed the previous vehicle (or
    /// nothing) follows the new one.
    /// </summary>
    public void SetPlayerVehicle(VehicleController? vehicle)
    {
        if (ReferenceEquals(vehicle, _player)) return;
        var old = _player;
        _player = vehicle;
        var cam = PlayerCamera;
        if (cam != null && vehicle != null)
        {
            var t = cam.target;
            bool followedOld = t == null || t.GameObject.IsDestroyed || (old != null && t == old.Transform);
            if (followedOld) cam.SetTarget(vehicle.Transform);
        }
        PlayerVehicleChanged?.Invoke(vehicle);
    }

    public void SetPlayerCamera(FollowCamera? camera) => _camera = camera;

    internal void Forget(VehicleController vehicle)
    {
        if (ReferenceEquals(_player, vehicle)) _player = null;
    }

    internal void Forget(FollowCamera camera)
    {
        if (ReferenceEquals(_camera, camera)) _camera = null;
    }

    // Spawning ----------------------------------------------------------------

    /// <summary>
    /// Builds a vehicle from <paramref name="template"/> at a pose, active, and returns its controller. With
    /// <paramref name="registerAsPlayer"/> it becomes the player vehicle; a vehicle not registered does not
    /// register itself when enabled either.
    /// </summary>
    public VehicleController Spawn(VehicleTemplate template, Vector3 position, Quaternion rotation, bool registerAsPlayer, bool controllable, bool engineRunning)
    {
        ArgumentNullException.ThrowIfNull(template);
        var go = template.Instantiate(Runtime, position, rotation, active: false);
        var vc = go.GetComponent<VehicleController>() ?? throw new InvalidOperationException($"Template {template.Name} made no VehicleController.");
        vc.Controllable = controllable;
        vc.EngineRunning = engineRunning;
        vc.RegisterWhenEnabled = registerAsPlayer;
        go.SetActive(true);
        if (registerAsPlayer) SetPlayerVehicle(vc);
        return vc;
    }

    // Presets -----------------------------------------------------------------

    /// <summary>On-screen steering: 0 buttons, 1 tilt (the mouse's horizontal position), 2 steering wheel, 3 joystick.</summary>
    public int MobileController => _mobileController;

    public event Action<int>? MobileControllerChanged;

    /// <summary>Chooses the on-screen steering; values outside 0..3 are ignored.</summary>
    public void SetMobileController(int index)
    {
        if (index < 0 || index >= MobileControllerCount || index == _mobileController) return;
        _mobileController = index;
        MobileControllerChanged?.Invoke(index);
    }

    /// <summary>The driving behaviours to choose from; add more before choosing them.</summary>
    public List<VehicleBehavior> BehaviorPresets => _behaviors;

    public int BehaviorIndex => _behaviorIndex;

    /// <summary>The behaviour every vehicle of this runtime drives with.</summary>
    public VehicleBehavior Behavior => _behaviors.Count == 0 ? VehicleBehavior.Arcade : _behaviors[Math.Clamp(_behaviorIndex, 0, _behaviors.Count - 1)];

    /// <summary>Applies behaviour preset <paramref name="index"/> to all vehicles, now and later; unknown indices are ignored.</summary>
    public void SetBehavior(int index)
    {
        if (index < 0 || index >= _behaviors.Count) return;
        _behaviorIndex = index;
    }

    public override void Shutdown()
    {
        _player = null;
        _camera = null;
        PlayerVehicleChanged = null;
        MobileControllerChanged = null;
    }
}
