/*
 * Runs the store fuzzer over a scratch directory of its own, prints the tally it returns and turns
 * the fault count into the exit code. The directory is removed whether the run finishes or throws.
 */
using System.Diagnostics;
using CityHaul.Engine.Diagnostics;
using CityHaul.Tests.Storage;

namespace CityHaul.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/CityHaul.Bench -- store-fuzz [mutations] [seed] [workers]</c>:
/// the suite's store fuzzer at length. Exit code 0 only when no case faulted.
/// </summary>
internal static class StoreFuzzBench
{
    public static int Run(int mutations, int seed, int workers)
    {
        Log.ToConsole = false;
        // The GUID gives each run its own directory, so runs going at once share no files and the
        // delete at the end touches only this run's.
        string root = Path.Combine(Path.GetTempPath(), "cityhaul-store-fuzz-" + Guid.NewGuid().ToString("N"));
        try
        {
            var fuzzer = new StoreFuzzer(root);
            long start = Stopwatch.GetTimestamp();
            var tally = fuzzer.RunParallel(seed, mutations, workers);
            var elapsed = Stopwatch.GetElapsedTime(start);

            Console.WriteLine($"mutations: {tally.Mutations} (seed {seed}, {workers} workers, {elapsed.TotalSeconds:F0} s)");
            foreach (var (kind, n) in tally.ByKind.OrderBy(k => k.Key)) Console.WriteLine($"  {kind}: {n}");
            Console.WriteLine($"exceptions: {tally.Exceptions}");
            Console.WriteLine($"wrong fallbacks: {tally.WrongFallbacks}");
            Console.WriteLine($"damaged files not kept aside: {tally.NotKeptAside}");
            Console.WriteLine($"failed saves: {tally.SaveFailures}");
            Console.WriteLine($"values lost after saving: {tally.LostAfterSave}");
            Console.WriteLine($"slowest load: {tally.SlowestLoad.TotalMilliseconds:F2} ms");
            foreach (var f in tally.Failures) Console.WriteLine("  " + f);
            // The counts printed above are for reading; only Faults decides the exit code.
            return tally.Faults == 0 ? 0 : 1;
        }
        finally
        {
            // An exception escaping from here would replace one already leaving the try block.
            // IOException also covers a root that was never created, as DirectoryNotFoundException
            // derives from it.
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }
}
