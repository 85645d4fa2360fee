/*
 * Compares the start LanePathfinder picks with a brute-force search over every lane of a generated
 * road grid. Each case tries 400 random trips; the generator is seeded with the block count, so a
 * failing trip comes back on the next run. Trips without a usable path are skipped, and the count
 * at the end keeps the test from passing on skips alone.
 */
using System.Numerics;
using CityHaul.Game.Autoplay;
using CityHaul.Packages.Traffic;

namespace CityHaul.Tests.Autoplay;

/// <summary>The path finder starts on the lane a walk over every lane would choose, looking only at lanes nearby.</summary>
public sealed class LanePathfinderStartTests
{
    [Theory]
    [InlineData(5)]
    [InlineData(11)]
    public void A_route_starts_where_the_best_scoring_lane_of_the_whole_graph_passes(int blocks)
    {
        var roads = new float[blocks + 1];
        // Centres the grid on the origin: 5 blocks give roads from -210 to 210, 84 apart.
        for (int k = 0; k <= blocks; k++) roads[k] = (k - blocks / 2f) * 84f;
        float end = roads[^1] + 7f;
        var g = LaneGraph.FromRoadGrid(roads, roads, -end, end, -end, end, 3.5f, 7f, 11f);
        g.Seal();
        var finder = new LanePathfinder(g);
        var path = new List<Vector3>();
        var rng = new Random(blocks);
        int checkedRoutes = 0;
        for (int i = 0; i < 400; i++)
        {
            var from = new Vector3((float)(rng.NextDouble() - 0.5) * 2f * end, 0, (float)(rng.NextDouble() - 0.5) * 2f * end);
            float a = (float)(rng.NextDouble() * Math.Tau);
            var heading = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var to = new Vector3((float)(rng.NextDouble() - 0.5) * 2f * end, 0, (float)(rng.NextDouble() - 0.5) * 2f * end);
            if (!finder.FindPath(from, heading, to, path) || path.Count < 2) continue;
            // The start a walk over every lane picks: nearest, with lanes against the heading 15 m farther.
            Lane? best = null;
            float bestScore = float.MaxValue, along = 0f;
            foreach (var lane in g.Lanes)
            {
                float s = lane.Project(from, out float off);
                lane.Sample(s, out _, out var dir);
                // A dot product below 0.3 means more than about 72 degrees off the heading, so
                // crossing lanes pay as well as oncoming ones. An oncoming lane 2 m away scores 17
                // and loses to a matching one at 10 m.
                float score = off + (Vector3.Dot(dir, heading) < 0.3f ? 15f : 0f);
                if (score < bestScore) { bestScore = score; best = lane; along = s; }
            }
            // Points are compared, not lanes, so equally good lanes that share the point both
            // pass.
            Assert.True(Vector3.Distance(best!.PointAt(along), path[0]) < 1e-3f, $"route from {from} heading {heading} starts at {path[0]}, not on {best}");
            checkedRoutes++;
        }
        Assert.True(checkedRoutes > 200, $"only {checkedRoutes} routes checked");
    }
}
