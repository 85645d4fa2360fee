using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Game.Menu;
using CityHaul.Game.Menu.Settings;
using CityHaul.Game.Worlds;

namespace CityHaul.Game.Scenes;

/// <summary>Scene 1: the title over a slowly turning view of the city, and a button into the city.</summary>
public sealed class MenuScene : ISceneDefinition
{
    public string Name => "Menu";

    public void Build(Runtime rt)
    {
        SceneSupport.AddPrefManager(rt);
        CityBlockPreview.Build(rt, seed: 3);
        SceneSupport.AddOrbitCamera(rt, Vector3.Zero, 115f, 40f, 4f);

        var canvas = UiFactory.Canvas(rt, "MenuCanvas");
        var menu = canvas.GameObject.AddComponent<MenuFront>();
        UiFactory.Label(rt, "Title", canvas, "<color=#FFB02E>City</color>Haul", 150f, UiAnchor.Top, new Vector2(0, 120), new Vector2(1400, 220), bold: true);
        UiFactory.Label(rt, "Tagline", canvas, "Drive the city. Deliver the job.", 44f, UiAnchor.Top, new Vector2(0, 330), new Vector2(1400, 70));
        UiFactory.Button(rt, "DriveButton", canvas, "DRIVE", UiAnchor.Bottom, new Vector2(0, -170), new Vector2(420, 120), menu.Drive, fontSize: 56f);
        UiFactory.Button(rt, "SettingsButton", canvas, "SETTINGS", UiAnchor.Bottom, new Vector2(0, -50), new Vector2(320, 90), () => SettingsScreen.Open(rt),
            new Color(0.3f, 0.42f, 0.62f), 38f);

        var loading = UiFactory.Fill(rt, "LoadingPanel", canvas, active: false);
        loading.GameObject.AddComponent<Image>(i => i.Color = new(0.05f, 0.06f, 0.09f, 0.96f));
        UiFactory.Label(rt, "LoadingText", loading, "Loading...", 64f, UiAnchor.Center, Vector2.Zero, new Vector2(800, 120), bold: true);
        menu.loadingPanel = loading.GameObject;
    }
}
