using System.Globalization;
using System.Text.Json;

namespace CityHaul.Bench;

/// <summary>
/// The off-road levels beside city level 9 in the window, each level bot driving its level at 1280x720 through
/// the window benchmark's child runs: one run of each per round, in turn, so load on the machine falls on all.
/// Reports the round of least process CPU for each, and whether every off-road level costs no more CPU per
/// frame than the city and runs at least as many frames a second.
/// </summary>
public static class CountryWindowBench
{
    private const int CityLevel = 8;

    public static int Run(string[] args)
    {
        int frames = IntArg(args, "--frames", 1200);
        int rounds = IntArg(args, "--rounds", 2);
        string game = WindowBench.StringArg(args, "--game") ?? WindowBench.FindGame();
        var levels = WindowBench.StringArg(args, "--levels") is { } list
            ? list.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture) - 1).ToArray()
            : Enumerable.Range(0, 10).ToArray();
        Console.WriteLine($"game: {game}");
        Console.WriteLine($"city level {CityLevel + 1} beside off-road levels {string.Join(',', levels.Select(l => l + 1))}, {frames} frames per run " +
            $"(second half measured), {rounds} rounds, LP_NUM_THREADS={WindowBench.RasterThreads}; load {Load()}");

        var runs = new List<(string Name, int Scene, int Level)> { ("city 9", 2, CityLevel) };
        runs.AddRange(levels.Select(l => ($"off-road {l + 1}", 3, l)));
        var results = runs.ToDictionary(r => r.Name, _ => new List<JsonElement>());
        for (int round = 0; round < rounds; round++)
            foreach (var (name, scene, level) in runs)
            {
                var stats = WindowBench.RunChild([game], ["--scene", $"{scene}", "--level", $"{level}", "--autoplay", "--fixed-step", "--frames", $"{frames}"]);
                if (stats is null) return 1;
                results[name].Add(stats.Value);
                Console.WriteLine($"round {round + 1}, {name}: {WindowBench.Number(stats.Value, "processCpuMs"):F1} ms CPU/frame, " +
                    $"{WindowBench.Number(stats.Value, "fps"):F1} fps; load {Load()}");
            }

        Console.WriteLine();
        Console.WriteLine($"{"level",-14}{"CPU ms",8}{"main ms",9}{"world ms",10}{"draws",7}{"triangles",11}{"p99 ms",8}{"fps",7}");
        var best = results.ToDictionary(kv => kv.Key, kv => kv.Value.MinBy(s => WindowBench.Number(s, "processCpuMs")));
        foreach (var (name, _, _) in runs)
        {
            var s = best[name];
            Console.WriteLine($"{name,-14}{N(s, "processCpuMs"),8:F1}{N(s, "mainMs"),9:F2}{N(s, "worldMs"),10:F2}{N(s, "draws"),7:F0}" +
                $"{N(s, "triangles"),11:F0}{N(s, "wallP99Ms"),8:F2}{N(s, "fps"),7:F1}");
        }
        var city = best["city 9"];
        var dearest = runs.Skip(1).MaxBy(r => N(best[r.Name], "processCpuMs"));
        var slowest = runs.Skip(1).MinBy(r => N(best[r.Name], "fps"));
        bool cheaper = runs.Skip(1).All(r => N(best[r.Name], "processCpuMs") <= N(city, "processCpuMs"));
        bool faster = runs.Skip(1).All(r => N(best[r.Name], "fps") >= N(city, "fps"));
        Console.WriteLine($"dearest off-road level: {dearest.Name} at {N(best[dearest.Name], "processCpuMs"):F1} ms against the city's {N(city, "processCpuMs"):F1}; " +
            $"slowest: {slowest.Name} at {N(best[slowest.Name], "fps"):F1} fps against {N(city, "fps"):F1}");
        Console.WriteLine($"every off-road level within the city's CPU per frame: {(cheaper ? "yes" : "no")}; at least its fps: {(faster ? "yes" : "no")}; load {Load()}");
        return cheaper && faster ? 0 : 1;
    }

    private static double N(JsonElement e, string name) => WindowBench.Number(e, name);

    private static int IntArg(string[] args, string name, int fallback) =>
        WindowBench.StringArg(args, name) is { } s ? int.Parse(s, CultureInfo.InvariantCulture) : fallback;

    private static string Load() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
