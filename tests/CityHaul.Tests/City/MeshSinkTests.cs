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
        for (float x = -worldSize / 2; x < worldSize / 2; x += 100f)
            for (float z = -worldSize / 2; z < worldSize / 2; z += 100f)
                spots.Add(new Vector3(x + 0.5f, 0, z + 0.5f));
        Boxes(sink, spots);
        var meshes = sink.Finish();
        Assert.All(meshes, m =>
        {
            Assert.True(m.BoundsMax.X - m.BoundsMin.X <= cell + 1f, $"{m.Name} spans {m.BoundsMax.X - m.BoundsMin.X} m in x");
            Assert.True(m.BoundsMax.Z - m.BoundsMin.Z <= cell + 1f, $"{m.Name} spans {m.BoundsMax.Z - m.BoundsMin.Z} m in z");
        });
        Assert.Equal(spots.Count * 12, meshes.Sum(m => m.TriangleCount));
    }

    [Fact]
    public void Without_a_cell_size_everything_shares_one_mesh()
    {
        var sink = new MeshSink("one");
        Boxes(sink, [new(-900, 0, 0), new(900, 0, 0), new(0, 0, 900)]);
        var mesh = Assert.Single(sink.Finish());
        Assert.Equal(36, mesh.TriangleCount);
    }

    [Fact]
    public void The_same_pieces_give_the_same_meshes_in_the_same_order()
    {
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
        Boxes(sink, Enumerable.Range(0, 3000).Select(i => new Vector3(i % 50, 0, i / 50)));
        var meshes = sink.Finish();
        Assert.Equal(2, meshes.Count);
        Assert.All(meshes, m => Assert.True(m.Positions.Length <= ushort.MaxValue));
    }
}
