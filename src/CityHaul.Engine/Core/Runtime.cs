using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Input;
using CityHaul.Engine.Platform;
using CityHaul.Engine.Storage;

namespace CityHaul.Engine;

/// <summary>
/// One running game: its objects, clock, scenes, input, preference store and engine systems.
/// The host calls <see cref="Step"/> once per frame with the real time elapsed. A frame runs, in order:
/// clock; Start of newly live components; physics steps (FixedUpdate, then the world step and its contact
/// callbacks) for the game time elapsed; UI input; Update; routines; delayed calls; LateUpdate;
/// end-of-frame destruction; a pending scene switch or one step of an asynchronous load; hand-over of
/// changed preferences to their writer. Everything here is main-thread only.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly List<RuntimeSystem> _systems = [];
    private double _fixedAccumulator;

    /// <param name="mainThreadId">The managed id of the thread that will run the frames, when that is not the one
    /// making the runtime (a host that sets the game up on a worker while its own thread opens the window).</param>
    public Runtime(IPreferenceStore? prefs = null, int? mainThreadId = null)
    {
        Time = new TimeState();
        Pause = new PauseState(Time);
        Objects = new ObjectRegistry(this);
        Routines = new RoutineScheduler(Time);
        DelayedCalls = new DelayedCallScheduler(Time);
        Scenes = new SceneManager(this);
        Prefs = prefs ?? new MemoryPreferenceStore();
        MainThreadId = mainThreadId ?? Environment.CurrentManagedThreadId;
        // The window losing focus pauses the game; coming back releases only that reason, so a level
        // paused, failed or won before stays so.
        Application.FocusChanged += focused =>
        {
            if (focused) Pause.Release(PauseReason.Focus);
            else Pause.Hold(PauseReason.Focus);
        };
    }

    public TimeState Time { get; }

    /// <summary>Why the game is paused; the only writer of the time scale in the game.</summary>
    public PauseState Pause { get; }
    public ObjectRegistry Objects { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCallScheduler DelayedCalls { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; } = new();
    public IPreferenceStore Prefs { get; }
    public ApplicationServices Application { get; } = new();
    public Rendering.RenderSettings Render { get; } = new();
    public int MainThreadId { get; }

    /// <summary>Frames held while a scene warmed up (not counted in <see cref="TimeState.FrameCount"/>).</summary>
    public long HeldFrames { get; private set; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Most physics steps one frame may run; the rest of a long frame's time is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public IReadOnlyList<RuntimeSystem> Systems => _systems;

    public T AddSystem<T>(T system) where T : RuntimeSystem
    {
        _systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : RuntimeSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Makes a scene object (active unless said otherwise), optionally under a parent.</summary>
    public GameObject CreateObject(string name, Transform? parent = null, bool active = true) => Objects.Create(name, parent, active);

    /// <summary>
    /// Runs one frame of <paramref name="realDeltaSeconds"/> real time. While a scene warms up after an
    /// asynchronous load the frame is held instead: only the warm-up step and the systems'
    /// <see cref="RuntimeSystem.HeldFrame"/> run, so the game's clock, objects, routines and input wait.
    /// </summary>
    public void Step(double realDeltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("A frame is already running.");
        if (Scenes.IsWarmingUp)
        {
            HeldFrames++;
            Scenes.EndFrame();
            foreach (var s in _systems) s.HeldFrame();
            foreach (var s in _systems) s.EndFrame();
            Prefs.EndFrame();
            return;
        }
        InFrame = true;
        try
        {
            Input.ApplyScript();
            Time.Advance(realDeltaSeconds);
            Objects.RunStarts();
            foreach (var s in _systems) s.BeginFrame();

            _fixedAccumulator += Time.DeltaTime;
            int steps = 0;
            float fdt = Time.FixedDeltaTime;
            while (_fixedAccumulator >= fdt && steps < MaxFixedStepsPerFrame)
            {
                _fixedAccumulator -= fdt;
                steps++;
                Objects.RunFixedUpdate();
                foreach (var s in _systems) s.FixedStep(fdt);
            }
            if (steps == MaxFixedStepsPerFrame) _fixedAccumulator = Math.Min(_fixedAccumulator, fdt);

            foreach (var s in _systems) s.PreUpdate();
            Objects.RunUpdate();
            Routines.Tick();
            DelayedCalls.Tick();
            Objects.RunLateUpdate();
            foreach (var s in _systems) s.PostLateUpdate();
            Objects.FlushDestroyed();
            Objects.Compact();
        }
        finally
        {
            InFrame = false;
        }
        // Outside the frame so a scene build sees a quiet runtime.
        Scenes.EndFrame();
        foreach (var s in _systems) s.EndFrame();
        Prefs.EndFrame();
    }

    /// <summary>
    /// Runs every system's warm-up to its end at once: after a direct load outside a frame (the first scene of a
    /// run), so the first frame does not put every body into the world and every mesh on the GPU itself.
    /// </summary>
    public void WarmUpSystems()
    {
        if (InFrame) throw new InvalidOperationException("Warm up between frames.");
        foreach (var s in _systems)
            for (int i = 0; i < 1000 && s.WarmUp(TimeSpan.MaxValue) < 1f; i++) { }
    }

    /// <summary>Steps <paramref name="frames"/> frames of a fixed length (tests, bots, headless runs).</summary>
    public void StepFrames(int frames, double dt = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    public void Dispose()
    {
        Scenes.Shutdown();
        foreach (var s in _systems)
        {
            try { s.Shutdown(); }
            catch (Exception e) { Log.Error($"System shutdown failed: {e.Message}"); }
        }
        Prefs.Flush();
    }
}
