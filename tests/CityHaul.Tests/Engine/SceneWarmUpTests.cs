using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.Physics;

namespace CityHaul.Tests.Engine;

/// <summary>
/// The part of an asynchronous load after the switch: the new scene is built but not live until its warm-up
/// (the scene's own steps and every system's) is done; the frames meanwhile are held.
/// </summary>
public sealed class SceneWarmUpTests : IDisposable
{
    private const int WarmUpFrames = 3;
    private readonly Runtime _rt = new();
    private readonly List<string> _log = [];
    private bool _warmUpFinished;

    public SceneWarmUpTests()
    {
        _rt.Scenes.Register(0, new DelegateScene("zero", rt => rt.CreateObject("zero-obj")));
        _rt.Scenes.Register(1, new DelegateScene("one", rt => rt.CreateObject("one-obj").AddProbe(_log, "one"), _ => [0.5f, 1f])
        {
            WarmUpSteps = _ => WarmUp(),
        });
    }

    public void Dispose() => _rt.Dispose();

    private IEnumerable<float> WarmUp()
    {
        try
        {
            for (int i = 1; i <= WarmUpFrames; i++)
            {
                _log.Add($"warm {i}");
                yield return (float)i / WarmUpFrames;
            }
        }
        finally { _warmUpFinished = true; }
    }

    /// <summary>Loads scene 1 from scene 0 and steps until the switch has happened.</summary>
    private SceneLoad LoadUntilSwitched()
    {
        _rt.Scenes.LoadScene(0);
        var load = _rt.Scenes.LoadSceneAsync(1);
        while (!load.IsWarmingUp) _rt.Step(1 / 60.0);
        return load;
    }

    [Fact]
    public void The_new_scene_is_not_live_until_its_warm_up_is_done_and_the_held_frames_run_nothing_of_the_game()
    {
        var keeper = _rt.CreateObject("keeper");
        keeper.AddProbe(_log, "keeper");
        keeper.IsPersistent = true;
        var load = LoadUntilSwitched();
        Assert.Equal(["one:Awake", "one:OnEnable"], _log.Where(l => l.StartsWith("one", StringComparison.Ordinal)));
        long frame = _rt.Time.FrameCount;
        double time = _rt.Time.Time;
        _log.Clear();

        var progress = new List<float>();
        while (!load.IsDone)
        {
            _rt.Step(1 / 60.0);
            progress.Add(load.Progress);
        }
        // Only the warm-up ran: no Start, no Update of the new scene or of what survived the switch; no clock.
        Assert.Equal(["warm 1", "warm 2", "warm 3"], _log);
        Assert.Equal(frame, _rt.Time.FrameCount);
        Assert.Equal(time, _rt.Time.Time);
        Assert.Equal(WarmUpFrames + 1, _rt.HeldFrames);
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.True(progress[^2] <= 0.9f && progress[^2] > SceneLoad.PreparedProgress, $"warm-up progress {progress[^2]}");
        Assert.Equal(1f, progress[^1]);
        Assert.True(_warmUpFinished);

        _rt.Step(1 / 60.0);
        Assert.Equal(["warm 1", "warm 2", "warm 3", "one:Start", "keeper:Update", "one:Update"], _log);
        Assert.Equal(frame + 1, _rt.Time.FrameCount);
    }

    [Fact]
    public void Keys_pressed_while_the_scene_warms_up_do_nothing_in_it()
    {
        var load = LoadUntilSwitched();
        var seen = new List<string>();
        // As the window's frame does it: a new input frame, the keys read, then the runtime's step.
        void Frame(bool space, bool enter)
        {
            _rt.Input.BeginFrame();
            _rt.Input.SetKey(Key.Space, space);
            _rt.Input.SetKey(Key.Enter, enter);
            _rt.Step(1 / 60.0);
        }
        var probe = _rt.Objects.Find("one-obj")!.GetComponent<Probe>()!;
        probe.OnUpdate = p => seen.Add($"space down {p.Input.GetKeyDown(Key.Space)}, held {p.Input.GetKey(Key.Space)}, enter {p.Input.GetKeyDown(Key.Enter) || p.Input.GetKeyUp(Key.Enter)}");
        Frame(space: true, enter: true);   // both go down in a held frame
        Frame(space: true, enter: false);  // Enter was a tap, gone before the scene is live
        while (!load.IsDone) Frame(space: true, enter: false);
        Frame(space: true, enter: false);
        Assert.Equal(["space down False, held True, enter False"], seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quit_in_the_middle_of_a_load_ends_it_cleanly(bool warmingUp)
    {
        bool preparationFinished = false;
        IEnumerable<float> Prepare()
        {
            try { for (int i = 0; i < 10; i++) yield return i / 10f; }
            finally { preparationFinished = true; }
        }
        _rt.Scenes.Register(2, new DelegateScene("two", rt => rt.CreateObject("two-obj"), _ => Prepare()) { WarmUpSteps = _ => WarmUp() });
        _rt.Scenes.LoadScene(0);
        var load = _rt.Scenes.LoadSceneAsync(2);
        _rt.StepFrames(warmingUp ? 13 : 3);
        Assert.Equal(warmingUp, load.IsWarmingUp);
        _rt.Application.Quit();
        _rt.Dispose();
        // Whatever the load held is let go of; it never reports done.
        Assert.True(preparationFinished);
        Assert.Equal(warmingUp, _warmUpFinished);
        Assert.False(_rt.Scenes.IsLoading);
        Assert.False(load.IsDone);
    }

    [Fact]
    public void Colliders_of_the_new_scene_go_into_the_physics_world_a_slice_per_held_frame()
    {
        var physics = _rt.AddSystem(new PhysicsSystem(_rt));
        _rt.Scenes.Register(2, new DelegateScene("boxes", rt =>
        {
            for (int i = 0; i < 400; i++)
                rt.CreateObject("box" + i).AddComponent<BoxCollider>(b => { b.Center = new System.Numerics.Vector3(i * 3f, 0, 0); b.Size = System.Numerics.Vector3.One; });
        }));
        _rt.Scenes.WarmUpBudget = TimeSpan.Zero; // the least a frame does: one slice
        _rt.Scenes.LoadScene(0);
        var load = _rt.Scenes.LoadSceneAsync(2);
        while (!load.IsWarmingUp) _rt.Step(1 / 60.0);
        int held = 0;
        var counts = new List<float>();
        while (!load.IsDone)
        {
            _rt.Step(1 / 60.0);
            held++;
            counts.Add(load.Progress);
        }
        Assert.True(held > 10, $"the bodies went in over {held} frames");
        Assert.Equal(400, physics.BodyCount);
        Assert.True(physics.Raycast(new System.Numerics.Vector3(399 * 3f, 5f, 0), -System.Numerics.Vector3.UnitY, 10f, out var hit));
        Assert.Equal("box399", hit.Collider.GameObject.Name);
    }
}
