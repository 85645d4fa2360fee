using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Rendering;
using CityHaul.Engine.Timeline;
using CityHaul.Game.Feedback;
using CityHaul.Game.Gameplay.City;
using CityHaul.Game.Gameplay.City.Levels;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Game.Menu.Settings;
using CityHaul.Game.Worlds;
using CityHaul.Game.Worlds.City;
using CityHaul.Packages.Cameras;
using CityHaul.Packages.Minimap;
using CityHaul.Packages.Traffic;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Game.Scenes;

/// <summary>Scene 2: the city map, its player vehicles, the driving view and the ten levels' activity objects.</summary>
public sealed class CityScene(CityMapOptions? mapOptions = null) : ISceneDefinition
{
    private readonly CityMapOptions _mapOptions = mapOptions ?? new CityMapOptions();

    public const int LevelCount = 10;

    /// <summary>Cars alive around the player at the default density.</summary>
    public const int TrafficDensity = 24;

    /// <summary>Cash paid per level, rising with the level.</summary>
    public static readonly int[] LevelCash = [500, 700, 900, 1100, 1300, 1500, 1800, 2000, 2200, 2500];

    public string Name => "City";

    /// <summary>What the last build made; tests and level content look things up here.</summary>
    public static CitySceneParts? Last { get; private set; }

    // The map and the player's vehicles being made, or made, by the last asynchronous load of this runtime's
    // city, for its build.
    private MapPreparation<CityMap>? _prepared;
    private PreparedVehicles? _vehicles;

    public IEnumerable<float> Prepare(Runtime runtime)
    {
        // The catalogue's meshes are shared by every vehicle; make them before the switch.
        var catalogue = VehicleCatalogue.Default;
        // The vehicles' code is loaded on a worker while the map is made. Nothing waits for it (the steps
        // stay as many whatever the worker's pace): a vehicle made first on this thread only takes longer.
        _ = PreparedVehicles.WarmUpCode(catalogue);
        yield return 0.05f;
        // A load that was superseded left its map and vehicles, whole or in part, behind.
        _prepared?.Discard();
        _vehicles?.Discard();
        // The city map a few milliseconds a frame, so the loading bar keeps moving and no frame stalls.
        var preparation = _prepared = CityMapBuilder.Prepare(runtime, _mapOptions);
        while (preparation.Step()) yield return 0.05f + 0.85f * preparation.Progress;
        var start = preparation.Map!.Landmarks.PlayerStart;
        var vehicles = _vehicles = new PreparedVehicles(runtime);
        foreach (float done in vehicles.Make(catalogue, start.Position + new Vector3(0, 0.3f, 0), start.Rotation)) yield return 0.9f + 0.1f * done;
        yield return 1f;
    }

    public void Build(Runtime rt)
    {
        VehicleKit.Install(rt);
        SceneSupport.AddPrefManager(rt);
        // Made ahead by the asynchronous load; a direct load (or a half-made map) builds it here.
        var prepared = _prepared;
        var preparedVehicles = _vehicles;
        _prepared = null;
        _vehicles = null;
        CityMap map;
        bool ahead = prepared is { IsDone: true } && prepared.Runtime == rt;
        if (ahead) map = prepared!.Adopt();
        else
        {
            prepared?.Discard();
            map = CityMapBuilder.Build(rt, _mapOptions);
        }
        var skies = new CitySkies();
        skies.Apply(rt.Render, skies.Day, map);

        // The controller first: its creation step takes the pre-placed vehicles out of play.
        var gmObject = rt.CreateObject("GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        gmObject.AddComponent<AudioSource>(s => s.PausesWithGame = true);
        gmObject.AddComponent<ImpactRumble>();
        gmObject.AddComponent<VPK_Demo>();
        gm.win_Cash = [.. LevelCash];

        var catalogue = VehicleCatalogue.Default;
        gm.catalogue = catalogue;
        var start = map.Landmarks.PlayerStart;
        if (ahead && preparedVehicles != null && preparedVehicles.IsCompleteFor(rt, catalogue)) gm.truckList.AddRange(preparedVehicles.Adopt());
        else
        {
            preparedVehicles?.Discard();
            foreach (var template in catalogue.vehicles)
                gm.truckList.Add(template.Instantiate(rt, start.Position + new Vector3(0, 0.3f, 0), start.Rotation, active: true));
        }
        var bay = map.Landmarks.FireTruckBay;
        gm.fireTruckPosition = bay.Position + new Vector3(0, 0.3f, 0);
        gm.fireTruckRotation = bay.Rotation;

        // The driving view: controls, following camera, minimap.
        var controls = DrivingControls.Create(rt);
        var cameraObject = rt.CreateObject("VpkCamera");
        cameraObject.Transform.Position = start.Position + new Vector3(0, 4, 8);
        cameraObject.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.Far = 900f; });
        cameraObject.AddComponent<FollowCamera>();
        // The ears ride with the camera: level objects' sounds fade with distance from the view.
        cameraObject.AddComponent<AudioListener>();
        gm.vpk = new Vpk { Canvas = controls, Camera = cameraObject };
        var minimap = Minimap.Create(rt);
        if (map.MinimapMap is MinimapMap roads) minimap.Map = roads;
        map.Root.AddComponent<MinimapFollowsSky>(f => { f.skies = skies; f.map = map.MinimapMap; });
        gm.miniMap = minimap;
        controls.SetActive(false);
        cameraObject.SetActive(false);
        minimap.GameObject.SetActive(false);

        // Cutscenes and weather.
        var director = rt.CreateObject("Timeline").AddComponent<TimelinePlayer>();
        gm.playDirector = director;
        var cutscene = rt.CreateObject("CutsceneCamera", active: false);
        cutscene.AddComponent<Camera>(c => { c.Depth = 10f; c.FieldOfView = 50f; });
        gm.cutsceneCamera = cutscene;
        gm.rainParticle = Weather.Rain(rt);
        gm.leaves_particles = Weather.Leaves(rt);

        // Traffic on the city's lanes, around whichever vehicle the player drives.
        var traffic = rt.CreateObject("Traffic").AddComponent<TrafficManager>(t =>
        {
            t.density = TrafficDensity;
            t.Graph = map.LaneGraph;
            t.PlayerProvider = () => gm.Player is { } p && p.ActiveInHierarchy ? p.Transform : null;
        });

        var ui = CityHud.Build(rt, gm);
        rt.CreateObject("FirstDriveControls").AddComponent<FirstDriveControls>();

        // The ten levels, each an activity object whose content is built from the level objects.
        var activities = rt.CreateObject("Activities");
        var plans = new List<LevelPlan>();
        for (int i = 0; i < LevelCount; i++)
        {
            var activity = rt.CreateObject("Activity" + (i + 1), activities.Transform, active: false);
            activity.AddComponent<Activity>();
            gm.Activities.Add(activity);
            var kit = new CityLevelKit(rt, map, gm, ui, i, activity);
            var plan = CityLevels.Build(kit);
            activity.GetComponent<Activity>()!.OnStartEvent.Bind(() => kit.ShowObjective(plan.Objective));
            plans.Add(plan);
        }

        LiveLevel.Of(rt).SetPlans(gm, plans, map.LaneGraph);
        Last = new CitySceneParts(map, skies, gm, traffic, ui, plans);
    }
}

/// <summary>The pieces of a built city scene.</summary>
public sealed record CitySceneParts(CityMap Map, CitySkies Skies, GameManager Controller, TrafficManager Traffic, UiManager Screen, IReadOnlyList<LevelPlan> Plans);
