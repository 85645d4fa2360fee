/*
 * Follows traffic cars through their whole life in a running simulation: spawning, recycling to
 * suit the density, being knocked loose, being cleared away and coming back. Each test builds a
 * TrafficRig whose callback sets up the manager, steps it frame by frame, and reads the cars'
 * State, Life and Lane. Life tells a car that was put back from one that was spawned afresh. Where
 * being in sight matters, the test must place a camera itself, through AddCamera or LookAt. Waits
 * are counted in simulated seconds at 60 steps each, so they don't depend on the machine's speed.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Rendering;
using CityHaul.Packages.Traffic;
using CityHaul.Tests.Physics;
using CityHaul.Tests.Support;

namespace CityHaul.Tests.Traffic;

public class TrafficPoolTests
{
    /// <summary>
    /// With roads every 60 m, this is the middle of the block between 60 and 120. The height is
    /// half the player's 1.5 m box, so it stands on the ground.
    /// </summary>
    private static readonly Vector3 OffRoad = new(90f, 0.75f, 90f); // inside a block, away from every lane

    /// <summary>A camera over the player looking north, as a chase camera would.</summary>
    private static Camera AddCamera(TrafficRig rig)
    {
        var cam = rig.Rt.CreateObject("camera");
        // The position is copied once and the camera isn't attached to the player, so it stays
        // here if the player moves.
        cam.Transform.Position = rig.Player.Transform.Position + new Vector3(0, 3f, 0);
        return cam.AddComponent<Camera>(c => c.FieldOfView = 60f);
    }

    /// <summary>Inside the camera's view pyramid (no margin), worked out here independently of the manager.</summary>
    private static bool Seen(Camera cam, Vector3 p, float aspect)
    {
        // Undoing the camera's rotation brings the point into camera space, where forward is -Z,
        // so depth is positive in front. At 60 degrees, a point 100 m ahead is in view up to 57.7
        // m above or below the axis, and aspect times that to either side.
        var rel = Vector3.Transform(p - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        float depth = -rel.Z;
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        return depth > 0f && MathF.Abs(rel.X) < depth * tan * aspect && MathF.Abs(rel.Y) < depth * tan;
    }

    /// <summary>
    /// Height is left out, so the difference in level between player and cars doesn't count towards
    /// the radius checks.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void Recycled_cars_come_back_near_the_player_but_never_close_by_or_in_view_and_follow_the_density()
    {
        using var rig = new TrafficRig(TrafficRig.Grid(4), OffRoad, t =>
        {
            t.density = 20;
            t.spawnRadius = 100f;
            t.despawnRadius = 150f;
            t.seed = 5;
        });
        var cam = AddCamera(rig);
        // The cast makes this a float division; dividing the whole numbers would cut the ratio
        // down to an integer.
        float aspect = rig.Rt.Application.ScreenWidth / (float)rig.Rt.Application.ScreenHeight;
        var spawns = new List<(long Frame, Vector3 At)>();
        // The listener must be in place before the first step, because the opening batch of cars
        // spawns in frame 1. The position is noted at the moment of spawning, before the car
        // drives off.
        rig.Traffic.OnCarSpawned.AddListener(c => spawns.Add((rig.Rt.Time.FrameCount, c.Transform.Position)));

        for (int i = 0; i < TrafficRig.Seconds(90); i++)
        {
            rig.Rt.Step(TrafficRig.Dt);
            // Checked after each step, so a car taken off the road has to be replaced within the
            // same frame.
            Assert.Equal(20, rig.Traffic.ActiveCount);
        }

        Assert.Equal(20, spawns.Count(s => s.Frame == 1));
        // Only these count for the view check, as the opening batch is allowed to appear in sight.
        var later = spawns.Where(s => s.Frame > 1).ToList();
        Assert.True(later.Count > 20, $"only {later.Count} cars came back in 90 s");
        // The 100 m limit is the spawnRadius set above, while the 40 m floor rests on the
        // manager's default settings.
        Assert.All(spawns, s => Assert.InRange(Flat(s.At, OffRoad), 40f, 100f));
        Assert.All(later, s => Assert.False(Seen(cam, s.At, aspect), $"a car appeared in view at {s.At}"));
        Assert.All(rig.Traffic.ActiveCars, c => Assert.True(Flat(c.Transform.Position, OffRoad) <= 150f));

        // Rush hour is over, then back.
        rig.Traffic.density = 8;
        rig.Frames(TrafficRig.Seconds(5));
        Assert.Equal(8, rig.Traffic.ActiveCount);
        // Cars holds the whole pool, so all but the 8 still on the road must be parked, not
        // destroyed.
        Assert.Equal(rig.Traffic.Cars.Count - 8, rig.Traffic.Cars.Count(c => c.State == TrafficCarState.Parked));
        int pool = rig.Traffic.Cars.Count;
        rig.Traffic.Density = 20;
        rig.Frames(TrafficRig.Seconds(3));
        Assert.Equal(20, rig.Traffic.ActiveCount);
        Assert.Equal(pool, rig.Traffic.Cars.Count); // the parked cars were reused
        // Parked cars are out of sight and out of the way.
        Assert.All(rig.Traffic.Cars.Where(c => c.State == TrafficCarState.Parked), c =>
        {
            Assert.True(c.Transform.Position.Y < -100f);
            Assert.All(c.GameObject.Transform.GetChild(0).GameObject.Components.OfType<MeshRenderer>(), r => Assert.False(r.Enabled));
        });
    }

    [Fact]
    public void Every_car_is_one_tagged_kinematic_body_with_one_merged_mesh()
    {
        // One more car than there are paints, so the check at the end also sees the colours start
        // over.
        using var rig = new TrafficRig(TrafficRig.Grid(2), OffRoad, t => t.density = 9);
        rig.Frames(2);
        var colours = new HashSet<Color>();
        foreach (var car in rig.Traffic.Cars)
        {
            Assert.Equal(TrafficManager.TrafficTag, car.Tag);
            Assert.True(car.Rigidbody.IsKinematic);
            Assert.NotNull(car.GetComponent<CityHaul.Engine.Physics.BoxCollider>());
            var renderers = new List<MeshRenderer>();
            car.GameObject.GetComponentsInChildren(renderers);
            var renderer = Assert.Single(renderers);
            // The first vertex's colour stands for the car's paint, and the set drops repeats, so
            // nine cars leave eight entries.
            colours.Add(renderer.Mesh!.Colors[0]);
        }
        Assert.Equal(8, colours.Count); // every paint, the ninth car repeats the first
    }

    [Fact]
    public void A_car_factory_supplies_the_models()
    {
        var made = new List<int>();
        using var rig = new TrafficRig(TrafficRig.Grid(2), OffRoad, t =>
        {
            t.density = 5;
            t.variantCount = 3;
            // Called once for each car built; the list keeps the variants in the order they were
            // asked for.
            t.CarFactory = (rt, variant) =>
            {
                made.Add(variant);
                var model = rt.CreateObject($"van {variant}");
                rt.CreateObject("hull", model.Transform).AddComponent<CityHaul.Engine.Physics.BoxCollider>(b => b.Size = new Vector3(2f, 2f, 5f));
                return model;
            };
        });
        rig.Frames(2);
        // Variants go round in turn: five cars with a variantCount of 3 get 0, 1, 2 and then 0, 1
        // again.
        Assert.Equal([0, 1, 2, 0, 1], made);
        Assert.All(rig.Traffic.Cars, c =>
        {
            // The model's own collider is the car's shape; no stock box is added.
            Assert.Null(c.GetComponent<CityHaul.Engine.Physics.BoxCollider>());
            // The first child of the car is the model the factory returned, and the model's first
            // child is the hull.
            var hull = c.Transform.GetChild(0).GetChild(0).GameObject;
            Assert.Equal(TrafficManager.TrafficTag, hull.Tag);
            // The hull has no body of its own, so its collider must belong to the car's body for
            // hits on it to count as hits on the car.
            Assert.Equal(c.Rigidbody, hull.GetComponent<CityHaul.Engine.Physics.BoxCollider>()!.AttachedRigidbody);
        });
    }

    [Fact]
    public void A_hard_hit_reaches_both_sides_knocks_the_car_loose_and_it_is_put_back_on_its_road_later()
    {
        var road = LaneGraph.FromRoadGrid([0f], [], -50f, 50f, -200f, 200f, TrafficRig.LaneOffset, 8f, 13.9f);
        var aside = new Vector3(30f, 0.76f, 0f);
        // The spawn radius of 500 m covers the whole 400 m road. The player has to be dynamic
        // here, or it couldn't be thrown at the car by its velocity.
        using var rig = new TrafficRig(road, aside, t => { t.density = 1; t.seed = 2; t.spawnRadius = 500f; t.despawnRadius = 600f; }, dynamicPlayer: true);
        var journal = new List<string>();
        var recorder = rig.Player.AddComponent<ContactRecorder>(r => { r.Journal = journal; r.Label = "player"; });
        int hitEvents = 0;
        rig.Traffic.OnCarHitByVehicle.AddListener(_ => hitEvents++);

        // Wait for the car to be up to speed on open road, well away from the road ends.
        rig.Frames(10);
        var car = rig.Traffic.ActiveCars.Single();
        // Steps until the car is ready or 60 s have passed. Running out of time is caught by the
        // speed check that follows.
        for (int i = 0; i < TrafficRig.Seconds(60) && !(car.Lane!.Turn == LaneTurn.Road && car.Speed > 8f && MathF.Abs(car.Transform.Position.Z) < 120f); i++)
            rig.Rt.Step(TrafficRig.Dt);
        Assert.True(car.Speed > 8f);
        // Kept to show later that this same car was put back on its road and not recycled into a
        // new life.
        int life = car.Life;

        // The player comes in from the side, fast.
        var body = rig.Player.GetComponent<CityHaul.Engine.Physics.Rigidbody>()!;
        // The player is set down where the car will be in a quarter of a second, 2 m ahead at 8
        // m/s, and 4 m to its right. At 14 m/s sideways it closes the gap between the two boxes
        // about as the car arrives.
        body.Teleport(car.Transform.Position + car.Transform.Forward * (car.Speed * 0.25f) + car.Transform.Right * 4f + new Vector3(0, 0.76f, 0), Quaternion.Identity);
        body.Velocity = -car.Transform.Right * 14f;
        rig.Frames(30);

        Assert.Contains(recorder.Collisions, c => c.GameObject.GetComponentInParent<TrafficCar>() == car && c.GameObject.CompareTag(TrafficManager.TrafficTag));
        Assert.InRange(car.HitCount, 1, 3); // the box may bounce off and come back
        // Each counted hit must raise the event exactly once, however often the box bounces back.
        Assert.Equal(car.HitCount, hitEvents);
        Assert.Equal(TrafficCarState.Knocked, car.State);
        Assert.False(car.Rigidbody.IsKinematic);
        // A knocked car has left the traffic: physics moves it and it holds no lane, so code that
        // reads Lane must allow for null in this state.
        Assert.Null(car.Lane);

        // Once the player has gone and the car has settled out of sight, it drives on from its road.
        body.Teleport(aside, Quaternion.Identity);
        rig.Frames(TrafficRig.Seconds(8));
        Assert.Equal(TrafficCarState.Driving, car.State);
        Assert.Equal(life, car.Life);
        Assert.True(car.Rigidbody.IsKinematic);
        // Two more seconds let the car get going again before its place on the lane and its speed
        // are checked.
        rig.Frames(TrafficRig.Seconds(2));
        car.Lane!.Project(car.Transform.Position, out float off);
        Assert.True(off < 0.3f, $"{off:0.00} m off its lane");
        Assert.True(car.Speed > 1f);
    }

    private static List<T> Parts<T>(TrafficCar car) where T : class
    {
        var list = new List<T>();
        // Inactive objects are included, so parts of a car that has been switched off are still
        // checked.
        car.GameObject.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>A camera at <paramref name="from"/> looking at <paramref name="at"/>.</summary>
    private static void LookAt(TrafficRig rig, Vector3 from, Vector3 at)
    {
        var cam = rig.Rt.CreateObject("camera");
        cam.Transform.Position = from;
        cam.Transform.Rotation = Transform.LookRotation(at - from, Vector3.UnitY);
        cam.AddComponent<Camera>(c => c.FieldOfView = 60f);
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(0f)] // never: the car stands in sight for good
    public void A_car_held_up_by_the_player_in_sight_is_cleared_out_of_the_way_after_a_while(float clearAfter)
    {
        var road = LaneGraph.FromRoadGrid([0f], [], -50f, 50f, -200f, 200f, TrafficRig.LaneOffset, 8f, 13.9f);
        // On the northbound lane, which lies on the +X side of the centre line. Northbound cars
        // drive towards -Z, so they come up from higher Z and queue there.
        var parked = new Vector3(TrafficRig.LaneOffset, 0.75f, -60f);
        using var rig = new TrafficRig(road, parked, t =>
        {
            t.density = 1;
            t.spawnRadius = 500f;
            t.despawnRadius = 600f;
            t.seed = 3;
            t.clearInSightTime = clearAfter;
        });
        // Looking down the northbound lane the car comes up, from just behind the player.
        LookAt(rig, parked + new Vector3(0, 4f, -6f), parked + new Vector3(0, 0, 40f));
        rig.Frames(1);
        var car = rig.Traffic.ActiveCars.Single();
        int life = car.Life;
        int frame = 0;
        // The Z check makes sure the car has stopped behind the player. The loop gives up after
        // 300 s, and the next assertion reports it.
        for (; frame < TrafficRig.Seconds(300) && !(car.Wait == TrafficWait.Player && car.Speed < 0.05f && car.Transform.Position.Z > parked.Z); frame++)
            rig.Rt.Step(TrafficRig.Dt);
        Assert.True(car.Wait == TrafficWait.Player, "the car never queued behind the player");
        Assert.True(rig.Traffic.InView(car.Transform.Position));

        // Ten seconds is short of the 12 s limit, so in both cases the car must still be driving
        // and solid.
        rig.Frames(TrafficRig.Seconds(10));
        Assert.Equal(TrafficCarState.Driving, car.State);
        Assert.All(Parts<CityHaul.Engine.Physics.Collider>(car), c => Assert.True(c.Enabled));

        var seenStates = new HashSet<TrafficCarState>();
        bool blinked = false;
        // Six more seconds pass the 12 s limit and leave about four for the clearing to run its
        // course.
        for (int i = 0; i < TrafficRig.Seconds(6); i++)
        {
            rig.Rt.Step(TrafficRig.Dt);
            seenStates.Add(car.State);
            if (car.State == TrafficCarState.Clearing)
            {
                // Out of the traffic and passing through everything while it goes.
                Assert.Null(car.Lane);
                Assert.All(Parts<CityHaul.Engine.Physics.Collider>(car), c => Assert.False(c.Enabled));
                // True once there is a frame with all the car's renderers off together; the flag
                // keeps that after they come on again.
                blinked |= Parts<MeshRenderer>(car).All(r => !r.Enabled);
            }
            if (car.State != TrafficCarState.Driving && car.State != TrafficCarState.Clearing) break;
        }
        if (clearAfter > 0f)
        {
            Assert.Contains(TrafficCarState.Clearing, seenStates);
            Assert.True(blinked, "it should blink out");
            // A cleared car may be waiting in the pool or already be back on the road, where only
            // a higher Life tells it from the old one.
            Assert.True(car.State == TrafficCarState.Parked || car.Life > life, $"still {car.State}");
        }
        else
        {
            Assert.Equal([TrafficCarState.Driving], seenStates);
            Assert.Equal(TrafficWait.Player, car.Wait);
        }
    }

    [Fact]
    public void A_knocked_car_lying_in_sight_is_cleared_after_a_while_and_solid_again_when_it_comes_back()
    {
        var road = LaneGraph.FromRoadGrid([0f], [], -50f, 50f, -200f, 200f, TrafficRig.LaneOffset, 8f, 13.9f);
        var aside = new Vector3(30f, 0.76f, 0f);
        using var rig = new TrafficRig(road, aside, t => { t.density = 1; t.seed = 2; t.spawnRadius = 500f; t.despawnRadius = 600f; }, dynamicPlayer: true);
        rig.Frames(10);
        var car = rig.Traffic.ActiveCars.Single();
        for (int i = 0; i < TrafficRig.Seconds(60) && !(car.Lane!.Turn == LaneTurn.Road && car.Speed > 8f && MathF.Abs(car.Transform.Position.Z) < 120f); i++)
            rig.Rt.Step(TrafficRig.Dt);
        var body = rig.Player.GetComponent<CityHaul.Engine.Physics.Rigidbody>()!;
        body.Teleport(car.Transform.Position + car.Transform.Forward * (car.Speed * 0.25f) + car.Transform.Right * 4f + new Vector3(0, 0.76f, 0), Quaternion.Identity);
        body.Velocity = -car.Transform.Right * 14f;
        rig.Frames(30);
        Assert.Equal(TrafficCarState.Knocked, car.State);
        body.Teleport(aside, Quaternion.Identity);
        rig.Frames(TrafficRig.Seconds(2));
        var lying = car.Transform.Position;
        // The camera comes only now, once the car lies still. From here on the car is in sight,
        // which is what keeps it from being put back on its road.
        LookAt(rig, lying + new Vector3(0, 5f, 15f), lying);

        // In sight it is not put back, however long it has lain; then it is cleared away.
        rig.Frames(TrafficRig.Seconds(8));
        Assert.Equal(TrafficCarState.Knocked, car.State);
        // By now the car has lain for some 15 s, long enough to be cleared under the manager's
        // default clearInSightTime, which this test leaves alone.
        rig.Frames(TrafficRig.Seconds(5));
        Assert.NotEqual(TrafficCarState.Knocked, car.State);
        rig.Frames(TrafficRig.Seconds(2));
        Assert.True(car.State is TrafficCarState.Parked or TrafficCarState.Driving, $"still {car.State}");
        // Clearing switches the colliders off, so they must be on again by the time the car is
        // parked or driving.
        Assert.All(Parts<CityHaul.Engine.Physics.Collider>(car), c => Assert.True(c.Enabled));
    }

    [Fact]
    public void Steady_traffic_frames_allocate_nothing_even_while_cars_are_recycled()
    {
        using var rig = new TrafficRig(TrafficRig.Grid(4), OffRoad, t =>
        {
            t.density = 40;
            t.spawnRadius = 110f;
            t.despawnRadius = 160f;
            t.seed = 9;
        });
        AddCamera(rig);
        int spawns = 0;
        rig.Traffic.OnCarSpawned.AddListener(_ => spawns++);
        // A long run-up lets the pool and any growing collections reach their full size, so that
        // only the steady state is measured.
        rig.Frames(TrafficRig.Seconds(40));
        int before = spawns;

        long bytes = Allocations.LeastOf(3, () => rig.Frames(TrafficRig.Seconds(8)));

        // Guards against an empty pass: without recycling during the measured stretch, the zero
        // below would say nothing about spawning.
        Assert.True(spawns - before > 5, "cars were recycled while measured");
        Assert.Equal(0, bytes);
    }
}
