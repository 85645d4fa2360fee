/*
 * Puts a FollowCamera and its lens on one object in a DrivingWorld and checks where the camera
 * comes to rest, what it looks at and what may push it off that place. Most tests set a target,
 * let the world run long enough for the camera to settle, and only then measure. Vehicles face
 * negative Z at yaw zero, so a camera behind an unturned car stands at a larger Z than the car.
 * Each test has its own world, disposed with the test instance.
 */
using System.Numerics;
using CityHaul.Engine.Input;
using CityHaul.Engine.Rendering;
using CityHaul.Packages.Cameras;
using CityHaul.Packages.Vehicles;
using CityHaul.Tests.Vehicles;

namespace CityHaul.Tests.Cameras;

public class FollowCameraTests : IDisposable
{
    private readonly DrivingWorld _w = new();
    private readonly FollowCamera _cam;
    private readonly Camera _lens;

    public FollowCameraTests()
    {
        var go = _w.Rt.CreateObject("Main Camera");
        _lens = go.AddComponent<Camera>(c => c.FieldOfView = 60f);
        _cam = go.AddComponent<FollowCamera>();
    }

    public void Dispose() => _w.Dispose();

    private VehicleController Car(Vector3? at = null, float yaw = 0f) => _w.Vehicle(DrivingWorld.Catalogue.vehicles[0], at, yaw);

    [Fact]
    public void The_target_record_is_kept_once_a_target_was_set()
    {
        Assert.False(_cam.HasTargetRecord);
        Assert.Null(_cam.target);
        var car = Car();
        _cam.SetTarget(car.Transform);
        Assert.True(_cam.HasTargetRecord);
        // Clearing the target leaves the record set, which is how a camera that lost its target
        // differs from one that never had any.
        _cam.SetTarget(null);
        Assert.True(_cam.HasTargetRecord);
        Assert.Null(_cam.target);
    }

    [Fact]
    public void It_settles_behind_and_above_the_target_looking_at_it_and_turns_with_its_heading()
    {
        // The quarter turn matters: a camera placed along a world axis instead of behind the car's
        // heading would fail.
        var car = Car(yaw: 90f);
        _cam.SetTarget(car.Transform);
        _w.Seconds(2);
        var back = -car.Transform.Forward;
        var offset = _cam.Transform.Position - car.Transform.Position;
        // Height is taken out before comparing directions, because the camera stands above the car
        // and the slope would lower the dot product. The limit of 0.98 allows about 11 degrees.
        var flat = Vector3.Normalize(new Vector3(offset.X, 0f, offset.Z));
        Assert.True(Vector3.Dot(flat, back) > 0.98f, $"camera offset {offset}, behind is {back}");
        Assert.InRange(offset.Y, 1.5f, 5f);
        Assert.InRange(new Vector3(offset.X, 0f, offset.Z).Length(), 5f, 10f);
        Assert.False(_cam.Obstructed, "its own car does not count as a wall");
        var toCar = Vector3.Normalize(car.Transform.Position - _cam.Transform.Position);
        Assert.True(Vector3.Dot(_cam.Transform.Forward, toCar) > 0.95f);
    }

