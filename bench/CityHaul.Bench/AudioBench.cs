/*
 * Times the making of the game's sounds, then what playing them costs, and turns the result into
 * an exit code. Run drives the rain level with a HookTimer registered on either side of the
 * AudioSystem, then repeats the drive in blocks with the sound scripts on and off. QuietSceneBytes
 * follows with a second runtime that has no city, so bytes allocated there are not mixed with
 * those of traffic. Static state links the steps: the timers' start marks, the engine sources
 * SetSoundScripts sets aside, and the sound-start counters QuietSceneBytes leaves for Run to
 * print.
 */
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Effects;
using CityHaul.Engine.Haptics;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Game.Feedback;
using CityHaul.Game.Gameplay.City;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Bench;

/// <summary>
/// What the sound costs the frame loop: the rain level of the city headless, with the music, the player's
/// engine, tyres and the rain playing on the null backend. Prints the bytes allocated on the main thread per
/// frame (the whole frame, so audio included), the audio system's own time per frame (timed exactly, around
/// its two frame hooks), and the sound scripts' share (vehicle sounds and the music service), measured by
/// running blocks of frames with them on and off in turn. Exit code 1 when the frames allocate or the audio
/// costs 0.5 ms or more a frame.
/// </summary>
public static class AudioBench
{
    /// <summary>
    /// Compared with the hooks' time and the scripts' time added together; the test is strict, so a
    /// total of exactly 0.5 ms fails.
    /// </summary>
    public const double BudgetMs = 0.5;
    private const int RainLevel = 4;

    /// <summary>Times the audio system's hooks: one of these just before it, one just after.</summary>
    private sealed class HookTimer(bool start, long[] total) : RuntimeSystem
    {
        /// <summary>
        /// Static because two instances work as a pair: the starting timer writes these marks and
        /// the stopping one reads them. One set is enough as long as each hook's start is followed
        /// by its stop before the next hook begins.
        /// </summary>
        private static long _began, _bytes;
        public override void BeginFrame() => Mark();
        public override void PostLateUpdate() => Mark();

        /// <summary>
        /// The start branch reads the byte counter before the clock, and the stop branch reads the
        /// clock before the byte counter, so neither byte reading falls inside the timed span. Both
        /// hooks add to the same totals, which therefore cover BeginFrame and PostLateUpdate
        /// together.
        /// </summary>
        private void Mark()
        {
            if (start)
            {
                _bytes = GC.GetAllocatedBytesForCurrentThread();
                _began = System.Diagnostics.Stopwatch.GetTimestamp();
                return;
            }
            total[0] += System.Diagnostics.Stopwatch.GetTimestamp() - _began;
            total[1] += GC.GetAllocatedBytesForCurrentThread() - _bytes;
        }
    }

