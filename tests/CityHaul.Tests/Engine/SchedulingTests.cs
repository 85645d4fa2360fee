/*
 * Checks routines and delayed calls against frame numbers and game time. The constructor makes one
 * Host component that shares _log with the test; routines built by Steps and the Host's Ping write
 * lines ending in the frame count, and Tick only counts. A test starts or schedules something on
 * the Host, steps the runtime in frames of Dt, then compares the lines or the count. Frame 0 is
 * the time before the first step.
 */
using System.Collections;
using CityHaul.Engine;

namespace CityHaul.Tests.Engine;

public class SchedulingTests
{
    private const double Dt = 0.1;
    private readonly Runtime _rt = new();
    private readonly List<string> _log = [];
    private readonly Host _host;

    internal sealed class Host : Component
    {
        public List<string> Log = null!;
        public int Ticks;
        public void Ping() => Log.Add($"ping@{Runtime.Time.FrameCount}");
        public void Tick() => Ticks++;
        public void Cancel() => CancelInvoke(nameof(Ping));
    }

    public SchedulingTests()
    {
        // Steps longer than the cap are cut short, so it is set high enough for the 0.9 s frame
        // used below to count in full.
        _rt.Time.MaximumDeltaTime = 1f;
        _host = _rt.CreateObject("host").AddComponent<Host>(h => h.Log = _log);
    }

    /// <summary>
    /// The body runs up to its first yield inside StartRoutine, so the begin line carries the frame
    /// of the call, 0 in these tests.
    /// </summary>
    private IEnumerator Steps(YieldInstruction wait, string name)
    {
        _log.Add($"{name}:begin@{_rt.Time.FrameCount}");
        yield return wait;
        _log.Add($"{name}:end@{_rt.Time.FrameCount}");
    }

    [Theory]
    [InlineData(1f, 3)]    // 0.3 s of game time takes 3 frames at full speed
    [InlineData(0.5f, 6)]  // twice as long at half speed
    public void Scaled_wait_follows_the_time_scale(float scale, int framesToEnd)
    {
        _rt.Time.TimeScale = scale;
        _host.StartRoutine(Steps(new WaitForSeconds(0.3f), "w"));
        // Two frames more than needed, so a late end would show as a wrong frame number rather
        // than a missing line.
        _rt.StepFrames(framesToEnd + 2, Dt);
        Assert.Equal(["w:begin@0", $"w:end@{framesToEnd}"], _log);
    }

    [Fact]
    public void Scaled_wait_and_delayed_calls_stand_still_at_time_scale_zero_while_real_waits_go_on()
    {
        _rt.Time.TimeScale = 0f;
        _host.StartRoutine(Steps(new WaitForSeconds(0.2f), "scaled"));
        _host.StartRoutine(Steps(new WaitForSecondsRealtime(0.2f), "real"));
        _host.Invoke(nameof(Host.Ping), 0.2f);
        _rt.StepFrames(10, Dt);
        // The frame count still rises at scale zero: the real wait ends at frame 2, while the
        // scaled wait and the ping have made no progress after ten frames.
        Assert.Equal(["scaled:begin@0", "real:begin@0", "real:end@2"], _log);

        _rt.Time.TimeScale = 1f;
        _rt.StepFrames(3, Dt);
        // The full 0.2 s is still owed, so both come two frames after frame 10. The routine
        // resumes before the delayed call of the same frame.
        Assert.Equal(["scaled:end@12", "ping@12"], _log.Skip(3));
    }

    [Fact]
    public void Yield_null_resumes_next_frame_and_conditions_are_checked_each_frame()
    {
        bool go = false;
        IEnumerator Body()
        {
            _log.Add($"a@{_rt.Time.FrameCount}");
            yield return null;
            _log.Add($"b@{_rt.Time.FrameCount}");
            yield return new WaitUntil(() => go);
            _log.Add($"c@{_rt.Time.FrameCount}");
        }
        _host.StartRoutine(Body());
        _rt.StepFrames(3, Dt);
        // Set between frames 3 and 4, so the condition is first found true in frame 4.
        go = true;
        _rt.StepFrames(2, Dt);
        Assert.Equal(["a@0", "b@1", "c@4"], _log);
    }

    [Fact]
    public void Nested_routines_and_async_operations_are_waited_for()
    {
        var tcs = new TaskCompletionSource();
        IEnumerator Inner() { yield return null; _log.Add("inner"); }
        IEnumerator Outer()
        {
            yield return Inner();
            _log.Add("after-inner");
            yield return tcs.Task;
            _log.Add("after-task");
        }
        _host.StartRoutine(Outer());
        _rt.StepFrames(3, Dt);
        // Three frames are enough for the inner routine to end and the outer to go on, but the
        // unfinished task holds it there.
        Assert.Equal(["inner", "after-inner"], _log);
        tcs.SetResult();
        _rt.Step(Dt);
        Assert.Equal("after-task", _log[^1]);
    }

