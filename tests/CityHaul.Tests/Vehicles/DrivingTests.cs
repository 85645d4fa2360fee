/*
 * Checks how vehicles move by running them in a stepped physics world and comparing positions,
 * speeds, gears and wheel states. A test typically builds its own DrivingWorld, creates a vehicle,
 * lets it settle so that the wheels carry it, and then writes Throttle, Brake, Steer or Handbrake
 * straight to the controller. Those values stay as written because the world's Vehicle helper
 * turns Controllable off. Time passes only when the world steps, at 60 frames a second, so an
 * input has no effect until the next step. Vehicles face -z, so distance driven forward is the
 * start z minus the current z. ParkingTests borrows Template from DrivingTests.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Tests.Vehicles;

/// <summary>How the catalogue's vehicles drive, on a flat road and on the test features next to it.</summary>
public class DrivingTests
{
    /// <summary>Catalogue vehicles by index; the last one is the fire truck.</summary>
    public static TheoryData<int> Vehicles => [0, 1, 2, 3, 4, 5];

    /// <summary>
    /// An index at or past the end of the list yields the fire truck instead of throwing. The
    /// theory data relies on this: if the catalogue grew past index 5, that row would test an
    /// ordinary vehicle and the fire truck would drop out unnoticed.
    /// </summary>
    internal static VehicleTemplate Template(int index) =>
        index < DrivingWorld.Catalogue.vehicles.Count ? DrivingWorld.Catalogue.vehicles[index] : DrivingWorld.Catalogue.fireTruck;

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Full_throttle_drives_straight_ahead_upright_on_its_wheels_and_the_brakes_stop_it(int index)
    {
        using var w = new DrivingWorld();
        var v = w.Vehicle(Template(index));
        w.Settle();
        var start = v.Transform.Position;
        // The full wheel count is checked before driving so that a bad spawn height or suspension
        // fails here and not as a strange driving result.
        Assert.Equal(v.Wheels.Count, v.GroundedWheels);

        v.Throttle = 1f;
        w.Seconds(5);
        var p = v.Transform.Position;
        Assert.True(start.Z - p.Z > 15f, $"{v.Name} went {start.Z - p.Z:0.0} m in 5 s");
        // Nothing steers, so sideways drift over the 5 s run may come to no more than 0.3 m either
        // way.
        Assert.InRange(p.X - start.X, -0.3f, 0.3f);
        Assert.InRange(p.Y, -0.1f, 0.1f);
        Assert.True(DrivingWorld.Upright(v) > 0.995f, $"tilted: up.y = {DrivingWorld.Upright(v)}");
        Assert.Equal(v.Wheels.Count, v.GroundedWheels);
        Assert.True(v.Gear >= 2, $"still in gear {v.Gear} at {v.SpeedKmh:0} km/h");

        v.Throttle = 0f;
        v.Brake = 1f;
        var stopped = w.Until(() => v.SpeedKmh < 0.5f, 10);
        Assert.NotNull(stopped);
        var rest = v.Transform.Position;
        // The brake stays pressed after the stop. Brake applied from a standstill selects reverse,
        // so these two seconds prove that a brake already held while moving does not turn into
        // reverse.
        w.Seconds(2);
        Assert.True(Vector3.Distance(rest, v.Transform.Position) < 0.05f, "held brake keeps it stopped");
        Assert.False(v.IsReversing);
        Assert.True(DrivingWorld.Upright(v) > 0.995f);
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Driving_into_a_wall_stops_the_vehicle_in_front_of_it(int index)
    {
        using var w = new DrivingWorld();
        var t = Template(index);
        // The wall is 0.6 m thick, so its near face lies at -70 + 0.3 = -69.7. The nose limit of
        // -70.2 therefore tolerates 0.5 m of overlap.
        const float wallZ = -70f;
        w.Box("wall", new Vector3(0f, 2f, wallZ), new Vector3(30f, 4f, 0.6f));
        var v = w.Vehicle(t);
        w.Settle();
        v.Throttle = 1f;
        // The furthest point is tracked on each of the 720 frames, because a vehicle that dug in
        // and was pushed back out would look fine at the end.
        float nearest = float.MaxValue;
        for (int i = 0; i < 60 * 12; i++)
        {
            w.Rt.Step(DrivingWorld.FrameTime);
            // The nose is half a length ahead of the middle.
            nearest = MathF.Min(nearest, v.Transform.Position.Z - t.Length / 2f);
        }
        Assert.True(nearest > wallZ - 0.2f, $"the nose reached z = {nearest:0.00}, past the wall's face at {wallZ + 0.3f}");
        Assert.True(v.Transform.Position.Z > wallZ, "still on the near side");
        Assert.True(v.SpeedKmh < 5f, $"pushing at {v.SpeedKmh:0.0} km/h");
    }

    [Fact]
    public void A_fast_car_does_not_pass_through_a_thin_wall()
    {
        using var w = new DrivingWorld();
        // At 100 km/h a car covers about 27.8 / 60 = 0.46 m a frame, some nine times this wall's
        // 0.05 m, so checking for overlap only at frame positions could miss it. The 400 m run-up
        // gives room to gain speed.
        w.Box("thin wall", new Vector3(0f, 2f, -400f), new Vector3(30f, 4f, 0.05f));
        var v = w.Vehicle(Template(0));
        w.Settle();
        v.Throttle = 1f;
        w.Seconds(25);
        Assert.True(v.Transform.Position.Z > -400f, $"at z = {v.Transform.Position.Z}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_disabled_controller_takes_no_input_and_rests_upright_on_its_wheels(bool slope)
    {
        // The flat road is left out for the slope case, since its surface would cut through the
        // tilted box and the wheels could rest on the wrong one.
        using var w = new DrivingWorld(ground: !slope);
        if (slope) w.Box("slope", new Vector3(0f, -1f, 0f), new Vector3(40f, 2f, 80f), pitchDegrees: 10f);
        var t = Template(0);
        // Instantiated directly, so Controllable is not cleared as DrivingWorld.Vehicle would do.
        // That happens only further down, which leaves Enabled = false to keep out both the held
        // keys and the values set by code.
        var go = t.Instantiate(w.Rt, new Vector3(0f, slope ? 0.3f : 0f, 0f), MathUtil.Euler(slope ? 10f : 0f, 0f, 0f), active: true);
        var v = go.GetComponent<VehicleController>()!;
        v.Enabled = false;
        // Whoever holds the keys, nothing moves.
        w.Rt.Input.SetKey(Key.W, true);
        w.Rt.Input.SetKey(Key.D, true);
        v.Throttle = 1f;
        v.Steer = 1f;
        w.Settle(2);
        var p = v.Transform.Position;
        var yaw = v.Transform.Forward;
        w.Seconds(4);
        Assert.True(Vector3.Distance(p, v.Transform.Position) < 0.03f, $"moved {Vector3.Distance(p, v.Transform.Position):0.000} m");
        // A dot product of 0.9999 allows a heading change of about 0.8 degrees.
        Assert.True(Vector3.Dot(yaw, v.Transform.Forward) > 0.9999f, "turned");
        Assert.Equal(v.Wheels.Count, v.GroundedWheels);
        Assert.True(Vector3.Dot(v.Transform.Up, slope ? Vector3.Transform(Vector3.UnitY, MathUtil.Euler(10f, 0f, 0f)) : Vector3.UnitY) > 0.998f);

        // Given back, it drives.
        v.Enabled = true;
        // W and D are still held down, so control by keys is switched off before the steering is
        // zeroed. Throttle is not written again: the value set while the controller was disabled
        // has to drive the vehicle now.
        v.Controllable = false;
        v.Steer = 0f;
        w.Seconds(2);
        Assert.True(Vector3.Distance(p, v.Transform.Position) > 2f);
    }

    [Fact]
    public void The_city_car_reaches_100_kmh_in_five_to_eight_seconds_and_the_heavy_truck_far_later()
    {
        // Returns the seconds from full throttle to 100 km/h, counted in whole frames after
        // settling, or null when max runs out first. Each call has a fresh world, so one run
        // cannot affect the next.
        static double? ZeroToHundred(VehicleTemplate t, double max)
        {
            using var w = new DrivingWorld(ground: false);
            // The box is centred at z = -1500 and 3200 m long, so it reaches from z = 100 to z =
            // -3100 and leaves the truck about 3 km ahead.
            w.Box("long road", new Vector3(0f, -0.5f, -1500f), new Vector3(60f, 1f, 3200f));
            var v = w.Vehicle(t);
            w.Settle();
            v.Throttle = 1f;
            return w.Until(() => v.SpeedKmh >= 100f, max);
        }
        var car = ZeroToHundred(DrivingWorld.Catalogue.vehicles[0], 20);
        var truck = ZeroToHundred(DrivingWorld.Catalogue.vehicles[4], 40);
        Assert.NotNull(car);
        Assert.InRange(car!.Value, 5.0, 8.0);
        // Null means the truck did not reach 100 km/h in 40 s, which passes: the car took at most
        // 8 s, so three times its time is at most 24 s.
        Assert.True(truck == null || truck > car * 3, $"truck 0-100 in {truck:0.0} s");
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(4, true)]
    public void Brake_held_through_a_stop_holds_the_vehicle_still_on_a_ten_degree_slope(int index, bool uphill)
    {
        using var w = new DrivingWorld(ground: false);
        // The slope climbs toward -z: its top face rises by tan(10°) per metre.
        var tilt = MathUtil.Euler(10f, 0f, 0f);
        w.Box("slope", new Vector3(0f, -1f, 0f), new Vector3(40f, 2f, 120f), pitchDegrees: 10f);
        // The right-hand rotation of a quaternion product acts first, so the vehicle is turned
        // about its own upright axis and then tilted with the slope. In the other order its floor
        // would lean 20 degrees away from the surface.
        var facing = uphill ? tilt : tilt * MathUtil.Euler(0f, 180f, 0f);
        var go = Template(index).Instantiate(w.Rt, new Vector3(0f, 0.2f, 0f), facing, active: false);
        var v = go.GetComponent<VehicleController>()!;
        v.Controllable = false;
        go.SetActive(true);
        w.Settle(1);
        v.Throttle = 1f;
        w.Seconds(1.5);
        Assert.True(v.ForwardSpeed > 1f, $"it drives off at {v.ForwardSpeed:0.0} m/s");
        // On a ten-degree slope the forward vector's y is about sin(10°) = 0.17, positive uphill
        // and negative downhill. The 0.15 limit confirms that the vehicle really faces the way the
        // case asks for.
        Assert.True(uphill ? v.Transform.Forward.Y > 0.15f : v.Transform.Forward.Y < -0.15f);
        v.Throttle = 0f;
        v.Brake = 1f;
        Assert.NotNull(w.Until(() => v.SpeedKmh < 0.3f, 6));
        // The body may still rock on its springs just after stopping, so it gets half a second
        // before the reference position for the creep check is taken.
        w.Seconds(0.5);
        var p = v.Transform.Position;
        w.Seconds(5);
        Assert.True(Vector3.Distance(p, v.Transform.Position) < 0.03f, $"crept {Vector3.Distance(p, v.Transform.Position):0.000} m");
        Assert.False(v.IsReversing);
    }

    [Fact]
    public void Handbrake_in_a_turn_swings_the_rear_out()
    {
        // Drives the same turn from 60 km/h with or without the handbrake and returns the highest
        // yaw rate and rear sideways slip seen within one second. Peaks are used because a slide
        // can build up and fade inside that second.
        static (float yaw, float rearSlip) Turn(bool handbrake)
        {
            using var w = new DrivingWorld();
            var v = w.Vehicle(Template(0));
            w.Settle();
            v.Throttle = 1f;
            Assert.NotNull(w.Until(() => v.SpeedKmh >= 60f, 15));
            v.Throttle = 0f;
            v.Steer = 0.6f;
            v.Handbrake = handbrake;
            float yaw = 0f, slip = 0f;
            for (int i = 0; i < 60; i++)
            {
                w.Rt.Step(DrivingWorld.FrameTime);
                yaw = MathF.Max(yaw, MathF.Abs(v.Body!.AngularVelocity.Y));
                // Wheels from index 2 on count as the rear ones; wheel 0 steers and wheel 2 does
                // not, as the steering lock test shows.
                for (int k = 2; k < v.Wheels.Count; k++) slip = MathF.Max(slip, MathF.Abs(v.GetWheelState(k).LateralSlip));
            }
            Assert.True(DrivingWorld.Upright(v) > 0.99f);
            return (yaw, slip);
        }
        var plain = Turn(false);
        var sliding = Turn(true);
        // The added 1 m/s matters when the plain turn barely slips: with 0.1 m/s there, doubling
        // alone would ask for just 0.2, while this asks for more than 1.2.
        Assert.True(sliding.rearSlip > plain.rearSlip * 2f + 1f, $"rear slip {plain.rearSlip:0.0} -> {sliding.rearSlip:0.0} m/s");
        Assert.True(sliding.yaw > plain.yaw * 1.3f, $"yaw rate {plain.yaw:0.00} -> {sliding.yaw:0.00} rad/s");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    public void Full_lock_in_an_ordinary_corner_keeps_every_wheel_down(int index)
    {
        using var w = new DrivingWorld();
        var v = w.Vehicle(Template(index));
        w.Settle();
        v.Throttle = 1f;
        Assert.NotNull(w.Until(() => v.SpeedKmh >= 50f, 30));
        v.Throttle = 0.4f;
        v.Steer = 1f;
        // The worst lean and the lowest wheel count over 240 frames are kept, so one wheel lifting
        // for a single frame fails the test. An up.y of 0.99 corresponds to a lean of about 8
        // degrees.
        float minUp = 1f;
        int minGrounded = v.Wheels.Count;
        for (int i = 0; i < 60 * 4; i++)
        {
            w.Rt.Step(DrivingWorld.FrameTime);
            minUp = MathF.Min(minUp, DrivingWorld.Upright(v));
            minGrounded = Math.Min(minGrounded, v.GroundedWheels);
        }
        Assert.True(minUp > 0.99f, $"leaned to up.y = {minUp:0.000}");
        Assert.Equal(v.Wheels.Count, minGrounded);
        Assert.True(MathF.Abs(v.Body!.AngularVelocity.Y) > 0.3f, "it turns");
    }

    [Fact]
    public void With_the_engine_off_the_throttle_does_nothing_until_it_is_started()
    {
        using var w = new DrivingWorld();
        var v = w.Vehicle(Template(0));
        // Switched off before settling, so the engine has no chance to move the car before the
        // start position is read.
        v.EngineRunning = false;
        w.Settle();
        var p = v.Transform.Position;
        v.Throttle = 1f;
        w.Seconds(3);
        Assert.True(Vector3.Distance(p, v.Transform.Position) < 0.05f);
        Assert.Equal(0, v.Gear);
        Assert.True(v.Rpm < 1f);

        // The throttle is still at 1 from before, so starting the engine is the only change that
        // can set the car moving.
        v.ToggleEngine();
        w.Seconds(2);
        Assert.True(v.EngineRunning);
        Assert.True(p.Z - v.Transform.Position.Z > 3f);
        Assert.True(v.Rpm > v.Tuning.IdleRpm);
    }

    [Fact]
    public void Brake_from_a_standstill_reverses_and_throttle_goes_forward_again()
    {
        using var w = new DrivingWorld();
        var v = w.Vehicle(Template(0));
        w.Settle();
        var p = v.Transform.Position;
        // The car is at rest when the brake goes down, which is what makes it reverse. A brake
        // held on from forward driving only holds the car, as the slope test checks.
        v.Brake = 1f;
        w.Seconds(2);
        Assert.True(v.IsReversing);
        Assert.Equal(-1, v.Gear);
        Assert.True(v.ForwardSpeed < -2f);
        Assert.True(v.Transform.Position.Z - p.Z > 2f, "went backwards");
        Assert.True(v.SpeedKmh <= v.Tuning.ReverseSpeedKmh + 1f);

        v.Brake = 0f;
        v.Throttle = 1f;
        // The three seconds have to cover both losing the backward speed and gaining more than 3
        // m/s forward.
        w.Seconds(3);
        Assert.False(v.IsReversing);
        Assert.True(v.ForwardSpeed > 3f);
    }

    [Fact]
    public void Steering_lock_shrinks_with_speed()
    {
        using var w = new DrivingWorld();
        var v = w.Vehicle(Template(0));
        w.Settle();
        v.Steer = 1f;
        v.Throttle = 0.15f;
        w.Seconds(1);
        float slow = MathF.Abs(v.GetWheelState(0).SteerAngle);
        // The wheel is straightened for the run up to 110 km/h and turned again only there, so the
        // second reading shows the lock allowed at that speed.
        v.Steer = 0f;
        v.Throttle = 1f;
        Assert.NotNull(w.Until(() => v.SpeedKmh > 110f, 20));
        v.Steer = 1f;
        w.Seconds(0.5);
        float fast = MathF.Abs(v.GetWheelState(0).SteerAngle);
        // Steer angles are in radians: 0.5 is about 29 degrees. If the slow lock were 0.6, the
        // fast one would have to stay below 0.24.
        Assert.True(slow > 0.5f, $"lock at walking pace {slow * MathUtil.Rad2Deg:0}°");
        Assert.True(fast < slow * 0.4f, $"{slow * MathUtil.Rad2Deg:0}° slow, {fast * MathUtil.Rad2Deg:0}° fast");
        Assert.Equal(0f, v.GetWheelState(2).SteerAngle);
    }

    [Fact]
    public void Steering_follows_the_input_at_a_limited_rate()
    {
        using var w = new DrivingWorld();
        var v = w.Vehicle(Template(0));
        w.Settle();
        v.Steer = 1f;
        w.Rt.Step(DrivingWorld.FrameTime);
        // One frame after full input the applied steering must have begun to move but not jumped:
        // at least 0.01, at most 0.3 of full lock.
        Assert.InRange(v.AppliedSteer, 0.01f, 0.3f);
        w.Seconds(1);
        Assert.Equal(1f, v.AppliedSteer, 3);
    }

    [Fact]
    public void Wheel_models_sit_on_the_road_spin_forward_and_steer()
    {
        using var w = new DrivingWorld();
        var t = Template(0);
        var v = w.Vehicle(t);
        w.Settle();
        var front = v.Wheels[0].Visual!;
        // The road's top face is at y = 0 (centre -0.5 plus half of its 1 m height), so a wheel
        // resting on it has its centre one radius up.
        Assert.InRange(front.Position.Y, t.WheelRadius - 0.03f, t.WheelRadius + 0.03f);
        v.Throttle = 0.5f;
        v.Steer = 1f;
        w.Seconds(1);
        var s = v.GetWheelState(0);
        Assert.True(s.SpinRate > 1f);
        // The axle (local x of the model) turns with the steering toward the right.
        var axle = Vector3.Transform(Vector3.UnitX, front.LocalRotation);
        // Rolling turns the model about this axis and leaves the axis itself unchanged, so only
        // steering shows here. Turning right moves it from +x toward +z, and a z of 0.2 means
        // about 12 degrees.
        Assert.True(axle.Z > 0.2f, $"axle {axle}");
        Assert.True(MathF.Abs(v.Wheels[2].Visual!.LocalRotation.Y) < 1e-4f || MathF.Abs(Vector3.Transform(Vector3.UnitX, v.Wheels[2].Visual!.LocalRotation).Z) < 1e-3f);
    }

    [Fact]
    public void The_gearbox_shifts_up_while_accelerating_and_back_down_when_stopping()
    {
        using var w = new DrivingWorld();
        var v = w.Vehicle(Template(0));
        w.Settle();
        Assert.Equal(1, v.Gear);
        v.Throttle = 1f;
        var seen = new HashSet<int>();
        for (int i = 0; i < 60 * 12; i++)
        {
            w.Rt.Step(DrivingWorld.FrameTime);
            seen.Add(v.Gear);
            Assert.True(v.Rpm <= v.Tuning.RedlineRpm * 1.03f);
        }
        // The first set is the one that must contain the second, so gears 1 to 4 must each have
        // been seen; further gears are allowed.
        Assert.Subset(seen, new HashSet<int> { 1, 2, 3, 4 });
        v.Throttle = 0f;
        v.Brake = 1f;
        w.Seconds(6);
        Assert.Equal(1, v.Gear);
    }
}

public class ParkingTests
{
    [Fact]
    public void A_standing_vehicle_sleeps_and_wakes_for_the_throttle_or_when_put_somewhere_else()
    {
        using var w = new DrivingWorld();
        var v = w.Vehicle(DrivingTests.Template(0));
        w.Seconds(3);
        // The steps below depend on this sleep: they check which changes wake the body and which
        // leave it asleep.
        Assert.True(v.Body!.IsSleeping, "a vehicle standing still sleeps");

        v.Steer = 1f;
        w.Seconds(0.5);
        // Steering alone must turn the wheels without waking the body, so wheel angles have to be
        // updated for sleeping vehicles too.
        Assert.True(v.Body.IsSleeping);
        Assert.True(v.GetWheelState(0).SteerAngle > 0.3f, "the wheels still turn");

        // Moving the transform of a sleeping vehicle must wake it. If it stayed asleep it would
        // hang at y = 3 instead of falling to the road.
        v.Transform.SetPositionAndRotation(new Vector3(10f, 3f, 0f), Quaternion.Identity);
        w.Seconds(2);
        Assert.InRange(v.Transform.Position.Y, -0.05f, 0.05f);
        Assert.Equal(v.Wheels.Count, v.GroundedWheels);

        w.Seconds(2);
        Assert.True(v.Body.IsSleeping);
        v.Steer = 0f;
        v.Throttle = 1f;
        w.Seconds(1);
        Assert.False(v.Body.IsSleeping);
        Assert.True(v.SpeedKmh > 10f);
    }
}
