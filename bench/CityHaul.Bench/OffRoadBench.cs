using CityHaul.Game.App;
using CityHaul.Game.Gameplay.OffRoad;
using CityHaul.Game.Scenes;

namespace CityHaul.Bench;

/// <summary>The off-road country, the country-road level (traffic on the road), through <see cref="SceneBench"/>.</summary>
public static class OffRoadBench
{
    public const int RoadLevel = 7;

    public static int Run(int seconds) => SceneBench.Run(
        new SceneBench.Setup($"off-road scene, level {RoadLevel + 1}, traffic density {OffRoadScene.TrafficDensity}", SceneIndex.OffRoad, RoadLevel,
            _ => TransportManager.Instance?.playerVehicle, () => OffRoadScene.Last!.Traffic.ActiveCount),
        seconds);
}
