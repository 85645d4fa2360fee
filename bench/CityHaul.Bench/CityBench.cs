using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;
using CityHaul.Game.Scenes;

namespace CityHaul.Bench;

/// <summary>The city scene, level 1, through <see cref="SceneBench"/>.</summary>
public static class CityBench
{
    public static int Run(int seconds) => SceneBench.Run(
        new SceneBench.Setup($"city scene, level 1, traffic density {CityScene.TrafficDensity}", SceneIndex.City, 0,
            _ => GameManager.Instance?.playerVehicle, () => CityScene.Last!.Traffic.ActiveCount),
        seconds);
}
