using System.Diagnostics.Tracing;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Effects;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.Levels;

namespace CityHaul.Bench;

/// <summary>
/// Bytes and gen-0 collections of steady frames in one scene, headless on the fixed clock: the menu, or a
/// city or off-road level played by the level bot. Frames around a scene load (the bot moving on to the next
/// level) are counted apart, as loads, since a load builds a whole scene. <c>--chain</c> plays on through the
/// result panels (<c>--repeat</c>: the same level again each time). <c>--trace</c> names the types behind the
/// runtime's allocation samples (one about every 100 KB); <c>--who</c> what each component type and engine
/// system allocated in steady frames.
/// </summary>
public static class SteadyBench
{
    // Five seconds: in a level's first seconds the physics broadphase sizes its table of nearby pairs (it grows
    // as the vehicles and traffic fill in, then trims back, about 200 frames in), once per level start.
    private const int LoadQuietFrames = 300;
    private const int ResultFrames = 240;

    public static int Run(string[] args)
    {
        int scene = Arg(args, "--scene", SceneIndex.City);
        int level = Arg(args, "--level", 8);
        int frames = Arg(args, "--frames", 20000);
        int warmup = Arg(args, "--warmup", 1500);
        bool trace = args.Contains("--trace");
        // The level bot plays on through Next (or Retry) when a level ends, so every frame but loads is driven.
        bool repeat = args.Contains("--repeat");
        bool chain = repeat || args.Contains("--chain");
        var who = args.Contains("--who") ? new AllocationProbe() : null;

        using var rt = new Runtime(new MemoryPreferenceStore());
        rt.Application.IsHeadless = true;
        void Mark(string after) { if (who != null) rt.AddSystem(new AllocationMark(who, after)); }
        Mark("frame start");
        rt.AddSystem(new PhysicsSystem(rt));
        Mark("physics");
        rt.AddSystem(new UiSystem(rt));
        Mark("UI");
        rt.AddSystem(new AudioSystem(new NullAudioBackend()));
        rt.AddSystem(new EffectsSystem());
        Mark("audio and effects");
        bool bot = scene != SceneIndex.Menu;
        GameSetup.Configure(rt, new GameOptions { StartScene = scene, Level = scene == SceneIndex.Menu ? null : level, Vehicle = 0, Headless = false, Autoplay = bot });
        rt.Scenes.LoadScene(scene);
        int lastLoad = -LoadQuietFrames;
        int frame = 0;
        rt.Scenes.SceneLoaded += _ => lastLoad = frame;
        for (; frame < warmup; frame++) rt.Step(1.0 / 60.0);

        using var listener = trace ? new AllocationSamples() : null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long steadyBytes = 0, loadBytes = 0, drivingBytes = 0;
        int steadyFrames = 0, allocatingFrames = 0, loads = 0, drivingFrames = 0, drivingAllocating = 0, resultFrames = 0, levels = 0;
        int gen0 = GC.CollectionCount(0), gen0Steady = 0;
        for (int i = 0; i < frames; i++, frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            int collections = GC.CollectionCount(0);
            int loadsBefore = lastLoad;
            bool drivingBefore = bot && Driving(rt);
            if (who != null)
            {
                who.Last = before;
                who.On = frame - lastLoad >= LoadQuietFrames && drivingBefore;
                rt.Objects.Probe = who;
            }
            if (i % 1000 == 0 && args.Contains("--verbose")) Console.WriteLine($"  frame {frame}: pause {rt.Pause.Reasons}");
            rt.Step(1.0 / 60.0);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (lastLoad != loadsBefore) loads++;
            // A full-screen ad is closed as a player would once its close button takes clicks.
            if (chain && AdManager.instance?.Sdk is { Presentation: not null, Overlay.FullScreenClose: { Interactable: true } close }) close.Click();
            if (chain && LiveLevel.Of(rt).Screen is { ResultShown: true } screen && !rt.Pause.Holds(PauseReason.Ad) && ++resultFrames == ResultFrames)
            {
                resultFrames = 0;
                levels++;
                if (screen.winPanel?.ActiveSelf == true && !repeat) screen.Next();
                else screen.Restart();
            }
            // A load in progress (the bar up) counts with the load it makes.
            if (LiveLevel.Of(rt).Screen?.LoadingPanel?.ActiveSelf == true) lastLoad = frame;
            if (frame - lastLoad < LoadQuietFrames) { loadBytes += bytes; continue; }
            steadyFrames++;
            steadyBytes += bytes;
            // Driving: the level in play from the start of the frame to its end, no panel, ad or load over it.
            if (drivingBefore && Driving(rt))
            {
                drivingFrames++;
                drivingBytes += bytes;
                if (bytes > 0) drivingAllocating++;
            }
            if (bytes > 0 && allocatingFrames++ < 40 && trace) Console.WriteLine($"  frame {frame}: {bytes} bytes");
            gen0Steady += GC.CollectionCount(0) - collections;
        }

        Console.WriteLine($"scene {scene} ({rt.Scenes.ActiveSceneName}){(bot ? $", level bot from level index {level}" : "")}, {frames} frames of 1/60 s after {warmup} of warm-up");
        Console.WriteLine($"steady frames: {steadyFrames}, bytes allocated on the main thread: {steadyBytes} ({(steadyFrames > 0 ? (double)steadyBytes / steadyFrames : 0):F2} per frame), frames that allocated: {allocatingFrames}");
        if (bot) Console.WriteLine($"of them driving (the level in play, nothing over it): {drivingFrames}, bytes {drivingBytes} ({(drivingFrames > 0 ? (double)drivingBytes / drivingFrames : 0):F2} per frame), frames that allocated: {drivingAllocating}{(chain ? $"; levels ended: {levels}" : "")}");
        Console.WriteLine($"gen-0 collections in steady frames: {gen0Steady} (all frames: {GC.CollectionCount(0) - gen0})");
        Console.WriteLine($"scene loads during the run: {loads}, bytes in the {LoadQuietFrames} frames after each: {loadBytes}");
        listener?.Print();
        who?.Print();
        return steadyBytes == 0 && gen0Steady == 0 ? 0 : 1;
    }

