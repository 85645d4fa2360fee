using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime;
using System.Text.Json;
using CityHaul.Desktop.Host;
using CityHaul.Desktop.Rendering;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Effects;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Game.Autoplay;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Game.Scenes;

namespace CityHaul.Bench;

/// <summary>
/// One scale of the scale benchmark, in a process of its own (the game keeps one runtime per process), driven
/// by the parent over standard input: it builds the city, plays the level once to compile what a frame runs,
/// loads the level again and plays the warm-up, then plays the frames it is told to, a slice at a time, and
/// answers each slice with the main thread's CPU time. The parent interleaves the scales' slices, so the
/// machine's load falls on every scale alike.
/// </summary>
/// <remarks>
/// Lines meant for the parent start with <see cref="Tag"/>; the game's own log lines go to the same output.
/// Protocol: the child says "ready"; "run N" plays N frames and answers "slice cpuUs wallUs physicsUs";
/// "end" answers with the <see cref="Summary"/> as JSON and exits.
/// </remarks>
internal static class ScaleRun
{
    public const string Tag = "@@ ";
    private const int PathEvery = 30;

    /// <summary>What the parent checks and prints once the run is over.</summary>
    public sealed record Summary(int Scale, int Blocks, int StartStep, int EndStep, bool Ended, int PausedFrames, int FixedSteps,
        float LevelSeconds, int Renderers, double Visited, int Bodies, int Proxies, int Lanes, float[] PathX, float[] PathZ,
        string Timeline, double[] Stages, double[] TreeStages, int Frames, long Compiled, string Split, double TreeCost);

    public static int Run(string[] args)
    {
        int scale = IntArg(args, "--city-scale", 1);
        int level = IntArg(args, "--level", 8);
        int warmup = IntArg(args, "--warmup", 300);
        int compile = IntArg(args, "--compile", 1500);

        using var rt = new Runtime(new MemoryPreferenceStore());
        rt.Application.IsHeadless = true;
        var clock = new long[2];
        rt.AddSystem(new StepClock(true, clock));
        var physics = rt.AddSystem(new PhysicsSystem(rt));
        var after = rt.AddSystem(new StepClock(false, clock) { Physics = physics });
        rt.AddSystem(new UiSystem(rt));
        rt.AddSystem(new AudioSystem(new NullAudioBackend()));
        rt.AddSystem(new EffectsSystem());
        // Not headless for the bot: it plays on after a result rather than quitting.
        GameSetup.Configure(rt, new GameOptions { StartScene = SceneIndex.City, Level = level, Vehicle = 0, Autoplay = true, CityScale = scale });
        rt.Scenes.LoadScene(SceneIndex.City);
        var bot = rt.Objects.Find("LevelBot")?.GetComponent<LevelBot>() ?? throw new InvalidOperationException("No level bot.");
        // The level played once before (not to its end: a result brings an ad that holds the game paused), so what
        // its frames run is compiled, then loaded again.
        if (compile > 0)
        {
            rt.StepFrames(compile);
            rt.Scenes.LoadScene(SceneIndex.City);
        }

        var timeline = new List<string>();
        int lastStep = -1;
        bool? lastWon = null;
        int frame = 0;
        void Step()
        {
            rt.Step(1.0 / 60.0);
            frame++;
            if (bot.StepIndex == lastStep && bot.Won == lastWon) return;
            lastStep = bot.StepIndex;
            lastWon = bot.Won;
            timeline.Add($"{frame}: step {lastStep}{(lastWon is { } w ? (w ? " won" : " lost") : "")}");
        }
        for (int i = 0; i < warmup; i++) Step();
        if (bot.Won != null) throw new InvalidOperationException($"Level {level + 1} ended within the warm-up at {scale}x.");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        clock[0] = clock[1] = 0;
        Array.Clear(after.Stages);
        Array.Clear(after.TreeStages);

        // With the split, every component call is timed (two clock reads each): the frame costs more.
        var probe = args.Contains("--split") ? new TypeProbe() : null;
        rt.Objects.Probe = probe;
        int startStep = bot.StepIndex, paused = 0, measured = 0;
        long jitMethods = JitInfo.GetCompiledMethodCount();
        long visited = 0;
        var query = new List<MeshRenderer>();
        var frustum = new Frustum();
        var pathX = new List<float>();
        var pathZ = new List<float>();
        Console.WriteLine(Tag + "ready");
        string? line;
        while ((line = Console.ReadLine()) != null && line.StartsWith("run ", StringComparison.Ordinal))
        {
            int n = int.Parse(line[4..], CultureInfo.InvariantCulture);
            double cpu = 0, wall = 0;
            long physicsBefore = clock[0];
            for (int i = 0; i < n; i++)
            {
                if (measured % PathEvery == 0 && LiveLevel.Of(rt).Controller?.Player?.Transform.Position is { } p)
                {
                    pathX.Add(p.X);
                    pathZ.Add(p.Z);
                }
                long began = Stopwatch.GetTimestamp();
                double cpuBegan = CpuClock.ThreadMs();
                Step();
                cpu += CpuClock.ThreadMs() - cpuBegan;
                wall += Stopwatch.GetElapsedTime(began).TotalMilliseconds;
                measured++;
                if (rt.Pause.IsPaused) paused++;
                visited += Visible(rt, frustum, query);
            }
            double physicsMs = (clock[0] - physicsBefore) * 1000.0 / Stopwatch.Frequency;
            Console.WriteLine(FormattableString.Invariant($"{Tag}slice {cpu * 1000:F1} {wall * 1000:F1} {physicsMs * 1000:F1}"));
        }

        var map = CityScene.Last?.Map;
        var summary = new Summary(scale, map is null ? 0 : map.RoadXs.Length - 1, startStep, bot.StepIndex, bot.Won != null, paused, (int)clock[1],
            bot.LevelSeconds, rt.Render.Renderers.Count, measured == 0 ? 0 : (double)visited / measured, physics.BodyCount, physics.ProxyCount.Total,
            map?.LaneGraph.Lanes.Count ?? 0, [.. pathX], [.. pathZ], string.Join(", ", timeline),
            [.. after.Stages.Select(s => s * 1000 / Math.Max(1, measured))], [.. after.TreeStages.Select(s => s * 1000 / Math.Max(1, measured))], measured,
            JitInfo.GetCompiledMethodCount() - jitMethods,
            probe is null ? "" : string.Join(", ", probe.Ticks.OrderByDescending(p => p.Value).Take(10)
                .Select(p => FormattableString.Invariant($"{p.Key.Name} {p.Value * 1e6 / Stopwatch.Frequency / Math.Max(1, measured):F1}"))),
            physics.BroadphaseCost);
        Console.WriteLine(Tag + "end " + JsonSerializer.Serialize(summary));
        return 0;
    }

