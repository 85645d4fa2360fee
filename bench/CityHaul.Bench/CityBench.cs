using System.Globalization;
using CityHaul.Game.App;

namespace CityHaul.Bench;

/// <summary><c>city [seconds] [--level N] [--no-split] [--city-scale N]</c>: a city level (the busiest, rush hour, unless named) through <see cref="SceneBench"/>.</summary>
public static class CityBench
{
    public static int Run(string[] args)
    {
        int seconds = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int s) ? s : 60;
        int level = SceneArgs.Level(args, SceneBench.CityBusiestLevel);
        bool split = !args.Contains("--no-split");
        int scale = SceneArgs.Int(args, "--city-scale", 1);
        SceneBench.Print(SceneBench.Measure(SceneIndex.City, level, seconds * 60, split, scale), split);
        return 0;
    }
}

/// <summary>Options the scene benchmarks share.</summary>
internal static class SceneArgs
{
    /// <summary>The level index after <c>--level</c> (as the game's own option: zero-based), else the fallback.</summary>
    public static int Level(string[] args, int fallback) => Int(args, "--level", fallback);

    /// <summary>The number after <paramref name="name"/>, else the fallback.</summary>
    public static int Int(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
