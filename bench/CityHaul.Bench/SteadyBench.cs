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
/// system allocated in steady frames; <c>--vehicle V</c> drives another vehicle than the first.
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
        int vehicle = Arg(args, "--vehicle", 0);
        int frames = Arg(args, "--frames", 20000);
        int warmup = Arg(args, "--warmup", 1500);
        bool trace = args.Contains("--trace");
        bool verbose = args.Contains("--verbose");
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
        GameSetup.Configure(rt, new GameOptions { StartScene = scene, Level = scene == SceneIndex.Menu ? null : level, Vehicle = vehicle, Headless = false, Autoplay = bot });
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
            if (i % 1000 == 0 && verbose) Console.WriteLine($"  frame {frame}: pause {rt.Pause.Reasons}");
            long before = GC.GetAllocatedBytesForCurrentThread();
            int collections = GC.CollectionCount(0);
            int loadsBefore = lastLoad;
            bool drivingBefore = bot && Driving(rt);
            if (who != null)
            {
                who.NextFrame();
                who.Last = before;
                who.On = frame - lastLoad >= LoadQuietFrames && (drivingBefore || !bot);
                rt.Objects.Probe = who;
            }
            rt.Step(1.0 / 60.0);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before - (who?.Own ?? 0);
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
            bool driving = drivingBefore && Driving(rt);
            if (driving)
            {
                drivingFrames++;
                drivingBytes += bytes;
                if (bytes > 0) drivingAllocating++;
            }
            // Every driving frame that allocated is listed; of the others, the first forty.
            if (bytes > 0 && (allocatingFrames++ < 40 || driving) && (trace || verbose)) Console.WriteLine($"  frame {frame}{(driving ? " (driving)" : "")}: {bytes} bytes{(who != null ? ": " + who.FrameCharges() : "")}");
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
    /// what the engine's systems allocate between the calls is charged to the call after it. The probe's own
    /// book-keeping (a type's name, a new entry) is left out of the charge and out of the frame's bytes.
    /// </summary>
    private sealed class AllocationProbe : IComponentProbe
    {
        private readonly Dictionary<string, (long Bytes, int Calls)> _types = [];
        private readonly Dictionary<Type, string> _names = [];
        private readonly List<(string Key, long Bytes)> _frame = new(256);
        public long Last;
        /// <summary>Bytes the probe allocated itself this frame (taken off the frame's count).</summary>
        public long Own;

        public bool On;

        public void Record(Component component, long ticks)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            var type = component.GetType();
            if (!_names.TryGetValue(type, out var name)) _names[type] = name = type.Name;
            Charge(name, now);
        }

        public void Charge(string key) => Charge(key, GC.GetAllocatedBytesForCurrentThread());

        private void Charge(string key, long now)
        {
            long bytes = now - Last;
            if (bytes > 0 && On)
            {
                var (b, n) = _types.GetValueOrDefault(key);
                _types[key] = (b + bytes, n + 1);
                if (_frame.Count < _frame.Capacity) _frame.Add((key, bytes));
            }
            Last = GC.GetAllocatedBytesForCurrentThread();
            Own += Last - now;
        }

        /// <summary>What this frame's charges were, for <c>--who --verbose</c>; then starts the next frame.</summary>
        public string FrameCharges() => string.Join(", ", _frame.Select(f => $"{f.Key} {f.Bytes}"));

        public void NextFrame()
        {
            _frame.Clear();
            Own = 0;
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
/// Scene loads as the game's buttons make them (asynchronously, behind the loading bar), headless: menu to city,
/// city to city (Next, Retry), menu to off-road and off-road to off-road. For each, the wall time of every frame
/// from the request until the new scene has run a few live frames, split into the preparation (the old scene
/// still running), the switch (the build), the warm-up (held frames) and the first live frames.
/// </summary>
public static class LoadBench
{
    private const int LiveFrames = 10;

    private static readonly (string Name, int From, int To)[] Loads =
    [
        ("menu -> city", SceneIndex.Menu, SceneIndex.City),
        ("city -> city", SceneIndex.City, SceneIndex.City),
        ("menu -> off-road", SceneIndex.Menu, SceneIndex.OffRoad),
        ("off-road -> off-road", SceneIndex.OffRoad, SceneIndex.OffRoad),
    ];

    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3;
        string? only = args.Length > 2 ? args[2] : null;
        var worst = new Dictionary<string, double>();
        for (int round = 0; round < rounds; round++)
        {
            foreach (var (name, from, to) in Loads)
            {
                if (only != null && !name.Replace(" ", "").Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
                var (frames, phases) = Measure(from, to);
                double Max(char phase) => frames.Where((_, i) => phases[i] == phase).DefaultIfEmpty(0).Max();
                Console.WriteLine($"round {round + 1}, {name}: {frames.Count} frames, longest {frames.Max():F1} ms; preparation at most {Max('p'):F1} ms, " +
                    $"switch {Max('s'):F1} ms, warm-up ({phases.Count(p => p == 'w')} frames) at most {Max('w'):F1} ms, first live frames at most {Max('l'):F1} ms");
                Console.WriteLine("  frames (ms): " + string.Join(" ", frames.Select((f, i) => phases[i] + f.ToString("F1", System.Globalization.CultureInfo.InvariantCulture))));
                if (round > 0) worst[name] = Math.Max(worst.GetValueOrDefault(name), frames.Max());
            }
        }
        foreach (var (name, ms) in worst) Console.WriteLine($"longest frame after the first round, {name}: {ms:F1} ms");
        return 0;
    }

    private static (List<double> Frames, List<char> Phases) Measure(int from, int to)
    {
        using var rt = new Runtime(new MemoryPreferenceStore());
        rt.Application.IsHeadless = true;
        rt.AddSystem(new PhysicsSystem(rt));
        rt.AddSystem(new UiSystem(rt));
        rt.AddSystem(new AudioSystem(new NullAudioBackend()));
        rt.AddSystem(new EffectsSystem());
        GameSetup.Configure(rt, new GameOptions { StartScene = from, Level = from == SceneIndex.OffRoad || to == SceneIndex.OffRoad ? 0 : 8, Vehicle = 0, Headless = true });
        rt.Scenes.LoadScene(from);
        rt.StepFrames(120);
        var load = rt.Scenes.LoadSceneAsync(to);
        var frames = new List<double>();
        var phases = new List<char>();
        int after = 0;
        while (after < LiveFrames && frames.Count < 2000)
        {
            bool warmingBefore = load.IsWarmingUp, doneBefore = load.IsDone;
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            rt.Step(1.0 / 60.0);
            frames.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // p: the old scene runs while the new one is prepared; s: the frame that ends with the build;
            // w: held while the new scene warms up; l: the new scene live.
            phases.Add(doneBefore ? 'l' : warmingBefore ? 'w' : load.IsWarmingUp || load.IsDone ? 's' : 'p');
            if (doneBefore) after++;
        }
        return (frames, phases);
    }
}
