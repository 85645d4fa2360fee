using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.Analytics;
using CityHaul.Game.App;
using CityHaul.Game.Feedback;

namespace CityHaul.Game.Scenes;

/// <summary>Scene 0: brings up the persistent services and moves on to the menu.</summary>
public sealed class SplashScene : ISceneDefinition
{
    public string Name => "Splash";

    public void Build(Runtime rt)
    {
        CreateServices(rt);

        var canvas = UiFactory.Canvas(rt, "SplashCanvas");
        var bg = UiFactory.Fill(rt, "Background", canvas);
        bg.GameObject.AddComponent<Image>(i => i.Color = new(0.07f, 0.09f, 0.13f));
        UiFactory.Label(rt, "Title", canvas, "<color=#FFB02E>City</color>Haul", 120f, UiAnchor.Center, Vector2.Zero, new Vector2(1200, 200), bold: true);
        rt.CreateObject("Flow").AddComponent<SplashFlow>();
    }

    /// <summary>The persistent services: keep-awake, analytics, ads, sound and vibration. Later copies vanish by themselves.</summary>
    public static void CreateServices(Runtime rt)
    {
        var services = rt.CreateObject("Services");
        services.AddComponent<ScreenOnWhilePlayGame>();
        rt.CreateObject("FireManager").AddComponent<FireManager>();
        rt.CreateObject("AdManager").AddComponent<AdManager>(AdUnits.Configure);
        AfxManager.Create(rt);
        HapticsManager.Create(rt);
    }
}
