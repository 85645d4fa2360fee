using CityHaul.Engine;
using CityHaul.Game.Ads;
using CityHaul.Game.Autoplay;
using CityHaul.Game.Diagnostics;
using CityHaul.Game.Menu;
using CityHaul.Game.Menu.Settings;
using CityHaul.Game.Scenes;
using CityHaul.Game.Worlds.City;

namespace CityHaul.Game.App;

/// <summary>Registers the game's four scenes and its engine-wide pieces on a runtime.</summary>
public static class GameSetup
{
    public static void Configure(Runtime runtime, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        runtime.Scenes.Register(SceneIndex.Splash, new SplashScene(options));
        runtime.Scenes.Register(SceneIndex.Menu, new MenuScene());
        runtime.Scenes.Register(SceneIndex.City, new CityScene(new CityMapOptions { Scale = options.CityScale }));
        runtime.Scenes.Register(SceneIndex.OffRoad, new OffRoadScene());
        DiagnosticsOverlay.Create(runtime, options.Diagnostics);
        LoadingCurtain.Create(runtime);
        GameSettings.For(runtime).FirstDrivePageAllowed = options.Interactive;
        runtime.CreateObject("AdsDebugPanel").AddComponent<AdsDebugPanel>();
        StoreSelections(runtime, options);
        // Starting past the splash (a developer's or a bot's run): the services the splash would have made.
        if (options.StartScene != SceneIndex.Splash) SplashScene.CreateServices(runtime, options);
        if (options.Throttle)
        {
            var hands = runtime.CreateObject("ScriptedThrottle");
            hands.AddComponent<ScriptedThrottle>();
            hands.IsPersistent = true;
        }
        if (options.Autoplay && options.StartScene is SceneIndex.City or SceneIndex.OffRoad)
        {
            var bot = runtime.CreateObject("LevelBot");
            bot.AddComponent<LevelBot>(b =>
            {
                b.QuitWithResult = options.Headless;
                b.RespawnAtSeconds = options.RespawnAt;
            });
            bot.IsPersistent = true;
        }
        else if (options.Autoplay)
        {
            // From the front door: the player bot plays through the menus, the level bot drives.
            var bot = runtime.CreateObject("PlayerBot");
            bot.AddComponent<PlayerBot>(b => { if (options.AutoplayLevels is { } n) b.LevelsToPlay = n; });
            bot.IsPersistent = true;
        }
        var shots = runtime.Application;
        if (options.MenuTourDirectory is { } menuFolder)
            Persistent<MenuTour>(runtime, t => { t.outputDirectory = menuFolder; t.RequestScreenshot = shots.RequestScreenshot; });
        if (options.OffRoadTourDirectory is { } offRoadFolder)
            Persistent<OffRoadTour>(runtime, t => { t.outputDirectory = offRoadFolder; t.RequestScreenshot = shots.RequestScreenshot; });
        if (options.MonkeySeed is int seed) Monkey.Attach(runtime, seed);
        if (options.LoadTour) Persistent<LoadTour>(runtime, _ => { });
        if (options.SettingsDemoDirectory is { } settingsFolder)
            Persistent<SettingsDemo>(runtime, t => { t.outputDirectory = settingsFolder; t.RequestScreenshot = shots.RequestScreenshot; });
        if (options.AdsDemoDirectory is { } adsFolder)
            Persistent<AdsDemo>(runtime, t => { t.outputDirectory = adsFolder; t.RequestScreenshot = shots.RequestScreenshot; });
    }

    /// <summary>A tool that lives across scene loads on an object of its own (the screenshot tours).</summary>
    private static void Persistent<T>(Runtime runtime, Action<T> configure) where T : Component, new()
    {
        var go = runtime.CreateObject(typeof(T).Name);
        go.AddComponent(configure);
        go.IsPersistent = true;
    }

    /// <summary>Stores the command line's choices through the progress accessor, as the menu would.</summary>
    private static void StoreSelections(Runtime runtime, GameOptions options)
    {
        if (options.Level is null && options.Vehicle is null) return;
        var holder = runtime.CreateObject("CommandLineSelections");
        var prefs = holder.AddComponent<PrefManager>();
        // The level is one of the mode of the scene started: off-road for scene 3, the city's otherwise.
        if (options.Level is int level && options.StartScene == SceneIndex.OffRoad)
        {
            prefs.offRoad_selectedLevel = level;
            prefs.SElectedMode = PrefKeys.ModeOffRoad;
        }
        else if (options.Level is int cityLevel)
        {
            prefs.Select_LevelPref = cityLevel;
            prefs.SElectedMode = PrefKeys.ModeCity;
        }
        if (options.Vehicle is int vehicle) prefs.SelectVehiclePref = vehicle;
        holder.Destroy();
    }
}
