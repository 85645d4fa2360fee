using System.Globalization;
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Effects;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Engine.Timeline;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Packages.Cameras;
using CityHaul.Packages.Minimap;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Game.Gameplay.OffRoad;

/// <summary>
/// The off-road scene's level controller: puts the selected vehicle into play, points the minimap at it,
/// starts the chosen off-road level's activity, and is the toolbox the level content calls through scene
/// events. It decides nothing about winning or losing.
/// </summary>
public sealed class TransportManager : Component, ILevelController
{
    public static TransportManager? Instance;

    public GameObject? Player;
    public List<GameObject> truckList = [];
    public List<GameObject> Activities = [];
    public TimelinePlayer? playDirector;
    public GameObject? cutsceneCamera;
    public List<int> win_Cash = [];
    public FollowCamera? vpk_camera;
    public VehicleController? playerVehicle;
    public Rigidbody? playerVehicle_rigidbody;
    public Minimap? miniMap;
    public AudioSource? audioSource;
    public ParticleEffect? rainParticle;
    public TimelineAsset? timlineAsset;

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
    List<GameObject> ILevelController.Activities => Activities;
    List<int> ILevelController.win_Cash => win_Cash;

    protected override void Awake()
    {
        Instance = this;
        LiveLevel.Of(Runtime).Publish(PrefKeys.ModeOffRoad, this);
        // A scene entered with the game held (a pause or a result left behind) runs; an ad still on screen
        // or a window still away keeps it still until they end.
        Runtime.Pause.ReleaseSceneReasons();
        TurningOffVehicles();
        if (playDirector != null) playDirector.Asset = timlineAsset;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        LiveLevel.Of(Runtime).Withdraw(this);
    }

    protected override void Start()
    {
        if (miniMap != null) miniMap = miniMap.GetComponent<Minimap>();
        // The camera on this object when there is one; otherwise the one the scene set stays.
        var own = GetComponent<FollowCamera>();
        if (own != null) vpk_camera = own;
        audioSource = GetComponent<AudioSource>();

        var prefs = PrefManager.instance!;
        ClampSelections(prefs);
        Player = truckList[prefs.SelectVehiclePref];
        Player.SetActive(true);
        playerVehicle = Player.GetComponent<VehicleController>();
        playerVehicle_rigidbody = Player.GetComponent<Rigidbody>();
        if (miniMap != null) miniMap.Target = Player.Transform;
        Activities[prefs.offRoad_selectedLevel].SetActive(true);
    }

    /// <summary>
    /// A damaged store can hold a vehicle or level that this scene does not have: clamp both into the lists,
    /// store the result and say so once.
    /// </summary>
    private void ClampSelections(PrefManager prefs)
    {
        int vehicle = prefs.SelectVehiclePref, level = prefs.offRoad_selectedLevel;
        int v = Math.Clamp(vehicle, 0, Math.Max(0, truckList.Count - 1));
        int l = Math.Clamp(level, 0, Math.Max(0, Activities.Count - 1));
        if (v == vehicle && l == level) return;
        prefs.SelectVehiclePref = v;
        prefs.offRoad_selectedLevel = l;
        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "Off-road selection out of range=> vehicle {0} -> {1}, level {2} -> {3}", vehicle, v, level, l));
    }

    public void TurningOffVehicles()
    {
        foreach (var vehicle in truckList) vehicle.SetActive(false);
    }

    public void ToggleCompleteVpk(bool active)
    {
        Player?.SetActive(active);
        OffRoad_UIManager.instance?.vpkCanvasThings?.SetActive(active);
        vpk_camera?.GameObject.SetActive(active);
        miniMap?.GameObject.SetActive(active);
        if (active && vpk_camera != null && !vpk_camera.HasTargetRecord && Player != null) vpk_camera.SetTarget(Player.Transform);
    }

    public void ToggleControlableVehicle(bool active) => truckList[PrefManager.instance!.SelectVehiclePref].SetActive(active);

    public void ToggleVpkComponent(bool active)
    {
        if (playerVehicle != null) playerVehicle.Enabled = active;
        if (playerVehicle_rigidbody != null) playerVehicle_rigidbody.IsKinematic = !active;
    }

    public void ToggleToPlayTimeLine()
    {
        if (playerVehicle != null) playerVehicle.Enabled = false;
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
        if (body != null) body.Teleport(target.Position, target.Rotation);
        else Player.Transform.SetPositionAndRotation(target.Position, target.Rotation);
    }

    public void HornSound(AudioClip clip) => audioSource?.PlayOneShot(clip);

    /// <summary>Rain over the vehicle: parented to it at its own origin, so it falls where the player drives.</summary>
    public void OnAndPlayParticle()
    {
        if (rainParticle == null || Player == null) return;
        rainParticle.Transform.SetParent(Player.Transform, worldPositionStays: false);
        rainParticle.Play();
        rainParticle.Transform.LocalPosition = Vector3.Zero;
        rainParticle.GameObject.SetActive(true);
    }

    public void changeSkybox(SkyMaterial sky) => Runtime.Render.Sky = sky;

    public void DragVpk(float val)
    {
        _drag = val;
        if (playerVehicle_rigidbody != null) playerVehicle_rigidbody.LinearDrag = val;
    }

    void IPlayerVehicleHost.PlayerLeaving(GameObject old)
    {
        // The rain rides on the vehicle; destroying the vehicle would take it along.
        if (rainParticle != null && rainParticle.Transform.Parent == old.Transform)
        {
            rainParticle.Transform.SetParent(null, worldPositionStays: true);
            _rainRiding = true;
        }
    }

    void IPlayerVehicleHost.PlayerReplaced(GameObject? old, GameObject fresh)
    {
        if (_rainRiding && rainParticle != null)
        {
            rainParticle.Transform.SetParent(fresh.Transform, worldPositionStays: false);
            rainParticle.Transform.LocalPosition = Vector3.Zero;
        }
        _rainRiding = false;
        // Mud drag stays on; the camera follows the new vehicle.
        if (_drag is { } drag && playerVehicle_rigidbody != null) playerVehicle_rigidbody.LinearDrag = drag;
        if (vpk_camera != null && (vpk_camera.target == null || (old != null && vpk_camera.target == old.Transform)))
            vpk_camera.SetTarget(fresh.Transform);
        // The traffic-hit count belongs to the level, not to the vehicle it was counted on.
        if (old?.GetComponent<GarbageCollision>() is { } counted && fresh.GetComponent<GarbageCollision>() == null)
            fresh.AddComponent<GarbageCollision>(g => { g.hitCounter = counted.hitCounter; g.firstHIt = counted.firstHIt; g.hit_Time = counted.hit_Time; });
    }

    private bool _rainRiding;
    private float? _drag;

    /// <summary>The off-road spawn of the vehicle kit demo on this object.</summary>
    public void Respawn() => GetComponent<VPK_Demo>()?.OffRoad_Spawn();

}
