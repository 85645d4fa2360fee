using CityHaul.Engine.Diagnostics;

namespace CityHaul.Engine;

/// <summary>A scene made by code: optional preparation spread over frames, then the build of its objects.</summary>
public interface ISceneDefinition
{
    string Name { get; }

    /// <summary>
    /// Heavy work done before the switch (meshes, tables), one step per frame while the old scene keeps running.
    /// Each yielded value is the fraction done, 0..1. Runs on the main thread.
    /// </summary>
    IEnumerable<float> Prepare(Runtime runtime) => [];

    /// <summary>Makes the scene's objects. Awake runs for all of them after this returns.</summary>
    void Build(Runtime runtime);

    /// <summary>
    /// Set-up left after an asynchronous load's build, one step per frame before the scene goes live (the
    /// engine systems' own warm-up runs beside it). Each yielded value is the fraction done, 0..1.
    /// </summary>
    IEnumerable<float> WarmUp(Runtime runtime) => [];
}

/// <summary>A scene load started by <see cref="SceneManager.LoadSceneAsync"/>.</summary>
public sealed class SceneLoad : IAsyncOperation
{
    internal SceneLoad(int index) => BuildIndex = index;
    public int BuildIndex { get; }

    /// <summary>
    /// Rises to 0.9 while the scene is prepared (to <see cref="PreparedProgress"/>) and then warmed up; 1 once
    /// it is live.
    /// </summary>
    public float Progress { get; internal set; }

    /// <summary>Progress once preparation is over: the rest is the warm-up after the switch.</summary>
    public const float PreparedProgress = 0.72f;

    /// <summary>The scene is built and warming up: no game frame runs until it is live.</summary>
    public bool IsWarmingUp { get; internal set; }

    /// <summary>The scene is live: its first frame is the next one.</summary>
    public bool IsDone { get; internal set; }
    internal IEnumerator<float>? Steps;
    internal IEnumerator<float>? WarmUpSteps;
    internal bool Prepared;
    internal float WarmUpFraction;
}