    [Fact]
    public void A_shake_on_the_follow_camera_is_seen_then_it_rests_where_it_follows_from()
    {
        var car = Car();
        _cam.SetTarget(car.Transform);
        // The camera must be at rest before its position is stored, or leftover settling would be
        // measured as shake.
        _w.Seconds(3);
        var rest = _cam.Transform.Position;
        var aim = _cam.Transform.Rotation;
        // The shake on the camera's own object, as the final tour has it; the follow camera runs after it.
        var shake = _cam.GameObject.AddComponent<CityHaul.Game.Gameplay.City.CameraShake>(s => { s.random = new Random(3); });
        shake.shakeDuration = 0.5f;

        float most = 0f;
        for (int i = 0; i < 20; i++)
        {
            _w.Rt.Step(DrivingWorld.FrameTime);
            float d = Vector3.Distance(rest, _cam.Transform.Position);
            Assert.True(d <= 0.7f + 1e-3f, $"{d:0.000} m off");
            most = MathF.Max(most, d);
        }
        // The lower bound keeps the test from passing on a camera that does not move at all.
        Assert.True(most > 0.2f, $"the camera moved at most {most:0.000} m during the shake");
        Assert.True(Quaternion.Dot(aim, _cam.Transform.Rotation) > 0.9999f, "the shake moves the camera, not its aim");

        // Paused, a running shake keeps jittering where the camera stands.
        _w.Rt.Time.TimeScale = 0f;
        var before = _cam.Transform.Position;
        _w.Rt.Step(DrivingWorld.FrameTime);
        _w.Rt.Step(DrivingWorld.FrameTime);
        Assert.NotEqual(before, _cam.Transform.Position);
        _w.Rt.Time.TimeScale = 1f;

        // One second outlasts the half second of shake, so the camera must be back within a
        // millimetre with no offset left.
        _w.Seconds(1);
        Assert.True(Vector3.Distance(rest, _cam.Transform.Position) < 1e-3f);
        Assert.Equal(Vector3.Zero, _cam.ShakeOffset);
        // The shake gets time to run again but is disabled before the next step, so the time left
        // on it must not produce an offset.
        shake.shakeDuration = 0.5f;
        shake.Enabled = false;
        _w.Rt.Step(DrivingWorld.FrameTime);
        Assert.Equal(Vector3.Zero, _cam.ShakeOffset);
    }

    [Fact]
    public void A_wall_behind_the_target_pulls_the_camera_in_front_of_it()
    {
        const float wallZ = 3.5f;
        // The box is 1 m deep and centred half a metre past wallZ, so its near face lies exactly
        // at 3.5. That is closer than the 5 m or more the camera keeps when nothing is in the way.
        _w.Box("wall", new Vector3(0f, 3f, wallZ + 0.5f), new Vector3(20f, 6f, 1f));
        var car = Car();
        _cam.SetTarget(car.Transform);
        _w.Seconds(1);
        Assert.True(_cam.Obstructed);
        var p = _cam.Transform.Position;
        Assert.True(p.Z < wallZ - 0.1f, $"camera at z = {p.Z:0.00}, wall face at {wallZ}");
        Assert.True(p.Z > car.Transform.Position.Z, "still behind the car");
    }

    [Fact]
    public void A_carried_load_does_not_pull_the_camera_in_and_the_camera_rises_over_it_within_reason()
    {
        var car = Car();
        _cam.SetTarget(car.Transform);
        _w.Seconds(1);
        var plain = _cam.Transform.Position;

        // A tall crate riding just behind the roof, across the line from the car to the camera, raised or not.
        var crate = _w.Rt.CreateObject("crate");
        // With the collider size below, the crate fills z 2.1 to 3.1 and y 1.0 to 3.4, between the
        // car and the resting camera.
        crate.Transform.Position = new Vector3(0f, 2.2f, 2.6f);
        crate.AddComponent<CityHaul.Engine.Physics.BoxCollider>(b => b.Size = new Vector3(1.6f, 2.4f, 1f));
        // Being kinematic, the crate hangs where it was put instead of falling. It is not attached
        // to the car, so only the Carry call tells the camera that it is a load.
        var body = crate.AddComponent<CityHaul.Engine.Physics.Rigidbody>(r => r.IsKinematic = true);
        _w.Seconds(1);
        Assert.True(_cam.Obstructed, "the crate stands in the way until it is carried");

        _cam.Carry([body], 0.8f);
        _w.Seconds(2);
        Assert.False(_cam.Obstructed);
        var lifted = _cam.Transform.Position;
        // The camera rises by the full load height of 0.8 and keeps its distance: Z must match the
        // position measured before the crate existed.
        Assert.Equal(plain.Y + 0.8f, lifted.Y, 0.05f);
        Assert.Equal(plain.Z, lifted.Z, 0.05f);
        var toCar = Vector3.Normalize(car.Transform.Position - lifted);
        Assert.True(Vector3.Dot(_cam.Transform.Forward, toCar) > 0.9f, "still looking at the car");

        // A towering load lifts it no more than the limit, and it is forgotten with another target.
        _cam.Carry([body], 20f);
        _w.Seconds(2);
        Assert.Equal(plain.Y + FollowCamera.MaxCargoLift, _cam.Transform.Position.Y, 0.05f);
        // Any earlier load goes as soon as the target changes, without a step. Returning to the
        // first car does not bring it back, so the same crate blocks the view again.
        _cam.SetTarget(Car(new Vector3(30f, 0f, 0f)).Transform);
        Assert.Equal(0f, _cam.CargoHeight);
        _cam.SetTarget(car.Transform);
        _w.Seconds(1);
        Assert.True(_cam.Obstructed, "a dropped load counts as a wall again");
    }

