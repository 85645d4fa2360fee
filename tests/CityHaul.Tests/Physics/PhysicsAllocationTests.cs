/*
 * Checks that physics stepping creates no garbage in play-like scenes: resting and driven bodies,
 * rays, repeated contacts, colliders switched off and on, and a many-shaped body entering a zone.
 * Each test first runs its scene for a while so that one-time setup falls outside the measurement,
 * then measures the bytes allocated by further stepping. A zero only means something if the work
 * really happened, so the tests also check counters or resting heights. The helper components
 * count in plain integers, because text records would allocate by themselves.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Tests.Support;

namespace CityHaul.Tests.Physics;

public class PhysicsAllocationTests
{
    [Fact]
    public void Steady_stepping_with_moving_bodies_triggers_and_forty_rays_per_step_does_not_allocate()
    {
        using var s = new PhysicsScene();
        s.Ground();
        s.Box("crate", new Vector3(4, 0.5f, 0));                               // rests, then sleeps
        var shuttle = s.Box("shuttle", new Vector3(-6, 1, 6), body: b => b.IsKinematic = true);
        shuttle.AddComponent<KinematicDriver>(d => { d.Velocity = new Vector3(0.5f, 0, 0); d.Spin = new Vector3(0, 30, 0); });
        var zone = s.Zone("zone", new Vector3(0, 2, 0), new Vector3(3, 3, 3)).AddComponent<Counter>();
        // Starts at z -3, where its 3 m length just reaches the zone's edge at z -1.5, so the
        // sideways swing carries it through.
        var hover = s.Box("hover", new Vector3(0, 2, -3), new Vector3(1.5f, 0.5f, 3f));
        hover.AddComponent<Hover>();                                            // bobs in and out of the zone, casting rays

        s.Steps(300);
        // Events from the warm-up are subtracted later, so only crossings during the measured
        // steps count.
        int events = zone.Events;
        long allocated = Allocations.LeastOf(3, () => s.Steps(200));

        Assert.True(hover.GetComponent<Hover>()!.Hits > 0);
        Assert.True(zone.Events - events >= 2, "the hover swung in and out of the zone while measured");
        Assert.InRange(hover.Transform.Position.Y, 1f, 3f);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Contacts_that_start_again_and_again_report_without_allocating()
    {
        using var s = new PhysicsScene();
        foreach (float x in new[] { -3f, 3f })
            s.Rt.CreateObject("wall").AddComponent<BoxCollider>(b => { b.Center = new Vector3(x, 0, 0); b.Size = new Vector3(1, 4, 4); b.Restitution = 1f; b.Friction = 0f; });
        // With no gravity, drag or friction and full restitution, the puck keeps its speed and
        // goes on hitting both walls.
        var puck = s.Sphere("puck", Vector3.Zero, 0.5f, b => { b.UseGravity = false; b.Velocity = new Vector3(6, 0, 0); b.LinearDrag = 0f; });
        puck.GetComponent<SphereCollider>()!.Restitution = 1f;
        puck.GetComponent<SphereCollider>()!.Friction = 0f;
        var hits = puck.AddComponent<Counter>();

        s.Steps(300);
        int before = hits.Hits;
        long allocated = Allocations.LeastOf(3, () => s.Steps(200));

        // The wall faces are 5 m apart and the puck is 1 m wide, so it travels 4 m between hits,
        // about 67 steps at 6 m/s. One run of 200 steps gives about three hits, so six rely on the
        // action being run more than once.
        Assert.True(hits.Hits - before >= 6, $"the puck bounced between the walls while measured ({hits.Hits - before} hits)");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_moving_body_switched_off_and_on_again_keeps_its_shape_but_not_an_old_size()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // A knocked traffic car: its collider goes off while it is cleared away and comes back on.
        var car = s.Box("car", new Vector3(0, 0.5f, 0));
        var box = car.GetComponent<BoxCollider>()!;
        s.Steps(120);
        void OffAndOn()
        {
            box.Enabled = false;
            s.Steps(2);
            box.Enabled = true;
            // Thirty steps let the car settle on the ground again before the next cycle or the
            // height check.
            s.Steps(30);
        }
        // One cycle runs unmeasured, so anything set up on the first switch is not counted.
        OffAndOn();
        long allocated = Allocations.LeastOf(3, OffAndOn);
        Assert.Equal(0, allocated);
        Assert.InRange(car.Transform.Position.Y, 0.45f, 0.55f);

        // Resized while off: the shape made again has the new size, the car resting on its bigger box.
        box.Enabled = false;
        box.Size = new Vector3(2f);
        // Half of the new 2 m height is 1, so the car starts 5 cm above its resting place. A shape
        // still of the old size would let it sink to 0.5, outside the range checked below.
        car.Transform.Position = new Vector3(0, 1.05f, 0);
        box.Enabled = true;
        s.Steps(120);
        Assert.InRange(car.Transform.Position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void A_body_of_many_shapes_driving_into_a_zone_makes_no_garbage()
    {
        using var s = new PhysicsScene();
        var zone = s.Zone("zone", new Vector3(0, 1, 0), new Vector3(4, 3, 4)).AddComponent<Counter>();
        // A long vehicle built of many colliders: the zone's broadphase hands it twenty shapes at once.
        var truck = s.Box("truck", new Vector3(-12, 1, 0), body: b => { b.IsKinematic = true; });
        for (int i = 0; i < 19; i++)
        {
            var part = s.Rt.CreateObject("part" + i);
            part.Transform.SetParent(truck.Transform, false);
            // The parts run from x -2.7 to 2.7 in three staggered heights, so with their half size
            // the truck's front is 2.95 m ahead of its centre.
            part.Transform.LocalPosition = new Vector3(0.3f * (i - 9), 0.2f * (i % 3), 0);
            part.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f));
        }
        truck.AddComponent<KinematicDriver>(d => d.Velocity = new Vector3(3f, 0, 0));
        // After 60 steps the truck is at x -10.2, its front still well short of the zone's edge at
        // x -2. The front gets there after about 235 steps in all, inside the measured 300.
        s.Steps(60);
        // Measured in a single run, because the truck enters once and the least of several runs
        // could come from one without the entry. The counter covers only the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Steps(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(zone.Events >= 1, "the truck drove into the zone while measured");
        Assert.Equal(0, allocated);
    }

    private sealed class Counter : Component
    {
        /// <summary>
        /// Enters and exits both add one, so a full pass through a zone counts two.
        /// </summary>
        public int Events;
        public int Hits;
        protected internal override void OnCollisionEnter(Collision collision) => Hits++;
        protected internal override void OnTriggerEnter(Collider other) => Events++;
        protected internal override void OnTriggerExit(Collider other) => Events++;
    }

    /// <summary>Holds itself up on forty downward rays (four wheels' worth, ten times over) and swings through the zone.</summary>
    private sealed class Hover : Component
    {
        public int Hits;
        private Rigidbody _body = null!;
        private Func<Collider, bool> _notSelf = null!;
        private PhysicsSystem _physics = null!;
        private float _t;

        protected internal override void Awake()
        {
            _body = GetComponent<Rigidbody>()!;
            // Kept in a field because a lambda that captures the instance makes a new delegate
            // each time it is evaluated, which would show up as garbage in every step.
            _notSelf = c => c.AttachedRigidbody != _body;
            _physics = Runtime.GetSystem<PhysicsSystem>()!;
        }

        protected internal override void FixedUpdate()
        {
            _t += Time.FixedDeltaTime;
            for (int i = 0; i < 40; i++)
            {
                // The points lie on the underside, alternating left and right, with z growing from
                // about 0.04 to 1.4 m off the middle as i rises.
                var corner = Transform.TransformPoint(new Vector3(i % 2 == 0 ? -0.7f : 0.7f, -0.25f, (i % 4 < 2 ? -1.4f : 1.4f) * (i + 1) / 40f));
                if (_physics.Raycast(corner, -Vector3.UnitY, 3f, out var hit, _notSelf)) Hits++;
                // Only the first ray lifts, once per step. The lift equals the weight at a ray
                // distance of 1.5 m and changes by a tenth of it per metre: 0.975 of the weight at
                // 1.75 m, 1.025 at 1.25 m. Applied at the centre of mass, it adds no spin.
                if (i == 0) _body.AddForceAtPosition(new Vector3(0, 9.81f * _body.Mass * (1f + 0.1f * (1.5f - hit.Distance)), 0), _body.WorldCenterOfMass);
            }
            // Without drag, this acceleration swings the body 4 m either side of its middle in 2π
            // seconds, so from rest at z -3 it reaches z 5 and returns.
            _body.AddForce(new Vector3(0, 0, 4f * MathF.Cos(_t)), ForceMode.Acceleration);
        }
    }
}
