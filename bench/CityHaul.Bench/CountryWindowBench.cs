using System.Globalization;
using System.Text.Json;

namespace CityHaul.Bench;

/// <summary>
/// The off-road levels beside city level 9 in the window, the level bot driving each at 1280x720 through the
/// window benchmark's child runs. Each off-road run is paired with a city run just before it, so both meet the
/// same load on the machine (a shared machine moves the figures by a third within minutes, and not always the
/// same way). Reports, for each level, the pair whose off-road run took the least CPU per frame, and whether
/// every off-road level costs no more CPU per frame than its city run and runs at least as many frames a
/// second (within <see cref="FpsTolerance"/>). <c>--uncapped</c> lifts the frame cap from both, so the frames a
/// second say how fast each draws rather than meeting at the display's rate.
/// </summary>
public static class CountryWindowBench
{
    private const int CityLevel = 8;

    /// <summary>Frames a second two runs at the display's rate differ by from a late frame or two.</summary>
    private const double FpsTolerance = 0.5;

    public static int Run(string[] args)
    {
        int frames = IntArg(args, "--frames", 1200);
        int rounds = IntArg(args, "--rounds", 1);
        bool uncapped = args.Contains("--uncapped");
        string game = WindowBench.StringArg(args, "--game") ?? WindowBench.FindGame();
        var levels = WindowBench.StringArg(args, "--levels") is { } list
            ? list.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture) - 1).ToArray()
            : Enumerable.Range(0, 10).ToArray();
        Console.WriteLine($"game: {game}");
        Console.WriteLine($"off-road levels {string.Join(',', levels.Select(l => l + 1))}, each right after a run of city level {CityLevel + 1}, " +
            $"{frames} frames per run (second half measured), {rounds} rounds, LP_NUM_THREADS={WindowBench.RasterThreads}{(uncapped ? ", no frame cap" : "")}; load {Load()}");

        var pairs = levels.ToDictionary(l => l, _ => new List<(JsonElement City, JsonElement Country)>());
        for (int round = 0; round < rounds; round++)
            foreach (int level in levels)
            {
                var city = Drive(game, 2, CityLevel, frames, uncapped);
                var country = Drive(game, 3, level, frames, uncapped);
                if (city is null || country is null) return 1;
                pairs[level].Add((city.Value, country.Value));
                Console.WriteLine($"round {round + 1}, off-road {level + 1}: {N(country.Value, "processCpuMs"):F1} ms CPU/frame, {N(country.Value, "fps"):F1} fps; " +
                    $"city {N(city.Value, "processCpuMs"):F1} ms, {N(city.Value, "fps"):F1} fps; load {Load()}");
            }

        Console.WriteLine();
        Console.WriteLine("each off-road level's quietest pair (least off-road CPU), the city run just before it on the right");
        Console.WriteLine($"{"level",-12}{"CPU ms",8}{"main ms",9}{"draws",7}{"triangles",11}{"p99 ms",8}{"fps",7}   |{"city CPU",9}{"main",7}{"fps",7}{"CPU ratio",11}");
        bool cheaper = true, faster = true;
        foreach (int level in levels)
        {
            var (c, o) = pairs[level].MinBy(p => N(p.Country, "processCpuMs"));
            double ratio = N(o, "processCpuMs") / N(c, "processCpuMs");
            cheaper &= ratio <= 1.0;
            faster &= N(o, "fps") >= N(c, "fps") - FpsTolerance;
            Console.WriteLine($"{"off-road " + (level + 1),-12}{N(o, "processCpuMs"),8:F1}{N(o, "mainMs"),9:F2}{N(o, "draws"),7:F0}{N(o, "triangles"),11:F0}" +
                $"{N(o, "wallP99Ms"),8:F2}{N(o, "fps"),7:F1}   |{N(c, "processCpuMs"),9:F1}{N(c, "mainMs"),7:F2}{N(c, "fps"),7:F1}{ratio,11:F2}");
        }
        Console.WriteLine($"every off-road level within its city run's CPU per frame: {(cheaper ? "yes" : "no")}; " +
            $"at least its fps: {(faster ? "yes" : "no")}; load {Load()}");
        return cheaper && faster ? 0 : 1;
    }

    private static JsonElement? Drive(string game, int scene, int level, int frames, bool uncapped) =>
        WindowBench.RunChild([game], ["--scene", $"{scene}", "--level", $"{level}", "--autoplay", "--fixed-step", "--frames", $"{frames}"], uncapped);

    private static double N(JsonElement e, string name) => WindowBench.Number(e, name);

    private static int IntArg(string[] args, string name, int fallback) =>
        WindowBench.StringArg(args, name) is { } s ? int.Parse(s, CultureInfo.InvariantCulture) : fallback;

    private static string Load() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
