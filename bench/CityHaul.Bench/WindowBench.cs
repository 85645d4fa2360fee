/*
 * Compares the game with an empty raylib window by launching each as a child process and reading
 * back the JSON figures it leaves. The empty window is this same program started again with
 * window-empty, which RunEmpty serves. Run and RunStartup take the children in turn, round by
 * round, and reduce the results to a table; both launch through RunChild, which adds the --stats
 * path and returns null when no file appears there. A null ends the whole run with exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using CityHaul.Desktop.Host;
using Raylib_cs;

namespace CityHaul.Bench;

/// <summary>
/// The real game window against an empty raylib window of the same size, in the same run, each in its own
/// process: a city level played by the level bot on the fixed step, then start-up to the interactive menu.
/// Rounds alternate the two so load on the machine falls on both; the quietest round is reported.
/// Run it under a display, for example <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>.
/// </summary>
public static class WindowBench
{
    /// <summary>
    /// Looked up by name in both children's JSON, so each must match a key there exactly; an absent
    /// one prints as NaN.
    /// </summary>
    private static readonly string[] Columns =
        ["processCpuMs", "mainMs", "simulationMs", "worldMs", "uiMs", "draws", "triangles", "wallP50Ms", "wallP99Ms", "fps", "longestFirstFrameMs", "longestWarmupFrameMs"];

    /// <summary>
    /// Each round starts five children one after another: empty and game for the driving figures,
    /// empty and game for start-up, then the game loading the city from the menu. Needs at least
    /// one round, since MinBy throws on an empty list of tuples.
    /// </summary>
    public static int Run(string[] args)
    {
        int level = IntArg(args, "--level", 8);
        int scene = IntArg(args, "--scene", 2);
        int frames = IntArg(args, "--frames", 1200);
        int rounds = IntArg(args, "--rounds", 3);
        // Reaches only the two autoplay launches; the start-up launch runs without it.
        string? extra = StringArg(args, "--game-args");
        string game = StringArg(args, "--game") ?? FindGame();
        Console.WriteLine($"game: {game}");
        Console.WriteLine($"scene {scene}, level index {level}, {frames} frames per run (second half measured), {rounds} rounds, LP_NUM_THREADS={RasterThreads} for both windows");
        Console.WriteLine($"load before: {LoadAverage()}");

        var drives = new List<(JsonElement Game, JsonElement Empty)>();
        var starts = new List<(double Game, double Empty)>();
        var loads = new List<JsonElement>();
        for (int r = 0; r < rounds; r++)
        {
            var empty = RunChild(SelfCommand(), ["window-empty", "--frames", frames.ToString(CultureInfo.InvariantCulture)]);
            string gameArgs = $"--scene {scene} --level {level} --autoplay --fixed-step --frames {frames} {extra}";
            var drive = RunChild([game], Split(gameArgs));
            var emptyStart = RunChild(SelfCommand(), ["window-empty", "--frames", "30"]);
            var menuStart = RunChild([game], ["--scene", "1", "--frames", "30"]);
            // The city loaded from the menu behind the bar, as the player bot's button press does it.
            var load = RunChild([game], Split($"--scene 1 --autoplay --autoplay-levels 1 --fixed-step --frames 900 {extra}"));
            // Checked once all five have run, so a failed child doesn't stop the later ones of its
            // round, but the summary is never printed.
            if (drive is null || empty is null || emptyStart is null || menuStart is null || load is null) return 1;
            loads.Add(load.Value);
            drives.Add((drive.Value, empty.Value));
            starts.Add((Number(menuStart.Value, "readyMs"), Number(emptyStart.Value, "readyMs")));
            Console.WriteLine($"round {r + 1}: game {Number(drive.Value, "processCpuMs"):F1} ms CPU/frame, empty {Number(empty.Value, "processCpuMs"):F1}; " +
                $"start-up {starts[^1].Game:F0} ms vs {starts[^1].Empty:F0} ms; menu to city: longest load frame {Number(load.Value, "longestLoadFrameMs"):F1} ms " +
                $"over {Number(load.Value, "loadFrames"):F0} frames ({Frames(load.Value)}); load {LoadAverage()}");
        }

        // Picks a whole round by the game's figure, so both columns of the table come from the
        // same round.
        var best = drives.MinBy(d => Number(d.Game, "processCpuMs"));
        Console.WriteLine();
        Console.WriteLine($"quietest round (least game CPU per frame), 1280x720:");
        Console.WriteLine($"{"figure per frame",-22}{"game",12}{"empty window",14}");
        foreach (var c in Columns) Console.WriteLine($"{c,-22}{Number(best.Game, c),12:F2}{Number(best.Empty, c),14:F2}");
        // Chosen by ratio, not by time, and apart from the driving round: 1000 ms against 400
        // (2.5) beats 900 ms against 300 (3.0).
        var start = starts.MinBy(s => s.Game / s.Empty);
        Console.WriteLine($"{"start-up to menu ms",-22}{start.Game,12:F0}{start.Empty,14:F0}   ratio {start.Game / start.Empty:F2}");
        var quietLoad = loads.MinBy(l => Number(l, "longestLoadFrameMs"));
        Console.WriteLine($"{"longestLoadFrameMs",-22}{Number(quietLoad, "longestLoadFrameMs"),12:F2}   menu to city behind the bar, least of {loads.Count} rounds");
        Console.WriteLine($"load after: {LoadAverage()}");
        return 0;
    }

    /// <summary>
    /// Start-up to the interactive menu only, many rounds: the empty window, the game and (with
    /// <c>--before PATH</c>) another build of it, in turn each round so load falls on all. Prints every round, the
    /// median of each, and the median and best of the game's ratio to the empty window of its own round.
    /// </summary>
    public static int RunStartup(string[] args)
    {
        int rounds = IntArg(args, "--rounds", 15);
        string game = StringArg(args, "--game") ?? FindGame();
        string? before = StringArg(args, "--before");
        Console.WriteLine($"game: {game}{(before is null ? "" : $"; before: {before}")}; {rounds} rounds; load before: {LoadAverage()}");
        var empty = new List<double>();
        var now = new List<double>();
        var then = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            var e = RunChild(SelfCommand(), ["window-empty", "--frames", "30"]);
            var g = RunChild([game], ["--scene", "1", "--frames", "30"]);
            var b = before is null ? null : RunChild([before], ["--scene", "1", "--frames", "30"]);
            // A null b counts as a failure only when another build was asked for.
            if (e is null || g is null || (before is not null && b is null)) return 1;
            empty.Add(Number(e.Value, "readyMs"));
            now.Add(Number(g.Value, "readyMs"));
            if (b is not null) then.Add(Number(b.Value, "readyMs"));
            Console.WriteLine($"round {r + 1}: empty {empty[^1]:F0} ms, game {now[^1]:F0} ms ({now[^1] / empty[^1]:F2}x)" +
                (b is null ? "" : $", before {then[^1]:F0} ms ({then[^1] / empty[^1]:F2}x)") + $"; load {LoadAverage()}");
        }
        Console.WriteLine();
        Console.WriteLine($"{"start-up to menu ms",-22}{"median",10}{"ratio median",14}{"ratio best",12}");
        Console.WriteLine($"{"empty window",-22}{Median(empty),10:F0}");
        Report("game", now);
        if (then.Count > 0) Report("before", then);
        Console.WriteLine($"load after: {LoadAverage()}");
        return 0;

        // Reads the empty list filled by the loop, so it may run only after it, with at least one
        // round: Min throws on an empty list.
        void Report(string what, List<double> ms)
        {
            // Pairs by index, which holds because each finished round adds one entry to every list
            // in use. With game 900, 1000, 1200 and empty 300, 400, 300 the ratios are 3, 2.5 and
            // 4: median 3, best 2.5, while dividing the medians would give 3.33.
            var ratios = ms.Select((m, i) => m / empty[i]).ToList();
            Console.WriteLine($"{what,-22}{Median(ms),10:F0}{Median(ratios),14:F2}{ratios.Min(),12:F2}");
        }
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy: the caller's list must keep its round order for the pairing in Report.
        var sorted = values.OrderBy(v => v).ToList();
        // An even count averages the middle two: 1, 2, 4, 9 gives (2 + 4) / 2 = 3. An empty list
        // gives NaN.
        return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>The empty window: same size and flags as the game's, cleared and presented each frame.</summary>
    public static int RunEmpty(string[] args)
    {
        int frames = IntArg(args, "--frames", 1200);
        string? stats = StringArg(args, "--stats");
        var figures = new FrameStats(frames, frames / 2);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags must be set before InitWindow, as raylib applies them when it creates the window.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(1280, 720, "empty");
        // The monitor can be queried only once the window exists.
        Raylib.SetTargetFPS(FramePacing.Cap(-1, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            // The marks split the frame in call order: nothing lies between BeginFrame and
            // EndSimulation, and the clear falls before EndWorld. EndFrame follows EndDrawing,
            // which presents the frame and waits out the frame cap.
            figures.BeginFrame();
            figures.EndSimulation();
            figures.MarkReady();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            figures.EndWorld();
            figures.EndUi();
            Raylib.EndDrawing();
            figures.EndFrame(0, 0);
        }
        Raylib.CloseWindow();
        string json = figures.ToJson("empty");
        // RunChild passes --stats, so its figures go to the file; the console gets them only when
        // the option is absent.
        if (stats is null) Console.WriteLine(json);
        else File.WriteAllText(stats, json);
        return 0;
    }

    /// <summary>
    /// Starts command[0] with the rest of command, then args, and waits for it to exit. Success is
    /// judged by the stats file alone: a child that wrote it counts even with a non-zero exit code.
    /// </summary>
    internal static JsonElement? RunChild(string[] command, string[] args, bool uncapped = false)
    {
        string dir = Directory.CreateTempSubdirectory("cityhaul-bench-").FullName;
        string stats = Path.Combine(dir, "stats.json");
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Both windows get the software renderer's thread count the game would pick for itself.
        psi.Environment["LP_NUM_THREADS"] = RasterThreads;
        if (uncapped) psi.Environment["CITYHAUL_UNCAPPED"] = "1";
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--stats");
        psi.ArgumentList.Add(stats);
        // Only the game gets a data directory. It lies in this launch's temporary folder, so
        // nothing kept there carries over to the next launch.
        if (args.Length == 0 || args[0] != "window-empty")
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(Path.Combine(dir, "data"));
        }
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; otherwise a child that filled one would
        // block on writing and WaitForExit would never return.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (!File.Exists(stats))
        {
            Console.Error.WriteLine($"{string.Join(' ', psi.ArgumentList)} left no figures (exit {p.ExitCode}): {stderr.Result}{stdout.Result}");
            return null;
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        // The clone outlives the document, which is disposed on return.
        var result = doc.RootElement.Clone();
        Directory.Delete(dir, true);
        return result;
    }

    /// <summary>
    /// A non-empty value already in the environment wins. Otherwise one processor is left free,
    /// within 1 to 4: 1 processor gives 1, 4 give 3, 16 give 4.
    /// </summary>
    internal static string RasterThreads =>
        Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 } chosen ? chosen
            : Math.Clamp(Environment.ProcessorCount - 1, 1, 4).ToString(CultureInfo.InvariantCulture);

    internal static string[] SelfCommand()
    {
        string self = Environment.ProcessPath!;
        // Under "dotnet CityHaul.Bench.dll" the process is dotnet itself.
        return Path.GetFileNameWithoutExtension(self) == "dotnet" ? [self, typeof(WindowBench).Assembly.Location] : [self];
    }

    /// <summary>The game's own build (its start-up is what is measured), beside this project in the tree.</summary>
    internal static string FindGame()
    {
        // The build must stamp a GameDirectory entry into this assembly's metadata; First throws
        // without it.
        string dir = typeof(WindowBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "GameDirectory").Value!;
        string name = OperatingSystem.IsWindows() ? "CityHaul.exe" : "CityHaul";
        // The shortest path wins, so bin/CityHaul is taken before bin/publish/CityHaul. The throw
        // below is reached only when nothing matched.
        foreach (var candidate in Directory.EnumerateFiles(dir, name, SearchOption.AllDirectories).OrderBy(p => p.Length))
            return candidate;
        throw new FileNotFoundException($"No built game under {dir}; build src/CityHaul.Desktop -c Release first.");
    }

    internal static double Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : double.NaN;

    /// <summary>
    /// Whole milliseconds, so 16.6 shows as 17; empty when the child reported no such list.
    /// </summary>
    private static string Frames(JsonElement e) =>
        e.TryGetProperty("loadFrameMs", out var list) ? string.Join(' ', list.EnumerateArray().Select(v => v.GetDouble().ToString("0", CultureInfo.InvariantCulture))) : "";

    /// <summary>
    /// The first three fields are the 1, 5 and 15 minute load averages.
    /// </summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>
    /// There is no quoting, so a value inside --game-args can't hold a space.
    /// </summary>
    private static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The fallback covers only a missing option; a value that isn't an integer throws.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback) =>
        StringArg(args, name) is { } s ? int.Parse(s, CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// Takes the argument after the first match of name, whatever it looks like; a name in last
    /// place gives null, as if absent.
    /// </summary>
    internal static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
