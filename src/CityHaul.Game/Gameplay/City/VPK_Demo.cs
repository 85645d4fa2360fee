using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Input;
using CityHaul.Engine.Physics;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Game.Gameplay.OffRoad;
using CityHaul.Packages.Minimap;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Game.Gameplay.City;

/// <summary>
/// Replaces the player's vehicle with a fresh one standing upright where the old one was, and switches the
/// vehicle kit's control and quality presets. R respawns (a vehicle stuck on its side needs it).
/// </summary>
public sealed class VPK_Demo : Component
{
    public int selectedVehicleIndex;
    public int selectedBehaviorIndex;
    public int index;

    public VehicleCatalogue catalogue = VehicleCatalogue.Default;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.R)) Respawn();
    }

    /// <summary>
    /// What R does: a fresh vehicle in place of the one in play, in the live level's mode (city or off-road);
    /// false when there is none. Before a level hands the vehicle over, or while the game is paused, nothing
    /// happens: there is nothing to put right, and a spawn there would drop a vehicle at the camera or the origin.
    /// </summary>
    public bool Respawn()
    {
        if (Runtime.Pause.IsPaused) return false;
        var live = LiveLevel.Of(Runtime).Controller;
        if (live?.Player is not { ActiveInHierarchy: true }) return false;
        if (live is GameManager) Spawn();
        else OffRoad_Spawn();
        return true;
    }

    public void SelectVehicle(int index) => selectedVehicleIndex = index;

    public void SetBehavior(int index) => selectedBehaviorIndex = index;

    public void InitBehavior() => Kit.SetBehavior(selectedBehaviorIndex);

    public void SetMobileController(int index)
    {
        if (index is >= 0 and <= 3) Kit.SetMobileController(index);
    }

    public void SetMobileControllerRand()
    {
        if (index is >= 0 and <= 3) Kit.SetMobileController(index);
        index = index > 2 ? 0 : index + 1;
        Log.Info("index" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void SetQuality(int index) => Runtime.Render.QualityLevel = index;

    public void RestartScene() => Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveSceneIndex);

    public void Quit() => Runtime.Application.Quit();

    private VehicleKit Kit => VehicleKit.For(Runtime);

    /// <summary>Where the new vehicle goes: the old vehicle's place, else the player camera's, else the origin.</summary>
    internal (Vector3 position, Quaternion rotation) SpawnPlace()
    {
        var p = Vector3.Zero;
        var r = new Quaternion(0, 0, 0, 0);
        var vehicle = Kit.PlayerVehicle;
        if (vehicle != null)
        {
            p = vehicle.Transform.Position;
            r = vehicle.Transform.Rotation;
        }
        var camera = Kit.PlayerCamera;
        if (p.LengthSquared() < 1e-10f && camera != null)
        {
            p = camera.Transform.Position;
            r = camera.Transform.Rotation;
        }
        if (vehicle != null) vehicle.GameObject.Destroy();
        // Heading kept, stood upright. With nothing to copy the rotation is all zeros, which is no
        // rotation at all: that case stands the vehicle unrotated.
        var upright = new Quaternion(0, r.Y, 0, r.W);
        return (p, upright.LengthSquared() < 1e-12f ? Quaternion.Identity : upright);
    }

    public void Spawn()
    {
        var gm = LiveLevel.Of(Runtime).Controller as GameManager ?? GameManager.Instance!;
        var old = gm.Player;
        if (old != null) ((IPlayerVehicleHost)gm).PlayerLeaving(old);
        var (p, r) = SpawnPlace();
        var template = gm.activity7 ? catalogue.fireTruck : catalogue.vehicles[selectedVehicleIndex];
        var controller = Kit.Spawn(template, p, r, registerAsPlayer: true, controllable: true, engineRunning: true);
        Rehost(gm, controller, old);
    }

    public void OffRoad_Spawn()
    {
        var host = (TransportManager)LiveLevel.Of(Runtime).Controller!;
        var old = host.Player;
        if (old != null) ((IPlayerVehicleHost)host).PlayerLeaving(old);
        var (p, r) = SpawnPlace();
        var template = catalogue.vehicles[PrefManager.instance!.SelectVehiclePref];
        var controller = Kit.Spawn(template, p, r, registerAsPlayer: true, controllable: true, engineRunning: true);
        Rehost(host, controller, old);
    }

    private static void Rehost(IPlayerVehicleHost host, VehicleController controller, GameObject? old)
    {
        var go = controller.GameObject;
        host.Player = go;
        host.playerVehicle = controller;
        host.playerVehicle_rigidbody = go.GetComponent<Rigidbody>();
        host.truckList[PrefManager.instance!.SelectVehiclePref] = go;
        var map = host.miniMap?.GetComponent<Minimap>();
        if (map != null) map.Target = go.Transform;
        host.PlayerReplaced(old, go);
    }
}

/// <summary>What a gameplay scene's level controller exposes about the player vehicle.</summary>
public interface IPlayerVehicleHost
{
    GameObject? Player { get; set; }
    VehicleController? playerVehicle { get; set; }
    Rigidbody? playerVehicle_rigidbody { get; set; }
    List<GameObject> truckList { get; }
    Minimap? miniMap { get; }

    /// <summary>
    /// Called just before <paramref name="old"/> is destroyed for a respawn, while its children and components are
    /// still whole: take back what must outlive it.
    /// </summary>
    void PlayerLeaving(GameObject old) { }

    /// <summary>
    /// Called once the new vehicle is the player's (fields above already point at it): move onto it whatever the
    /// level had bound to <paramref name="old"/>.
    /// </summary>
    void PlayerReplaced(GameObject? old, GameObject fresh) { }
}
