using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Rendering;
using CityHaul.Engine.Timeline;
using CityHaul.Game.Feedback;
using CityHaul.Game.Gameplay.City;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Game.Gameplay.OffRoad;
using CityHaul.Game.Gameplay.OffRoad.Levels;
using CityHaul.Game.Menu.Settings;
using CityHaul.Game.Worlds;
using CityHaul.Game.Worlds.City;
using CityHaul.Game.Worlds.OffRoad;
using CityHaul.Packages.Cameras;
using CityHaul.Packages.Minimap;
using CityHaul.Packages.Traffic;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Game.Scenes;

/// <summary>Scene 3: the off-road country, its player vehicles, the driving view and the ten haulage levels.</summary>
public sealed class OffRoadScene : ISceneDefinition
{
    public const int LevelCount = OffRoadLevels.Count;

    /// <summary>Cars on the country road around the player.</summary>
    public const int TrafficDensity = 8;

    /// <summary>Cash paid per level, rising with the level.</summary>
    public static readonly int[] LevelCash = [800, 1000, 1200, 1400, 1600, 1800, 2000, 2300, 2600, 3000];

    public string Name => "OffRoad";

    /// <summary>What the last build made; tests look things up here.</summary>
    public static OffRoadSceneParts? Last { get; private set; }

    // The country and the player's vehicles being made, or made, by the last asynchronous load of this
    // runtime's off-road scene.
    private MapPreparation<CountryMap>? _prepared;
    private PreparedVehicles? _vehicles;

    public IEnumerable<float> Prepare(Runtime runtime)
    {
        var catalogue = VehicleCatalogue.Default;
        // The vehicles' code is loaded on a worker while the map is made. Nothing waits for it (the steps
        // stay as many whatever the worker's pace): a vehicle made first on this thread only takes longer.
        _ = PreparedVehicles.WarmUpCode(catalogue);
        yield return 0.05f;
        // A load that was superseded left its country and vehicles, whole or in part, behind.
        _prepared?.Discard();
        _vehicles?.Discard();
        var preparation = _prepared = CountryBuilder.Prepare(runtime);
        while (preparation.Step()) yield return 0.05f + 0.85f * preparation.Progress;
        var start = preparation.Map!["PlayerStart"];
        var vehicles = _vehicles = new PreparedVehicles(runtime);
        foreach (float done in vehicles.Make(catalogue, start.Position + new Vector3(0, 0.6f, 0), start.Rotation)) yield return 0.9f + 0.1f * done;
        yield return 1f;
    }

    public void Build(Runtime rt)
    {
        VehicleKit.Install(rt);
        SceneSupport.AddPrefManager(rt);
        // Made ahead by the asynchronous load; a direct load (or a half-made country) builds it here.
        var prepared = _prepared;
        var preparedVehicles = _vehicles;
        _prepared = null;
        _vehicles = null;
        CountryMap country;
        bool ahead = prepared is { IsDone: true } && prepared.Runtime == rt;
        if (ahead) country = prepared!.Adopt();
        else
        {
            prepared?.Discard();
            country = CountryBuilder.Build(rt);
        }
        var skies = new CitySkies();
        skies.Apply(rt.Render, skies.Day);

        // The controller first: its creation step takes the pre-placed vehicles out of play.
        var tmObject = rt.CreateObject("TransportManager");
        var tm = tmObject.AddComponent<TransportManager>();
        tmObject.AddComponent<AudioSource>(s => s.PausesWithGame = true);
        tmObject.AddComponent<ImpactRumble>();
        tmObject.AddComponent<VPK_Demo>();
        tm.win_Cash = [.. LevelCash];

        // Every catalogue vehicle but the fire truck, in the menu's order.
        var start = country["PlayerStart"];
        var catalogue = VehicleCatalogue.Default;
        if (ahead && preparedVehicles != null && preparedVehicles.IsCompleteFor(rt, catalogue)) tm.truckList.AddRange(preparedVehicles.Adopt());
        else
        {
            preparedVehicles?.Discard();
            foreach (var template in catalogue.vehicles)
                tm.truckList.Add(template.Instantiate(rt, start.Position + new Vector3(0, 0.6f, 0), start.Rotation, active: true));
        }

        var controls = DrivingControls.Create(rt);
        var cameraObject = rt.CreateObject("VpkCamera");
        cameraObject.Transform.Position = start.Position + new Vector3(0, 4, 8);
        cameraObject.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.Far = 900f; });
        tm.vpk_camera = cameraObject.AddComponent<FollowCamera>();
        cameraObject.AddComponent<AudioListener>();
        var minimap = Minimap.Create(rt);
        minimap.Map = country.Minimap;
        tm.miniMap = minimap;
        controls.SetActive(false);
        cameraObject.SetActive(false);
        minimap.GameObject.SetActive(false);

        var director = rt.CreateObject("Timeline").AddComponent<TimelinePlayer>();
        tm.playDirector = director;
        var cutscene = rt.CreateObject("CutsceneCamera", active: false);
        cutscene.AddComponent<Camera>(c => { c.Depth = 10f; c.FieldOfView = 50f; });
        tm.cutsceneCamera = cutscene;
        tm.rainParticle = Weather.Rain(rt);

        foreach (var mud in country.Mud) mud.AddComponent<MudPatch>();

        var traffic = rt.CreateObject("Traffic").AddComponent<TrafficManager>(t =>
        {
            t.density = TrafficDensity;
            t.Graph = country.RoadLanes;
            t.PlayerProvider = () => tm.Player is { } p && p.ActiveInHierarchy ? p.Transform : null;
        });

        var ui = OffRoadHud.Build(rt, tm, controls);
        rt.CreateObject("FirstDriveControls").AddComponent<FirstDriveControls>();

        var activities = rt.CreateObject("Activities");
        var plans = new List<LevelPlan>();
        for (int i = 0; i < LevelCount; i++)
        {
            var activity = rt.CreateObject("Activity" + (i + 1), activities.Transform, active: false);
            activity.AddComponent<Activity>();
            tm.Activities.Add(activity);
            var kit = new OffRoadLevelKit(rt, country, skies, tm, ui, i, activity);
            var plan = OffRoadLevels.Build(kit);
            activity.GetComponent<Activity>()!.OnStartEvent.Bind(() => kit.ShowObjective(plan.Objective));
            plans.Add(plan);
        }
        LiveLevel.Of(rt).SetPlans(tm, plans, null);
        Last = new OffRoadSceneParts(country, skies, tm, traffic, ui, plans);
    }
}

/// <summary>The pieces of a built off-road scene.</summary>
public sealed record OffRoadSceneParts(CountryMap Country, CitySkies Skies, TransportManager Controller, TrafficManager Traffic, OffRoad_UIManager Screen, IReadOnlyList<LevelPlan> Plans);
