using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CityHaul.Engine.Physics;

namespace CityHaul.Bench;

/// <summary>
/// The city built at 1x, 2x and 4x its area (rings of plain blocks round the same city), a level played by
/// the level bot on each: what a frame costs as the world grows.
/// <para>
/// Headless, each scale runs in a process of its own (<see cref="ScaleRun"/>), all started together and each
/// stopped while another plays: they play the level's frames in slices taken in turn (the order turning each
/// slice), their main threads on one core, so a change in the machine's load, and a core slower than another,
/// fall on every scale alike. Each slice is timed by the main thread's CPU clock. The code is compiled once in
/// full (<c>--tiered</c> for the runtime's default), so no scale runs code the tiered compiler has not yet
/// replaced. Each scale's figure is its CPU time over all measured frames; the growth is also taken slice by
/// slice (the last scale's slice over the first's, the median of those), which is what the shared machine
/// disturbs least. Rounds start fresh processes and report the median round.
/// </para>
/// <para>
/// The frames are the same frames of the level at each scale: the bench says so only when the bot was at the
/// same steps, the level ran throughout (no result, no pause) and the player's paths stayed together.
/// </para>
/// The window form runs the game's window at each scale through the window benchmark's child runs.
/// </summary>
public static class ScaleBench
{
    private const double GrowthGoal = 1.3;
    // The bot's path may part from the first scale's by a little (contacts solved in another order), not by a lane.
    private const float PathTolerance = 2f;

    public static int Run(string[] args)
    {
        if (args.Contains("--child")) return ScaleRun.Run(args);
        int level = IntArg(args, "--level", 8);
        // Level 9's bot drives to its first checkpoint and most of the way to the second the same way at every
        // scale up to frame 1,500 of the level; past it, the streets added round the city give it another route.
        int warmup = IntArg(args, "--warmup", 300);
        int frames = IntArg(args, "--frames", 1200);
        int slice = IntArg(args, "--slice", 30);
        int rounds = IntArg(args, "--rounds", 5);
        int[] scales = Scales(args);
        bool trace = args.Contains("--trace");
        bool tiered = args.Contains("--tiered");
        bool split = args.Contains("--split");
        int? core = WindowBench.StringArg(args, "--cpu") is { } c ? int.Parse(c, CultureInfo.InvariantCulture) : null;
        Console.WriteLine($"city level index {level}, level bot, frames {warmup} to {warmup + frames} of the level measured in slices of {slice}, " +
            $"scales {string.Join(", ", scales.Select(s => s + "x"))} interleaved on one core, {rounds} rounds, {(tiered ? "tiered compilation" : "code compiled once in full")}; load {Load()}");
        var results = new List<Round>();
        bool comparable = true;
        for (int r = 0; r < rounds; r++)
        {
            var round = PlayRound(scales, level, warmup, frames, slice, tiered, core, split);
            if (round is null) return 1;
            results.Add(round);
            comparable &= Check(round, scales, r, trace);
            Console.WriteLine($"round {r + 1} (core {round.Core}): " + string.Join(", ", scales.Select((s, i) =>
                $"{s}x {round.CpuUs[i]:F0} us (physics {round.PhysicsUs[i]:F0})")) +
                $"; growth {round.Growth:F2} (slice by slice {round.SliceGrowth:F2}); load {Load()}");
        }

        var mid = results.OrderBy(x => x.SliceGrowth).ElementAt((results.Count - 1) / 2);
        Console.WriteLine();
        Console.WriteLine("the median round (by the slice-by-slice growth); thread CPU per frame in us");
        Console.WriteLine($"{"scale",-6}{"blocks",8}{"cpu",7}{"p50",7}{"p90",7}{"wall",7}{"physics",9}{"renderers",11}{"visited",9}{"bodies",8}{"proxies",9}{"lanes",7}{"growth",8}");
        for (int i = 0; i < scales.Length; i++)
        {
            var s = mid.Summaries[i];
            Console.WriteLine($"{scales[i] + "x",-6}{s.Blocks,8}{mid.CpuUs[i],7:F0}{mid.SliceP50Us[i],7:F0}{mid.SliceP90Us[i],7:F0}{mid.WallUs[i],7:F0}{mid.PhysicsUs[i],9:F0}" +
                $"{s.Renderers,11}{s.Visited,9:F0}{s.Bodies,8}{s.Proxies,9}{s.Lanes,7}{mid.CpuUs[i] / mid.CpuUs[0],8:F2}");
        }
        if (trace)
            for (int i = 0; i < scales.Length; i++)
            {
                var s = mid.Summaries[i];
                Console.WriteLine($"{scales[i]}x physics stages, us per frame: " + string.Join(", ", PhysicsSystem.StepStageNames.Select((n, k) => $"{n} {s.Stages[k]:F1}")));
                Console.WriteLine($"{scales[i]}x broadphase tree, us per frame: " + string.Join(", ", PhysicsSystem.BroadphaseStageNames.Select((n, k) => $"{n} {s.TreeStages[k]:F1}")));
                Console.WriteLine($"{scales[i]}x broadphase tree's surface-area cost: {s.TreeCost / 1e6:F1} million");
                if (s.Split.Length > 0) Console.WriteLine($"{scales[i]}x costliest components, us per frame: {s.Split}");
            }
        Console.WriteLine($"growth {scales[0]}x to {scales[^1]}x, slice by slice, each round: {string.Join(", ", results.Select(x => x.SliceGrowth.ToString("F2", CultureInfo.InvariantCulture)))}; " +
            $"median {mid.SliceGrowth:F2}; whole-run CPU growth of the median round {mid.Growth:F2}");
        bool flat = mid.SliceGrowth <= GrowthGoal;
        Console.WriteLine($"frame cost growth from the first scale to the last within {GrowthGoal}x: {(flat ? "yes" : "no")}; " +
            $"same frames of the level at every scale: {(comparable ? "yes" : "no")}; load {Load()}");
        return flat && comparable ? 0 : 1;
    }

