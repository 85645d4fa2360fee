/*
 * Pins down the order in which components get Awake, OnEnable, Start, Update, OnDisable and
 * OnDestroy. Most tests build a scene through LoadScene with probes that append "name:Callback" to
 * the shared _log, then step the runtime and compare the log entry by entry. Loading produces
 * Awake and OnEnable; Start and Update come with the steps that follow. xUnit makes a new instance
 * for each test, so the log starts empty.
 */
using CityHaul.Engine;

namespace CityHaul.Tests.Engine;

public class LifecycleTests
{
    private readonly List<string> _log = [];
    private readonly Runtime _rt = new();

    /// <summary>
    /// Registers the builder as scene 0 and loads it at once. Awake and OnEnable have run by the
    /// time this returns, so tests can read the log without a step.
    /// </summary>
    private void LoadScene(Action<Runtime> build)
    {
        _rt.Scenes.Register(0, new DelegateScene("test", build));
        _rt.Scenes.LoadScene(0);
    }

    [Fact]
    public void Scene_objects_are_all_created_before_any_start_and_start_precedes_first_update()
    {
        LoadScene(rt =>
        {
            rt.CreateObject("a").AddProbe(_log, "a");
            var b = rt.CreateObject("b");
            b.AddProbe(_log, "b");
            rt.CreateObject("c", b.Transform).AddProbe(_log, "c");
        });
        // The two calls come in pairs, object by object in creation order, not all Awakes first.
        Assert.Equal(["a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable", "c:Awake", "c:OnEnable"], _log);
        _rt.Step(1 / 60.0);
        Assert.Equal(["a:Start", "b:Start", "c:Start", "a:Update", "b:Update", "c:Update"], _log.Skip(6));
    }

    [Fact]
    public void Fields_wired_by_the_builder_are_visible_in_awake()
    {
        bool seen = false;
        LoadScene(rt =>
        {
            // A handler assigned after AddProbe has returned can only be called if Awake waits
            // until the builder is done.
            var p = rt.CreateObject("p").AddProbe(_log, "p");
            // Wired after the component was added, as scene builders do.
            p.OnAwake = _ => seen = true;
        });
        Assert.True(seen);
    }

