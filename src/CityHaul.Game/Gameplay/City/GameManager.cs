using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Effects;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Engine.Timeline;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Packages.Cameras;
using CityHaul.Packages.Minimap;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Game.Gameplay.City;

/// <summary>The vehicle kit's scene objects the controller switches together.</summary>
public sealed class Vpk
{
    /// <summary>The on-screen driving controls.</summary>
    public GameObject Canvas = null!;
    /// <summary>The object carrying the following camera.</summary>
    public GameObject Camera = null!;
    /// <summary>Receives the player vehicle at start.</summary>
    public GameObject? VehicleParent;
}

/// <summary>
/// The city scene's level controller: picks the player vehicle, starts the chosen level's activity, and is
/// the toolbox the level content calls through scene events. It decides nothing about winning or losing.
/// </summary>
public sealed class GameManager : Component, ILevelController
{
    public const int FireTruckLevel = 6;

    public static GameManager? Instance;

    public GameObject? Player;
    public List<GameObject> truckList = [];
    public List<GameObject> Activities = [];
    public TimelinePlayer? playDirector;
    public GameObject? cutsceneCamera;
    public List<int> win_Cash = [];
    public Vpk vpk = new();
    public FollowCamera? vpk_camera;
    public VehicleController? playerVehicle;
    public Rigidbody? playerVehicle_rigidbody;
    public Minimap? miniMap;
    public AudioSource? audioSource;
    public ParticleEffect? rainParticle;
    public ParticleEffect? leaves_particles;
    public bool activity7;

    /// <summary>The vehicle kit's catalogue (its templates make the fire truck and spawned vehicles).</summary>
    public VehicleCatalogue catalogue = VehicleCatalogue.Default;

    /// <summary>Where a fire truck made from the template stands (the template's own placement in the scene).</summary>
    public Vector3 fireTruckPosition;
    public Quaternion fireTruckRotation = Quaternion.Identity;

    public VehicleController? Player_Vehicle
    {
        get => playerVehicle;
        set => playerVehicle = value;
    }

    public Rigidbody? PlayerVehicle_Rigidbody
    {
        get => playerVehicle_rigidbody;
        set => playerVehicle_rigidbody = value;
    }

    GameObject? IPlayerVehicleHost.Player { get => Player; set => Player = value; }
    VehicleController? IPlayerVehicleHost.playerVehicle { get => playerVehicle; set => playerVehicle = value; }
    Rigidbody? IPlayerVehicleHost.playerVehicle_rigidbody { get => playerVehicle_rigidbody; set => playerVehicle_rigidbody = value; }
    List<GameObject> IPlayerVehicleHost.truckList => truckList;
    Minimap? IPlayerVehicleHost.miniMap => miniMap;

    /// <summary>
    /// Raised after a respawn put a new vehicle in place of the old (<see cref="Player"/> and the other fields
    /// already point at the new one). Level content that bound itself to the vehicle moves across here.
    /// </summary>
    public event Action<GameObject?, GameObject>? PlayerReplaced;

    // What this controller put on the player vehicle, carried over to a respawned one.
    private float? _drag;
    private readonly List<(ParticleEffect effect, Vector3 position, Quaternion rotation)> _riding = [];
    private bool _leavingEnabled = true;
    private bool _leavingKinematic;

    protected override void Awake()
    {
        Instance = this;
        LiveLevel.Of(Runtime).Publish(PrefKeys.ModeCity, this);
        Runtime.Pause.ReleaseSceneReasons();
        TurningOffVehicles();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        LiveLevel.Of(Runtime).Withdraw(this);
    }

    List<GameObject> ILevelController.Activities => Activities;
    List<int> ILevelController.win_Cash => win_Cash;

    /// <summary>The city spawn of the vehicle kit demo on this object.</summary>
    public void Respawn() => GetComponent<VPK_Demo>()?.Spawn();

    protected override void Start()
    {
        if (miniMap != null) miniMap = miniMap.GetComponent<Minimap>();
        vpk_camera = vpk.Camera.GetComponent<FollowCamera>();
        audioSource = GetComponent<AudioSource>();

        // A damaged or old save may hold a level or vehicle that is not there: play the nearest one.
        int level = StoredValues.Index(Prefs, PrefKeys.SelectedLevel, Activities.Count);
        int vehicle = StoredValues.Index(Prefs, PrefKeys.SelectedVehicle, truckList.Count);
        // This is the city: the timer and the level objects must see the city's mode to end the level.
        if (StoredValues.Mode(Prefs, PrefKeys.ModeCity) != PrefKeys.ModeCity) Prefs.SetInt(PrefKeys.SelectedMode, PrefKeys.ModeCity);
        if (level == FireTruckLevel)
        {
            Player = catalogue.fireTruck.Instantiate(Runtime, fireTruckPosition, fireTruckRotation, active: true);
            activity7 = true;
            TurningOffVehicles();
        }
        else
        {
            Player = truckList[vehicle];
            activity7 = false;
        }
        // R must bring back the vehicle the player chose, not the catalogue's first.
        GetComponent<VPK_Demo>()?.SelectVehicle(vehicle);
        Activities[level].SetActive(true);
        playerVehicle = Player.GetComponent<VehicleController>();
        playerVehicle_rigidbody = Player.GetComponent<Rigidbody>();
        vpk.VehicleParent = Player;
        if (miniMap != null) miniMap.Target = Player.Transform;
    }