    private sealed record Round(int Core, ScaleRun.Summary[] Summaries, double[] CpuUs, double[] WallUs, double[] PhysicsUs,
        double[] SliceP50Us, double[] SliceP90Us, double Growth, double SliceGrowth);

    /// <summary>Starts a process per scale, plays their slices in turn, and gathers their figures.</summary>
    private static Round? PlayRound(int[] scales, int level, int warmup, int frames, int slice, bool tiered, int? pinCore, bool split)
    {
        var children = new List<Process>();
        try
        {
            foreach (int scale in scales)
            {
                var self = WindowBench.SelfCommand();
                var psi = new ProcessStartInfo(self[0]) { RedirectStandardInput = true, RedirectStandardOutput = true };
                // Code compiled once, in full: the tiered compiler's recompiling in the background, some time after a
                // method first ran, otherwise lands inside the measured frames at one scale and not at another.
                if (!tiered) psi.Environment["DOTNET_TieredCompilation"] = "0";
                foreach (var a in self.Skip(1)) psi.ArgumentList.Add(a);
                foreach (var a in new[] { "scale", "--child", "--city-scale", scale.ToString(CultureInfo.InvariantCulture),
                    "--level", level.ToString(CultureInfo.InvariantCulture), "--warmup", warmup.ToString(CultureInfo.InvariantCulture) })
                    psi.ArgumentList.Add(a);
                if (split) psi.ArgumentList.Add("--split");
                children.Add(Process.Start(psi)!);
            }
            // They build and warm up side by side, then wait for their turns.
            foreach (var c in children)
                if (Reply(c) != "ready") return null;
            // Every scale's main thread on the same core (they take turns): cores differ on a shared machine.
            int core = pinCore ?? QuietestCore();
            if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
                foreach (var c in children) c.ProcessorAffinity = (nint)(1L << core);

            int slices = (frames + slice - 1) / slice;
            var cpu = scales.Select(_ => new double[slices]).ToArray();
            var wall = new double[scales.Length];
            var physics = new double[scales.Length];
            for (int k = 0; k < slices; k++)
            {
                int n = Math.Min(slice, frames - k * slice);
                for (int j = 0; j < scales.Length; j++)
                {
                    int i = (j + k) % scales.Length;
                    children[i].StandardInput.WriteLine(FormattableString.Invariant($"run {n}"));
                    children[i].StandardInput.Flush();
                    var parts = Reply(children[i])?.Split(' ');
                    if (parts is not ["slice", _, _, _]) return null;
                    cpu[i][k] = double.Parse(parts[1], CultureInfo.InvariantCulture) / n;
                    wall[i] += double.Parse(parts[2], CultureInfo.InvariantCulture);
                    physics[i] += double.Parse(parts[3], CultureInfo.InvariantCulture);
                }
            }
            var summaries = new ScaleRun.Summary[scales.Length];
            for (int i = 0; i < scales.Length; i++)
            {
                children[i].StandardInput.WriteLine("end");
                children[i].StandardInput.Flush();
                var end = Reply(children[i]);
                if (end is null || !end.StartsWith("end ", StringComparison.Ordinal)) return null;
                summaries[i] = JsonSerializer.Deserialize<ScaleRun.Summary>(end[4..])!;
                children[i].WaitForExit();
            }
            int last = scales.Length - 1;
            var ratios = Enumerable.Range(0, slices).Select(k => cpu[last][k] / cpu[0][k]).Order().ToList();
            double[] totals = [.. cpu.Select(c => c.Average())];
            return new Round(core, summaries, totals, [.. wall.Select(w => w / frames)], [.. physics.Select(p => p / frames)],
                [.. cpu.Select(c => Percentile(c, 0.5))], [.. cpu.Select(c => Percentile(c, 0.9))],
                totals[last] / totals[0], ratios[ratios.Count / 2]);
        }
        finally
        {
            foreach (var c in children)
            {
                if (!c.HasExited) c.Kill();
                c.Dispose();
            }
        }
    }

