/*
 * Checks small level components one at a time on a bare runtime with preferences held in memory,
 * with no game scene loaded. Apart from the plain check of the timer text, a test builds its
 * objects, steps the runtime and reads events, flags or transforms back. Time is counted in
 * frames: sixty default steps make one game second, so a wait of 1 s is over after 60 frames.
 * Where the time scale is set to zero, frames go on counting while game time stands still.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Animation;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.Timeline;
using CityHaul.Game.Gameplay.City;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Levels;

/// <summary>
/// Tests that share a collection run one after another in xUnit, which matters because game
/// services are kept in static fields.
/// </summary>
[Collection(SingletonCollection.Name)]
public class LevelObjectTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so objects, frame count and time
    /// scale start fresh each time.
    /// </summary>
    private readonly Runtime _rt = new(new MemoryPreferenceStore());

    /// <summary>
    /// The fraction of a second is cut off, not rounded: 59.99 gives 00:59. Minutes do not roll
    /// over into hours, so 6000 s reads 100:00.
    /// </summary>
    [Theory]
    [InlineData(60f, "01:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(125.5f, "02:05")]
    [InlineData(0.4f, "00:00")]
    [InlineData(6000f, "100:00")]
    public void Timer_text_is_minutes_and_seconds(float seconds, string text) => Assert.Equal(text, LevelTimer.FormatTime(seconds));

    /// <summary>
    /// The first press at frame 0 waits 60 frames and ends at 60. The second, at frame 30, has
    /// waited 30 frames when time stops at frame 60. The 100 stopped frames move the count to 160
    /// but not the wait, so its last 30 frames end at 190.
    /// </summary>
    [Fact]
    public void Pressing_runs_a_sequence_even_when_bodies_are_ignored_and_sequences_overlap()
    {
        var log = new List<string>();
        var trigger = _rt.CreateObject("t").AddComponent<Trigger>(t =>
        {
            t.waitTime = 1f;
            t.OnPress = true;
        });
        trigger.Enter_Event.Bind(() => log.Add($"enter@{_rt.Time.FrameCount}"));
        trigger.AfterEnterWait_Event.Bind(() => log.Add($"after@{_rt.Time.FrameCount}"));
        trigger.HandButtonFunction();
        _rt.StepFrames(30);
        trigger.HandButtonFunction();
        _rt.StepFrames(30);
        _rt.Time.TimeScale = 0f; // the second wait stands still while paused
        _rt.StepFrames(100);
        _rt.Time.TimeScale = 1f;
        _rt.StepFrames(40);
        Assert.Equal(["enter@0", "enter@30", "after@60", "after@190"], log);
    }

    /// <summary>
    /// Switching the object off after 10 of the 30 waiting frames drops the sequence for good.
    /// Sixty frames after switching it on again the end event still has not come, hence one enter
    /// and no after.
    /// </summary>
    [Fact]
    public void A_sequence_ends_when_its_object_is_switched_off_and_a_press_with_its_wait_makes_no_garbage()
    {
        var go = _rt.CreateObject("t");
        var trigger = go.AddComponent<Trigger>(t => { t.waitTime = 0.5f; t.OnPress = true; });
        int enters = 0, afters = 0;
        trigger.Enter_Event.Bind(() => enters++);
        trigger.AfterEnterWait_Event.Bind(() => afters++);
        trigger.HandButtonFunction();
        _rt.StepFrames(10);
        go.SetActive(false);
        _rt.StepFrames(60);
        go.SetActive(true);
        _rt.StepFrames(60);
        Assert.Equal((1, 0), (enters, afters));

        // A full press after the interruption shows that the trigger can be used again, and it
        // runs the whole path once before allocations are measured.
        trigger.HandButtonFunction();
        _rt.StepFrames(40);
        Assert.Equal((2, 1), (enters, afters));
        // The action runs three times, which takes the counts from (2, 1) to (5, 4). Forty frames
        // outlast the 30-frame wait, so one press is finished before the next begins.
        long bytes = Support.Allocations.LeastOf(3, () => { trigger.HandButtonFunction(); _rt.StepFrames(40); });
        Assert.Equal((5, 4), (enters, afters));
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Start is raised by switching the relay on and by playing the director, so two of each give
    /// four. A handler left bound from the first activation would make the second play count twice,
    /// giving five starts and three ends.
    /// </summary>
    [Fact]
    public void Timeline_relay_runs_once_per_activation_and_per_start_never_doubled()
    {
        var directorObject = _rt.CreateObject("director");
        var director = directorObject.AddComponent<TimelinePlayer>(p => p.Asset = new TimelineAsset("cut", 1f));
        int starts = 0, ends = 0;
        // Created switched off, so that both counters are bound before the first activation raises
        // its start event.
        var relayObject = _rt.CreateObject("relay", active: false);
        var relay = relayObject.AddComponent<TimelineEventsFixed>(r => r.playDirector = director);
        relay.OnStart.Bind(() => starts++);
        relay.OnEnd.Bind(() => ends++);

        relayObject.SetActive(true);
        director.Play();
        _rt.StepFrames(80); // plays to its end
        relayObject.SetActive(false);
        relayObject.SetActive(true);
        director.Play();
        _rt.StepFrames(80);
        Assert.Equal(4, starts); // two activations, two plays
        Assert.Equal(2, ends);
    }

    /// <summary>
    /// The gate's box reaches 2 units from its centre along Z. The car's near face is at 9.5 when
    /// parked at 10, well outside, and the move to the origin puts it fully inside.
    /// </summary>
    [Fact]
    public void Barrier_opens_for_the_player_only_and_closes_when_it_leaves()
    {
        _rt.AddSystem(new PhysicsSystem(_rt));
        var gate = _rt.CreateObject("gate");
        gate.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(4, 3, 4); });
        var animator = gate.AddComponent<Animator>();
        gate.AddComponent<OpenBarrieronEnter>();
        var car = _rt.CreateObject("car");
        car.Tag = "Player";
        car.Transform.Position = new Vector3(0, 0, 10);
        car.AddComponent<Rigidbody>(r => { r.IsKinematic = true; });
        car.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        // A few frames let the physics step run and report contacts before the flag is read; the
        // same holds after each move below.
        _rt.StepFrames(3);
        Assert.False(animator.GetBool("open"));
        car.GetComponent<Rigidbody>()!.MovePosition(Vector3.Zero);
        _rt.StepFrames(3);
        Assert.True(animator.GetBool("open"));
        car.GetComponent<Rigidbody>()!.MovePosition(new Vector3(0, 0, 10));
        _rt.StepFrames(3);
        Assert.False(animator.GetBool("open"));
    }

    /// <summary>
    /// The shake lasts 0.5 s, or 30 frames. Twenty are stepped while it jitters, ten more with time
    /// stopped must not use any of it up, and the last 40 outlast what is left.
    /// </summary>
    [Fact]
    public void Camera_shake_jitters_within_its_radius_then_rests_exactly_and_holds_at_time_scale_zero()
    {
        var cam = _rt.CreateObject("cam");
        cam.Transform.LocalPosition = new Vector3(1, 2, 3);
        // A fixed seed gives the same jitter on each run.
        var shake = cam.AddComponent<CameraShake>(s => { s.shakeDuration = 0.5f; s.random = new Random(4); });
        var rest = new Vector3(1, 2, 3);
        bool moved = false;
        for (int i = 0; i < 20; i++)
        {
            _rt.Step(1 / 60.0);
            var d = Vector3.Distance(rest, cam.Transform.LocalPosition);
            // The small addition allows for float rounding at the edge of the radius.
            Assert.True(d <= 0.7f + 1e-4f);
            moved |= d > 1e-4f;
        }
        // Without this, a shake that never moved the camera would pass the distance check.
        Assert.True(moved);
        _rt.Time.TimeScale = 0f;
        float left = shake.shakeDuration;
        _rt.StepFrames(10);
        Assert.Equal(left, shake.shakeDuration);
        _rt.Time.TimeScale = 1f;
        _rt.StepFrames(40);
        Assert.Equal(rest, cam.Transform.LocalPosition);

        // Re-enabling takes the current local position as the new rest point.
        shake.Enabled = false;
        cam.Transform.LocalPosition = new Vector3(5, 5, 5);
        shake.Enabled = true;
        _rt.Step(1 / 60.0);
        Assert.Equal(new Vector3(5, 5, 5), shake.RestPoint);
    }

    /// <summary>
    /// The X flag wins whatever the camera flag says; without it the camera flag picks Y, and with
    /// neither the turn is about Z. At 90 degrees a second, 60 frames make a quarter turn.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1, 0, 0)]
    [InlineData(true, false, 1, 0, 0)]
    [InlineData(false, true, 0, 1, 0)]
    [InlineData(false, false, 0, 0, 1)]
    public void Rotator_turns_about_its_axis(bool onX, bool isCamera, float ax, float ay, float az)
    {
        var go = _rt.CreateObject("r");
        go.AddComponent<Rotator>(r => { r.speed = 90f; r.onX = onX; r.iscamera = isCamera; });
        _rt.StepFrames(60);
        var expected = Quaternion.CreateFromAxisAngle(new Vector3(ax, ay, az), MathF.PI / 2f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // of 0.999 allows about five degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, go.Transform.LocalRotation)) > 0.999f);
    }

    /// <summary>
    /// The link works one way: switching the activator on switches the environment on, but
    /// switching it off leaves the environment as it is.
    /// </summary>
    [Fact]
    public void Activator_switches_the_surroundings_on_with_itself()
    {
        var environment = _rt.CreateObject("env", active: false);
        var activator = _rt.CreateObject("act", active: false);
        // The full name is needed because System has an Activator class too.
        activator.AddComponent<CityHaul.Game.Gameplay.City.Activator>(a => a.Environment = environment);
        activator.SetActive(true);
        Assert.True(environment.ActiveSelf);
        activator.SetActive(false);
        Assert.True(environment.ActiveSelf);
    }
}