    /// <summary>What the renderer would walk this frame: the index's candidates round the view.</summary>
    private static int Visible(Runtime rt, Frustum frustum, List<MeshRenderer> query)
    {
        if (rt.Render.ActiveCamera is not { } camera) return 0;
        var rs = rt.Render;
        var t = camera.Transform;
        float far = MathF.Min(camera.Far, rs.Quality.DrawDistance);
        frustum.Update(ViewMath.View(t.Position, t.Rotation) * ViewMath.Perspective(camera.FieldOfView, 16f / 9f, camera.Near, far));
        query.Clear();
        rs.Index.Query(t.Position, rs.FogEnd, frustum.Planes, query);
        return query.Count;
    }

    /// <summary>Counts the physics world's fixed steps and times them: one system just before it and one just after.</summary>
    private sealed class StepClock(bool start, long[] total) : RuntimeSystem
    {
        private static long _began;

        public PhysicsSystem? Physics { get; init; }
        public double[] Stages { get; } = new double[PhysicsSystem.StepStageNames.Length];
        public double[] TreeStages { get; } = new double[PhysicsSystem.BroadphaseStageNames.Length];

        public override void FixedStep(float dt)
        {
            if (start)
            {
                _began = Stopwatch.GetTimestamp();
                return;
            }
            total[0] += Stopwatch.GetTimestamp() - _began;
            total[1]++;
            Physics?.AddStepTimings(Stages);
            Physics?.AddBroadphaseTimings(TreeStages);
        }
    }

    /// <summary>Ticks spent in each component type's calls.</summary>
    private sealed class TypeProbe : CityHaul.Engine.Diagnostics.IComponentProbe
    {
        public Dictionary<Type, long> Ticks { get; } = [];

        public void Record(Component component, long ticks)
        {
            ref long t = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(Ticks, component.GetType(), out _);
            t += ticks;
        }
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>The player's path as points, for comparing scales.</summary>
    public static Vector3[] Path(Summary s) => [.. s.PathX.Select((x, i) => new Vector3(x, 0f, s.PathZ[i]))];
}