    /// <summary>The child's next line for the parent (the game's own log lines are passed over), or null when it ended.</summary>
    private static string? Reply(Process child)
    {
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
            if (line.StartsWith(ScaleRun.Tag, StringComparison.Ordinal)) return line[ScaleRun.Tag.Length..];
        Console.Error.WriteLine($"a scale run ended early (exit {(child.WaitForExit(5000) ? child.ExitCode : -1)})");
        return null;
    }

    /// <summary>
    /// Whether a round's scales played the same frames of the level as its first scale: the bot at the same
    /// steps, the level running throughout, the player's paths together.
    /// </summary>
    private static bool Check(Round round, int[] scales, int r, bool trace)
    {
        var first = round.Summaries[0];
        var firstPath = ScaleRun.Path(first);
        bool same = true;
        for (int i = 0; i < scales.Length; i++)
        {
            var f = round.Summaries[i];
            if (trace) Console.WriteLine($"  round {r + 1}, {scales[i]}x: frames from the load: {f.Timeline}; {f.Compiled} methods compiled while measured");
            var problems = new List<string>();
            if (f.Ended) problems.Add("the level ended inside the measured frames");
            if (f.PausedFrames > 0) problems.Add($"{f.PausedFrames} frames paused");
            if (f.StartStep != first.StartStep || f.EndStep != first.EndStep)
                problems.Add($"bot at steps {f.StartStep} to {f.EndStep}, at {scales[0]}x {first.StartStep} to {first.EndStep}");
            if (f.FixedSteps != first.FixedSteps) problems.Add($"{f.FixedSteps} fixed steps, at {scales[0]}x {first.FixedSteps}");
            var path = ScaleRun.Path(f);
            if (path.Length != firstPath.Length) problems.Add("the player was missing for part of the frames");
            float apart = 0f;
            for (int k = 0; k < Math.Min(path.Length, firstPath.Length); k++) apart = MathF.Max(apart, Vector3.Distance(path[k], firstPath[k]));
            if (apart > PathTolerance) problems.Add($"the player drove another way (paths {apart:F1} m apart)");
            if (i > 0 && trace) Console.WriteLine($"  round {r + 1}, {scales[i]}x beside {scales[0]}x: player's paths at most {apart:F1} m apart");
            foreach (var p in problems) Console.WriteLine($"  round {r + 1}, {scales[i]}x: not comparable: {p}");
            same &= problems.Count == 0;
        }
        return same;
    }

