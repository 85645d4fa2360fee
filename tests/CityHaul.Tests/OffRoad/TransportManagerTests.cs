/*
 * Tests TransportManager in a small hand-built scene, without the game's setup code. Load clears
 * the static instances, stores the selection, registers Build as scene 3 and steps one frame; the
 * tests then inspect the controller. Build fills the fields that Load and the tests share, so Load
 * has to come first in a test.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Effects;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Engine.Storage;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;
using CityHaul.Game.Gameplay.OffRoad;
using CityHaul.Packages.Cameras;
using CityHaul.Packages.Vehicles;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.OffRoad;

/// <summary>The off-road level controller on its own: flat ground, three list vehicles, four activities that only record.</summary>
[Collection(SingletonCollection.Name)]
public sealed class TransportManagerTests : IDisposable
{
    private readonly Runtime _rt = new(new MemoryPreferenceStore());
    /// <summary>
    /// Indexes of activities in the order their start events fire; a repeated start would show as a
    /// second entry.
    /// </summary>
    private readonly List<int> _started = [];
    private TransportManager _tm = null!;
    private FollowCamera _sceneCamera = null!;
    private bool _cameraOnController;

    private void Load(int level, int vehicle, int cityLevel = 0, bool cameraOnController = false)
    {
        // Must be set before the scene loads, because Build reads it to decide whether the
        // controller gets a camera of its own.
        _cameraOnController = cameraOnController;
        // Static instances outlive a test's runtime, so leftovers from an earlier test are dropped
        // before the new scene is built.
        TransportManager.Instance = null;
        PrefManager.instance = null;
        _rt.AddSystem(new PhysicsSystem(_rt));
        VehicleKit.Install(_rt);
        _rt.Prefs.SetInt(PrefKeys.OffRoadSelectedLevel, level);
        _rt.Prefs.SetInt(PrefKeys.SelectedVehicle, vehicle);
        _rt.Prefs.SetInt(PrefKeys.SelectedLevel, cityLevel);
        _rt.Scenes.Register(3, new DelegateScene("offroad-test", Build));
        _rt.Scenes.LoadScene(3);
        _rt.Step(1 / 60.0);
    }

    private void Build(Runtime rt)
    {
        var ground = rt.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(400, 1, 400));
        rt.CreateObject("PrefManager").AddComponent<PrefManager>();
        var go = rt.CreateObject("TransportManager");
        // The component is added before its lists are filled, so anything it reads while being
        // added would find them empty.
        _tm = go.AddComponent<TransportManager>();
        go.AddComponent<AudioSource>();
        if (_cameraOnController) go.AddComponent<FollowCamera>();
        // The vehicles stand 10 m apart and all start active, so the controller itself has to
        // switch off those not selected.
        for (int i = 0; i < 3; i++)
            _tm.truckList.Add(VehicleCatalogue.Default.vehicles[i].Instantiate(rt, new Vector3(i * 10, 0.3f, 0), Quaternion.Identity, active: true));
        for (int i = 0; i < 4; i++)
        {
            // A copy for the lambda: the loop variable is shared by its closures, and they would
            // all record 4.
            int index = i;
            var activity = rt.CreateObject("Activity" + (i + 1), active: false);
            activity.AddComponent<Activity>().OnStartEvent.Bind(() => _started.Add(index));
            _tm.Activities.Add(activity);
        }
        var cam = rt.CreateObject("VpkCamera");
        cam.AddComponent<Camera>();
        _sceneCamera = cam.AddComponent<FollowCamera>();
        _tm.vpk_camera = _sceneCamera;
        _tm.miniMap = rt.CreateObject("Minimap").AddComponent<CityHaul.Packages.Minimap.Minimap>();
        _tm.rainParticle = rt.CreateObject("Rain", active: false).AddComponent<ParticleEffect>();
        _tm.win_Cash = [800, 1000, 1200, 1400];
    }

    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(2, 1, 0)]
    [InlineData(3, 2, 2)]
    public void At_start_the_controller_itself_puts_the_selected_vehicle_in_play(int level, int vehicle, int cityLevel)
    {
        Load(level, vehicle, cityLevel);
        for (int i = 0; i < 3; i++) Assert.Equal(i == vehicle, _tm.truckList[i].ActiveSelf);
        Assert.Same(_tm.truckList[vehicle], _tm.Player);
        Assert.True(_tm.playerVehicle!.IsActiveAndEnabled);
        Assert.Same(_tm.Player!.Transform, _tm.miniMap!.Target);
        for (int i = 0; i < 4; i++) Assert.Equal(i == level, _tm.Activities[i].ActiveSelf);
        // The start event is checked after one more step, and the list must hold the selected
        // level alone, once.
        _rt.Step(1 / 60.0);
        Assert.Equal([level], _started);
    }

    [Fact]
    public void Rain_falls_round_the_vehicle_wherever_it_is()
    {
        Load(0, 1);
        // The vehicle is moved far from its starting place first, so rain left at a fixed spot in
        // the scene would be noticed.
        _tm.Player!.Transform.Position = new Vector3(120, 0.3f, -80);
        _tm.OnAndPlayParticle();
        var rain = _tm.rainParticle!;
        Assert.True(rain.GameObject.ActiveSelf);
        Assert.Same(_tm.Player.Transform, rain.Transform.Parent);
        Assert.Equal(Vector3.Zero, rain.Transform.LocalPosition);
        // A second move, without another call, shows that the rain follows through its parent.
        _tm.Player.Transform.Position = new Vector3(-40, 0.3f, 60);
        Assert.True(Vector3.Distance(_tm.Player.Transform.Position, rain.Transform.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_following_camera_is_the_one_on_the_controller_or_else_the_scene_one(bool onController)
    {
        Load(0, 0, cameraOnController: onController);
        var own = _tm.GetComponent<FollowCamera>();
        // The scene camera was assigned in Build, so a camera on the controller must replace that
        // assignment, and without one it must stay.
        Assert.Same(onController ? own : _sceneCamera, _tm.vpk_camera);
    }

    [Fact]
    public void The_timeline_cutscene_leaves_the_camera_and_driving_view_alone()
    {
        Load(1, 0);
        // Completion is switched on first, then the cutscene. Afterwards the vehicle's component
        // is disabled while its object and the camera's stay active, so the vehicle remains in
        // view but its component no longer runs.
        _tm.ToggleCompleteVpk(true);
        _tm.ToggleToPlayTimeLine();
        Assert.True(_sceneCamera.GameObject.ActiveSelf);
        Assert.False(_tm.playerVehicle!.Enabled);
        Assert.True(_tm.Player!.ActiveSelf);
    }
}
