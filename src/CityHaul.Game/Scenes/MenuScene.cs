using CityHaul.Engine;
using CityHaul.Engine.Rendering;
using CityHaul.Game.Gameplay.OffRoad.Levels;
using CityHaul.Game.Menu;
using CityHaul.Game.Worlds.City;
using CityHaul.Packages.Cameras;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Game.Scenes;

/// <summary>Scene 1: the game's own city under the orbiting rig, and the menu's screens over it.</summary>
public sealed class MenuScene : ISceneDefinition
{
    public string Name => "Menu";

    public IEnumerable<float> Prepare(Runtime runtime)
    {
        // The turntable shows the catalogue's models; make their meshes before the switch.
        _ = VehicleCatalogue.Default;
        yield return 1f;
    }

    public void Build(Runtime rt)
    {
        SceneSupport.AddPrefManager(rt);
        var map = CityMapBuilder.Build(rt, new CityMapOptions { DistantScenery = true });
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
