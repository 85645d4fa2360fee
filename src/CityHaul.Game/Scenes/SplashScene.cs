using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.Analytics;
using CityHaul.Game.App;
using CityHaul.Game.App.Connectivity;
using CityHaul.Game.Menu.Settings;

namespace CityHaul.Game.Scenes;

/// <summary>Scene 0: brings up the persistent services and moves on to the menu.</summary>
public sealed class SplashScene(GameOptions? options = null) : ISceneDefinition
{
    public string Name => "Splash";

    public void Build(Runtime rt)
    {
        CreateServices(rt, options);

        var canvas = UiFactory.Canvas(rt, "SplashCanvas");
        var bg = UiFactory.Fill(rt, "Background", canvas);
        bg.GameObject.AddComponent<Image>(i => i.Color = new(0.07f, 0.09f, 0.13f));
        UiFactory.Label(rt, "Title", canvas, "<color=#FFB02E>City</color>Haul", 120f, UiAnchor.Center, Vector2.Zero, new Vector2(1200, 200), bold: true);
        rt.CreateObject("Flow").AddComponent<SplashFlow>();
    }

    /// <summary>The persistent services: keep-awake, connectivity, analytics and ads. Later copies vanish by themselves.</summary>
    public static void CreateServices(Runtime rt, GameOptions? options = null)
    {
        var services = rt.CreateObject("Services");
        services.AddComponent<ScreenOnWhilePlayGame>();
        rt.CreateObject("Settings").AddComponent<SettingsService>();
        rt.CreateObject("InternetCheck").AddComponent<InternetCheck>(c => c.mode = options?.Connectivity ?? ConnectivityMode.AssumeOnline);
        rt.CreateObject("FireManager").AddComponent<FireManager>();
        rt.CreateObject("AdManager").AddComponent<AdManager>(AdUnits.Configure);
    }
}
