/*
 * Tests timeline playback by stepping a Runtime by hand in frames of 1/16 second and checking the
 * player's state, its events and the objects its tracks drive. The first class covers the player's
 * clock and transform keys on a four-second timeline; the second covers activation, camera and
 * signal tracks on a one-second one. Both constructors build a player that waits for Play, so a
 * test sets up its tracks, calls Play, steps frames and then asserts. Many checks come straight
 * after Play, with no step between, because Play itself applies time zero.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Animation;
using CityHaul.Engine.Rendering;
using CityHaul.Engine.Timeline;

namespace CityHaul.Tests.Timeline;

/// <summary>
/// xUnit builds a new instance for each test case, so the runtime, the truck's pose and the event
/// counters start fresh.
/// </summary>
public class TimelinePlayerTests
{
    // A power of two, so frame times add up to key times exactly.
    private const double Dt = 1.0 / 16.0;
    private readonly Runtime _rt = new();
    private readonly Transform _truck;
    /// <summary>
    /// The length equals the time of the last key below, so reaching the end lands exactly on that
    /// key.
    /// </summary>
    private readonly TimelineAsset _asset = new("intro", 4.0);
    private readonly TimelinePlayer _player;
    private int _played, _stopped;

    public TimelinePlayerTests()
    {
        _truck = _rt.CreateObject("truck").Transform;
        // The truck moves along X and turns 90 degrees in the first two seconds, then moves along
        // Z with its turn held, so a wrong axis shows which segment failed.
        _asset.Add(new TransformTrack(_truck, KeyInterpolation.Linear))
            .AddKey(0, new Vector3(0, 0, 0), Quaternion.Identity)
            .AddKey(2, new Vector3(10, 0, 0), new Vector3(0, 90, 0))
            .AddKey(4, new Vector3(10, 0, 10), new Vector3(0, 90, 0));
        // PlayOnAwake is cleared in the setup callback because the object is already live, and a
        // player with it set starts as soon as it is live.
        _player = _rt.CreateObject("director").AddComponent<TimelinePlayer>(p => p.PlayOnAwake = false);
        _player.Asset = _asset;
        _player.Played += _ => _played++;
        _player.Stopped += _ => _stopped++;
    }

    /// <summary>
    /// Holds only for a turn about Y, where Y is sin(a/2) and W is cos(a/2). At 90 degrees both are
    /// about 0.707, so Atan2 gives 45 and doubling gives 90.
    /// </summary>
    private static float Yaw(Quaternion q) => 2f * MathF.Atan2(q.Y, q.W) * MathUtil.Rad2Deg;

    [Theory]
    [InlineData(0.0, 0f, 0f, 0f)]
    [InlineData(1.0, 5f, 0f, 45f)]
    [InlineData(2.0, 10f, 0f, 90f)]
    [InlineData(3.0, 10f, 5f, 90f)]
    [InlineData(3.5, 10f, 7.5f, 90f)]
    public void Linear_keys_are_interpolated_as_time_plays(double time, float x, float z, float yaw)
    {
        _player.Play();
        // The times are whole multiples of Dt, so the cast loses nothing: 3.5 gives 56 frames.
        // Time 0 gives no frames and checks the pose set by Play alone.
        _rt.StepFrames((int)(time / Dt), Dt);

        Assert.Equal(time, _player.Time, 6);
        Assert.Equal(x, _truck.LocalPosition.X, 3);
        Assert.Equal(z, _truck.LocalPosition.Z, 3);
        Assert.Equal(yaw, Yaw(_truck.LocalRotation), 2);
    }

    [Fact]
    public void Smooth_keys_pass_through_every_key_without_a_kink()
    {
        // With no target the track is never played here; Sample is called directly and hands back
        // the pose.
        var smooth = new TransformTrack(null, KeyInterpolation.Smooth)
            .AddKey(0, new Vector3(0, 0, 0), Quaternion.Identity)
            .AddKey(2, new Vector3(10, 0, 0), Quaternion.Identity)
            .AddKey(3, new Vector3(10, 0, 10), Quaternion.Identity);
        var linear = new TransformTrack(null, KeyInterpolation.Linear);
        foreach (var k in smooth.Keys) linear.AddKey(k.Time, k.Position, k.Rotation);

        foreach (var k in smooth.Keys)
        {
            smooth.Sample(k.Time, out var p, out _);
            Assert.Equal(k.Position, p);
        }

        // Speed on either side of the middle key: the same for the curve, a sharp turn for straight lines.
        const double h = 1e-3;
        // Average velocity over a short interval, used to compare the slopes just before and just
        // after a key.
        Vector3 Velocity(TransformTrack t, double from, double to)
        {
            t.Sample(from, out var a, out _);
            t.Sample(to, out var b, out _);
            return (b - a) / (float)(to - from);
        }
        Assert.True(Vector3.Distance(Velocity(smooth, 2 - h, 2), Velocity(smooth, 2, 2 + h)) < 0.1f);
        // The straight lines go from (5, 0, 0) to (0, 0, 10) units a second, a difference of about
        // 11.2. This shows that the measurement above can detect a kink.
        Assert.True(Vector3.Distance(Velocity(linear, 2 - h, 2), Velocity(linear, 2, 2 + h)) > 5f);

        // Starts and ends at rest.
        Assert.True(Velocity(smooth, 0, h).Length() < 0.1f);
        Assert.True(Velocity(smooth, 3 - h, 3).Length() < 0.1f);
    }

    [Fact]
    public void Reaching_the_end_applies_the_end_pose_and_stops_with_one_event_each()
    {
        _player.Play();
        Assert.Equal(PlayState.Playing, _player.State);
        // 63 frames reach 3.9375 seconds, one frame short of the end, so Stopped must not have
        // been raised yet.
        _rt.StepFrames(63, Dt);
        Assert.Equal((1, 0), (_played, _stopped));

        _rt.Step(0.3); // overshoots the end
        Assert.Equal(PlayState.Stopped, _player.State);
        Assert.Equal(new Vector3(10, 0, 10), _truck.LocalPosition);
        Assert.Equal((1, 1), (_played, _stopped));

        // More frames after the end must neither raise Stopped again nor move the truck.
        _rt.StepFrames(20, Dt);
        Assert.Equal((1, 1), (_played, _stopped));
        Assert.Equal(new Vector3(10, 0, 10), _truck.LocalPosition);
    }

    [Fact]
    public void Play_while_playing_restarts_from_the_start_and_raises_played_again()
    {
        _player.Play();
        // 40 frames reach 2.5 seconds, with the truck at (10, 0, 2.5), so the zero checks below
        // prove a real rewind.
        _rt.StepFrames(40, Dt);

        _player.Play();
        Assert.Equal(0, _player.Time);
        Assert.Equal(Vector3.Zero, _truck.LocalPosition);
        // A restart counts as a second Played but raises no Stopped for the run it cuts short.
        Assert.Equal((2, 0), (_played, _stopped));

        _rt.StepFrames(64, Dt);
        Assert.Equal((2, 1), (_played, _stopped));
    }

    [Fact]
    public void Stop_raises_stopped_once_and_leaves_things_where_they_are()
    {
        _player.Play();
        _rt.StepFrames(16, Dt);
        _player.Stop();
        // The second call finds the player already stopped and must not raise the event again.
        _player.Stop();

        Assert.Equal((1, 1), (_played, _stopped));
        Assert.Equal(PlayState.Stopped, _player.State);
        Assert.Equal(0, _player.Time);
        // Time is back at 0 but the pose is not: the truck stays at 5, where 16 frames, one
        // second, had brought it.
        Assert.Equal(5f, _truck.LocalPosition.X, 3);
        _rt.StepFrames(16, Dt);
        Assert.Equal(5f, _truck.LocalPosition.X, 3);
    }

    [Fact]
    public void Pause_holds_the_time_and_play_resumes_without_a_new_played()
    {
        _player.Play();
        _rt.StepFrames(8, Dt);
        _player.Pause();
        _rt.StepFrames(30, Dt);
        Assert.Equal(PlayState.Paused, _player.State);
        // Exact equality is fine here, since sums of sixteenths have no rounding error: 8 frames
        // make 0.5.
        Assert.Equal(0.5, _player.Time);

        _player.Play();
        _rt.StepFrames(8, Dt);
        Assert.Equal(1.0, _player.Time);
        Assert.Equal((1, 0), (_played, _stopped));
    }

    [Theory]
    [InlineData(UpdateMode.Scaled, 0.0)]
    [InlineData(UpdateMode.Unscaled, 1.0)]
    public void At_time_scale_zero_only_an_unscaled_player_advances(UpdateMode mode, double expected)
    {
        _player.UpdateMode = mode;
        _rt.Time.TimeScale = 0f;
        _player.Play();
        // 16 frames are one unscaled second, while a time scale of zero turns the same frames into
        // no scaled time at all.
        _rt.StepFrames(16, Dt);
        Assert.Equal(expected, _player.Time);
    }

    [Fact]
    public void Deactivating_the_player_stops_it_and_showing_it_again_does_not_replay()
    {
        // Set so that a replay on reactivation would show up as a second Played in the counts
        // below.
        _player.PlayOnAwake = true;
        _player.Play();
        _rt.StepFrames(8, Dt);

        _player.GameObject.SetActive(false);
        Assert.Equal(PlayState.Stopped, _player.State);
        Assert.Equal((1, 1), (_played, _stopped));

        _player.GameObject.SetActive(true);
        _rt.StepFrames(8, Dt);
        Assert.Equal(PlayState.Stopped, _player.State);
        Assert.Equal((1, 1), (_played, _stopped));
    }

    [Fact]
    public void Destroying_the_player_while_playing_raises_stopped()
    {
        _player.Play();
        _rt.Step(Dt);
        _player.GameObject.Destroy();
        // The step lets the runtime finish a frame after Destroy before the count is read.
        _rt.Step(Dt);
        Assert.Equal((1, 1), (_played, _stopped));
    }

    [Fact]
    public void Play_on_awake_starts_as_soon_as_the_object_is_live()
    {
        var played = 0;
        // Created inactive so that the asset and handler are in place, and the stopped state can
        // be checked, before the object goes live.
        var go = _rt.CreateObject("cutscene", active: false);
        var p = go.AddComponent<TimelinePlayer>(p => { p.Asset = _asset; p.Played += _ => played++; });
        Assert.Equal(PlayState.Stopped, p.State);

        go.SetActive(true);
        Assert.Equal(PlayState.Playing, p.State);
        Assert.Equal(1, played);
    }

    [Fact]
    public void Setting_the_time_jumps_and_evaluates_at_once()
    {
        _player.Play();
        _player.Time = 3.0;
        // 3.0 is halfway between the keys at 2 and 4, so Z is 5. No frame is stepped, so the
        // setter itself must have posed the truck.
        Assert.Equal(new Vector3(10, 0, 5), _truck.LocalPosition);
    }

    [Fact]
    public void Zero_length_timeline_plays_and_stops_at_once()
    {
        // Start and end coincide, so Play has to raise both events itself, without waiting for a
        // frame.
        _player.Asset = new TimelineAsset("blip", 0);
        _player.Play();
        Assert.Equal(PlayState.Stopped, _player.State);
        Assert.Equal((1, 1), (_played, _stopped));
    }
}

/// <summary>
/// Tests add their tracks to the shared asset after the player already holds it, but before Play.
/// The timeline lasts 16 frames.
/// </summary>
public class TimelineTrackTests
{
    private const double Dt = 1.0 / 16.0;
    private readonly Runtime _rt = new();
    private readonly TimelinePlayer _player;
    private readonly TimelineAsset _asset = new("cut", 1.0);

    public TimelineTrackTests()
    {
        _player = _rt.CreateObject("director").AddComponent<TimelinePlayer>(p => p.PlayOnAwake = false);
        _player.Asset = _asset;
    }

    [Fact]
    public void Activation_track_switches_its_object_on_exactly_inside_its_range()
    {
        var sign = _rt.CreateObject("sign");
        _asset.Add(new ActivationTrack(sign, 0.25, 0.75));

        _player.Play();
        // The first sample is taken after Play and before any step, so index f in the list matches
        // frame f. The loop runs to 17, one frame past the end.
        var seen = new List<bool> { sign.ActiveSelf };
        for (int f = 1; f <= 17; f++)
        {
            _rt.Step(Dt);
            seen.Add(sign.ActiveSelf);
        }

        // Frame f is at time f/16: on from 4/16 up to, not including, 12/16.
        var expected = Enumerable.Range(0, 18).Select(f => f >= 4 && f < 12).ToList();
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// The sign starts active and its range ends at 0.75, before the timeline does. LeaveAsIs
    /// therefore keeps it off, while Revert brings back the active state it had before playing.
    /// </summary>
    [Theory]
    [InlineData(AfterStop.LeaveAsIs, false)]
    [InlineData(AfterStop.Revert, true)]
    [InlineData(AfterStop.Active, true)]
    [InlineData(AfterStop.Inactive, false)]
    public void Activation_track_leaves_its_object_as_asked_after_the_end(AfterStop after, bool expected)
    {
        var sign = _rt.CreateObject("sign");
        _asset.Add(new ActivationTrack(sign, 0.25, 0.75) { AfterStop = after });
        _player.Play();
        _rt.StepFrames(20, Dt);
        Assert.Equal(PlayState.Stopped, _player.State);
        Assert.Equal(expected, sign.ActiveSelf);
    }

    [Fact]
    public void Activation_track_ending_with_the_timeline_leaves_the_object_off()
    {
        var title = _rt.CreateObject("title", active: false);
        // The range and the timeline end together, so stopping must not leave the title in its
        // last on state: it is on at frame 12 and off after frame 16.
        _asset.Add(new ActivationTrack(title, 0.5, 1.0));
        _player.Play();
        _rt.StepFrames(12, Dt);
        Assert.True(title.ActiveSelf);
        _rt.StepFrames(8, Dt);
        Assert.False(title.ActiveSelf);
    }

    [Fact]
    public void Camera_track_cuts_to_each_shot_and_gives_the_game_camera_back()
    {
        Camera MakeCamera(string name, float depth, bool enabled) =>
            _rt.CreateObject(name).AddComponent<Camera>(c => { c.Depth = depth; c.Enabled = enabled; });
        // The shot cameras have the greater depth but start disabled, so the game camera is the
        // active one until the track enables a shot.
        var game = MakeCamera("game", 0, true);
        var crane = MakeCamera("crane", 10, false);
        var street = MakeCamera("street", 10, false);
        _asset.Add(new CameraTrack().AddShot(crane, 0, 0.5).AddShot(street, 0.5, 1.0));

        _player.Play();
        Assert.Same(crane, _rt.Render.ActiveCamera);
        _rt.StepFrames(8, Dt);
        // Frame 8 is at 0.5, where one shot ends and the next begins; the boundary belongs to the
        // later shot.
        Assert.Same(street, _rt.Render.ActiveCamera);
        _rt.StepFrames(8, Dt);

        Assert.Equal(PlayState.Stopped, _player.State);
        Assert.Same(game, _rt.Render.ActiveCamera);
        Assert.False(crane.Enabled || street.Enabled);
    }

    [Fact]
    public void Signals_fire_once_each_as_they_are_passed_and_again_on_a_replay()
    {
        var heard = new List<string>();
        var signals = _asset.Add(new SignalTrack());
        // Recording the frame count with the name checks both the order of the signals and the
        // frame they fire on.
        signals.AddSignal(0, () => heard.Add($"start@{_rt.Time.FrameCount}"));
        signals.AddSignal(0.5, () => heard.Add($"horn@{_rt.Time.FrameCount}"));
        signals.AddSignal(1.0, () => heard.Add($"end@{_rt.Time.FrameCount}"));

        _player.Play();
        _rt.StepFrames(20, Dt);
        // Play fires the signal at 0 itself, on frame 0; 0.5 and 1.0 seconds fall on frames 8 and
        // 16. The four extra frames repeat nothing.
        Assert.Equal(["start@0", "horn@8", "end@16"], heard);

        heard.Clear();
        _player.Play();
        _player.Time = 0.75; // jumping skips nothing already passed and fires nothing on the way
        _rt.StepFrames(20, Dt);
        // The replay begins at frame 20. From 0.75 the end is four frames away, hence 24, and the
        // horn at 0.5 is jumped over.
        Assert.Equal(["start@20", "end@24"], heard);
    }

    [Fact]
    public void A_track_that_throws_is_logged_and_the_others_still_run()
    {
        var sign = _rt.CreateObject("sign", active: false);
        // Added before the activation track, so the sign can only come on if the exception does
        // not cut the remaining tracks short.
        _asset.Add(new SignalTrack()).AddSignal(0, () => throw new InvalidOperationException("boom"));
        _asset.Add(new ActivationTrack(sign, 0, 1));
        // Capture has to begin before Play, because a signal at time 0 fires, and here throws,
        // inside that call.
        using var log = CityHaul.Engine.Diagnostics.Log.Capture();

        _player.Play();

        Assert.True(sign.ActiveSelf);
        Assert.Contains(log.Lines, l => l.Contains("boom"));
    }
}
