/*
 * Measures the time and managed allocations of a single 1/60 s step, on a BusyScene runtime that
 * is built in Setup and carries on from one call to the next.
 */
using BenchmarkDotNet.Attributes;
using CityHaul.Engine;

namespace CityHaul.Bench;

[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Runtime _rt = null!;

    [Params(1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rt = BusyScene.Create(Components);
        _rt.StepFrames(120); // past the Start phase and the first waits
    }

    [Benchmark(Description = "one frame, busy components")]
    public void Frame() => _rt.Step(1.0 / 60.0);
}
