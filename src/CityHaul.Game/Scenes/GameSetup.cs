using CityHaul.Engine;
using CityHaul.Game.Ads;
using CityHaul.Game.App;

namespace CityHaul.Game.Scenes;

/// <summary>How the host asked the game to start.</summary>
public sealed record GameOptions
{
    /// <summary>Show the frame-rate and memory overlays from the start (F3 toggles them).</summary>
    public bool Diagnostics { get; init; }
    public int StartScene { get; init; }
    public bool Headless { get; init; }

    /// <summary>A city level index to store as chosen before the first scene (the menu's choice, from the command line).</summary>
    public int? Level { get; init; }

    /// <summary>A vehicle index to store as chosen before the first scene.</summary>
    public int? Vehicle { get; init; }

    /// <summary>Holds the accelerator key down for the whole run.</summary>
    public bool Throttle { get; init; }

    /// <summary>The level bot plays each city level; a headless run quits with the result (0 won, 3 lost).</summary>
    public bool Autoplay { get; init; }

    /// <summary>Runs the scripted ads demo, saving its screenshots into this folder.</summary>
    public string? AdsDemoDirectory { get; init; }
}

/// <summary>Presses the accelerator key every frame, as a player's finger on W would.</summary>
public sealed class ScriptedThrottle : Component
{
    protected override void Update() => Input.SetKey(CityHaul.Engine.Input.Key.W, true);
}

/// <summary>Registers the game's four scenes and its engine-wide pieces on a runtime.</summary>
public static class GameSetup
{
    public static void Configure(Runtime runtime, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        runtime.Scenes.Register(SceneIndex.Splash, new SplashScene());
        runtime.Scenes.Register(SceneIndex.Menu, new MenuScene());
        runtime.Scenes.Register(SceneIndex.City, new CityScene());
        runtime.Scenes.Register(SceneIndex.OffRoad, new OffRoadScene());
        DiagnosticsOverlay.Create(runtime, options.Diagnostics);
        runtime.CreateObject("AdsDebugPanel").AddComponent<AdsDebugPanel>();
        StoreSelections(runtime, options);
        // Starting past the splash (a developer's or a bot's run): the services the splash would have made.
        if (options.StartScene != SceneIndex.Splash) SplashScene.CreateServices(runtime);
        if (options.Throttle)
        {
            var hands = runtime.CreateObject("ScriptedThrottle");
            hands.AddComponent<ScriptedThrottle>();
            hands.IsPersistent = true;
        }
        if (options.Autoplay)
        {
            var bot = runtime.CreateObject("LevelBot");
            bot.AddComponent<CityHaul.Game.Gameplay.City.LevelBot>(b => b.QuitWithResult = options.Headless);
            bot.IsPersistent = true;
        }
        if (options.AdsDemoDirectory is { } folder)
        {
            var demo = runtime.CreateObject("AdsDemo");
            demo.AddComponent<AdsDemo>(d =>
            {
                d.outputDirectory = folder;
                d.RequestScreenshot = path => runtime.Application.RequestScreenshot(path);
            });
            demo.IsPersistent = true;
        }
    }

    /// <summary>Stores the command line's choices through the progress accessor, as the menu would.</summary>
    private static void StoreSelections(Runtime runtime, GameOptions options)
    {
        if (options.Level is null && options.Vehicle is null) return;
        var holder = runtime.CreateObject("CommandLineSelections");
        var prefs = holder.AddComponent<PrefManager>();
        if (options.Level is int level)
        {
            prefs.Select_LevelPref = level;
            prefs.SElectedMode = PrefKeys.ModeCity;
        }
        if (options.Vehicle is int vehicle) prefs.SelectVehiclePref = vehicle;
        holder.Destroy();
    }
}
