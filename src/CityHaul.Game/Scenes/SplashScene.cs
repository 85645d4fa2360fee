using CityHaul.Engine;
using CityHaul.Game.Ads;
using CityHaul.Game.Analytics;
using CityHaul.Game.App;
using CityHaul.Game.Feedback;

namespace CityHaul.Game.Scenes;

/// <summary>Scene 0: the persistent services, the privacy notice on first launch, and on to the menu.</summary>
public sealed class SplashScene : ISceneDefinition
{
    public string Name => "Splash";

    public void Build(Runtime rt)
    {
        CreateServices(rt);

        SplashScreen.Build(rt);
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
