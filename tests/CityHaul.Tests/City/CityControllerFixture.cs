/*
 * Builds a small playable city in a runtime with in-memory preferences, for tests that need a
 * running GameManager without the full map. The constructor clears the static instances, installs
 * physics and vehicles, writes the selected level, vehicle and mode, and then loads a scene whose
 * content comes from Build. Build fills Gm, Demo and Camera, and ties each activity's start event
 * to Started, where tests can read which ones began and in what order.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Engine.Storage;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;
using CityHaul.Packages.Cameras;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Tests.City;

/// <summary>A small city scene: flat ground, the level controller with two list vehicles, seven activities and the driving view.</summary>
internal sealed class CityControllerFixture : IDisposable
{
    public Runtime Rt { get; } = new(new MemoryPreferenceStore());
    public GameManager Gm { get; private set; } = null!;
    public VPK_Demo Demo { get; private set; } = null!;
    public FollowCamera Camera { get; private set; } = null!;
    public List<int> Started { get; } = [];

    public CityControllerFixture(int level, int vehicle, float timeScale = 1f)
    {
        // Statics outlive a runtime, so an instance left by an earlier test would otherwise still
        // be there when this scene builds its own.
        GameManager.Instance = null;
        PrefManager.instance = null;
        Rt.AddSystem(new PhysicsSystem(Rt));
        VehicleKit.Install(Rt);
        // The choices are stored before the scene loads, so they are in place when its components
        // come to life.
        Rt.Prefs.SetInt(PrefKeys.SelectedLevel, level);
        Rt.Prefs.SetInt(PrefKeys.SelectedVehicle, vehicle);
        Rt.Prefs.SetInt(PrefKeys.SelectedMode, PrefKeys.ModeCity);
        Rt.Time.TimeScale = timeScale;
        Rt.Scenes.Register(2, new DelegateScene("city-test", Build));
        Rt.Scenes.LoadScene(2);
    }

    private void Build(Runtime rt)
    {
        var ground = rt.CreateObject("Ground");
        // The box is 1 high and centred at -0.5, which puts its upper face at y 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(400, 1, 400));
        rt.CreateObject("PrefManager").AddComponent<PrefManager>();

        var go = rt.CreateObject("GameManager");
        Gm = go.AddComponent<GameManager>();
        go.AddComponent<AudioSource>();
        Demo = go.AddComponent<VPK_Demo>();
        var catalogue = VehicleCatalogue.Default;
        for (int i = 0; i < 2; i++)
            Gm.truckList.Add(catalogue.vehicles[i].Instantiate(rt, new Vector3(i * 10, 0.3f, 0), Quaternion.Identity, active: true));
        Gm.fireTruckPosition = new Vector3(30, 0.3f, 0);
        for (int i = 0; i < 7; i++)
        {
            // The lambda needs a copy of its own for each pass; capturing i would make every
            // handler add 7, the value after the loop.
            int index = i;
            var activity = rt.CreateObject("Activity" + (i + 1), active: false);
            activity.AddComponent<Activity>().OnStartEvent.Bind(() => Started.Add(index));
            Gm.Activities.Add(activity);
        }
        var cam = rt.CreateObject("VpkCamera");
        cam.AddComponent<Camera>();
        Camera = cam.AddComponent<FollowCamera>();
        Gm.vpk = new Vpk { Canvas = rt.CreateObject("Controls"), Camera = cam };
        Gm.miniMap = rt.CreateObject("Minimap").AddComponent<CityHaul.Packages.Minimap.Minimap>();
        // Seven amounts, one for each activity made above: index 0 pays 500 and index 6 pays 1100.
        Gm.win_Cash = [500, 600, 700, 800, 900, 1000, 1100];
    }

    public void Dispose() => Rt.Dispose();
}
