/*
 * Checks ray casts and sphere overlaps against colliders placed at known distances, so each
 * expected value follows from plain geometry. Most tests query right after building or changing
 * the scene, without a step, which means a query has to take in pending changes by itself. Only
 * the test of moved static colliders steps first, because it needs bodies that already stand
 * somewhere. Several tests share one row of unit cubes along the x axis and vary the filter, range
 * or trigger option.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;

namespace CityHaul.Tests.Physics;

public class QueryTests : IDisposable
{
    private readonly PhysicsScene _s = new();

    public void Dispose() => _s.Dispose();

    private static readonly Vector3 Along = Vector3.UnitX;

    /// <summary>Three crates on the x axis at 5, 10 and 15 m and a trigger zone at 3 m.</summary>
    private (GameObject near, GameObject mid, GameObject far) Row()
    {
        // The only one of the row with a Rigidbody, so a hit can be checked for reporting its
        // body; gravity is off to keep it on the axis. Being unit cubes, the row has its near
        // faces at x 4.5, 9.5 and 14.5, and the zone's is at 2.5.
        var near = _s.Box("near", new Vector3(5, 0, 0), body: b => b.UseGravity = false);
        var mid = _s.Box("mid", new Vector3(10, 0, 0), isStatic: true);
        var far = _s.Box("far", new Vector3(15, 0, 0), isStatic: true);
        _s.Zone("zone", new Vector3(3, 0, 0), Vector3.One);
        return (near, mid, far);
    }

    [Fact]
    public void Ray_hits_the_nearest_solid_collider()
    {
        var (near, _, _) = Row();

        // The direction has length 3, yet the distance below is still 4.5 m: it is measured in
        // metres, not in multiples of the direction.
        Assert.True(_s.Physics.Raycast(Vector3.Zero, Along * 3f, 100f, out var hit));

        Assert.Same(near, hit.GameObject);
        Assert.Same(near.GetComponent<Rigidbody>(), hit.Rigidbody);
        Assert.Equal(4.5f, hit.Distance, 1e-3f);
        Assert.Equal(new Vector3(4.5f, 0, 0), hit.Point);
        Assert.True(Vector3.Dot(hit.Normal, -Along) > 0.999f);
    }

    [Fact]
    public void Ray_skips_what_the_filter_rejects_and_what_ignores_rays()
    {
        var (near, mid, far) = Row();
        var notNear = new Func<Collider, bool>(c => c.GameObject != near);

        // A rejected collider must not end the cast: near is struck first, refused, and the ray
        // goes on to mid.
        Assert.True(_s.Physics.Raycast(Vector3.Zero, Along, 100f, out var hit, notNear));
        Assert.Same(mid, hit.GameObject);

        // The filter would still accept mid, so reaching far shows that the flag alone takes it
        // out of the cast.
        mid.GetComponent<BoxCollider>()!.IgnoreRaycast = true;
        Assert.True(_s.Physics.Raycast(Vector3.Zero, Along, 100f, out hit, notNear));
        Assert.Same(far, hit.GameObject);
    }

    [Fact]
    public void Ray_hits_triggers_only_when_asked()
    {
        Row();

        Assert.True(_s.Physics.Raycast(Vector3.Zero, Along, 100f, out var hit, hitTriggers: true));
        Assert.Equal("zone", hit.GameObject.Name);
        Assert.Equal(2.5f, hit.Distance, 1e-3f);
        // The same ray without the option passes through the zone and reports the crate behind it.
        Assert.True(_s.Physics.Raycast(Vector3.Zero, Along, 100f, out hit));
        Assert.Equal("near", hit.GameObject.Name);
    }

    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.6f, true)]
    public void Ray_stops_at_its_range(float range, bool hits)
    {
        Row();
        Assert.Equal(hits, _s.Physics.Raycast(Vector3.Zero, Along, range, out var hit));
        // The near face is at 4.5 m, so a range of 4.4 misses, and the result must not name the
        // crate just out of reach.
        if (!hits) Assert.Null(hit.Collider);
    }

    [Fact]
    public void Ray_misses_when_nothing_is_in_the_way()
    {
        Row();
        Assert.False(_s.Physics.Raycast(Vector3.Zero, Vector3.UnitY, 1000f, out _));
        // A zero direction cannot be normalised; it counts as a miss.
        Assert.False(_s.Physics.Raycast(Vector3.Zero, Vector3.Zero, 1000f, out _));
    }

    /// <summary>
    /// The text is both the object's name and the key of the switch in the test, so a new row needs
    /// a matching case. A negative distance means that no hit is expected. The capsule's height
    /// includes its round ends: 3 m puts the top at 1.5, hence 8.5 from y 10.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> Shapes => new()
    {
        // shape, ray origin, direction, distance to the surface; each shape sits at the origin
        { "box 2x4x6", new(-10, 0, 0), Vector3.UnitX, 9f },
        { "box 2x4x6", new(0, 10, 0), -Vector3.UnitY, 8f },
        { "box centred at y 1", new(0, 10, 0), -Vector3.UnitY, 7f },
        { "sphere r1.5", new(0, 0, 10), -Vector3.UnitZ, 8.5f },
        { "capsule r0.5 h3", new(0, 10, 0), -Vector3.UnitY, 8.5f },
        { "capsule r0.5 h3", new(10, 0, 0), -Vector3.UnitX, 9.5f },
        { "box scaled 2", new(-10, 0, 0), Vector3.UnitX, 9f },
        { "mesh floor", new(0.2f, 10, 0.1f), -Vector3.UnitY, 10f },
        { "mesh floor", new(0.2f, -10, 0.1f), Vector3.UnitY, -1f }, // seen from below it is not there
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Ray_meets_each_shape_at_its_surface(string shape, Vector3 origin, Vector3 direction, float distance)
    {
        var go = _s.Rt.CreateObject(shape);
        switch (shape)
        {
            case "box 2x4x6": go.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 4, 6)); break;
            case "box centred at y 1": go.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2, 4, 6); b.Center = new Vector3(0, 1, 0); }); break;
            case "sphere r1.5": go.AddComponent<SphereCollider>(c => c.Radius = 1.5f); break;
            case "capsule r0.5 h3": go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 3f; }); break;
            // The collider keeps its default size of one and the object's scale doubles it, so the
            // face is at x -1 and 9 m away.
            case "box scaled 2": go.Transform.LocalScale = new Vector3(2); go.AddComponent<BoxCollider>(); break;
            case "mesh floor":
                var mesh = new Mesh();
                // Both triangles are wound to face up, so a ray from below meets only their backs.
                // The two share the diagonal x = z, which the ray at (0.2, 0.1) avoids.
                mesh.Set([new(-5, 0, -5), new(-5, 0, 5), new(5, 0, 5), new(5, 0, -5)], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1, 2, 0, 2, 3]);
                go.AddComponent<MeshCollider>(m => m.SetMesh(mesh));
                break;
        }

        bool found = _s.Physics.Raycast(origin, direction, 100f, out var hit);

        // Zero or more means the ray must hit; the distance is compared only then, as a miss has
        // none.
        Assert.Equal(distance >= 0, found);
        if (found) Assert.Equal(distance, hit.Distance, 1e-3f);
    }

    [Fact]
    public void A_child_collider_sits_where_its_transform_puts_it_under_a_turned_body()
    {
        var car = _s.Rt.CreateObject("car");
        car.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        car.AddComponent<Rigidbody>(b => b.UseGravity = false);
        var nose = _s.Rt.CreateObject("nose", car.Transform);
        nose.Transform.LocalPosition = new Vector3(0, 0, -2); // two metres forward
        // The scale enlarges the box but not its own offset, so the centre stays two metres from
        // the car.
        nose.Transform.LocalScale = new Vector3(2);
        nose.AddComponent<BoxCollider>();

        // Turned 90° about y, the car's forward is -x: the 2 m box spans x -3..-1.
        Assert.True(_s.Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, 100f, out var hit));
        Assert.Same(nose, hit.GameObject);
        Assert.Equal(7f, hit.Distance, 1e-3f);
        // The first ray fixes the outer face at x -3, this one the inner face at x -1, so together
        // they prove both place and size.
        Assert.True(_s.Physics.Raycast(new Vector3(0, 0, 0), -Vector3.UnitX, 100f, out hit));
        Assert.Equal(1f, hit.Distance, 1e-3f);
    }

    [Fact]
    public void A_filter_that_casts_rays_itself_does_not_upset_the_outer_cast()
    {
        var (near, mid, _) = Row();
        // The inner ray runs at y 5, above everything in the row, so it finds nothing and the
        // filter comes down to refusing near. If the inner cast overwrote the outer one's filter
        // or best hit, the result would not be mid.
        Func<Collider, bool> nested = c => !_s.Physics.Raycast(new Vector3(0, 5, 0), Along, 100f, out _) && c.GameObject != near;

        Assert.True(_s.Physics.Raycast(Vector3.Zero, Along, 100f, out var hit, nested));
        Assert.Same(mid, hit.GameObject);
    }

    [Fact]
    public void Overlap_sphere_lists_each_touched_collider_once()
    {
        var (near, mid, _) = Row();
        var results = new List<Collider> { near.GetComponent<Collider>()! }; // stale entries are cleared

        // The sphere spans x 5.3 to 9.7, just past the facing sides of near at 5.5 and mid at 9.5.
        // With radius 1.9 below it spans 5.6 to 9.4 and touches neither.
        int n = _s.Physics.OverlapSphere(new Vector3(7.5f, 0, 0), 2.2f, results);
        Assert.Equal(2, n);
        // Sorted, because the order of an overlap's results is not part of what is checked.
        Assert.Equal(["mid", "near"], results.Select(c => c.GameObject.Name).Order());

        Assert.Equal(1, _s.Physics.OverlapSphere(new Vector3(7.5f, 0, 0), 2.2f, results, c => c.GameObject != near));
        Assert.Same(mid, results[0].GameObject);
        Assert.Equal(0, _s.Physics.OverlapSphere(new Vector3(7.5f, 0, 0), 1.9f, results));
        // The sphere reaches x 2.6, past the zone's face at 2.5. The overlap fills the list before
        // the names are read; any other count gives an empty list, which fails the comparison.
        Assert.Equal(["zone"], _s.Physics.OverlapSphere(new Vector3(2, 0, 0), 0.6f, results, hitTriggers: true) == 1 ? results.Select(c => c.GameObject.Name) : []);
    }

    [Fact]
    public void Queries_see_colliders_added_this_frame_and_not_those_just_deactivated()
    {
        var crate = _s.Box("crate", new Vector3(5, 0, 0), isStatic: true);
        Assert.True(_s.Physics.Raycast(Vector3.Zero, Along, 100f, out _));

        crate.SetActive(false);
        Assert.False(_s.Physics.Raycast(Vector3.Zero, Along, 100f, out _));

        crate.SetActive(true);
        // Activated and destroyed with no query or step in between, so the pending activation must
        // not bring the crate back.
        crate.Destroy();
        Assert.False(_s.Physics.Raycast(Vector3.Zero, Along, 100f, out _));
    }

    /// <summary>Static bodies are placed again only when told their transform moved: every way of moving one must tell.</summary>
    [Theory]
    [InlineData("itself")]
    [InlineData("its parent")]
    [InlineData("twice between steps")]
    [InlineData("after its pose was read")]
    [InlineData("reparented")]
    public void A_static_collider_moved_through_its_transform_is_hit_where_it_now_stands(string how)
    {
        var holder = _s.Rt.CreateObject("holder");
        var wall = _s.Box("wall", new Vector3(10, 0, 0), isStatic: true);
        wall.Transform.SetParent(holder.Transform);
        // The wall must already have a body at its old place; otherwise its first placement would
        // simply use the new pose and the test would prove nothing.
        _s.Steps(2);
        var target = new Vector3(0, 0, 10);
        switch (how)
        {
            case "itself": wall.Transform.Position = target; break;
            // The wall keeps its local offset of (10, 0, 0), so moving the holder to (-10, 0, 10)
            // puts it on the target without touching its own transform.
            case "its parent": holder.Transform.Position = target - new Vector3(10, 0, 0); break;
            case "twice between steps":
                wall.Transform.Position = new Vector3(0, 0, -10);
                wall.Transform.Position = target;
                break;
            case "after its pose was read":
                // Reading a pose may refresh a cached value; the write that follows must still be
                // noticed.
                _ = wall.Transform.Position;
                _s.Steps(1);
                _ = wall.Transform.Rotation;
                wall.Transform.Position = target;
                break;
            case "reparented":
            {
                var other = _s.Rt.CreateObject("other");
                other.Transform.Position = target - new Vector3(10, 0, 0);
                // Keeping the local pose instead of the world pose moves the wall by the new
                // parent's offset, again onto the target.
                wall.Transform.SetParent(other.Transform, worldPositionStays: false);
                break;
            }
        }
        _s.Steps(1);

        Assert.True(_s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var hit), how);
        Assert.Same(wall, hit.GameObject);
        Assert.Equal(9.5f, hit.Distance, 1e-3f);
        // The body must have moved, not been added a second time, so the old place has to be
        // empty.
        Assert.False(_s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out _), how + ": still hit where it stood");
    }
}
