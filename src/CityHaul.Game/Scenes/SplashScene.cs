using CityHaul.Engine;
using CityHaul.Game.Ads;
using CityHaul.Game.Analytics;
using CityHaul.Game.App;
using CityHaul.Game.Feedback;
using CityHaul.Game.App.Connectivity;
using CityHaul.Game.Menu.Settings;

namespace CityHaul.Game.Scenes;

/// <summary>Scene 0: the persistent services, the privacy notice on first launch, and on to the menu.</summary>
public sealed class SplashScene(GameOptions? options = null) : ISceneDefinition
{
    public string Name => "Splash";

    public void Build(Runtime rt)
    {
        CreateServices(rt, options);

        SplashScreen.Build(rt);
    }

    /// <summary>The persistent services: keep-awake, connectivity, settings, analytics, ads, sound and vibration. Later copies vanish by themselves.</summary>
    public static void CreateServices(Runtime rt, GameOptions? options = null)
    {
        var services = rt.CreateObject("Services");
        services.AddComponent<ScreenOnWhilePlayGame>();
        rt.CreateObject("Settings").AddComponent<SettingsService>();
        rt.CreateObject("InternetCheck").AddComponent<InternetCheck>(c => c.mode = options?.Connectivity ?? ConnectivityMode.AssumeOnline);
        rt.CreateObject("FireManager").AddComponent<FireManager>();
        rt.CreateObject("AdManager").AddComponent<AdManager>(AdUnits.Configure);
        // A window does not wait for the clips; headless runs keep to the fixed clock.
        AfxManager.Create(rt, waitForSounds: rt.Application.IsHeadless);
        HapticsManager.Create(rt);
    }
}