/// <summary>
/// Scenes by build index. A synchronous load switches at the end of the current frame (at once when no
/// frame is running), so the next frame runs the new scene. An asynchronous load prepares over frames while
/// the old scene runs, switches at the end of the frame after preparation ends, then warms the new scene up:
/// in each following frame the scene's <see cref="ISceneDefinition.WarmUp"/> steps and the systems'
/// <see cref="RuntimeSystem.WarmUp"/> run within <see cref="WarmUpBudget"/>, and no game frame runs (no clock,
/// no Start, no Update, no routines, no input). Only when all of it is done is the load done and the scene live:
/// its first frame is the one after. A switch destroys every non-persistent object, with its routines and
/// delayed calls, then builds the new scene. A newer load supersedes an older one, even one warming up.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, ISceneDefinition> _scenes = [];
    private int? _pendingSync;
    private SceneLoad? _pendingAsync;
    private bool _switching;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName => _scenes.TryGetValue(ActiveSceneIndex, out var d) ? d.Name : "";
    public int SceneCount => _scenes.Count;

    /// <summary>A switch or an asynchronous load has been asked for and its scene is not live yet (an asynchronous load until its warm-up is done).</summary>
    public bool IsLoading => _pendingSync is not null || _pendingAsync is not null;

    /// <summary>Raised after a scene has been built and its objects have had Awake.</summary>
    public event Action<int>? SceneLoaded;

    /// <summary>Raised in every frame of an asynchronous load's warm-up, after its step, and once when it is done.</summary>
    public event Action<SceneLoad>? WarmingUp;

    /// <summary>Wall time the warm-up may take per frame, shared by the scene's step and every system's.</summary>
    public TimeSpan WarmUpBudget { get; set; } = TimeSpan.FromMilliseconds(10);

    /// <summary>The scene just built is warming up: the runtime holds the game's frames until it is live.</summary>
    public bool IsWarmingUp => _pendingAsync is { IsWarmingUp: true };

    public void Register(int buildIndex, ISceneDefinition definition) => _scenes[buildIndex] = definition;

    public bool HasScene(int buildIndex) => _scenes.ContainsKey(buildIndex);

    public void LoadScene(int buildIndex)
    {
        Require(buildIndex);
        // A load past its preparation (switching or warming up) gives way; one still preparing carries on.
        if (_pendingAsync is { Prepared: true } warming)
        {
            Abandon(warming);
            _pendingAsync = null;
        }
        if (_runtime.InFrame || _switching) _pendingSync = buildIndex;
        else Switch(buildIndex);
    }

    public SceneLoad LoadSceneAsync(int buildIndex)
    {
        var def = Require(buildIndex);
        var load = new SceneLoad(buildIndex) { Steps = def.Prepare(_runtime).GetEnumerator() };
        // A newer request supersedes an older one; one that was warming up leaves its scene to this load.
        if (_pendingAsync is { } older) Abandon(older);
        _pendingAsync = load;
        return load;
    }

    /// <summary>The runtime is going away: a load under way is dropped, its steps let go of.</summary>
    internal void Shutdown()
    {
        if (_pendingAsync is not { } load) return;
        _pendingAsync = null;
        Abandon(load);
    }

    private static void Abandon(SceneLoad load)
    {
        load.Steps?.Dispose();
        load.Steps = null;
        load.IsWarmingUp = false;
        load.WarmUpSteps?.Dispose();
        load.WarmUpSteps = null;
    }

    private ISceneDefinition Require(int index) =>
        _scenes.TryGetValue(index, out var d) ? d : throw new ArgumentOutOfRangeException(nameof(index), $"No scene with build index {index}.");

    /// <summary>Frame-end step: applies a pending switch or advances the pending asynchronous load by one step.</summary>
    internal void EndFrame()
    {
        if (_pendingSync is int index)
        {
            _pendingSync = null;
            Switch(index);
            return;
        }
        var load = _pendingAsync;
        if (load == null) return;
        if (!load.Prepared)
        {
            bool more;
            try { more = load.Steps!.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Scene {load.BuildIndex} preparation failed: {e.Message}");
                more = false;
            }
            if (more) load.Progress = Math.Clamp(load.Steps!.Current, 0f, 1f) * SceneLoad.PreparedProgress;
            else { load.Prepared = true; load.Progress = SceneLoad.PreparedProgress; }
            return;
        }
        if (!load.IsWarmingUp)
        {
            Switch(load.BuildIndex);
            if (_pendingAsync != load) return; // the build asked for another load
            load.IsWarmingUp = true;
            load.WarmUpSteps = Require(load.BuildIndex).WarmUp(_runtime).GetEnumerator();
            // The build had this frame; the warm-up starts with the next.
            WarmingUp?.Invoke(load);
            return;
        }
        if (WarmUpStep(load)) return;
        _pendingAsync = null;
        load.IsWarmingUp = false;
        load.WarmUpSteps?.Dispose();
        load.WarmUpSteps = null;
        load.Progress = 1f;
        load.IsDone = true;
        WarmingUp?.Invoke(load);
    }

    /// <summary>One frame of warm-up within the budget; true while more is left.</summary>
    private bool WarmUpStep(SceneLoad load)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool more = false;
        float least = 1f;
        if (load.WarmUpSteps is { } steps)
        {
            bool stepMore;
            try { stepMore = steps.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Scene {load.BuildIndex} warm-up failed: {e.Message}");
                stepMore = false;
            }
            if (stepMore) { more = true; least = Math.Clamp(steps.Current, 0f, 1f); }
            else { steps.Dispose(); load.WarmUpSteps = null; }
        }
        var systems = _runtime.Systems;
        for (int i = 0; i < systems.Count; i++)
        {
            var left = WarmUpBudget - System.Diagnostics.Stopwatch.GetElapsedTime(start);
            float done;
            try { done = systems[i].WarmUp(left > TimeSpan.Zero ? left : TimeSpan.Zero); }
            catch (Exception e)
            {
                Log.Error($"{systems[i].GetType().Name} warm-up failed: {e.Message}");
                done = 1f;
            }
            if (done < 1f) { more = true; least = Math.Min(least, Math.Max(done, 0f)); }
        }
        // The bar never goes back, whichever part is slowest this frame.
        load.WarmUpFraction = more ? Math.Max(load.WarmUpFraction, least) : 1f;
        load.Progress = SceneLoad.PreparedProgress + (0.9f - SceneLoad.PreparedProgress) * load.WarmUpFraction;
        if (more) WarmingUp?.Invoke(load);
        return more;
    }

    private void Switch(int index)
    {
        var def = Require(index);
        _switching = true;
        try { SwitchTo(index, def); }
        finally { _switching = false; }
    }

    private void SwitchTo(int index, ISceneDefinition def)
    {
        _runtime.Objects.UnloadScene();
        ActiveSceneIndex = index;
        Log.Info($"Scene {index} ({def.Name})");
        _runtime.Objects.BeginBuild(index);
        try { def.Build(_runtime); }
        catch (Exception e) { Log.Error($"Scene {index} build failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        finally { _runtime.Objects.EndBuild(); }
        SceneLoaded?.Invoke(index);
    }
}

/// <summary>A scene from a build delegate; handy for tests and simple scenes.</summary>
public sealed class DelegateScene(string name, Action<Runtime> build, Func<Runtime, IEnumerable<float>>? prepare = null) : ISceneDefinition
{
    public string Name => name;
    public IEnumerable<float> Prepare(Runtime runtime) => prepare?.Invoke(runtime) ?? [];
    public void Build(Runtime runtime) => build(runtime);

    /// <summary>Steps after the build (tests); none unless set.</summary>
    public Func<Runtime, IEnumerable<float>>? WarmUpSteps { get; init; }

    public IEnumerable<float> WarmUp(Runtime runtime) => WarmUpSteps?.Invoke(runtime) ?? [];
}
