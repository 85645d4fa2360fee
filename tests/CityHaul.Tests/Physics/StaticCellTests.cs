using System.Numerics;
using CityHaul.Engine.Physics;

namespace CityHaul.Tests.Physics;

/// <summary>
/// Static bodies far from anything moving are kept out of the broadphase tree: the tree stays small, and every
/// query and every moving body still meets the static bodies where they stand.
/// </summary>
public class StaticCellTests : IDisposable
{
    private const float Spacing = 40f;
    private const int PerSide = 25; // 1 km a side, 625 posts
    private readonly PhysicsScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>Posts on a grid round the origin, each a static 2 x 4 x 2 box named by its place; and a ground slab.</summary>
    private void Town()
    {
        var ground = _s.Rt.CreateObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(4000, 1, 4000));
        for (int i = 0; i < PerSide; i++)
            for (int k = 0; k < PerSide; k++)
                _s.Box($"post {i} {k}", new Vector3(Post(i), 2f, Post(k)), new Vector3(2, 4, 2), isStatic: true);
    }

    private static float Post(int i) => (i - PerSide / 2) * Spacing;

    [Fact]
    public void Far_posts_leave_the_tree_and_those_near_the_moving_body_stay()
    {
        Town();
        _s.Box("car", new Vector3(5, 1, 5));
        _s.Steps(PhysicsSystem.StaticCellGraceSteps + 5);

        var (filed, outOfTree) = _s.Physics.StaticCellCounts;
        Assert.Equal(PerSide * PerSide, filed);
        // Near the car: 5 x 5 cells of 64 m, about 64 posts at 40 m spacing; the rest are out.
        Assert.InRange(outOfTree, filed - 120, filed - 30);
        Assert.True(_s.Physics.ProxyCount.Total < 150, $"{_s.Physics.ProxyCount.Total} proxies in the tree");

        _s.Physics.KeepAllStatics = true;
        Assert.Equal(0, _s.Physics.StaticCellCounts.Out);
        Assert.Equal(PerSide * PerSide + 2, _s.Physics.ProxyCount.Total);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(12, 12)]
    [InlineData(24, 3)]
    public void A_ray_or_an_overlap_far_from_every_moving_body_finds_the_post_there(int i, int k)
    {
        Town();
        _s.Box("car", new Vector3(Post(PerSide / 2) + 5, 1, Post(PerSide / 2) + 5));
        _s.Steps(PhysicsSystem.StaticCellGraceSteps + 5);
        var at = new Vector3(Post(i), 0, Post(k));

        Assert.True(_s.Physics.Raycast(at + new Vector3(0, 20, 0), -Vector3.UnitY, 30f, out var hit));
        Assert.Equal($"post {i} {k}", hit.GameObject.Name);
        Assert.Equal(4f, hit.Point.Y, 0.01f);
        // Along the ground from outside the grid: the first post of the row.
        Assert.True(_s.Physics.Raycast(new Vector3(-2000, 2, Post(k)), Vector3.UnitX, float.PositiveInfinity, out var first));
        Assert.Equal($"post 0 {k}", first.GameObject.Name);

        var found = new List<Collider>();
        _s.Physics.OverlapSphere(at + new Vector3(0, 2, 0), 3f, found);
        Assert.Contains(found, c => c.GameObject.Name == $"post {i} {k}");
    }

    [Fact]
    public void A_body_put_down_far_away_lands_on_the_post_there_and_its_old_cells_leave_the_tree()
    {
        Town();
        var ball = _s.Sphere("ball", new Vector3(5, 1, 5));
        _s.Record(ball);
        _s.Steps(PhysicsSystem.StaticCellGraceSteps + 5);
        int outBefore = _s.Physics.StaticCellCounts.Out;

        // Onto the far corner's post, with nothing else moving near it.
        ball.GetComponent<Rigidbody>()!.Teleport(new Vector3(Post(PerSide - 1), 6f, Post(PerSide - 1)), Quaternion.Identity);
        _s.Steps(200);
        Assert.Equal(4.5f, ball.Transform.Position.Y, 0.1f);
        Assert.Contains($"ball:hit:post {PerSide - 1} {PerSide - 1}", _s.Journal);

        // The cells round the start are out again after the grace; the corner's stay while the ball is there.
        _s.Steps(PhysicsSystem.StaticCellGraceSteps);
        var (_, outAfter) = _s.Physics.StaticCellCounts;
        Assert.True(outAfter > outBefore, $"{outAfter} out after leaving, {outBefore} before");
        Assert.True(_s.Physics.Raycast(new Vector3(Post(PerSide - 1) + 0.8f, 20, Post(PerSide - 1)), -Vector3.UnitY, 30f, out var hit));
        Assert.Equal($"post {PerSide - 1} {PerSide - 1}", hit.GameObject.Name);
    }

    [Fact]
    public void A_far_post_that_is_moved_or_removed_is_moved_or_removed_for_queries_too()
    {
        Town();
        _s.Box("car", new Vector3(5, 1, 5));
        _s.Steps(PhysicsSystem.StaticCellGraceSteps + 5);
        var far = _s.Rt.Objects.Find("post 0 0")!;
        var other = _s.Rt.Objects.Find("post 24 0")!;

        // Across two cells: its cell of old is not where queries look for it now.
        far.Transform.Position += new Vector3(150, 0, 0);
        other.GetComponent<BoxCollider>()!.Enabled = false;
        _s.Steps(PhysicsSystem.StaticCellGraceSteps + 5);

        // The new place first: a query at the old one would bring in the old cell.
        Assert.True(_s.Physics.Raycast(new Vector3(Post(0) + 150, 20, Post(0)), -Vector3.UnitY, 30f, out var moved));
        Assert.Same(far, moved.GameObject);
        Assert.False(_s.Physics.Raycast(new Vector3(Post(0), 20, Post(0)), -Vector3.UnitY, 30f, out var old) && old.GameObject == far);
        Assert.True(_s.Physics.Raycast(new Vector3(Post(24), 20, Post(0)), -Vector3.UnitY, 30f, out var gone));
        Assert.Equal("ground", gone.GameObject.Name);

        other.GetComponent<BoxCollider>()!.Enabled = true;
        _s.Steps(1);
        Assert.True(_s.Physics.Raycast(new Vector3(Post(24), 20, Post(0)), -Vector3.UnitY, 30f, out var back));
        Assert.Same(other, back.GameObject);
    }
}
