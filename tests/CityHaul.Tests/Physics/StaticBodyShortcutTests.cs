using System.Numerics;
using CityHaul.Engine.Physics;

namespace CityHaul.Tests.Physics;

/// <summary>
/// Static colliders that nobody moves are not re-read each step, and static triggers over terrain walk the
/// moving bodies instead of the triangles under them: both shortcuts must still see every move and visitor.
/// </summary>
public class StaticBodyShortcutTests : IDisposable
{
    private readonly PhysicsScene _s = new();

    public void Dispose() => _s.Dispose();

    private bool HitsAt(float x) =>
        _s.Physics.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, 20f, out var hit) && hit.GameObject.Name == "wall";

    [Theory]
    [InlineData("self")]
    [InlineData("parent")]
    [InlineData("grandparent")]
    public void A_static_collider_follows_its_transform_after_many_quiet_steps(string moved)
    {
        var top = _s.Rt.CreateObject("top");
        var middle = _s.Rt.CreateObject("middle", top.Transform);
        var wall = _s.Rt.CreateObject("wall", middle.Transform);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1, 1));
        _s.Steps(30);
        Assert.True(HitsAt(0f));

        var t = moved switch { "self" => wall.Transform, "parent" => middle.Transform, _ => top.Transform };
        t.Position += new Vector3(5, 0, 0);
        _s.Steps(1);
        Assert.False(HitsAt(0f));
        Assert.True(HitsAt(5f));

        // Moved twice between steps (the pose read only once in between): the last place counts.
        t.Position += new Vector3(2, 0, 0);
        _ = wall.Transform.Position;
        t.Position += new Vector3(2, 0, 0);
        _s.Steps(1);
        Assert.True(HitsAt(9f));
        Assert.False(HitsAt(7f));
    }

    /// <summary>A static mesh of many small triangles under the zone: far more broadphase candidates than moving shapes.</summary>
    private void Terrain()
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        const int N = 40;
        for (int z = 0; z <= N; z++)
            for (int x = 0; x <= N; x++) verts.Add(new Vector3(-20 + x, -0.4f, -20 + z));
        for (int z = 0; z < N; z++)
            for (int x = 0; x < N; x++)
            {
                int a = z * (N + 1) + x, b = a + 1, c = a + N + 1, d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        _s.Rt.CreateObject("terrain").AddComponent<MeshCollider>(m => m.SetTriangles(verts.ToArray(), idx.ToArray()));
    }

    [Fact]
    public void A_zone_over_terrain_reports_every_moving_body_that_comes_and_goes()
    {
        Terrain();
        var zone = _s.Zone("zone", Vector3.Zero, new Vector3(8, 2, 8));
        _s.Record(zone);
        var car = _s.Box("car", new Vector3(-12, 0.3f, 0), new Vector3(1, 0.5f, 1), b => b.IsKinematic = true);
        car.AddComponent<KinematicDriver>(d => d.Velocity = new Vector3(6, 0, 0));
        _s.Steps(150);
        Assert.Equal(["zone:enter:car"], _s.Journal);

        // A second body appears inside, after the zone has settled on the moving bodies.
        var crate = _s.Box("crate", new Vector3(1, 0.3f, 2), new Vector3(0.5f, 0.5f, 0.5f), b => b.UseGravity = false);
        _s.Steps(2);
        Assert.Equal(["zone:enter:car", "zone:enter:crate"], _s.Journal);

        _s.Steps(200);
        Assert.Equal(["zone:enter:car", "zone:enter:crate", "zone:exit:car"], _s.Journal);

        crate.SetActive(false);
        _s.Steps(2);
        Assert.Equal("zone:exit:crate", _s.Journal[^1]);
        // The terrain's triangles are static: never reported.
        Assert.DoesNotContain(_s.Journal, j => j.Contains("terrain"));
    }
}
