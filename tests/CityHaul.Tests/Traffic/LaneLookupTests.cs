/*
 * Compares the graph's indexed look-ups with slow, plain versions written here. Grid builds and
 * seals a graph, Points supplies random and awkward places, and each test asks the graph and the
 * plain version the same question at each place. Walk is the yardstick for the nearest lane and
 * BoxDistanceSq for the lanes within reach.
 */
using System.Numerics;
using CityHaul.Packages.Traffic;

namespace CityHaul.Tests.Traffic;

/// <summary>
/// Lane look-ups by place on a sealed graph (the nearest lane, the lanes near a point) give what a walk over
/// every lane gives, ties included, on a road grid as big as the largest city.
/// </summary>
public sealed class LaneLookupTests
{
    private static LaneGraph Grid(int blocks)
    {
        var roads = new float[blocks + 1];
        // The grid is centred on the origin: with 5 blocks, k - 2.5 runs from -2.5 to 2.5 and the
        // roads from -210 to 210.
        for (int k = 0; k <= blocks; k++) roads[k] = (k - blocks / 2f) * 84f;
        float end = roads[^1] + 7f;
        var g = LaneGraph.FromRoadGrid(roads, roads, -end, end, -end, end, 3.5f, 7f, 11f);
        g.Seal();
        return g;
    }

    private static Lane? Walk(LaneGraph g, Vector3 p, bool openOnly, out float along, out float off)
    {
        Lane? best = null;
        along = 0f;
        off = float.MaxValue;
        foreach (var lane in g.Lanes)
        {
            if (openOnly && lane.InJunction) continue;
            float s = lane.Project(p, out float d);
            // The strict comparison keeps the first lane of a tie in the graph's order, and the
            // look-up under test must settle ties the same way.
            if (d < off) { off = d; along = s; best = lane; }
        }
        return best;
    }

    private static IEnumerable<Vector3> Points(int blocks)
    {
        // The fixed seed gives the same points on each enumeration. They spread over 1.6 times the
        // grid's width, so many fall outside the roads.
        var rng = new Random(7);
        float span = blocks * 84f;
        for (int i = 0; i < 1500; i++)
            yield return new Vector3((float)(rng.NextDouble() - 0.5) * span * 1.6f, (float)rng.NextDouble() * 3f, (float)(rng.NextDouble() - 0.5) * span * 1.6f);
        // Junction centres and road centre lines: lanes tie there.
        for (int k = 0; k <= blocks; k++)
            for (int m = 0; m <= blocks; m++)
            {
                yield return new Vector3((k - blocks / 2f) * 84f, 0, (m - blocks / 2f) * 84f);
                yield return new Vector3((k - blocks / 2f) * 84f, 0, (m - blocks / 2f) * 84f + 42f);
            }
        yield return new Vector3(5000f, 0, -5000f);
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(5, true)]
    [InlineData(11, false)]
    [InlineData(11, true)]
    public void The_nearest_lane_is_the_one_a_walk_over_every_lane_finds(int blocks, bool openOnly)
    {
        var g = Grid(blocks);
        foreach (var p in Points(blocks))
        {
            var expected = Walk(g, p, openOnly, out float along, out float off);
            var actual = g.NearestLane(p, out float actualAlong, out float actualOff, openOnly);
            Assert.True(expected == actual, $"at {p}: {actual} rather than {expected}");
            // The floats are compared exactly, with no tolerance, so the look-up has to arrive at
            // the very same distance as Walk.
            Assert.Equal(along, actualAlong);
            Assert.Equal(off, actualOff);
        }
    }

    [Theory]
    [InlineData(5, 0f)]
    [InlineData(5, 140f)]
    [InlineData(11, 30f)]
    [InlineData(11, 140f)]
    [InlineData(11, 2000f)]
    public void The_lanes_near_a_point_are_those_whose_box_comes_within_reach_in_the_graphs_order(int blocks, float reach)
    {
        var g = Grid(blocks);
        var near = new List<Lane>();
        // Points yields 1500 random places first, so these 300 are all random ones.
        foreach (var p in Points(blocks).Take(300))
        {
            near.Clear();
            g.LanesNear(p, reach, near);
            // Where keeps the graph's order, and the list comparison checks that order too. A
            // reach of 0 leaves only boxes that contain the point, while 2000 takes in the whole
            // grid.
            var expected = g.Lanes.Where(l => BoxDistanceSq(l, p) <= reach * reach).ToList();
            Assert.Equal(expected, near);
        }
    }

    private static float BoxDistanceSq(Lane lane, Vector3 p)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var q in lane.Points.ToArray())
        {
            minX = MathF.Min(minX, q.X); maxX = MathF.Max(maxX, q.X);
            minZ = MathF.Min(minZ, q.Z); maxZ = MathF.Max(maxZ, q.Z);
        }
        // For a box from 10 to 20, x = 25 gives max(-15, 5) = 5, and x = 15 gives max(-5, -5),
        // raised to 0 because the point is inside.
        float dx = MathF.Max(0f, MathF.Max(minX - p.X, p.X - maxX));
        float dz = MathF.Max(0f, MathF.Max(minZ - p.Z, p.Z - maxZ));
        return dx * dx + dz * dz;
    }
}