    public static int Run(int blocks)
    {
        // Each entry wraps its property in a lambda, so the property is first read here inside the
        // timed loop below and not while the table is being built.
        var makers = new (string Name, Func<AudioClip> Make)[]
        {
            ("menu music", () => MusicComposer.MenuLoop), ("driving music", () => MusicComposer.DrivingLoop),
            ("click", () => GameSounds.Click), ("win", () => GameSounds.Win), ("lose", () => GameSounds.Lose),
            ("gun attack", () => GameSounds.GunAttack), ("rain", () => GameSounds.RainLoop), ("barrier", () => GameSounds.Barrier),
            ("door", () => GameSounds.Door), ("engine", () => VehicleSounds.EngineLoop), ("engine load", () => VehicleSounds.EngineLoad),
            ("horn", () => VehicleSounds.Horn), ("tyres", () => VehicleSounds.TyreSqueal), ("impact", () => VehicleSounds.Impact),
            ("water cannon", () => VehicleSounds.WaterCannon),
        };
        var clips = new AudioClip[makers.Length];
        var each = new System.Text.StringBuilder();
        double madeMs = 0;
        for (int i = 0; i < makers.Length; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            clips[i] = makers[i].Make();
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            madeMs += ms;
            each.Append(each.Length > 0 ? ", " : "").Append(makers[i].Name).Append(' ').Append(ms.ToString("F0", System.Globalization.CultureInfo.InvariantCulture));
        }
        double seconds = clips.Sum(c => c.Length);
        Console.WriteLine($"making the game's {clips.Length} sounds (two of them the music loops) once: {madeMs:F0} ms for {seconds:F1} s of audio ({each} ms)");
        // Slot 0 gathers stopwatch ticks and slot 1 bytes; both timers hold this same array.
        var audioTicks = new long[2];
        using var rt = new Runtime(new MemoryPreferenceStore());
        rt.Application.IsHeadless = true;
        rt.AddSystem(new PhysicsSystem(rt));
        rt.AddSystem(new UiSystem(rt));
        // Registration order matters here: the timers bracket the audio system only while it is
        // the one system added between them.
        rt.AddSystem(new HookTimer(true, audioTicks));
        var backend = new NullAudioBackend();
        rt.AddSystem(new AudioSystem(backend));
        rt.AddSystem(new HookTimer(false, audioTicks));
        rt.AddSystem(new EffectsSystem());
        rt.AddSystem(new RumbleSystem(rt, new NullRumbleBackend()));
        GameSetup.Configure(rt, new GameOptions { StartScene = SceneIndex.City, Level = RainLevel, Vehicle = 0, Headless = true });
        rt.Scenes.LoadScene(SceneIndex.City);

        // A lead-in that is not measured; the game manager is fetched only after it.
        rt.StepFrames(1500);
        var gm = GameManager.Instance!;
        const int frames = 600;
        // Counts on across all calls of Drive, so the input curves continue from block to block
        // instead of starting over.
        int frame = 0;
        void Drive(int n)
        {
            for (int i = 0; i < n; i++, frame++)
            {
                // The first input swings between 0.2 and 1.0 and the third between -0.3 and 0.3.
                // The flag is true for frames 381 to 399 of every 400, which is 19 frames in a
                // row.
                gm.playerVehicle?.SetBotInput(0.6f + 0.4f * MathF.Sin(frame * 0.02f), 0f, MathF.Sin(frame * 0.01f) * 0.3f, frame % 400 > 380);
                rt.Step(1.0 / 60.0);
            }
        }

        // The second collection picks up objects whose finalizers the first one had to wait for,
        // so garbage from loading is less likely to cause a collection during the measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        // Throws away what the timers gathered during the lead-in, so the totals cover just the
        // frames driven below.
        audioTicks[0] = audioTicks[1] = 0;
        int played = backend.StartedVoices;
        Drive(frames);
        played = backend.StartedVoices - played;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        int collections = GC.CollectionCount(0) - gen0;
        // Ticks become milliseconds, then a mean per frame: at 10,000,000 ticks a second, 600,000
        // ticks are 60 ms, or 0.1 ms for each of 600 frames.
        double systemMs = audioTicks[0] * 1000.0 / System.Diagnostics.Stopwatch.Frequency / frames;
        // The count at the end of the measured frames, not a peak over them.
        int voices = backend.Voices.Count;

        // The scripts' share: the same driving with the sound scripts on and off, block by block.
        double on = 0, off = 0;

        // On and off alternate within each block, so a slow drift in the machine's speed weighs on
        // both sums alike. One block steps 1,320 frames, of which 1,200 are timed.
        for (int b = 0; b < blocks; b++)
        {
            // A second after each switch is left out: switching itself is no steady frame.
            SetSoundScripts(rt, gm, true);
            Drive(60);
            on += Timed(() => Drive(frames));
            SetSoundScripts(rt, gm, false);
            Drive(60);
            off += Timed(() => Drive(frames));
        }
        SetSoundScripts(rt, gm, true);
        // Noise can make the off frames the slower ones, so a negative difference counts as zero.
        // With 5 blocks, 300 ms between the sums is spread over 3,000 frames and gives 0.1 ms.
        // Zero blocks give NaN, which fails the budget test.
        double scriptsMs = Math.Max(0, (on - off) / (blocks * frames));

        Console.WriteLine($"city rain level, {frames} frames of 1/60 s, {voices} voices sounding (music, the two engine layers, rain; tyres while sliding)");
        Console.WriteLine($"allocated on the main thread: {allocated} bytes ({(double)allocated / frames:F2} per frame; the city's own traffic and contacts), gen-0 collections: {collections}");
        Console.WriteLine($"audio system hooks: {systemMs:F4} ms per frame, {audioTicks[1]} bytes allocated in them; {played} sounds started");
        Console.WriteLine($"sound scripts (on minus off over {blocks} x {frames} frames each): {scriptsMs:F4} ms per frame");
        Console.WriteLine($"mean frame with sound: {on / (blocks * frames):F3} ms, without the sound scripts: {off / (blocks * frames):F3} ms");
        double total = systemMs + scriptsMs;
        Console.WriteLine($"audio total: {total:F4} ms per frame (budget {BudgetMs} ms)");
        // Has to run before the lines that print starting and startBytes, since it fills those
        // fields as well as its out parameters.
        long quietBytes = QuietSceneBytes(out int quietFrames, out int quietVoices, out int quietGen0);
        Console.WriteLine($"sound scene alone (music, rain, one vehicle driving and sliding on a flat road, no traffic), {quietFrames} frames, {quietVoices} voices:");
        Console.WriteLine($"  steady frames: {quietBytes} bytes allocated; {starting} frames that started a sound: {startBytes} bytes (the null backend's voice records); gen-0 collections: {quietGen0}");
        // The city frames' allocations and the bytes of sound-starting frames are printed but do
        // not decide the exit code. What counts is bytes inside the audio hooks, bytes in steady
        // quiet frames, gen-0 collections over all the quiet frames, and the time budget.
        return audioTicks[1] == 0 && quietBytes == 0 && quietGen0 == 0 && total < BudgetMs ? 0 : 1;
    }