    /// <summary>The core that was idle longest over a quarter of a second (the last core where that cannot be read).</summary>
    private static int QuietestCore()
    {
        int fallback = Environment.ProcessorCount - 1;
        if (!File.Exists("/proc/stat")) return fallback;
        static Dictionary<int, long> Idle() => File.ReadLines("/proc/stat")
            .Where(l => l.StartsWith("cpu", StringComparison.Ordinal) && char.IsDigit(l[3]))
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .ToDictionary(f => int.Parse(f[0][3..], CultureInfo.InvariantCulture), f => long.Parse(f[4], CultureInfo.InvariantCulture));
        var before = Idle();
        Thread.Sleep(250);
        var after = Idle();
        return after.Count == 0 ? fallback : after.MaxBy(p => p.Value - before.GetValueOrDefault(p.Key, p.Value)).Key;
    }

    private static double Percentile(double[] values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The game's window at each scale, each beside an empty window of the same run (see the window benchmark).</summary>
    public static int RunWindow(string[] args)
    {
        int level = IntArg(args, "--level", 8);
        int frames = IntArg(args, "--frames", 1200);
        int rounds = IntArg(args, "--rounds", 5);
        int[] scales = Scales(args);
        string game = WindowBench.StringArg(args, "--game") ?? WindowBench.FindGame();
        Console.WriteLine($"game: {game}");
        Console.WriteLine($"city level index {level}, {frames} frames per run (second half measured), {rounds} rounds, LP_NUM_THREADS={WindowBench.RasterThreads}; load {Load()}");
        var perScale = scales.ToDictionary(s => s, _ => new List<(JsonElement Game, JsonElement Empty)>());
        for (int r = 0; r < rounds; r++)
        {
            var empty = WindowBench.RunChild(WindowBench.SelfCommand(), ["window-empty", "--frames", frames.ToString(CultureInfo.InvariantCulture)]);
            if (empty is null) return 1;
            foreach (int scale in scales)
            {
                var drive = WindowBench.RunChild([game],
                    ["--scene", "2", "--level", level.ToString(CultureInfo.InvariantCulture), "--autoplay", "--fixed-step",
                     "--frames", frames.ToString(CultureInfo.InvariantCulture), "--city-scale", scale.ToString(CultureInfo.InvariantCulture)]);
                if (drive is null) return 1;
                perScale[scale].Add((drive.Value, empty.Value));
                Console.WriteLine($"round {r + 1}, scale {scale}: game {WindowBench.Number(drive.Value, "processCpuMs"):F1} ms CPU/frame " +
                    $"(main {WindowBench.Number(drive.Value, "mainMs"):F2}), empty {WindowBench.Number(empty.Value, "processCpuMs"):F1}; load {Load()}");
            }
        }

        Console.WriteLine();
        string[] columns = ["processCpuMs", "mainMs", "simulationMs", "worldMs", "draws", "triangles", "wallP99Ms", "fps"];
        Console.Write($"{"quietest round",-14}");
        foreach (var c in columns) Console.Write($"{c,14}");
        Console.WriteLine($"{"empty cpu",11}{"growth",8}");
        double baseCpu = 0, baseMain = 0;
        bool flat = true;
        foreach (int scale in scales)
        {
            var mid = perScale[scale].MinBy(d => WindowBench.Number(d.Game, "processCpuMs"));
            double cpu = WindowBench.Number(mid.Game, "processCpuMs");
            double main = WindowBench.Number(mid.Game, "mainMs");
            if (baseCpu == 0) { baseCpu = cpu; baseMain = main; }
            flat &= cpu / baseCpu <= GrowthGoal;
            Console.Write($"{scale + "x",-14}");
            foreach (var c in columns) Console.Write($"{WindowBench.Number(mid.Game, c),14:F2}");
            Console.WriteLine($"{WindowBench.Number(mid.Empty, "processCpuMs"),11:F2}{cpu / baseCpu,8:F2}  (main thread {main / baseMain:F2})");
        }
        Console.WriteLine($"window CPU growth from the first scale to the last within {GrowthGoal}x: {(flat ? "yes" : "no")}; load {Load()}");
        return flat ? 0 : 1;
    }

    private static int[] Scales(string[] args) =>
        WindowBench.StringArg(args, "--scales") is { } list
            ? [.. list.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))]
            : [1, 2, 4];

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
}
