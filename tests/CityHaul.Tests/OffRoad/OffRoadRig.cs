using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.OffRoad;

namespace CityHaul.Tests.OffRoad;

/// <summary>The real off-road scene on a fresh headless runtime, started as a run past the splash would be.</summary>
internal sealed class OffRoadRig : IDisposable
{
    public Runtime Rt { get; } = new(new MemoryPreferenceStore());
    public string Data { get; } = Path.Combine(Path.GetTempPath(), "cityhaul-offroad-" + Guid.NewGuid().ToString("N"));

    /// <summary>With <paramref name="storeLevel"/> false the level is written to the store as it is, leaving the stored mode to <paramref name="before"/>.</summary>
    public OffRoadRig(int level, int vehicle, bool autoplay = false, Action<Runtime>? before = null, bool storeLevel = true)
    {
        AdManager.instance = null;
        CityHaul.Game.Analytics.FireManager.inst = null;
        Rt.Application.DataDirectory = Data;
        Rt.AddSystem(new PhysicsSystem(Rt));
        Rt.AddSystem(new UiSystem(Rt));
        if (!storeLevel) Rt.Prefs.SetInt(PrefKeys.OffRoadSelectedLevel, level);
        before?.Invoke(Rt);
        GameSetup.Configure(Rt, new GameOptions { StartScene = SceneIndex.OffRoad, Level = storeLevel ? level : null, Vehicle = vehicle, Autoplay = autoplay, Headless = autoplay });
        Rt.Scenes.LoadScene(SceneIndex.OffRoad);
        Rt.Step(1 / 60.0);
        var ready = CityHaul.Game.Analytics.FireManager.inst?.DependencyContinuation;
        if (ready != null) Assert.True(SpinWait.SpinUntil(() => ready.IsCompleted, TimeSpan.FromSeconds(10)));
        Rt.StepFrames(2);
    }

    public TransportManager Tm => TransportManager.Instance!;
    public OffRoad_UIManager Ui => OffRoad_UIManager.instance!;

    /// <summary>Steps until <paramref name="until"/> holds or the frames run out; the frames used, or -1.</summary>
    public int RunUntil(Func<bool> until, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (until()) return i;
            Rt.Step(1 / 60.0);
        }
        return until() ? frames : -1;
    }

    /// <summary>The names of the analytics events sent with <paramref name="tag"/>, in order (after the run quit).</summary>
    public List<string?> EventsWith(string tag) =>
        Directory.GetFiles(Path.Combine(Data, "analytics"), "events-*.jsonl")
            .SelectMany(File.ReadAllLines)
            .Where(l => l.Contains('"' + tag + '"', StringComparison.Ordinal))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Select(e => e.GetProperty("name").GetString())
            .ToList();

    public void Dispose()
    {
        Rt.Dispose();
        try { Directory.Delete(Data, recursive: true); } catch (IOException) { }
    }
}
