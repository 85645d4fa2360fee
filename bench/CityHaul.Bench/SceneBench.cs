using System.Globalization;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Effects;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Autoplay;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Game.Scenes;

namespace CityHaul.Bench;

/// <summary>
/// A gameplay level headless on the fixed clock with the level bot driving it, as a player would, and the
/// scene's traffic at its default density: mean frame cost split by subsystem (physics world, vehicles,
/// traffic, other scripts, the bot, the UI's layout and draw list), bytes allocated on the main thread, and
/// the meshes the scene hands the renderer. The city and the off-road country are measured by this one loop:
/// the same warm-up, the same number of frames in play, the same bot. Frames after a level's result are not
/// counted; the level is started again in a fresh runtime until enough frames were played.
/// </summary>
public static class SceneBench
{
    /// <summary>Frames from the scene load before measuring: the level starts, traffic fills in, pools and contact buffers grow.</summary>
    public const int WarmupFrames = 900;

    /// <summary>The busiest city level: rush hour.</summary>
    public const int CityBusiestLevel = 8;

    public sealed record Result(string Title, int Frames, int Runs, double MeanMs, double PhysicsMs, double WorldStepMs, double VehiclesMs,
        double TrafficMs, double ScriptsMs, double BotMs, double UiMs, double OtherSystemsMs, long Bytes, int Gen0, double Renderers, int TrafficCars,
        int Bodies, int ActiveBodies, int Proxies, int ActiveProxies, double[] Stages, IReadOnlyList<(string Type, double Ms)> TopScripts)
    {
        public double RestMs => MeanMs - PhysicsMs - VehiclesMs - TrafficMs - ScriptsMs - BotMs - UiMs - OtherSystemsMs;
    }

    /// <summary>Measures one level for <paramref name="frames"/> frames in play.</summary>
    /// <remarks>
    /// With <paramref name="split"/> every script call is timed (two clock reads each), which costs the scene with
    /// more scripts more: the mean frame compared between scenes is taken with it off. One measurement per
    /// process: the game's singletons assume one runtime.
    /// </remarks>
    public static Result Measure(int scene, int level, int frames, bool split = true, int cityScale = 1)
    {
        var totals = new Totals();
        int measured = 0, runs = 0;
        long bytes = 0;
        int gen0 = 0;
        double renderers = 0;
        int trafficCars = 0, bodies = 0, activeBodies = 0, proxies = 0, activeProxies = 0;
        // One runtime per process, as in the game (its singletons assume so): a level that ends before enough
        // frames were played is started again through its result panel's restart, then warmed up again.
        using var rt = new Runtime(new MemoryPreferenceStore());
        rt.Application.IsHeadless = true;
        var marks = new Marks(totals);
        rt.AddSystem(new Mark(marks, -1));
        var physics = rt.AddSystem(new PhysicsSystem(rt));
        rt.AddSystem(new Mark(marks, Totals.Physics) { Physics = physics });
        rt.AddSystem(new UiSystem(rt));
        rt.AddSystem(new Mark(marks, Totals.Ui));
        rt.AddSystem(new EffectsSystem());
        rt.AddSystem(new AudioSystem(new NullAudioBackend()));
        rt.AddSystem(new Mark(marks, Totals.OtherSystems));
        GameSetup.Configure(rt, new GameOptions { StartScene = scene, Level = level, Vehicle = 0, Headless = false, Autoplay = true, CityScale = cityScale });
        rt.Scenes.LoadScene(scene);
        var bot = rt.Objects.Find("LevelBot")?.GetComponent<LevelBot>() ?? throw new InvalidOperationException("No level bot.");
        while (measured < frames && runs < 20)
        {
            runs++;
            if (runs > 1) Restart(rt, bot);
            rt.StepFrames(WarmupFrames);
            if (bot.Won != null) throw new InvalidOperationException($"Level {level + 1} of scene {scene} ended within the warm-up.");

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            totals.Recording = true;
            rt.Objects.Probe = split ? totals : null;
            long before = GC.GetAllocatedBytesForCurrentThread();
            int collections = GC.CollectionCount(0);
            long began = System.Diagnostics.Stopwatch.GetTimestamp();
            int n = 0;
            for (; measured + n < frames && bot.Won == null; n++)
            {
                rt.Step(1.0 / 60.0);
                renderers += rt.Render.Renderers.Count;
            }
            totals.FrameTicks += System.Diagnostics.Stopwatch.GetTimestamp() - began;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            gen0 += GC.CollectionCount(0) - collections;
            rt.Objects.Probe = null;
            totals.Recording = false;
            measured += n;
            trafficCars = scene == SceneIndex.City ? CityScene.Last!.Traffic.ActiveCount : OffRoadScene.Last!.Traffic.ActiveCount;
            bodies = physics.BodyCount;
            activeBodies = physics.ActiveBodyCount;
            (proxies, activeProxies) = physics.ProxyCount;
        }
        if (measured == 0) throw new InvalidOperationException("No frame was measured.");

        double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / measured;
        string title = scene == SceneIndex.City
            ? $"city level {level + 1}, traffic density {CityScene.TrafficDensity}"
            : $"off-road level {level + 1}, traffic density {OffRoadScene.TrafficDensity}";
        var top = totals.ScriptTypes.OrderByDescending(p => p.Value).Take(6).Select(p => (p.Key.Name, Ms(p.Value))).ToList();
        return new Result(title, measured, runs, Ms(totals.FrameTicks), Ms(totals.Buckets[Totals.Physics]), totals.Stages.Take(PhysicsSystem.WorldStageCount).Sum() / measured,
            Ms(totals.Buckets[Totals.Vehicles]), Ms(totals.Buckets[Totals.Traffic]), Ms(totals.Buckets[Totals.Scripts]), Ms(totals.Buckets[Totals.Bot]),
            Ms(totals.Buckets[Totals.Ui]), Ms(totals.Buckets[Totals.OtherSystems]), bytes, gen0, renderers / measured, trafficCars,
            bodies, activeBodies, proxies, activeProxies, [.. totals.Stages.Select(s => s / measured)], top);
    }

