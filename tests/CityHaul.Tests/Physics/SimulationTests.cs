/*
 * Checks how bodies move: resting, stopping at walls, drag, forces, kinematic driving, time scale,
 * centre of mass, sleeping, and joining or leaving the world. Tests set a starting state, run a
 * known number of steps of 0.01 s and compare the result with the textbook formula or a geometric
 * limit. Tolerances leave room for step-by-step integration and slight contact overlap, while
 * exact comparisons mark states that must not change at all. Where only the built body matters,
 * the physics system is synchronised without a step.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;

namespace CityHaul.Tests.Physics;

public class SimulationTests : IDisposable
{
    private readonly PhysicsScene _s = new();

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData("box", false)]
    [InlineData("box", true)]
    [InlineData("sphere", false)]
    [InlineData("sphere", true)]
    public void Dropped_body_comes_to_rest_on_the_ground(string shape, bool meshGround)
    {
        _s.Ground(mesh: meshGround);
        var go = shape == "box" ? _s.Box("b", new Vector3(0, 3, 0)) : _s.Sphere("b", new Vector3(0, 3, 0));
        var rb = go.GetComponent<Rigidbody>()!;

        _s.Steps(300);

        // The box's half height and the sphere's radius are both 0.5, so one expected height
        // serves both shapes.
        Assert.Equal(0.5f, go.Transform.Position.Y, 0.03f);
        Assert.InRange(rb.Velocity.Length(), 0f, 0.05f);
        if (shape == "box") Assert.True(Vector3.Dot(go.Transform.Up, Vector3.UnitY) > 0.999f, "the box stays flat");
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(30f)]
    [InlineData(45f)]
    public void Fast_body_stops_at_a_one_metre_wall(float speed)
    {
        _s.Box("wall", new Vector3(10, 0, 0), new Vector3(1, 5, 5), isStatic: true);
        var car = _s.Box("car", Vector3.Zero, body: b => { b.UseGravity = false; b.Velocity = new Vector3(speed, 0, 0); });

        _s.Steps(100);

        // The wall's face is at 9.5 and the car's front is 0.5 ahead of its centre, so it should
        // stop at 9, with 5 cm allowed for overlap. At 45 m/s it covers 0.45 m per step, less than
        // the wall's thickness.
        Assert.InRange(car.Transform.Position.X, 0f, 9.5f - 0.5f + 0.05f);
    }

    [Fact]
    public void Continuous_collision_stops_a_very_fast_body_at_a_thin_wall()
    {
        _s.Box("wall", new Vector3(10, 0, 0), new Vector3(0.1f, 5, 5), isStatic: true);
        // At 80 m/s the ball moves 0.8 m per step, while ball and wall overlap along only 0.3 m of
        // its path. Checks at step ends alone could miss the wall, which is why continuous
        // collision is on.
        var shot = _s.Sphere("shot", Vector3.Zero, 0.1f, b => { b.UseGravity = false; b.ContinuousCollision = true; b.Velocity = new Vector3(80, 0, 0); });

        _s.Steps(50);

        Assert.True(shot.Transform.Position.X < 10f, $"passed the wall: x={shot.Transform.Position.X}");
    }

    [Fact]
    public void Kinematic_moves_reach_their_target_and_push_dynamic_bodies()
    {
        _s.Ground();
        var pusher = _s.Box("pusher", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 3), b => b.IsKinematic = true);
        pusher.AddComponent<KinematicDriver>(d => { d.Velocity = new Vector3(2, 0, 0); d.Spin = new Vector3(0, 45, 0); });
        var crate = _s.Box("crate", new Vector3(2, 0.5f, 0));
        // The driver works during these steps too, so together with the 150 below it runs for 200
        // steps, the 2 s used in the expected pose.
        _s.Steps(50); // let the crate settle, while the pusher starts moving

        _s.Steps(150);

        // 2 s at 2 m/s and 45°/s, exactly as driven.
        Assert.Equal(4f, pusher.Transform.Position.X, 0.01f);
        // A kinematic body keeps the height it is driven at: neither gravity nor contact with the
        // ground or crate may shift it.
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 1e-3f);
        Assert.Equal(90f, MathUtil.Wrap360(pusher.Transform.EulerAngles.Y), 0.5f);
        Assert.True(crate.Transform.Position.X > 3f, $"crate was not pushed: x={crate.Transform.Position.X}");
    }

    [Fact]
    public void Kinematic_body_moved_by_its_transform_teleports_there()
    {
        var k = _s.Box("k", Vector3.Zero, body: b => b.IsKinematic = true);
        _s.Steps(2);
        // Written to the transform instead of through MovePosition, so the system has to notice
        // the change and carry the body along.
        k.Transform.Position = new Vector3(5, 1, 0);
        _s.Steps(1);

        Assert.True(_s.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(k, hit.GameObject);
        // The step must not write the body's old pose back over the new one.
        Assert.Equal(new Vector3(5, 1, 0), k.Transform.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Linear_drag_decays_a_sliding_body_exponentially(float drag)
    {
        var ice = _s.Ground();
        ice.GetComponent<BoxCollider>()!.Friction = 0f;
        var puck = _s.Box("puck", new Vector3(0, 0.5f, 0), body: b => { b.LinearDrag = drag; b.Velocity = new Vector3(10, 0, 0); });
        // Friction is zero on both surfaces, leaving drag as the only thing that slows the puck.
        puck.GetComponent<BoxCollider>()!.Friction = 0f;

        _s.Steps(100);

        var rb = puck.GetComponent<Rigidbody>()!;
        // After 1 s the speed is 10·e^-drag: 10, about 6.07 and about 1.35 m/s for the three
        // cases.
        Assert.Equal(10f * MathF.Exp(-drag), rb.Velocity.X, 0.1f);
    }

    [Fact]
    public void Raising_drag_while_moving_slows_the_body_more()
    {
        Rigidbody Launch(string name, float z) =>
            _s.Box(name, new Vector3(0, 0, z), body: b => { b.UseGravity = false; b.Velocity = new Vector3(10, 0, 0); }).GetComponent<Rigidbody>()!;
        var dry = Launch("dry", 0);
        // Five metres apart in z, so the two bodies cannot touch.
        var wet = Launch("wet", 5);
        _s.Steps(50);

        wet.LinearDrag = 1.5f; // the rain starts
        _s.Steps(50);

        // Dry reaches about x 10. Wet has covered 5 m, then gains only about 3.5 m, so the gap is
        // near 1.5 m.
        Assert.True(wet.Transform.Position.X < dry.Transform.Position.X - 1f);
        // The new drag acts for half a second: 1.5 × 0.5 = 0.75 in the exponent, about 4.72 m/s.
        Assert.Equal(10f * MathF.Exp(-0.75f), wet.Velocity.X, 0.1f);
    }

    [Fact]
    public void At_time_scale_zero_nothing_moves()
    {
        _s.Ground();
        var falling = _s.Box("falling", new Vector3(0, 5, 0));
        var spinner = _s.Box("spinner", new Vector3(3, 2, 0), body: b => { b.UseGravity = false; b.AngularVelocity = new Vector3(0, 3, 0); });
        var driven = _s.Box("driven", new Vector3(-3, 2, 0), body: b => b.IsKinematic = true);
        driven.AddComponent<KinematicDriver>(d => d.Velocity = Vector3.UnitX);
        _s.Steps(30);
        // One falling, one spinning and one driven body cover three different sources of motion.
        var poses = new[] { falling, spinner, driven }.Select(g => (g.Transform.Position, g.Transform.Rotation)).ToArray();
        var fallSpeed = falling.GetComponent<Rigidbody>()!.Velocity;

        _s.Rt.Time.TimeScale = 0f;
        _s.Rt.StepFrames(200, 1 / 60.0);

        // Compared without tolerance: frames still run, with real time passing, but no pose may
        // drift even slightly.
        Assert.Equal(poses, new[] { falling, spinner, driven }.Select(g => (g.Transform.Position, g.Transform.Rotation)));
        Assert.Equal(fallSpeed, falling.GetComponent<Rigidbody>()!.Velocity);

        _s.Rt.Time.TimeScale = 1f;
        _s.Steps(10);
        // The fall must go on after the pause, so stopping time may not leave the body stuck.
        Assert.True(falling.Transform.Position.Y < poses[0].Position.Y);
    }

    [Theory]
    [InlineData(ForceMode.Force, 100, 5f)]          // 10 N on 2 kg for 1 s
    [InlineData(ForceMode.Acceleration, 100, 10f)]  // 10 m/s² for 1 s
    [InlineData(ForceMode.Impulse, 1, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 1, 10f)]
    public void Forces_change_velocity_by_their_mode(ForceMode mode, int steps, float expected)
    {
        // A mass of 2 separates the modes: force and impulse are divided by it, acceleration and
        // velocity change are not.
        var go = _s.Box("b", Vector3.Zero, body: b => { b.UseGravity = false; b.Mass = 2f; b.LinearDrag = 0f; });
        var rb = go.GetComponent<Rigidbody>()!;
        go.AddComponent<ForcePusher>(p => { p.Force = new Vector3(10, 0, 0); p.Mode = mode; p.Steps = steps; });

        // One step more than the longest push, so every push has ended and the last step must add
        // no speed.
        _s.Steps(101);

        Assert.Equal(expected, rb.Velocity.X, 0.01f);
        // A force given without a position acts through the centre of mass and causes no spin.
        Assert.Equal(0f, rb.AngularVelocity.Length(), 1e-4f);
    }

    [Fact]
    public void Force_off_the_centre_spins_the_body_and_torque_alone_does_not_move_it()
    {
        var a = _s.Box("a", Vector3.Zero, body: b => { b.UseGravity = false; b.AngularDrag = 0f; }).GetComponent<Rigidbody>()!;
        var b = _s.Box("b", new Vector3(0, 0, 5), body: b => { b.UseGravity = false; b.AngularDrag = 0f; }).GetComponent<Rigidbody>()!;

        // The lever (0.5, 0, 0) crossed with the impulse (0, 0, -6) gives an angular impulse of 3
        // about +y, which divided by 1/6 is 18. Both impulses come before the first step and must
        // still count in it.
        a.AddForceAtPosition(new Vector3(0, 0, -6), new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        b.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        _s.Steps(1);

        // Unit cube of 1 kg: I = 1/6; impulse 6 at lever 0.5 → ω = 18 rad/s about +y.
        Assert.Equal(18f, a.AngularVelocity.Y, 0.1f);
        Assert.Equal(-6f, a.Velocity.Z, 0.01f);
        // An angular impulse of 1 over the same inertia of 1/6 gives 6 rad/s.
        Assert.Equal(6f, b.AngularVelocity.Y, 0.1f);
        Assert.Equal(Vector3.Zero, b.Velocity);
    }

    [Fact]
    public void Point_velocity_adds_the_spin()
    {
        var rb = _s.Box("b", Vector3.Zero, body: b => { b.UseGravity = false; b.Velocity = Vector3.UnitX; b.AngularVelocity = new Vector3(0, 2, 0); })
            .GetComponent<Rigidbody>()!;
        // Builds the body without stepping, so the velocities are still exactly the ones set
        // above.
        _s.Physics.Sync();

        var v = rb.GetPointVelocity(rb.WorldCenterOfMass + new Vector3(0, 0, 1));

        // Spin 2 about y at a point 1 m along z adds 2 m/s along x to the body's own 1 m/s.
        Assert.Equal(3f, v.X, 1e-3f);
    }

    [Fact]
    public void Teleport_puts_a_tumbling_body_upright_at_rest()
    {
        _s.Ground();
        var car = _s.Box("car", new Vector3(0, 3, 0), new Vector3(2, 1, 4), b => b.AngularVelocity = new Vector3(4, 1, 3));
        var rb = car.GetComponent<Rigidbody>()!;
        _s.Steps(60);

        rb.Teleport(new Vector3(20, 0.5f, 0), Quaternion.Identity);

        // Read before any step: the teleport itself must clear the motion, not the contact with
        // the ground.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        _s.Steps(100);
        // Leftover speed would show up here as sideways drift away from x 20.
        Assert.Equal(20f, car.Transform.Position.X, 0.01f);
        Assert.Equal(0.5f, car.Transform.Position.Y, 0.03f);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.999f);
    }

    [Theory]
    [InlineData(false, false)] // centre of mass from the shape: tipped past its edge, it falls over
    [InlineData(true, true)]   // centre of mass set low: the same tilt rights itself
    public void A_low_centre_of_mass_rights_a_tipped_body(bool lowCentre, bool endsUpright)
    {
        _s.Ground();
        var go = _s.Rt.CreateObject("tall");
        // The box is 1 m wide and 2 m tall, so with its centre of mass in the middle it tips
        // beyond atan(0.5 / 1), about 26.6°, and 35° is past that. At y 1.2 its lowest corner
        // starts about 9 cm above the ground.
        go.Transform.SetPositionAndRotation(new Vector3(0, 1.2f, 0), MathUtil.Euler(0, 0, 35));
        go.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 2, 1));
        var rb = go.AddComponent<Rigidbody>();
        // This is 0.1 m above the base, which raises the tipping angle to atan(0.5 / 0.1), about
        // 79°, so 35° falls back upright.
        if (lowCentre) rb.CenterOfMass = new Vector3(0, -0.9f, 0);

        _s.Steps(400);

        bool upright = Vector3.Dot(go.Transform.Up, Vector3.UnitY) > 0.99f;
        Assert.Equal(endsUpright, upright);
    }

    [Fact]
    public void Colliders_on_children_are_shapes_of_the_parent_body_around_their_centre_of_mass()
    {
        var car = _s.Rt.CreateObject("car");
        var rb = car.AddComponent<Rigidbody>(b => b.Mass = 1200f);
        var cabin = _s.Rt.CreateObject("cabin", car.Transform);
        cabin.Transform.LocalPosition = new Vector3(0, 1, 0);
        cabin.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 1, 4));
        var sensor = _s.Rt.CreateObject("sensor", car.Transform);
        sensor.Transform.LocalPosition = new Vector3(0, 5, 0);
        // Placed well above the cabin, so the centre of mass would visibly rise if the trigger's
        // volume were counted.
        sensor.AddComponent<SphereCollider>(s => { s.Radius = 3f; s.IsTrigger = true; });

        _s.Physics.Sync();

        Assert.Same(rb, cabin.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Same(rb, sensor.GetComponent<SphereCollider>()!.AttachedRigidbody);
        // Three objects make one body, as both children's colliders belong to the parent's
        // Rigidbody.
        Assert.Equal(1, _s.Physics.BodyCount);
        // Triggers carry no mass, so the centre stays in the cabin.
        Assert.Equal(new Vector3(0, 1, 0), rb.CenterOfMass);
        // The car stands at the origin without rotation, so the local and world centres agree.
        Assert.Equal(new Vector3(0, 1, 0), rb.WorldCenterOfMass);
    }

    [Fact]
    public void Deactivated_body_leaves_the_world_and_comes_back_at_rest_where_its_transform_is()
    {
        var go = _s.Box("b", new Vector3(0, 10, 0));
        _s.Steps(50);
        Assert.Equal(1, _s.Physics.BodyCount);

        go.SetActive(false);
        // Checked without a step: deactivating has to take the body out at once.
        Assert.Equal(0, _s.Physics.BodyCount);
        Assert.False(_s.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, 50f, out _));
        go.Transform.Position = new Vector3(7, 3, 0);
        // Twenty steps while inactive must not move the body from the height just set.
        _s.Steps(20);

        go.SetActive(true);
        Assert.True(_s.Physics.Raycast(new Vector3(7, 20, 0), -Vector3.UnitY, 50f, out var hit));
        Assert.Equal(3.5f, hit.Point.Y, 1e-3f);
        // The speed gained in the first half second of falling must not return with the body.
        Assert.Equal(Vector3.Zero, go.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void Adding_a_rigidbody_makes_a_static_collider_fall_and_removing_it_makes_it_static_again()
    {
        var go = _s.Box("b", new Vector3(0, 10, 0), isStatic: true);
        _s.Steps(10);
        Assert.Equal(10f, go.Transform.Position.Y);

        var rb = go.AddComponent<Rigidbody>();
        _s.Steps(50);
        // Half a second of free fall is about 1.2 m, which puts the body near 8.8.
        Assert.True(go.Transform.Position.Y < 9f);
        Assert.Same(rb, go.GetComponent<BoxCollider>()!.AttachedRigidbody);

        Component.Destroy(rb);
        // One step lets the removal take effect before the resting height is read; from then on
        // the height must stay exactly the same.
        _s.Steps(1);
        float y = go.Transform.Position.Y;
        _s.Steps(50);
        Assert.Equal(y, go.Transform.Position.Y);
        Assert.Null(go.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(go.GetComponent<BoxCollider>()!.InWorld);
    }

    [Fact]
    public void Bodies_made_before_the_physics_system_are_simulated()
    {
        // The shared scene adds its physics system on construction, so this test needs a runtime
        // of its own where the body comes first.
        using var rt = new Runtime();
        rt.Time.FixedDeltaTime = PhysicsScene.Dt;
        var go = rt.CreateObject("early");
        go.Transform.Position = new Vector3(0, 10, 0);
        go.AddComponent<SphereCollider>();
        go.AddComponent<Rigidbody>();
        var physics = rt.AddSystem(new PhysicsSystem(rt));

        rt.StepFrames(100, PhysicsScene.Dt);

        // The exact fall in 1 s is 4.905 m; stepping at 0.01 s can differ by about 0.05 m, which
        // the tolerance covers.
        Assert.Equal(10f - 0.5f * 9.81f, go.Transform.Position.Y, 0.1f);
        Assert.Equal(1, physics.BodyCount);
    }

    [Fact]
    public void Sleep_and_wake_up()
    {
        _s.Ground();
        var rb = _s.Box("b", new Vector3(0, 0.5f, 0)).GetComponent<Rigidbody>()!;
        _s.Steps(5);

        rb.Sleep();
        _s.Steps(2); // Jitter puts it to sleep at the start of a step
        Assert.True(rb.IsSleeping);

        rb.WakeUp();
        _s.Steps(1);
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_pushed()
    {
        _s.Ground();
        var rb = _s.Box("b", new Vector3(0, 0.5f, 0)).GetComponent<Rigidbody>()!;
        // Lying still this long must put the body to sleep by itself, without a call to Sleep.
        _s.Steps(300);
        Assert.True(rb.IsSleeping);

        // A push of 500 N for one step gives the 1 kg box about 5 m/s, enough to lift it clear of
        // the 0.55 m limit within five steps.
        rb.AddForce(new Vector3(0, 500, 0));
        _s.Steps(5);

        Assert.False(rb.IsSleeping);
        Assert.True(rb.Transform.Position.Y > 0.55f);
    }
}

/// <summary>
/// Pushes its object's Rigidbody from inside the physics step, so a continuous force is renewed on
/// each step. It needs a Rigidbody on the same object while pushes remain.
/// </summary>
internal sealed class ForcePusher : Component
{
    public Vector3 Force;
    public ForceMode Mode;
    public int Steps;

    protected internal override void FixedUpdate()
    {
        // The count is compared before it is lowered, so a value of 100 gives exactly 100 pushes
        // and zero gives none. It goes on falling below zero, where nothing more is pushed.
        if (Steps-- > 0) GetComponent<Rigidbody>()!.AddForce(Force, Mode);
    }
}
