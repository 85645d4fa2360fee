using System.Globalization;
using CityHaul.Game.App;
using CityHaul.Game.Scenes;

namespace CityHaul.Bench;

/// <summary>
/// <c>offroad [seconds] [--level N | --all]</c>: an off-road level (the country-road level, with traffic on the
/// road, unless named; every level with <c>--all</c>) through <see cref="SceneBench"/>.
/// </summary>
public static class OffRoadBench
{
    public const int RoadLevel = 7;

    public static int Run(string[] args)
    {
        int seconds = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int s) ? s : 60;
        if (!args.Contains("--all"))
        {
            SceneBench.Print(SceneBench.Measure(SceneIndex.OffRoad, SceneArgs.Level(args, RoadLevel), seconds * 60));
            return 0;
        }
        for (int level = 0; level < OffRoadScene.LevelCount; level++)
        {
            SceneBench.Print(SceneBench.Measure(SceneIndex.OffRoad, level, seconds * 60));
            Console.WriteLine();
        }
        return 0;
    }
}
