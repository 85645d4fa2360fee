using CityHaul.Engine;
using CityHaul.Engine.Rendering;
using CityHaul.Game.Gameplay.OffRoad.Levels;
using CityHaul.Game.Menu;
using CityHaul.Game.Menu.Settings;
using CityHaul.Game.Worlds;
using CityHaul.Game.Worlds.City;
using CityHaul.Packages.Cameras;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Game.Scenes;

/// <summary>Scene 1: the game's own city under the orbiting rig, and the menu's screens over it.</summary>
public sealed class MenuScene : ISceneDefinition
{
    public string Name => "Menu";

    private static readonly CityMapOptions MapOptions = new() { DistantScenery = true };

    // The backdrop being made, or made, by the last asynchronous load of this runtime's menu (Home), for its build.
    private MapPreparation<CityMap>? _prepared;

    public IEnumerable<float> Prepare(Runtime runtime)
    {
        // The turntable shows the catalogue's models; make their meshes before the switch.
        _ = VehicleCatalogue.Default;
        yield return 0.05f;
        _prepared?.Discard();
        var preparation = _prepared = CityMapBuilder.Prepare(runtime, MapOptions);
        while (preparation.Step()) yield return 0.05f + 0.95f * preparation.Progress;
        yield return 1f;
    }

    public void Build(Runtime rt)
    {
        // The menu's settings button opens the settings screen in this scene.
        MenuParent.OpenSettings = () => SettingsScreen.Open(rt);
        SceneSupport.AddPrefManager(rt);
        // Made ahead by an asynchronous load; the first menu (a direct load from the splash) builds it here.
        var prepared = _prepared;
        _prepared = null;
        CityMap map;
        if (prepared is { IsDone: true } && prepared.Runtime == rt) map = prepared.Adopt();
        else
        {
            prepared?.Discard();
            map = CityMapBuilder.Build(rt, MapOptions);
        }
        var skies = new CitySkies();
        skies.Apply(rt.Render, skies.Day, map);

        var focus = rt.CreateObject("CityFocus");
        var middle = (map.Min + map.Max) * 0.5f;
        focus.Transform.Position = middle with { Y = 0f };
        var start = map.Landmarks.PlayerStart;
        var stage = new MenuStage(map.Root, focus.Transform, start.Position, start.Rotation);

        var cameraObject = rt.CreateObject("Main Camera");
        cameraObject.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.Far = 1200f; });
        var rig = cameraObject.AddComponent<OrbitRig>(o => o.AutoSpeed = 4f);

        MenuScreens.Build(rt, stage, rig, CityScene.LevelCount, OffRoadLevels.Count);
    }
}
