using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Effects;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Engine.Storage;
using CityHaul.Desktop.Rendering;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Game.Scenes;

namespace CityHaul.Bench;

/// <summary>
/// The city built at 1x, 2x and 4x its area (rings of plain blocks round the same city), a level played by
/// the level bot on each: what a frame costs as the world grows. Headless, each scale in its own runtime,
/// rounds alternating the scales so load on the machine falls on all; the quietest round of each scale is
/// reported (the first round also pays for compiling what the warm-up did not reach). The
/// window form runs the game's window at each scale through the window benchmark's child runs.
/// </summary>
public static class ScaleBench
{
    private const double GrowthGoal = 1.3;

    public static int Run(string[] args)
    {
        int level = IntArg(args, "--level", 8);
        int frames = IntArg(args, "--frames", 1500);
        int warmup = IntArg(args, "--warmup", 1200);
        int rounds = IntArg(args, "--rounds", 3);
        int[] scales = Scales(args);
        Console.WriteLine($"city level index {level}, level bot, {warmup} frames of warm-up then {frames} measured, {rounds} rounds; load {Load()}");
        var perScale = scales.ToDictionary(s => s, _ => new List<Figures>());
        for (int r = 0; r < rounds; r++)
            foreach (int scale in scales)
            {
                var f = Measure(scale, level, warmup, frames);
                perScale[scale].Add(f);
                Console.WriteLine($"round {r + 1}, scale {scale}: {f.MeanUs:F0} us/frame (p50 {f.P50Us:F0}, p99 {f.P99Us:F0}, physics {f.PhysicsUs:F0}), " +
                    $"{f.Renderers} renderers in the world, {f.Visited:F0} visited by the view's query, {f.Bodies} physics bodies, {f.Lanes} lanes");
            }

        Console.WriteLine();
        Console.WriteLine($"{"scale",-6}{"blocks",8}{"mean us",10}{"p50 us",9}{"p99 us",9}{"physics",9}{"renderers",11}{"visited",9}{"bodies",8}{"lanes",7}{"growth",8}");
        double baseMean = 0;
        bool flat = true;
        foreach (int scale in scales)
        {
            var f = perScale[scale].MinBy(x => x.MeanUs);
            if (baseMean == 0) baseMean = f.MeanUs;
            double growth = f.MeanUs / baseMean;
            flat &= growth <= GrowthGoal;
            Console.WriteLine($"{scale + "x",-6}{f.Blocks,8}{f.MeanUs,10:F0}{f.P50Us,9:F0}{f.P99Us,9:F0}{f.PhysicsUs,9:F0}{f.Renderers,11}{f.Visited,9:F0}{f.Bodies,8}{f.Lanes,7}{growth,8:F2}");
        }
        Console.WriteLine($"frame cost growth from the first scale to the last within {GrowthGoal}x: {(flat ? "yes" : "no")}; load {Load()}");
        return flat ? 0 : 1;
    }

    private readonly record struct Figures(double MeanUs, double P50Us, double P99Us, double PhysicsUs, int Renderers, double Visited, int Bodies, int Lanes, int Blocks);

    /// <summary>Times the physics world's step: one system just before it and one just after.</summary>
    private sealed class StepClock(bool start, long[] total) : RuntimeSystem
    {
        private static long _began;

        public override void FixedStep(float dt)
        {
            if (start) _began = Stopwatch.GetTimestamp();
            else total[0] += Stopwatch.GetTimestamp() - _began;
        }
    }

    private static Figures Measure(int scale, int level, int warmup, int frames)
    {
        using var rt = new Runtime(new MemoryPreferenceStore());
        rt.Application.IsHeadless = true;
        var physicsTicks = new long[1];
        rt.AddSystem(new StepClock(true, physicsTicks));
        rt.AddSystem(new PhysicsSystem(rt));
        rt.AddSystem(new StepClock(false, physicsTicks));
        rt.AddSystem(new UiSystem(rt));
        rt.AddSystem(new AudioSystem(new NullAudioBackend()));
        rt.AddSystem(new EffectsSystem());
        // Not headless for the bot: it plays on from level to level rather than quitting with the result.
        GameSetup.Configure(rt, new GameOptions { StartScene = SceneIndex.City, Level = level, Vehicle = 0, Autoplay = true, CityScale = scale });
        rt.Scenes.LoadScene(SceneIndex.City);
        rt.StepFrames(warmup);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var times = new double[frames];
        physicsTicks[0] = 0;
        var query = new List<MeshRenderer>();
        var frustum = new Frustum();
        long visited = 0;
        for (int i = 0; i < frames; i++)
        {
            long began = Stopwatch.GetTimestamp();
            rt.Step(1.0 / 60.0);
            times[i] = Stopwatch.GetElapsedTime(began).TotalMicroseconds;
            // What the renderer would walk this frame: the index's candidates round the view.
            if (rt.Render.ActiveCamera is { } camera)
            {
                var rs = rt.Render;
                var t = camera.Transform;
                float far = MathF.Min(camera.Far, rs.Quality.DrawDistance);
                frustum.Update(ViewMath.View(t.Position, t.Rotation) * ViewMath.Perspective(camera.FieldOfView, 16f / 9f, camera.Near, far));
                query.Clear();
                rs.Index.Query(t.Position, rs.FogEnd, frustum.Planes, query);
                visited += query.Count;
            }
        }
        Array.Sort(times);
        var map = CityScene.Last?.Map;
        var physics = rt.GetSystem<PhysicsSystem>();
        double physicsUs = physicsTicks[0] * 1e6 / Stopwatch.Frequency / frames;
        return new Figures(times.Average(), times[frames / 2], times[(int)(frames * 0.99)], physicsUs, rt.Render.Renderers.Count,
            (double)visited / frames, physics?.BodyCount ?? 0, map?.LaneGraph.Lanes.Count ?? 0, map is null ? 0 : map.RoadXs.Length - 1);
    }

    /// <summary>The game's window at each scale, each beside an empty window of the same run (see the window benchmark).</summary>
    public static int RunWindow(string[] args)
    {
        int level = IntArg(args, "--level", 8);
        int frames = IntArg(args, "--frames", 1200);
        int rounds = IntArg(args, "--rounds", 3);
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