    public void TurningOffVehicles()
    {
        foreach (var vehicle in truckList) vehicle.SetActive(false);
    }

    public void ToggleCompleteVpk(bool active)
    {
        Player?.SetActive(active);
        vpk.Canvas.SetActive(active);
        vpk.Camera.SetActive(active);
        miniMap?.GameObject.SetActive(active);
        if (active && vpk_camera != null && !vpk_camera.HasTargetRecord && Player != null) vpk_camera.SetTarget(Player.Transform);
    }

    public void ToggleControlableVehicle(bool active) => truckList[StoredValues.Index(Prefs, PrefKeys.SelectedVehicle, truckList.Count)].SetActive(active);

    public void ToggleVpkComponent(bool active)
    {
        if (playerVehicle != null) playerVehicle.Enabled = active;
        if (playerVehicle_rigidbody != null) playerVehicle_rigidbody.IsKinematic = !active;
    }

    public void ToggleToPlayTimeLine()
    {
        vpk.Camera.SetActive(false);
        if (playerVehicle != null) playerVehicle.Enabled = false;
        vpk.Canvas.SetActive(false);
        if (Player != null && !Player.ActiveSelf) Player.SetActive(true);
    }

    public void TimeLineAsset(TimelineAsset asset)
    {
        if (playDirector != null) playDirector.Asset = asset;
    }

    public void play()
    {
        playDirector?.Play();
        cutsceneCamera?.SetActive(true);
    }

    public void setPostion(Transform target)
    {
        if (Player == null) return;
        var body = Player.GetComponent<Rigidbody>();
        // One step: the body must not keep its old pose or speed.
        if (body != null) body.Teleport(target.Position, target.Rotation);
        else Player.Transform.SetPositionAndRotation(target.Position, target.Rotation);
    }

    public void HornSound(AudioClip clip) => audioSource?.PlayOneShot(clip);

    public void OnAndPlayParticle() => PlayOnPlayer(rainParticle);

    public void LeavesParticlesPlay() => PlayOnPlayer(leaves_particles);

    private void PlayOnPlayer(ParticleEffect? effect)
    {
        if (effect == null || Player == null) return;
        effect.Transform.SetParent(Player.Transform, worldPositionStays: true);
        effect.GameObject.SetActive(true);
        effect.Play();
    }

    public void changeSkybox(SkyMaterial sky) => Runtime.Render.Sky = sky;

    public void DragVpk(float val)
    {
        _drag = val;
        if (playerVehicle_rigidbody != null) playerVehicle_rigidbody.LinearDrag = val;
    }

    void IPlayerVehicleHost.PlayerLeaving(GameObject old)
    {
        // The weather rides on the vehicle; destroying the vehicle would take it along.
        _riding.Clear();
        foreach (var effect in (ReadOnlySpan<ParticleEffect?>)[rainParticle, leaves_particles])
        {
            if (effect == null || effect.Transform.Parent != old.Transform) continue;
            _riding.Add((effect, effect.Transform.LocalPosition, effect.Transform.LocalRotation));
            effect.Transform.SetParent(null, worldPositionStays: true);
        }
        var controller = old.GetComponent<VehicleController>();
        _leavingEnabled = controller == null || controller.Enabled;
        _leavingKinematic = old.GetComponent<Rigidbody>()?.IsKinematic ?? false;
    }

    void IPlayerVehicleHost.PlayerReplaced(GameObject? old, GameObject fresh)
    {
        foreach (var (effect, position, rotation) in _riding)
        {
            effect.Transform.SetParent(fresh.Transform, worldPositionStays: false);
            effect.Transform.LocalPosition = position;
            effect.Transform.LocalRotation = rotation;
        }
        _riding.Clear();
        if (_drag is { } drag && playerVehicle_rigidbody != null) playerVehicle_rigidbody.LinearDrag = drag;
        // Control taken away (a cutscene, a hold at a marker) stays taken away until the level gives it back.
        if (old != null)
        {
            if (playerVehicle != null) playerVehicle.Enabled = _leavingEnabled;
            if (playerVehicle_rigidbody != null) playerVehicle_rigidbody.IsKinematic = _leavingKinematic;
        }
        if (vpk_camera != null && (vpk_camera.target == null || (old != null && vpk_camera.target == old.Transform)))
            vpk_camera.SetTarget(fresh.Transform);
        PlayerReplaced?.Invoke(old, fresh);
    }
}