    private static bool Driving(Runtime rt) => !rt.Pause.IsPaused && LiveLevel.Of(rt).Screen is { ResultShown: false };

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>
    /// Bytes allocated in steady frames by each component type's FixedUpdate, Update and LateUpdate (<c>--who</c>);
    /// what the engine's systems allocate between the calls is charged to the call after it.
    /// </summary>
    private sealed class AllocationProbe : IComponentProbe
    {
        private readonly Dictionary<string, (long Bytes, int Calls)> _types = [];
        public long Last;

        public bool On;

        public void Record(Component component, long ticks) => Charge(component.GetType().Name);

        public void Charge(string key)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            long bytes = now - Last;
            Last = now;
            if (bytes <= 0 || !On) return;
            var (b, n) = _types.GetValueOrDefault(key);
            _types[key] = (b + bytes, n + 1);
            Last = GC.GetAllocatedBytesForCurrentThread();
        }

        public void Print()
        {
            foreach (var (type, (bytes, calls)) in _types.OrderByDescending(p => p.Value.Bytes))
                Console.WriteLine($"  allocated by {type}: {bytes} bytes in {calls} calls");
        }
    }

    /// <summary>Charges what was allocated since the last call or mark to the system before it, per hook.</summary>
    private sealed class AllocationMark(AllocationProbe probe, string after) : RuntimeSystem
    {
        private readonly string[] _names = [.. new[] { "begin frame", "fixed step", "pre-update", "post-late-update", "end frame" }.Select(h => $"{after} ({h})")];

        public override void BeginFrame() => probe.Charge(_names[0]);
        public override void FixedStep(float dt) => probe.Charge(_names[1]);
        public override void PreUpdate() => probe.Charge(_names[2]);
        public override void PostLateUpdate() => probe.Charge(_names[3]);
        public override void EndFrame() => probe.Charge(_names[4]);
    }

    /// <summary>Counts the runtime's allocation-tick samples by type name.</summary>
    private sealed class AllocationSamples : EventListener
    {
        private readonly Dictionary<string, int> _types = [];

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3") return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
            lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
        }

        public void Print()
        {
            lock (_types)
                foreach (var pair in _types.OrderByDescending(p => p.Value)) Console.WriteLine($"  sampled: {pair.Key} x{pair.Value}");
        }
    }
}

/// <summary>
/// The city loaded from the menu as the menu's button does it (asynchronously, behind the loading bar),
/// headless: the wall time of every frame from the request until the city has run a few frames.
/// </summary>
public static class LoadBench
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3;
        for (int round = 0; round < rounds; round++)
        {
            using var rt = new Runtime(new MemoryPreferenceStore());
            rt.Application.IsHeadless = true;
            rt.AddSystem(new PhysicsSystem(rt));
            rt.AddSystem(new UiSystem(rt));
            rt.AddSystem(new AudioSystem(new NullAudioBackend()));
            rt.AddSystem(new EffectsSystem());
            GameSetup.Configure(rt, new GameOptions { StartScene = SceneIndex.Menu, Level = 8, Vehicle = 0, Headless = true });
            rt.Scenes.LoadScene(SceneIndex.Menu);
            rt.StepFrames(120);
            var load = rt.Scenes.LoadSceneAsync(SceneIndex.City);
            var frames = new List<double>();
            int after = 0;
            while (after < 10 && frames.Count < 1000)
            {
                long t = System.Diagnostics.Stopwatch.GetTimestamp();
                rt.Step(1.0 / 60.0);
                frames.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                if (load.IsDone) after++;
            }
            // The frame that ends with the switch is the last one before the load reads done.
            int switchFrame = frames.Count - 10;
            Console.WriteLine($"round {round + 1}: {frames.Count} frames, longest {frames.Max():F1} ms; the switch frame {frames[switchFrame]:F1} ms; " +
                $"preparation frames at most {frames.Take(switchFrame).Max():F1} ms; first city frames at most {frames.Skip(switchFrame + 1).Max():F1} ms");
            Console.WriteLine("  frames (ms): " + string.Join(" ", frames.Select(f => f.ToString("F1", System.Globalization.CultureInfo.InvariantCulture))));
        }
        return 0;
    }
}
