/*
 * Checks how MeshSink merges boxes, cylinders and spheres into as few meshes as its cell size
 * allows. A test sets At, which chooses the cell, adds pieces at the current Level, and then calls
 * Finish for plain meshes or FinishWithFar for pairs of a near mesh and an optional simpler one.
 * Most expectations are counts: a box has 24 vertices and 12 triangles, so totals show whether
 * pieces were lost, doubled or simplified.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Game.Worlds;

namespace CityHaul.Tests.City;

/// <summary>The world builder's mesh sinks: pieces merge by cell of a set size, whatever the world's extent.</summary>
public sealed class MeshSinkTests
{
    private static void Boxes(MeshSink sink, IEnumerable<Vector3> at)
    {
        foreach (var p in at)
        {
            // At has to be set before the piece is added, or the box would be filed under the
            // previous spot's cell.
            sink.At = p;
            sink.Box(p, Vector3.One, Color.White);
        }
    }

    [Theory]
    // Pieces 100 m apart in cells of 120 m, over worlds from the city's 480 m up to four times that and beyond.
    [InlineData(480f, 120f)]
    [InlineData(960f, 120f)]
    [InlineData(1920f, 120f)]
    [InlineData(1920f, 60f)]
    public void Every_mesh_stays_inside_one_cell_however_big_the_world(float worldSize, float cell)
    {
        var sink = new MeshSink("test", cellSize: cell);
        var spots = new List<Vector3>();
        // A 480 m world gives x and z the values -240, -140, -40, 60 and 160, so 25 spots and 300
        // triangles.
        for (float x = -worldSize / 2; x < worldSize / 2; x += 100f)
            for (float z = -worldSize / 2; z < worldSize / 2; z += 100f)
                spots.Add(new Vector3(x + 0.5f, 0, z + 0.5f));
        Boxes(sink, spots);
        var meshes = sink.Finish();
        Assert.All(meshes, m =>
        {
            // A piece belongs to the cell of its At, so a one-metre box near an edge may overhang
            // it; the extra metre allows for that.
            Assert.True(m.BoundsMax.X - m.BoundsMin.X <= cell + 1f, $"{m.Name} spans {m.BoundsMax.X - m.BoundsMin.X} m in x");
            Assert.True(m.BoundsMax.Z - m.BoundsMin.Z <= cell + 1f, $"{m.Name} spans {m.BoundsMax.Z - m.BoundsMin.Z} m in z");
        });
        // The total proves that splitting by cell neither drops nor repeats a box.
        Assert.Equal(spots.Count * 12, meshes.Sum(m => m.TriangleCount));
    }

    [Fact]
    public void Without_a_cell_size_everything_shares_one_mesh()
    {
        var sink = new MeshSink("one");
        // The boxes lie up to 1800 m apart, yet all three land in one mesh: 3 times 12 triangles
        // is 36.
        Boxes(sink, [new(-900, 0, 0), new(900, 0, 0), new(0, 0, 900)]);
        var mesh = Assert.Single(sink.Finish());
        Assert.Equal(36, mesh.TriangleCount);
    }

    [Fact]
    public void The_same_pieces_give_the_same_meshes_in_the_same_order()
    {
        // The order is deliberately not sorted: (300, -50) comes first here but is named walls1,
        // because (-600, -600) lies in an earlier cell.
        Vector3[] spots = [new(300, 0, -50), new(-250, 0, 400), new(10, 0, 10), new(-600, 0, -600), new(300, 0, 410)];
        string Names()
        {
            var sink = new MeshSink("walls", quadrants: true);
            Boxes(sink, spots);
            return string.Join(" ", sink.Finish().Select(m => $"{m.Name}:{m.BoundsMin.X:F0},{m.BoundsMin.Z:F0}"));
        }
        string first = Names();
        Assert.Equal(first, Names());
        // Row by row from the most negative z, so a rebuilt world keeps its mesh names.
        Assert.StartsWith("walls0:-600,-600 walls1:300,-50", first);
    }

    [Fact]
    public void A_full_cell_starts_a_new_mesh_below_the_index_limit()
    {
        var sink = new MeshSink("dense", cellSize: 1000f);
        // A grid of 50 by 60 boxes fits one cell but needs 3000 * 24 = 72000 vertices, more than
        // 16-bit indices can reach. One mesh holds at most 2730 whole boxes, so two are needed.
        Boxes(sink, Enumerable.Range(0, 3000).Select(i => new Vector3(i % 50, 0, i / 50)));
        var meshes = sink.Finish();
        Assert.Equal(2, meshes.Count);
        Assert.All(meshes, m => Assert.True(m.Positions.Length <= ushort.MaxValue));
    }

    [Fact]
    public void A_far_version_keeps_shared_pieces_simpler_drops_near_only_ones_and_adds_far_only_ones()
    {
        var sink = new MeshSink("props", cellSize: 100f, far: true);
        // At stays put for all the pieces below, so they share one cell and give a single pair.
        sink.At = new Vector3(10, 0, 10);
        sink.Cylinder(new Vector3(10, 2, 10), Vector3.UnitY, 0.1f, 4f, 6, Color.White);  // a lamp post: fewer sides, no ends
        sink.Sphere(new Vector3(10, 4, 10), 1.5f, 4, 6, Color.White);                    // a crown: fewer rings and sides
        sink.Box(new Vector3(10, 0.2f, 10), new Vector3(0.1f, 0.4f, 0.3f), Color.White); // a bench leg: too small to keep
        sink.Box(new Vector3(12, 0.5f, 10), new Vector3(2f, 1f, 1f), Color.White);       // a bin store: kept as it is
        // Level applies to each piece added from here until it is set again.
        sink.Level = MeshSink.Detail.NearOnly;
        sink.Box(new Vector3(14, 0.5f, 10), new Vector3(3f, 1f, 1f), Color.White);
        sink.Level = MeshSink.Detail.FarOnly;
        sink.Box(new Vector3(16, 0.5f, 10), new Vector3(3f, 1f, 1f), Color.Black);
        sink.Level = MeshSink.Detail.Both;

        var (near, far) = Assert.Single(sink.FinishWithFar());
        Assert.NotNull(far);
        // Near holds the post (60), the crown (35) and three boxes: bench leg, bin store and
        // near-only box (72), 167 in all. The far-only box is missing.
        Assert.Equal(6 * 10 + 5 * 7 + 24 + 24 + 24, near.Positions.Length);
        // Post as a 4-sided tube (16), crown 3 rings of 4 sides (20), the bin store and the far-only box.
        Assert.Equal(16 + 20 + 24 + 24, far!.Positions.Length);
        // Only the far-only box is black, so the colour shows which mesh it went into.
        Assert.Contains(far.Colors, c => c == Color.Black);
        Assert.DoesNotContain(near.Colors, c => c == Color.Black);
        Assert.EndsWith("_far", far.Name);
    }

    [Fact]
    public void Without_a_far_version_the_detail_level_changes_nothing()
    {
        var sink = new MeshSink("walls", cellSize: 100f);
        sink.At = Vector3.Zero;
        // With no far mesh to receive it, even a far-only piece must land in the ordinary mesh, or
        // it would vanish.
        sink.Level = MeshSink.Detail.FarOnly;
        sink.Box(Vector3.Zero, Vector3.One, Color.White);
        var (mesh, far) = Assert.Single(sink.FinishWithFar());
        Assert.Null(far);
        Assert.Equal(24, mesh.Positions.Length);
    }

    [Fact]
    public void Each_cell_gets_its_own_far_version_and_an_overflowing_cell_splits_both_together()
    {
        var sink = new MeshSink("dense", cellSize: 1000f, far: true);
        Boxes(sink, Enumerable.Range(0, 3000).Select(i => new Vector3(i % 50, 0, i / 50)));
        sink.At = new Vector3(5000, 0, 0);
        sink.Box(new Vector3(5000, 0, 0), Vector3.One, Color.White);
        var pairs = sink.FinishWithFar();
        // The dense cell overflows into two pairs and the lone box at x = 5000 makes the third.
        Assert.Equal(3, pairs.Count);
        // One-metre boxes are big enough to be kept unchanged, so both versions of a pair have
        // equal counts and must split at the same piece.
        Assert.All(pairs, p => Assert.Equal(p.Mesh.Positions.Length, p.Far!.Positions.Length));
        Assert.Equal(3001 * 24, pairs.Sum(p => p.Far!.Positions.Length));
    }
}
