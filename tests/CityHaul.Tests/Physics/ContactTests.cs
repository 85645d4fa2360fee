/*
 * Checks what collision callbacks report and how a contact changes motion. Each test builds
 * objects through the scene, attaches recorders that append to the scene's one shared journal,
 * steps the simulation, then compares journal entries and poses. Recorders must be attached before
 * the steps that cause the contact, since they hold only what they were called with. Expected
 * entries are sorted first wherever several objects report the same contact, so the tests do not
 * depend on callback order.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Physics;

namespace CityHaul.Tests.Physics;

public class ContactTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no journal or body carries
    /// over between them.
    /// </summary>
    private readonly PhysicsScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Collision_enter_fires_once_on_both_sides_and_again_after_separating()
    {
        var ground = _s.Ground();
        var box = _s.Box("box", new Vector3(0, 3, 0));
        var boxLog = _s.Record(box);
        var groundLog = _s.Record(ground);

        _s.Steps(300); // lands, settles and sleeps: one contact
        Assert.Equal(["box:hit:ground", "ground:hit:box"], _s.Journal.Order());

        // Lifting the box ends the contact, so the second landing must add one more entry per
        // side, making four in all.
        box.GetComponent<Rigidbody>()!.Teleport(new Vector3(0, 3, 0), Quaternion.Identity);
        _s.Steps(200);
        Assert.Equal(4, _s.Journal.Count);

        var hit = boxLog.Collisions[0];
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Null(hit.Rigidbody);
        Assert.Equal(0f, hit.Point.Y, 0.05f);
        // The normal points towards the object being told: up for the box here, down for the
        // ground below.
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f, $"normal {hit.Normal}");
        // Impact speed after falling 2.5 m, taken before the contact stopped it.
        Assert.Equal(-MathF.Sqrt(2 * 9.81f * 2.5f), hit.RelativeVelocity.Y, 0.3f);
        var back = groundLog.Collisions[0];
        Assert.Same(box.GetComponent<Rigidbody>(), back.Rigidbody);
        Assert.True(Vector3.Dot(back.Normal, -Vector3.UnitY) > 0.99f);
        // Relative velocity is the receiver's velocity minus the other's, so the two sides differ
        // only in sign.
        Assert.Equal(-hit.RelativeVelocity, back.RelativeVelocity);
    }

    [Fact]
    public void Sliding_along_the_ground_stays_one_contact()
    {
        _s.Ground(mesh: true);
        // At z 0.3 the centre crosses a triangle edge near x -0.1, so getting past x 0 means the
        // contact moved to another triangle without a second enter.
        var box = _s.Box("box", new Vector3(-40, 0.5f, 0.3f), body: b => b.Velocity = new Vector3(25, 0, 0));
        box.GetComponent<BoxCollider>()!.Friction = 0.1f;
        _s.Record(box);

        _s.Steps(300);

        Assert.True(box.Transform.Position.X > 0f, "slid across the mesh's triangles");
        Assert.Equal(["box:hit:ground"], _s.Journal);
    }

    [Fact]
    public void A_child_collider_hitting_reports_to_the_child_and_to_the_body_object()
    {
        var wall = _s.Box("wall", new Vector3(10, 0, 0), new Vector3(1, 4, 4), isStatic: true);
        var car = _s.Rt.CreateObject("car");
        car.AddComponent<Rigidbody>(b => { b.UseGravity = false; b.Velocity = new Vector3(10, 0, 0); });
        var bumper = _s.Rt.CreateObject("bumper", car.Transform);
        bumper.Transform.LocalPosition = new Vector3(2, 0, 0);
        bumper.AddComponent<BoxCollider>();
        // This child has no collider, so its recorder must stay silent although its parent body is
        // hit.
        var lights = _s.Rt.CreateObject("lights", car.Transform);
        _s.Record(car);
        _s.Record(bumper);
        _s.Record(lights);
        _s.Record(wall);

        _s.Steps(100);

        Assert.Equal(["bumper:hit:wall", "car:hit:wall", "wall:hit:bumper"], _s.Journal.Order());
        // The bumper's front face is 2.5 m ahead of the car and the wall's near face is at 9.5, so
        // the car stops at about x 7.
        Assert.True(car.Transform.Position.X < 7.05f);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_components_still_hear()
    {
        _s.Ground();
        var box = _s.Box("box", new Vector3(0, 1, 0));
        // Added ahead of the recorder, so a dispatch in component order meets the exception before
        // the recorder's turn.
        box.AddComponent<Thrower>();
        _s.Record(box);

        using var log = Log.Capture();
        _s.Steps(100);

        Assert.Contains("box:hit:ground", _s.Journal);
        Assert.Contains(log.Lines, l => l.Contains("OnCollisionEnter") && l.Contains("boom"));
        Assert.True(box.Transform.Position.Y < 0.6f);
    }

    [Fact]
    public void Contacts_use_both_colliders_bounciness()
    {
        var ground = _s.Ground();
        var ball = _s.Sphere("ball", new Vector3(0, 3, 0));
        _s.Steps(120);
        float dead = ball.Transform.Position.Y;

        ground.GetComponent<BoxCollider>()!.Restitution = 0.8f;
        ball.GetComponent<Rigidbody>()!.Teleport(new Vector3(0, 3, 0), Quaternion.Identity);
        float peak = 0f;
        bool landed = false;
        for (int i = 0; i < 200; i++)
        {
            _s.Steps(1);
            float y = ball.Transform.Position.Y;
            if (y < 0.6f) landed = true;
            // Heights count only after the first landing; otherwise the 3 m starting height would
            // pass as the bounce.
            if (landed) peak = MathF.Max(peak, y);
        }

        Assert.Equal(0.5f, dead, 0.03f);
        Assert.True(peak > 1.5f, $"bounced to {peak}");
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }
}
