/*
 * Picks a benchmark by the first argument and returns its result as the process exit code. Each
 * named mode returns at once, so only an unmatched or missing name reaches BenchmarkDotNet at the
 * end. Soak, declared below, steps a BusyScene runtime itself, because it checks a long run for
 * allocations and not just its speed.
 */
using System.Diagnostics;
using BenchmarkDotNet.Running;
using CityHaul.Bench;

// "soak": a minute of frames on the fixed clock, counting bytes and collections;
// anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "soak")
{
    // A missing count falls back to 1,000, but text that is not a number throws.
    int components = args.Length > 1 ? int.Parse(args[1]) : 1000;
    return Soak.Run(components);
}
if (args.Length > 0 && args[0] == "city") return CityBench.Run(args);
if (args.Length > 0 && args[0] == "steady") return SteadyBench.Run(args);
if (args.Length > 0 && args[0] == "load") return LoadBench.Run(args);
if (args.Length > 0 && args[0] == "window") return WindowBench.Run(args);
if (args.Length > 0 && args[0] == "window-empty") return WindowBench.RunEmpty(args);
if (args.Length > 0 && args[0] == "window-startup") return WindowBench.RunStartup(args);
if (args.Length > 0 && args[0] == "window-country") return CountryWindowBench.Run(args);
if (args.Length > 0 && args[0] == "scale") return args.Contains("--window") ? ScaleBench.RunWindow(args) : ScaleBench.Run(args);
if (args.Length > 0 && args[0] == "audio")
{
    int blocks = args.Length > 1 ? int.Parse(args[1]) : 5;
    return AudioBench.Run(blocks);
}
if (args.Length > 0 && args[0] == "menu")
{
    int seconds = args.Length > 1 ? int.Parse(args[1]) : 30;
    return MenuBench.Run(seconds);
}
if (args.Length > 0 && args[0] == "offroad") return OffRoadBench.Run(args);
if (args.Length > 0 && args[0] == "compare") return SceneBench.Compare(args);
if (args.Length > 0 && args[0] == "store-fuzz")
{
    int mutations = args.Length > 1 ? int.Parse(args[1]) : 100_000;
    int seed = args.Length > 2 ? int.Parse(args[2]) : 1;
    // A quarter of the processors, though at least one: 16 give 4 workers, while 2 would give 0
    // and are raised to 1.
    int workers = args.Length > 3 ? int.Parse(args[3]) : Math.Max(1, Environment.ProcessorCount / 4);
    return StoreFuzzBench.Run(mutations, seed, workers);
}
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
return 0;

static class Soak
{
    public static int Run(int components)
    {
        const int frames = 60 * 60;
        var rt = BusyScene.Create(components);
        // Start-up work and the first waits fall in these frames, ahead of the counters.
        rt.StepFrames(300);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int gen0 = GC.CollectionCount(0);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) rt.Step(1.0 / 60.0);
        var elapsed = Stopwatch.GetElapsedTime(start);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        int collections = GC.CollectionCount(0) - gen0;
        Console.WriteLine($"components: {components}");
        Console.WriteLine($"frames: {frames} (one minute at 60 fps)");
        // Milliseconds times 1,000 over the frames: 1,800 ms for 3,600 frames is 500 us.
        Console.WriteLine($"mean frame: {elapsed.TotalMilliseconds * 1000 / frames:F1} us");
        Console.WriteLine($"allocated on the main thread: {allocated} bytes ({(double)allocated / frames:F2} per frame)");
        Console.WriteLine($"gen-0 collections: {collections}");
        // A single byte allocated on this thread, or one gen-0 collection, fails the run; the mean
        // frame time is only reported.
        return allocated == 0 && collections == 0 ? 0 : 1;
    }
}
