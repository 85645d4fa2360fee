using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Rendering;
using CityHaul.Game.Gameplay.OffRoad.Levels;
using CityHaul.Game.Menu;
using CityHaul.Game.Menu.Settings;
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
        // The menu's settings button opens the settings screen in this scene.
        MenuParent.OpenSettings = () => SettingsScreen.Open(rt);
        SceneSupport.AddPrefManager(rt);
        var skies = new CitySkies();
        skies.Apply(rt.Render, skies.Day);

        // The city behind the screens is made over the frames after the first (MenuBackdrop).
        var city = rt.CreateObject("MenuCity");
        var focus = rt.CreateObject("CityFocus");
        var stage = new MenuStage(city, focus.Transform, Vector3.Zero, Quaternion.Identity);

        var cameraObject = rt.CreateObject("Main Camera");
        var view = cameraObject.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.Far = 1200f; c.Enabled = false; });
        var rig = cameraObject.AddComponent<OrbitRig>(o => o.AutoSpeed = 4f);

        var mp = MenuScreens.Build(rt, stage, rig, CityScene.LevelCount, OffRoadLevels.Count);
        city.AddComponent<MenuBackdrop>(b =>
        {
            b.holder = city.Transform;
            b.cityFocus = focus.Transform;
            b.view = view;
            b.turntable = mp.VehicleSelection_Panel?.GetComponent<VehicleSelection>()?.truckParent?.Transform;
        });
    }
}