    /// <summary>After a result: the ad closed once it lets itself be, then the result panel's restart, as a player would.</summary>
    private static void Restart(Runtime rt, LevelBot bot)
    {
        for (int i = 0; i < 3000 && bot.Won != null; i++)
        {
            if (AdManager.instance?.Sdk.Presentation is { IsOnScreen: true, CanClose: true } shown) shown.Close();
            if (i >= 60 && AdManager.instance?.Sdk.Presentation == null && !rt.Pause.Holds(PauseReason.Ad) && i % 600 == 60) LiveLevel.Of(rt).Screen?.Restart();
            rt.Step(1.0 / 60.0);
        }
        if (bot.Won != null) throw new InvalidOperationException("The level did not start again after its result.");
    }

    /// <summary>Prints one level's figures; with the split on, the split after the mean.</summary>
    public static void Print(Result r, bool split)
    {
        static string F(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
        Console.WriteLine($"{r.Title}: {r.Frames} frames of 1/60 s in play, level bot driving ({r.Runs} run{(r.Runs > 1 ? "s" : "")})");
        Console.WriteLine($"mean frame: {F(r.MeanMs)} ms{(split ? " (every script call timed for the split; --no-split for the plain frame)" : " (no split)")}");
        Console.WriteLine($"  physics {F(r.PhysicsMs)} (world step {F(r.WorldStepMs)}), vehicles {F(r.VehiclesMs)}, traffic {F(r.TrafficMs)}, scripts {F(r.ScriptsMs)}, " +
            $"bot {F(r.BotMs)}, UI layout and draw list {F(r.UiMs)}, effects and audio {F(r.OtherSystemsMs)}, rest {F(r.RestMs)} ms");
        var stages = PhysicsSystem.StepStageNames;
        Console.WriteLine("  world step stages (ms): " + string.Join(", ", stages.Select((s, i) => $"{s} {F(r.Stages[i])}")));
        Console.WriteLine("  costliest scripts (ms): " + string.Join(", ", r.TopScripts.Select(t => $"{t.Type} {F(t.Ms)}")));
        Console.WriteLine($"  bodies {r.Bodies} ({r.ActiveBodies} awake), broadphase proxies {r.Proxies} ({r.ActiveProxies} watched)");
        Console.WriteLine($"allocated on the main thread: {r.Bytes} bytes ({(double)r.Bytes / r.Frames:F2} per frame), gen-0 collections: {r.Gen0}");
        Console.WriteLine($"live mesh renderers (before culling): {r.Renderers:F0} per frame; traffic cars alive: {r.TrafficCars}");
    }

    /// <summary>One line of the side-by-side table.</summary>
    public static void PrintRow(Result r, double meanMs)
    {
        static string F(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
        Console.WriteLine($"| {r.Title,-42} | {F(meanMs)} | {F(r.PhysicsMs)} | {F(r.VehiclesMs)} | {F(r.TrafficMs)} | {F(r.ScriptsMs)} | {F(r.BotMs)} | {F(r.UiMs)} | {F(r.RestMs + r.OtherSystemsMs)} | {(double)r.Bytes / r.Frames:F2} | {r.Renderers:F0} |");
    }

    public const string TableHeader =
        "| level                                      | frame | frame, split | physics | vehicles | traffic | scripts | bot | UI | rest | bytes/frame | renderers |\n" +
        "|---|---|---|---|---|---|---|---|---|---|---|---|";

    /// <summary>
    /// <c>compare [seconds]</c>: the city's busiest level beside every off-road level, each for the same frames
    /// in play and each in a process of its own (the game keeps one runtime per process); exits 1 when an
    /// off-road level's mean frame is dearer than the city's.
    /// </summary>
    public static int Compare(string[] args)
    {
        if (args.Length > 1 && args[1] == "--row")
        {
            var r = Measure(int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture),
                int.Parse(args[4], CultureInfo.InvariantCulture) * 60, split: args[5] == "1");
            PrintRow(r, r.MeanMs);
            Console.WriteLine("mean=" + r.MeanMs.ToString("R", CultureInfo.InvariantCulture));
            return 0;
        }
        int seconds = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int s) ? s : 30;
        Console.WriteLine($"{seconds * 60} frames in play per level, ms per frame; load average {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine(TableHeader);
        double city = Row(SceneIndex.City, CityBusiestLevel, seconds);
        double dearest = 0;
        int dearestLevel = 0;
        for (int level = 0; level < OffRoadScene.LevelCount; level++)
        {
            double mean = Row(SceneIndex.OffRoad, level, seconds);
            if (mean > dearest) (dearest, dearestLevel) = (mean, level);
        }
        Console.WriteLine($"dearest off-road level: {dearestLevel + 1}, {dearest / city:F2}x the city's busiest; load average {File.ReadAllText("/proc/loadavg").Trim()}");
        return dearest <= city ? 0 : 1;
    }

    /// <summary>
    /// Measures one level in two child processes, first plain, then with the split (whose clock reads cost the
    /// scene with more scripts more); prints the split run's row beside the plain mean and returns that mean.
    /// </summary>
    private static double Row(int scene, int level, int seconds)
    {
        double plain = Child(scene, level, seconds, false, out _);
        Child(scene, level, seconds, true, out string row);
        // The row's first figure is the split run's own mean: put the plain one before it.
        int cut = row.IndexOf('|', 2);
        Console.WriteLine(row[..cut] + "| " + plain.ToString("F3", CultureInfo.InvariantCulture) + " " + row[cut..]);
        return plain;
    }

    private static double Child(int scene, int level, int seconds, bool split, out string row)
    {
        string self = Environment.ProcessPath!;
        var info = new System.Diagnostics.ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(SceneBench).Assembly.Location);
        foreach (var a in new[] { "compare", "--row", scene.ToString(CultureInfo.InvariantCulture), level.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture), split ? "1" : "0" })
            info.ArgumentList.Add(a);
        using var child = System.Diagnostics.Process.Start(info)!;
        double mean = double.NaN;
        row = "";
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith("| ", StringComparison.Ordinal)) row = line;
            else if (line.StartsWith("mean=", StringComparison.Ordinal)) mean = double.Parse(line[5..], CultureInfo.InvariantCulture);
        }
        child.WaitForExit();
        if (double.IsNaN(mean)) throw new InvalidOperationException($"Measuring level {level + 1} of scene {scene} failed (exit {child.ExitCode}).");
        return mean;
    }

    /// <summary>Sums ticks per subsystem; the component probe and the system marks both write here.</summary>
    private sealed class Totals : IComponentProbe
    {
        public const int Physics = 0, Ui = 1, OtherSystems = 2, Vehicles = 3, Traffic = 4, Scripts = 5, Bot = 6;
        public readonly long[] Buckets = new long[7];
        public readonly double[] Stages = new double[PhysicsSystem.StepStageNames.Length];
        public readonly Dictionary<Type, long> ScriptTypes = [];
        public long FrameTicks;
        public bool Recording;

        public void Record(Component component, long ticks)
        {
            var type = component.GetType();
            string ns = type.Namespace ?? "";
            if (component is LevelBot) Buckets[Bot] += ticks;
            else if (ns.StartsWith("CityHaul.Packages.Traffic", StringComparison.Ordinal)) Buckets[Traffic] += ticks;
            else if (ns.StartsWith("CityHaul.Packages.Vehicles", StringComparison.Ordinal)) Buckets[Vehicles] += ticks;
            else
            {
                Buckets[Scripts] += ticks;
                ref long t = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(ScriptTypes, type, out _);
                t += ticks;
            }
        }
    }

    /// <summary>Timestamps shared by the marks; each mark charges the time since the previous one to its bucket.</summary>
    private sealed class Marks(Totals totals)
    {
        public readonly Totals Totals = totals;
        public long Last;
    }

    /// <summary>A system between the measured ones: bucket -1 only starts the clock.</summary>
    private sealed class Mark(Marks marks, int bucket) : RuntimeSystem
    {
        public PhysicsSystem? Physics { get; init; }

        private void Hit()
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (bucket >= 0 && marks.Totals.Recording) marks.Totals.Buckets[bucket] += now - marks.Last;
            marks.Last = now;
        }

        public override void BeginFrame() => Hit();
        public override void PreUpdate() => Hit();
        public override void PostLateUpdate() => Hit();
        public override void EndFrame() => Hit();

        public override void FixedStep(float dt)
        {
            Hit();
            if (Physics == null || !marks.Totals.Recording) return;
            Physics.AddStepTimings(marks.Totals.Stages);
        }
    }
}
