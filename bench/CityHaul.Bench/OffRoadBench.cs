using System.Globalization;
using CityHaul.Game.App;

namespace CityHaul.Bench;

/// <summary>
/// <c>offroad [seconds] [--level N] [--no-split]</c>: an off-road level (the country-road level, with traffic on
/// the road, unless named) through <see cref="SceneBench"/>; <c>compare</c> runs every level.
/// </summary>
public static class OffRoadBench
{
    public const int RoadLevel = 7;

    public static int Run(string[] args)
    {
        int seconds = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int s) ? s : 60;
        bool split = !args.Contains("--no-split");
        SceneBench.Print(SceneBench.Measure(SceneIndex.OffRoad, SceneArgs.Level(args, RoadLevel), seconds * 60, split), split);
        return 0;
    }
}