    [Fact]
    public void Routines_stop_when_the_object_is_deactivated_or_destroyed()
    {
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        _host.StartRoutine(Forever());
        _rt.StepFrames(2, Dt);
        _host.GameObject.SetActive(false);
        _rt.StepFrames(2, Dt);
        // One tick inside StartRoutine and one in each of two frames; the two inactive frames add
        // none.
        Assert.Equal(3, ticks);
        _host.GameObject.SetActive(true);
        _rt.StepFrames(2, Dt);
        Assert.Equal(3, ticks); // not resumed by reactivation
    }

    [Fact]
    public void Starting_on_an_inactive_object_returns_null()
    {
        _host.GameObject.SetActive(false);
        Assert.Null(_host.StartRoutine(Steps(new WaitForSeconds(1), "x")));
        // Steps logs before its first yield, so an empty log proves that the body was never
        // entered.
        Assert.Empty(_log);
    }

    [Fact]
    public void Delayed_call_never_runs_inside_the_scheduling_call_and_cancel_by_name_works()
    {
        // Even a zero delay waits for the next step, hence frame 1 and not frame 0.
        _host.Invoke(nameof(Host.Ping), 0f);
        Assert.Empty(_log);
        _rt.Step(Dt);
        Assert.Equal(["ping@1"], _log);

        _host.Invoke(nameof(Host.Ping), 0.3f);
        Assert.True(_host.IsInvoking(nameof(Host.Ping)));
        _host.CancelInvoke(nameof(Host.Ping));
        Assert.False(_host.IsInvoking(nameof(Host.Ping)));
        _rt.StepFrames(5, Dt);
        // The one line is the earlier ping; the cancelled one would have come within these five
        // frames.
        Assert.Single(_log);
    }

    [Fact]
    public void Repeating_call_runs_at_fixed_intervals_once_per_frame_and_skips_missed_ones()
    {
        // The calls fall in the frames at 0.1, 0.3, 0.5, 0.8 and 1.0. The long frame then reaches
        // 1.9, past the due times 1.25, 1.5 and 1.75, yet adds one call.
        _host.InvokeRepeating(nameof(Host.Tick), 0f, 0.25f);
        _rt.StepFrames(10, Dt); // t = 0.1 .. 1.0: due at 0, 0.25, 0.5, 0.75, 1.0
        Assert.Equal(5, _host.Ticks);
        _rt.Step(0.9); // one long frame: one call, not three
        Assert.Equal(6, _host.Ticks);
    }

    [Fact]
    public void Delayed_calls_end_with_their_object_but_go_on_while_it_is_inactive()
    {
        // Unlike routines, which end on deactivation, the calls at 0.1, 0.2 and 0.3 still come;
        // destroying the object ends them.
        _host.InvokeRepeating(nameof(Host.Tick), 0.1f, 0.1f);
        _host.GameObject.SetActive(false);
        _rt.StepFrames(3, Dt);
        Assert.Equal(3, _host.Ticks);
        _host.GameObject.Destroy();
        _rt.StepFrames(3, Dt);
        Assert.Equal(3, _host.Ticks);
    }

    [Fact]
    public void A_delayed_call_can_cancel_another_due_in_the_same_frame()
    {
        // Both are due in the same frame and Cancel was scheduled first, so it runs first and must
        // stop a call already due.
        _host.Invoke(nameof(Host.Cancel), 0.1f);
        _host.Invoke(nameof(Host.Ping), 0.1f);
        _rt.StepFrames(2, Dt);
        Assert.Empty(_log);
    }

    [Fact]
    public void Unknown_operation_name_is_logged_not_thrown()
    {
        using var capture = CityHaul.Engine.Diagnostics.Log.Capture();
        _host.Invoke("NoSuchThing", 0f);
        // No step is taken: the name is looked up, and the failure logged, inside Invoke.
        Assert.Contains(capture.Lines, l => l.Contains("NoSuchThing"));
    }

    [Fact]
    public void Frame_delta_is_capped_and_time_splits_into_scaled_and_real()
    {
        _rt.Time.MaximumDeltaTime = 0.25f;
        _rt.Time.TimeScale = 0.5f;
        // The 1 s step is cut to 0.25 s, then halved by the scale to 0.125 s; the real-time clock
        // still moves the full second.
        _rt.Step(1.0);
        Assert.Equal(0.25f, _rt.Time.UnscaledDeltaTime);
        Assert.Equal(0.125f, _rt.Time.DeltaTime);
        Assert.Equal(0.125, _rt.Time.Time, 6);
        Assert.Equal(1.0, _rt.Time.RealtimeSinceStartup, 6);
        Assert.Equal(1, _rt.Time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => _rt.Time.TimeScale = -1);
    }
}
