/*
 * Checks an Animator that moves things between a closed and an open end when a named bool
 * parameter changes. A test adds motions, either between two poses of a transform or through a
 * callback given a number from 0 to 1, then sets the parameter, steps the runtime and reads where
 * the thing is. Playing motions advance only as frames are stepped, so lengths are counted in
 * frames: at 20 a second, a 1 s motion takes 20.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Animation;

namespace CityHaul.Tests.Animation;

public class AnimatorTests
{
    private const double Dt = 1.0 / 20.0;
    private readonly Runtime _rt = new();
    private readonly Animator _animator;

    public AnimatorTests()
    {
        _animator = _rt.CreateObject("controller").AddComponent<Animator>();
    }

    public enum Rig { Door, Barrier, Panel }

    /// <summary>A door swinging on its hinge, a barrier arm lifting, a menu panel sliding in; each reports where
    /// it is as a number that runs 0 (closed) … 1 (open) along its way.</summary>
    private Func<float> Build(Rig rig, float seconds)
    {
        switch (rig)
        {
            case Rig.Door:
            {
                var hinge = _rt.CreateObject("door hinge").Transform;
                hinge.LocalPosition = new(4, 0, -2);
                // Read after the position is set, so both poses carry the hinge's offset and only
                // the turn differs.
                var shut = Pose.Of(hinge);
                _animator.AddBoolMotion("open", hinge, shut, shut.Turned(new(0, 90, 0)), seconds, Easing.Linear);
                return () => YawDegrees(hinge.LocalRotation) / 90f;
            }
            case Rig.Barrier:
            {
                var arm = _rt.CreateObject("barrier arm").Transform;
                var down = new Pose(new(0, 1, 0), Quaternion.Identity);
                var up = Pose.Euler(new(0, 1.2f, 0), new(0, 0, 80));
                _animator.AddBoolMotion("open", arm, down, up, seconds, Easing.Linear);
                // Reads progress from height alone, 1 to 1.2; the 80 degree turn is not measured.
                return () => (arm.LocalPosition.Y - 1f) / 0.2f;
            }
            default:
            {
                // Plays the part of a panel's position: the callback writes this captured local
                // and the returned delegate reads it.
                var anchored = new Vector2(-400, 0);
                var hidden = new Vector2(-400, 0);
                var shown = new Vector2(0, 0);
                _animator.AddBoolMotion("open", t => anchored = Vector2.Lerp(hidden, shown, t), seconds, Easing.Linear);
                return () => (anchored.X + 400f) / 400f;
            }
        }
    }

    /// <summary>
    /// Holds only for a turn about Y, where Y is sin(a/2) and W is cos(a/2). At 90 degrees both are
    /// about 0.707, so twice the atan2 gives 90.
    /// </summary>
    private static float YawDegrees(Quaternion q) => 2f * MathF.Atan2(q.Y, q.W) * MathUtil.Rad2Deg;

    [Theory]
    [InlineData(Rig.Door)]
    [InlineData(Rig.Barrier)]
    [InlineData(Rig.Panel)]
    public void A_motion_opens_over_its_length_then_closes_again(Rig rig)
    {
        var where = Build(rig, seconds: 1f);
        var settled = new List<bool>();
        _animator.Settled += (_, p, v) => settled.Add(v);
        Assert.Equal(0f, where(), 3);

        _animator.SetBool("open", true);
        _rt.StepFrames(10, Dt);
        Assert.Equal(0.5f, where(), 3);
        Assert.True(_animator.IsMoving("open"));

        _rt.StepFrames(10, Dt);
        Assert.Equal(1f, where(), 3);
        Assert.False(_animator.IsMoving("open"));
        // Frames past the end must neither overshoot nor raise Settled again; the list checked
        // last would show a second true.
        _rt.StepFrames(5, Dt);
        Assert.Equal(1f, where(), 3);

        _animator.SetBool("open", false);
        _rt.StepFrames(20, Dt);
        Assert.Equal(0f, where(), 3);
        Assert.Equal([true, false], settled);
    }

    [Fact]
    public void A_door_keeps_its_hinge_position_and_ends_exactly_on_the_open_pose()
    {
        var hinge = _rt.CreateObject("hinge").Transform;
        hinge.LocalPosition = new(3, 0, 1);
        var shut = Pose.Of(hinge);
        var open = shut.Turned(new(0, -100, 0));
        _animator.AddBoolMotion("open", hinge, shut, open, 0.8f);

        _animator.SetBool("open", true);
        // 0.8 s is 16 frames; the 17th leaves room for rounding in the summed time.
        _rt.StepFrames(17, Dt);

        Assert.Equal(new Vector3(3, 0, 1), hinge.LocalPosition);
        Assert.True(Quaternion.Dot(open.Rotation, hinge.LocalRotation) > 0.99999f);
    }

    [Theory]
    [InlineData(UpdateMode.Scaled, 0f)]
    [InlineData(UpdateMode.Unscaled, 1f)]
    public void At_time_scale_zero_only_unscaled_motions_move(UpdateMode mode, float expected)
    {
        var where = Build(Rig.Panel, seconds: 0.5f);
        _animator.UpdateMode = mode;
        _rt.Time.TimeScale = 0f;

        _animator.SetBool("open", true);
        // 12 frames are 0.6 s, past the 0.5 s length, so the unscaled case must stand at its end.
        _rt.StepFrames(12, Dt);

        Assert.Equal(expected, where(), 3);
    }

    [Fact]
    public void Reversing_mid_way_turns_round_from_where_it_is()
    {
        var where = Build(Rig.Door, seconds: 1f);
        _animator.SetBool("open", true);
        _rt.StepFrames(6, Dt);
        Assert.Equal(0.3f, where(), 3);

        _animator.SetBool("open", false);
        // Going back covers only the distance gone: 0.3 less 2 × 0.05 is 0.2, and four more frames
        // reach 0.
        _rt.StepFrames(2, Dt);
        Assert.Equal(0.2f, where(), 3);
        _rt.StepFrames(4, Dt);
        Assert.Equal(0f, where(), 3);
        Assert.False(_animator.IsMoving("open"));
    }

    [Fact]
    public void Eased_motion_turning_round_does_not_jump()
    {
        float value = 0;
        _animator.AddBoolMotion("open", t => value = t, 1f, Easing.SmoothStep);
        _animator.SetBool("open", true);
        _rt.StepFrames(7, Dt);
        float before = value;

        _animator.SetBool("open", false);
        _rt.Step(Dt);

        // On the usual curve 3t² − 2t³, stepping back from t = 0.35 to 0.30 takes the value from
        // about 0.282 to 0.216, a fall of 0.066. Restarting the closing motion from the open end
        // would put it near 1.
        Assert.InRange(value, before - 0.1f, before);
    }

    [Fact]
    public void Setting_the_value_a_parameter_already_has_changes_nothing()
    {
        var where = Build(Rig.Door, seconds: 1f);
        int settled = 0;
        _animator.Settled += (_, _, _) => settled++;

        // An unset parameter already reads false, so this starts nothing and must not raise
        // Settled, or the final count would be 2.
        _animator.SetBool("open", false);
        _rt.StepFrames(5, Dt);
        Assert.Equal(0f, where(), 3);

        _animator.SetBool("open", true);
        _rt.StepFrames(10, Dt);
        _animator.SetBool("open", true);    // mid-way: must not restart
        _rt.StepFrames(10, Dt);
        Assert.Equal(1f, where(), 3);
        Assert.Equal(1, settled);
    }

    [Fact]
    public void Parameters_are_made_on_first_set_and_read_false_before()
    {
        // Reading must not create the parameter, which is why GetBool comes before HasParameter.
        Assert.False(_animator.GetBool("lit"));
        Assert.False(_animator.HasParameter("lit"));

        _animator.SetBool("lit", true);

        Assert.True(_animator.HasParameter("lit"));
        Assert.True(_animator.GetBool("lit"));
    }

    [Fact]
    public void A_motion_added_for_a_true_parameter_starts_at_its_true_end()
    {
        _animator.SetBool("open", true);
        // Lies outside 0 to 1, so reading 1 without a frame stepped proves that adding the motion
        // applied its end at once.
        float value = -1;
        _animator.AddBoolMotion("open", t => value = t, 1f);
        Assert.Equal(1f, value);
        Assert.False(_animator.IsMoving("open"));
    }

    [Fact]
    public void Motions_of_one_parameter_settle_together_once_the_slowest_arrives()
    {
        float fast = 0, slow = 0;
        _animator.AddBoolMotion("open", t => fast = t, 0.25f, Easing.Linear);
        _animator.AddBoolMotion("open", t => slow = t, 1f, Easing.Linear);
        var settledAt = new List<long>();
        _animator.Settled += (_, _, _) => settledAt.Add(_rt.Time.FrameCount);

        _animator.SetBool("open", true);
        _rt.StepFrames(10, Dt);
        Assert.Equal(1f, fast);
        Assert.Equal(0.5f, slow, 4);
        Assert.Empty(settledAt);

        _rt.StepFrames(15, Dt);
        // The fast motion is done after 5 frames, but the event waits for the slow one at 20 and
        // is raised once in the 25 frames run.
        Assert.Equal([20L], settledAt);
    }

    [Fact]
    public void Finishing_motions_jumps_to_the_end_without_playing_them()
    {
        var where = Build(Rig.Barrier, seconds: 2f);
        _animator.SetBool("open", true);
        // No frame is stepped, so the end pose has to be applied within this call.
        _animator.FinishMotions("open");
        Assert.Equal(1f, where(), 3);
    }
}
