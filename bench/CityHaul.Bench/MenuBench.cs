using System.Diagnostics;
using CityHaul.Engine;
using CityHaul.Engine.Effects;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Game.Menu;

namespace CityHaul.Bench;

/// <summary>
/// The menu scene headless, as a returning player sees it (notice accepted, reward claimed): how long its build
/// takes (the city backdrop included), then the mean steady frame and the bytes allocated on the main thread.
/// The ad service runs as in the game, with the banner up.
/// </summary>
public static class MenuBench
{
    public static int Run(int seconds)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.PrivacyAccepted, 1);
        store.SetString(PrefKeys.DailyRewardTime, DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
        using var rt = new Runtime(store);
        rt.Application.IsHeadless = true;
        rt.AddSystem(new PhysicsSystem(rt));
        rt.AddSystem(new UiSystem(rt));
        rt.AddSystem(new EffectsSystem());
        GameSetup.Configure(rt, new GameOptions { StartScene = SceneIndex.Menu, Headless = true });

        long t0 = Stopwatch.GetTimestamp();
        rt.Scenes.LoadScene(SceneIndex.Menu);
        var build = Stopwatch.GetElapsedTime(t0);
        rt.StepFrames(600); // the fly-ins land, the ad service starts, the banner loads
        if (MenuParent.Instance == null) { Console.WriteLine("no menu"); return 1; }

        int frames = seconds * 60;
        GC.Collect();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        long start = Stopwatch.GetTimestamp();
        int allocatingFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            rt.Input.BeginFrame();
            rt.Step(1.0 / 60.0);
            if (GC.GetAllocatedBytesForCurrentThread() != b) allocatingFrames++;
        }
        var elapsed = Stopwatch.GetElapsedTime(start);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"menu scene build (city backdrop included): {build.TotalMilliseconds:F0} ms");
        Console.WriteLine($"frames: {frames}");
        Console.WriteLine($"mean frame: {elapsed.TotalMilliseconds * 1000 / frames:F1} us");
        Console.WriteLine($"allocated on the main thread: {allocated} bytes ({(double)allocated / frames:F2} per frame)");
        Console.WriteLine($"frames that allocated: {allocatingFrames}");
        Console.WriteLine($"gen-0 collections: {GC.CollectionCount(0) - gen0}");
        return allocated == 0 ? 0 : 1;
    }
}
