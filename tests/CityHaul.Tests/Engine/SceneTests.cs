/*
 * Checks how scenes replace one another, both at once and through an asynchronous load. The
 * constructor registers scenes 0 and 1, whose builders add probes writing to the shared _log, so a
 * test can read from the log which scene was built and how far its lifecycle got. Tests load scene
 * 0 first, then switch to scene 1 and step the runtime by hand.
 */
using System.Collections;
using CityHaul.Engine;

namespace CityHaul.Tests.Engine;

public class SceneTests
{
    private readonly Runtime _rt = new();
    private readonly List<string> _log = [];

    public SceneTests()
    {
        _rt.Scenes.Register(0, new DelegateScene("zero", rt => rt.CreateObject("zero-obj").AddProbe(_log, "zero")));
        _rt.Scenes.Register(1, new DelegateScene("one", rt => rt.CreateObject("one-obj").AddProbe(_log, "one"),
            _ => PrepareSteps()));
    }

    /// <summary>
    /// Progress reports scale these values by 0.72, the share given to preparation: 0.25 is seen as
    /// 0.18, 0.5 as 0.36 and 1 as 0.72.
    /// </summary>
    private static IEnumerable<float> PrepareSteps()
    {
        yield return 0.25f;
        yield return 0.5f;
        yield return 1f;
    }

    private sealed class Looper : Component
    {
        public int Ticks;
        private IEnumerator Run() { while (true) { Ticks++; yield return null; } }
        protected internal override void Start() => StartRoutine(Run());
    }

    [Fact]
    public void Load_replaces_everything_but_persistent_objects_and_ends_their_routines()
    {
        _rt.Scenes.LoadScene(0);
        var keeper = _rt.CreateObject("keeper");
        var kept = keeper.AddComponent<Looper>();
        // Persistence is asked for through a second Looper, yet the first one must survive too:
        // the mark holds for the whole object.
        keeper.AddComponent<Looper>().DontDestroyOnLoad();
        var doomed = _rt.CreateObject("doomed").AddComponent<Looper>();
        _rt.StepFrames(2);

        _rt.Scenes.LoadScene(1); // outside a frame: at once
        Assert.Equal(1, _rt.Scenes.ActiveSceneIndex);
        Assert.NotNull(_rt.Objects.Find("keeper"));
        Assert.Null(_rt.Objects.Find("zero-obj"));
        Assert.Null(_rt.Objects.Find("doomed"));
        Assert.Contains("zero:OnDestroy", _log);

        // Counts are taken after the switch, so the three frames below add exactly three to the
        // survivor and nothing to the destroyed one.
        int before = doomed.Ticks, keptBefore = kept.Ticks;
        _rt.StepFrames(3);
        Assert.Equal(before, doomed.Ticks);
        Assert.Equal(keptBefore + 3, kept.Ticks);
    }

    [Fact]
    public void Sync_load_inside_a_frame_switches_before_the_next_frame()
    {
        _rt.Scenes.LoadScene(0);
        _rt.CreateObject("loader").AddProbe(_log, "loader", p => p.OnUpdate = self => self.Runtime.Scenes.LoadScene(1));
        _rt.Step(1 / 60.0);
        Assert.Equal(1, _rt.Scenes.ActiveSceneIndex);
        // The new scene is built within the same step, but its Start waits for the next frame.
        Assert.Equal("one:OnEnable", _log[^1]);
        _rt.Step(1 / 60.0);
        // Second from the end, because the probe's Update follows Start in that frame.
        Assert.Equal("one:Start", _log[^2]);
    }

    [Fact]
    public void Async_load_reports_progress_while_the_old_scene_runs_then_is_done_once_live()
    {
        _rt.Scenes.LoadScene(0);
        var load = _rt.Scenes.LoadSceneAsync(1);
        var seen = new List<float>();
        while (!load.IsDone)
        {
            // Checked before each step: the old scene stays active through preparation, and the
            // index changes once warm-up begins.
            Assert.Equal(load.IsWarmingUp ? 1 : 0, _rt.Scenes.ActiveSceneIndex);
            _rt.Step(1 / 60.0);
            seen.Add(load.Progress);
        }
        // Preparation up to 0.72, the frame of the switch, one warm-up frame (nothing to warm), live.
        Assert.Equal([0.18f, 0.36f, 0.72f, 0.72f, 0.72f, 1f], seen);
        Assert.Equal(1, _rt.Scenes.ActiveSceneIndex);
        Assert.NotNull(_rt.Objects.Find("one-obj"));
    }

    [Fact]
    public void Unknown_build_index_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _rt.Scenes.LoadScene(7));
        // The asynchronous form also throws from the call itself, with no step needed.
        Assert.Throws<ArgumentOutOfRangeException>(() => _rt.Scenes.LoadSceneAsync(-1));
    }
}