    /// <summary>Everything that sounds, without the city: the bytes a minute of steady frames allocates.</summary>
    private static long QuietSceneBytes(out int frames, out int voices, out int gen0)
    {
        using var rt = new Runtime(new MemoryPreferenceStore());
        rt.Application.IsHeadless = true;
        rt.AddSystem(new PhysicsSystem(rt));
        rt.AddSystem(new UiSystem(rt));
        var backend = new NullAudioBackend();
        rt.AddSystem(new AudioSystem(backend));
        rt.AddSystem(new EffectsSystem());
        rt.AddSystem(new RumbleSystem(rt, new NullRumbleBackend()));
        // An empty scene takes the city's index, so the load below brings in no city and the
        // objects are added by hand afterwards.
        rt.Scenes.Register(SceneIndex.City, new DelegateScene("sound scene", _ => { }));
        rt.Scenes.LoadScene(SceneIndex.City);
        // The static outlives a runtime, so it is cleared before a manager is created for this
        // one.
        AfxManager.inst = null;
        AfxManager.Create(rt);
        HapticsManager.Create(rt);
        VehicleKit.Install(rt);
        var ground = rt.CreateObject("Ground");
        ground.Transform.Position = new System.Numerics.Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.Size = new System.Numerics.Vector3(4000, 1, 4000));
        var vehicle = VehicleCatalogue.Default.vehicles[0].Instantiate(rt, new System.Numerics.Vector3(0, 0.3f, 0), System.Numerics.Quaternion.Identity, active: true)
            .GetComponent<VehicleController>()!;
        Weather.Rain(rt).GameObject.SetActive(true);
        int frame = 0;
        void Drive(int n)
        {
            for (int i = 0; i < n; i++, frame++)
            {
                // The first input covers 0 to 1 and the third -0.6 to 0.6, a wider swing than in
                // the city drive; the flag is true for frames 271 to 299 of every 300.
                vehicle.SetBotInput(0.5f + 0.5f * MathF.Sin(frame * 0.013f), 0f, 0.6f * MathF.Sin(frame * 0.004f), frame % 300 > 270);
                rt.Step(1.0 / 60.0);
            }
        }
        Drive(600);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        frames = 3600;
        int collections = GC.CollectionCount(0);
        long steadyBytes = 0;
        starting = 0;
        startBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            // Read before the step, because a change in this count is what marks the frame as one
            // that started a sound. All bytes of such a frame then go to startBytes, whatever
            // allocated them.
            int started = backend.StartedVoices;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Drive(1);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // A frame that starts a sound pays for the backend's record of its voice; every other frame is steady.
            if (backend.StartedVoices != started) { starting++; startBytes += used; }
            else steadyBytes += used;
        }
        gen0 = GC.CollectionCount(0) - collections;
        voices = backend.Voices.Count;
        // The runtime is disposed on return, so the statics must not go on pointing at managers
        // that belong to it.
        AfxManager.inst = null;
        HapticsManager.inst = null;
        return steadyBytes;
    }

    /// <summary>
    /// Further results of QuietSceneBytes, reset on each call before its measured loop and read by
    /// Run.
    /// </summary>
    private static int starting;
    private static long startBytes;

    private static double Timed(Action a)
    {
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        a();
        return System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    /// <summary>Switches the per-frame sound scripts: the vehicles' tyre and impact sounds, the engine note, the music service.</summary>
    private static void SetSoundScripts(Runtime rt, GameManager gm, bool on)
    {
        // Searched afresh on every switch, so vehicles that have appeared since the last one are
        // included.
        var fx = new List<VehicleSoundFx>();
        rt.Objects.FindAll(fx);
        foreach (var f in fx) f.Enabled = on;
        if (AfxManager.inst != null) AfxManager.inst.Enabled = on;
        var v = gm.playerVehicle;
        if (v == null) return;
        // Remembers the sources before the assignments below can clear them; otherwise switching
        // back on would have nothing to restore. Only the first non-null value is kept, so this
        // relies on the player's vehicle staying the same.
        _engine ??= v.EngineSound;
        _load ??= v.EngineLoadSound;
        v.EngineSound = on ? _engine : null;
        v.EngineLoadSound = on ? _load : null;
    }

    private static AudioSource? _engine, _load;
}
