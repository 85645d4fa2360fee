using CityHaul.Engine;
using CityHaul.Game.App;

namespace CityHaul.Game.Scenes;

/// <summary>How the host asked the game to start.</summary>
public sealed record GameOptions
{
    /// <summary>Show the frame-rate and memory overlays from the start (F3 toggles them).</summary>
    public bool Diagnostics { get; init; }
    public int StartScene { get; init; }
    public bool Headless { get; init; }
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
    }
}
