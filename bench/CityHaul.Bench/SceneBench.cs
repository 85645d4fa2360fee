using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Effects;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Bench;

/// <summary>
/// A gameplay scene headless with traffic at its default density and the player driving: frame cost, bytes
/// allocated on the main thread per frame, the physics world's share of the frame, and the meshes the scene
/// hands the renderer. The city and the off-road country are measured by the same loop.
/// </summary>
public static class SceneBench
{
    /// <summary>Times the physics world's step: one system just before it and one just after.</summary>
    private sealed class Stopwatch(bool start, long[] total) : RuntimeSystem
    {
        private static long _began;
        public override void FixedStep(float dt)
        {
            if (start) _began = System.Diagnostics.Stopwatch.GetTimestamp();
            else total[0] += System.Diagnostics.Stopwatch.GetTimestamp() - _began;
        }
    }

    /// <summary>What differs between the scenes measured.</summary>
    public sealed record Setup(string Title, int Scene, int Level, Func<Runtime, VehicleController?> Player, Func<int> TrafficCars);

    public static int Run(Setup setup, int seconds)
    {
        var physicsTicks = new long[1];
        using var rt = new Runtime(new MemoryPreferenceStore());
        rt.Application.IsHeadless = true;
        rt.AddSystem(new Stopwatch(true, physicsTicks));
        rt.AddSystem(new PhysicsSystem(rt));
        rt.AddSystem(new Stopwatch(false, physicsTicks));
        rt.AddSystem(new UiSystem(rt));
        rt.AddSystem(new EffectsSystem());
        rt.AddSystem(new AudioSystem(new NullAudioBackend()));
        GameSetup.Configure(rt, new GameOptions { StartScene = setup.Scene, Level = setup.Level, Vehicle = 0, Headless = true });
        rt.Scenes.LoadScene(setup.Scene);

        // Warm up: the level hands over the vehicle, traffic fills in and its pools and the physics
        // world's contact buffers reach their working size (about 20 s of driving).
        rt.StepFrames(1500);
        var player = setup.Player(rt);
        int frames = seconds * 60;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        physicsTicks[0] = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        long renderers = 0;
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            // A gentle weave down the road keeps the vehicle, its wheels and the traffic busy.
            player?.SetBotInput(0.6f, 0f, MathF.Sin(i * 0.01f) * 0.15f, false);
            rt.Step(1.0 / 60.0);
            renderers += rt.Render.Renderers.Count;
        }
        var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(began);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        int collections = GC.CollectionCount(0) - gen0;
        double physicsMs = physicsTicks[0] * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

        Console.WriteLine($"{setup.Title}, {frames} frames of 1/60 s");
        Console.WriteLine($"mean frame: {elapsed.TotalMilliseconds / frames:F3} ms");
        Console.WriteLine($"physics world step: {physicsMs / frames:F3} ms per frame ({100 * physicsMs / elapsed.TotalMilliseconds:F0}% of the frame)");
        Console.WriteLine($"allocated on the main thread: {allocated} bytes ({(double)allocated / frames:F2} per frame)");
        Console.WriteLine($"gen-0 collections: {collections}");
        Console.WriteLine($"live mesh renderers (before culling): {(double)renderers / frames:F0} per frame");
        Console.WriteLine($"traffic cars alive: {setup.TrafficCars()}");
        return 0;
    }
}