    [Fact]
    public void The_view_key_cycles_the_views_and_the_bumper_view_rides_on_the_nose()
    {
        var car = Car();
        _cam.SetTarget(car.Transform);
        _w.Seconds(0.5);
        var views = new List<FollowView> { _cam.View };
        for (int i = 0; i < 3; i++)
        {
            // Press and release each get their own input frame and step, so every pass of the loop
            // gives one fresh key press and moves the view on by one.
            _w.Rt.Input.BeginFrame();
            _w.Rt.Input.SetKey(Key.C, true);
            _w.Rt.Step(DrivingWorld.FrameTime);
            _w.Rt.Input.BeginFrame();
            _w.Rt.Input.SetKey(Key.C, false);
            _w.Rt.Step(DrivingWorld.FrameTime);
            views.Add(_cam.View);
            if (_cam.View == FollowView.Bumper)
            {
                _w.Seconds(0.2);
                var local = car.Transform.InverseTransformPoint(_cam.Transform.Position);
                // Forward is negative Z in the car's own space, so the nose of a 4 m car is at -2
                // and the camera must be beyond it.
                Assert.True(local.Z < -car.Size.Z / 2f, $"bumper camera at local {local}");
                Assert.True(Vector3.Dot(_cam.Transform.Forward, car.Transform.Forward) > 0.99f);
            }
        }
        Assert.Equal([FollowView.Chase, FollowView.High, FollowView.Bumper, FollowView.Chase], views);
    }

    [Fact]
    public void The_view_widens_with_speed()
    {
        var car = Car();
        _cam.SetTarget(car.Transform);
        _w.Seconds(1);
        // The baseline is read after settling instead of assuming the 60 set on the lens, since
        // the follow camera changes the field of view itself.
        float standing = _lens.FieldOfView;
        car.Throttle = 1f;
        _w.Seconds(8);
        Assert.True(_lens.FieldOfView > standing + 3f);
    }

    [Fact]
    public void Without_a_target_it_stays_put_and_with_a_destroyed_one_it_takes_the_player_vehicle()
    {
        _cam.Transform.Position = new Vector3(1f, 2f, 3f);
        _w.Seconds(0.5);
        Assert.Equal(new Vector3(1f, 2f, 3f), _cam.Transform.Position);

        var old = Car();
        _cam.SetTarget(old.Transform);
        var player = _w.Kit.Spawn(DrivingWorld.Catalogue.vehicles[1], new Vector3(20f, 0f, 0f), Quaternion.Identity, false, true, true);
        _w.Kit.SetPlayerVehicle(player);
        // Naming a player vehicle does not take the camera away from a target that still exists;
        // only destroying that target makes it switch.
        Assert.Same(old.Transform, _cam.target);
        old.GameObject.Destroy();
        _w.Seconds(0.5);
        Assert.Same(player.Transform, _cam.target);
    }
}
