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
}

/// <summary>A scene load started by <see cref="SceneManager.LoadSceneAsync"/>.</summary>
public sealed class SceneLoad : IAsyncOperation
{
    internal SceneLoad(int index) => BuildIndex = index;
    public int BuildIndex { get; }

    /// <summary>Rises to 0.9 while the scene is prepared; 1 once it is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }
    internal IEnumerator<float>? Steps;
    internal bool Prepared;
}

/// <summary>
/// Scenes by build index. A synchronous load switches at the end of the current frame (at once when no
/// frame is running), so the next frame runs the new scene. An asynchronous load prepares over frames,
/// reporting progress up to 0.9, switches at the end of the frame after preparation ends and is done
/// from then on. A switch destroys every non-persistent object, with its routines and delayed calls,
/// then builds the new scene.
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

    /// <summary>A switch or an asynchronous load has been asked for and has not happened yet.</summary>
    public bool IsLoading => _pendingSync is not null || _pendingAsync is not null;

    /// <summary>Raised after a scene has been built and its objects have had Awake.</summary>
    public event Action<int>? SceneLoaded;

    public void Register(int buildIndex, ISceneDefinition definition) => _scenes[buildIndex] = definition;

    public bool HasScene(int buildIndex) => _scenes.ContainsKey(buildIndex);

    public void LoadScene(int buildIndex)
    {
        Require(buildIndex);
        if (_runtime.InFrame || _switching) _pendingSync = buildIndex;
        else Switch(buildIndex);
    }

    public SceneLoad LoadSceneAsync(int buildIndex)
    {
        var def = Require(buildIndex);
        var load = new SceneLoad(buildIndex) { Steps = def.Prepare(_runtime).GetEnumerator() };
        _pendingAsync = load; // a newer request supersedes an older one
        return load;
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
            if (more) load.Progress = Math.Clamp(load.Steps!.Current, 0f, 1f) * 0.9f;
            else { load.Prepared = true; load.Progress = 0.9f; }
            return;
        }
        _pendingAsync = null;
        Switch(load.BuildIndex);
        load.Progress = 1f;
        load.IsDone = true;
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
}