    [Fact]
    public void Inactive_object_is_created_when_first_activated_and_starts_next_frame()
    {
        GameObject? hidden = null;
        LoadScene(rt =>
        {
            hidden = rt.CreateObject("h", active: false);
            hidden.AddProbe(_log, "h");
        });
        _rt.StepFrames(3);
        // An object created inactive gets no callback at all, not even Awake, however many frames
        // pass.
        Assert.Empty(_log);

        hidden!.SetActive(true);
        Assert.Equal(["h:Awake", "h:OnEnable"], _log);
        _rt.Step(1 / 60.0);
        Assert.Equal(["h:Awake", "h:OnEnable", "h:Start", "h:Update"], _log);

        hidden.SetActive(false);
        hidden.SetActive(true);
        _rt.Step(1 / 60.0);
        // Awake and Start only once.
        Assert.Equal(["h:OnDisable", "h:OnEnable", "h:Update"], _log.Skip(4));
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_their_own_flag()
    {
        GameObject parent = null!, on = null!, off = null!;
        LoadScene(rt =>
        {
            parent = rt.CreateObject("parent", active: false);
            on = rt.CreateObject("on", parent.Transform);
            on.AddProbe(_log, "on");
            off = rt.CreateObject("off", parent.Transform, active: false);
            off.AddProbe(_log, "off");
        });
        // Wakes only the child whose own flag is set; the other stays inactive under an active
        // parent.
        parent.SetActive(true);
        Assert.Equal(["on:Awake", "on:OnEnable"], _log);
        Assert.True(on.ActiveInHierarchy);
        Assert.False(off.ActiveInHierarchy);
        parent.SetActive(false);
        Assert.Equal("on:OnDisable", _log[^1]);
        // Hiding the parent changes ActiveInHierarchy but not the child's own flag, so the child
        // would return with its parent.
        Assert.True(on.ActiveSelf);
    }

    [Fact]
    public void Object_destroyed_in_its_own_awake_vanishes_before_its_other_components_run()
    {
        LoadScene(rt =>
        {
            var go = rt.CreateObject("dup");
            // Destroying the object here cuts off everything after this Awake: the first probe
            // gets neither OnEnable nor OnDestroy, and the second is never called.
            go.AddProbe(_log, "first", p => p.OnAwake = self => self.GameObject.Destroy());
            go.AddProbe(_log, "second");
            rt.CreateObject("other").AddProbe(_log, "other");
        });
        _rt.StepFrames(2);
        Assert.Equal(["first:Awake", "other:Awake", "other:OnEnable", "other:Start", "other:Update", "other:Update"], _log);
        Assert.Null(_rt.Objects.Find("dup"));
    }

    [Fact]
    public void Destroy_during_a_frame_hides_at_once_and_calls_back_at_frame_end()
    {
        GameObject victim = null!;
        LoadScene(rt =>
        {
            // The killer is created first and so updates first, which is why the victim has had
            // its Start but not its Update when it is destroyed.
            rt.CreateObject("killer").AddProbe(_log, "k", p => p.OnUpdate = _ => victim.Destroy());
            victim = rt.CreateObject("victim");
            victim.AddProbe(_log, "v");
            rt.CreateObject("child", victim.Transform).AddProbe(_log, "vc");
        });
        _log.Clear();
        _rt.Step(1 / 60.0);
        // The victim's Update never runs in the frame it was destroyed, its callbacks come at frame end.
        Assert.Equal(["k:Start", "v:Start", "vc:Start", "k:Update", "v:OnDisable", "v:OnDestroy", "vc:OnDisable", "vc:OnDestroy"], _log);
        Assert.True(victim.IsDestroyed);
        // The child was never destroyed directly; it goes with its parent.
        Assert.Null(_rt.Objects.Find("child"));
    }

    [Fact]
    public void Objects_made_during_update_run_from_the_next_frame()
    {
        LoadScene(rt => rt.CreateObject("spawner").AddProbe(_log, "s", p => p.OnUpdate = self =>
        {
            // The condition holds only in the first step, so one object is spawned. It gets Awake
            // and OnEnable during that Update, but its Start waits for the next frame, where it
            // comes before the spawner's Update.
            if (self.Runtime.Time.FrameCount == 1) self.Runtime.CreateObject("late").AddProbe(_log, "late");
        }));
        _rt.Step(1 / 60.0);
        Assert.Equal(["s:Awake", "s:OnEnable", "s:Start", "s:Update", "late:Awake", "late:OnEnable"], _log);
        _rt.Step(1 / 60.0);
        Assert.Equal(["late:Start", "s:Update", "late:Update"], _log.Skip(6));
    }

    [Fact]
    public void Deactivating_another_object_mid_frame_skips_its_update_that_frame()
    {
        GameObject b = null!;
        LoadScene(rt =>
        {
            // Works on the same frame because a was created before b and so updates first.
            rt.CreateObject("a").AddProbe(_log, "a", p => p.OnUpdate = _ => b.SetActive(false));
            b = rt.CreateObject("b");
            b.AddProbe(_log, "b");
        });
        _log.Clear();
        _rt.Step(1 / 60.0);
        Assert.Equal(["a:Start", "b:Start", "a:Update", "b:OnDisable"], _log);
    }

    [Fact]
    public void A_throwing_component_does_not_stop_the_others()
    {
        // The exception does not leave Step but ends up in the log, so the log is captured to find
        // it.
        using var capture = CityHaul.Engine.Diagnostics.Log.Capture();
        LoadScene(rt =>
        {
            rt.CreateObject("bad").AddProbe(_log, "bad", p => p.OnUpdate = _ => throw new InvalidOperationException("boom"));
            rt.CreateObject("good").AddProbe(_log, "good");
        });
        _rt.Step(1 / 60.0);
        Assert.Contains("good:Update", _log);
        Assert.Contains(capture.Lines, l => l.Contains("boom"));
    }

    [Fact]
    public void Disabled_component_gets_awake_but_no_enable_start_or_update()
    {
        Probe p = null!;
        // Switched off in the configure callback, before Awake. Awake depends on the object being
        // active, while OnEnable, Start and Update also need the component enabled.
        LoadScene(rt => p = rt.CreateObject("x").AddProbe(_log, "x", c => c.Enabled = false));
        _rt.StepFrames(2);
        Assert.Equal(["x:Awake"], _log);
        // Enabling later makes up for the missed OnEnable and Start, and Awake is not repeated.
        p.Enabled = true;
        _rt.Step(1 / 60.0);
        Assert.Equal(["x:Awake", "x:OnEnable", "x:Start", "x:Update"], _log);
    }
}
