/*
 * Checks the lane graph built from a road grid: lanes keep right, join smoothly, offer the
 * expected turns, conflict where their paths meet and leave no car trapped. Each test builds its
 * own graph through TrafficRig.Grid or LaneGraph.FromRoadGrid, finds lanes by direction, place or
 * turn, and asserts on them, so no state passes from one test to the next. Angle and RightOf turn
 * directions into testable numbers, Movement finds one path through a crossing, and Reach counts
 * the lanes connected to the first one.
 */
using System.Numerics;
using CityHaul.Packages.Traffic;

namespace CityHaul.Tests.Traffic;

public class LaneGraphTests
{
    private const float Offset = TrafficRig.LaneOffset;

    /// <summary>
    /// The cross product works out as (-z, 0, x), so north, (0, 0, -1), gives (1, 0, 0), which is
    /// east. The result is a unit vector only for a level heading of unit length, and the offset
    /// check relies on that.
    /// </summary>
    private static Vector3 RightOf(Vector3 heading) => Vector3.Cross(heading, Vector3.UnitY);

    /// <summary>
    /// The answer is in degrees. Rounding can push the dot product of two unit vectors just past 1,
    /// where Acos returns NaN, hence the clamp.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    [Theory]
    // heading, a point on the road's centre line: the lane must lie the offset to the right of it
    [InlineData(0, 0, -1, 60, 30)]
    [InlineData(0, 0, 1, 60, 30)]
    [InlineData(1, 0, 0, 30, 60)]
    [InlineData(-1, 0, 0, 30, 60)]
    public void Open_road_lanes_keep_to_the_right_of_the_centre_line(float hx, float hy, float hz, float cx, float cz)
    {
        var g = TrafficRig.Grid(2);
        var heading = new Vector3(hx, hy, hz);
        var centre = new Vector3(cx, 0, cz);
        // Project is called here for its out value: under 3 m takes in a lane 1.75 m from the
        // centre line but not the next road, 60 m away. The angle test drops the oncoming lane,
        // and Single fails if more than one lane is left.
        var lane = g.Lanes.Single(l => !l.InJunction && Angle(l.StartDirection, heading) < 1f && l.Project(centre, out float off) >= 0f && off < 3f);
        lane.Sample(lane.Project(centre, out _), out var p, out _);
        // The dot product is signed, so a lane on the left would give -1.75 and fail rather than
        // pass on distance alone.
        Assert.Equal(Offset, Vector3.Dot(p - centre, RightOf(heading)), 3);
    }

    [Theory]
    [InlineData(2, 0f)]    // roads on the map edge: corners and T junctions round a crossing
    [InlineData(1, 30f)]   // stubs past every outer road
    [InlineData(4, 30f)]
    [InlineData(3, 12f)]   // stubs too short for a road: the outer crossings get no arm that way
    public void Every_lane_leads_to_every_other_so_no_car_is_ever_trapped(int blocks, float stub)
    {
        var g = TrafficRig.Grid(blocks, 60f, stub);
        Assert.Null(g.FindDeadLane());
        // Lanes reachable from lane 0, forwards and backwards: strongly connected means both cover everything.
        Assert.Equal(g.Lanes.Count, Reach(g, forward: true));
        // The forward pass shows lane 0 leads everywhere, this one that everywhere leads to lane
        // 0. Together they join any two lanes by way of lane 0.
        Assert.Equal(g.Lanes.Count, Reach(g, forward: false));
    }

    [Fact]
    public void A_single_road_ends_in_turning_round_lanes_at_both_map_edges()
    {
        var g = LaneGraph.FromRoadGrid([0f], [], -50f, 50f, -200f, 200f, Offset, 8f, 13.9f);
        Assert.Equal(2, g.Junctions.Count);
        Assert.All(g.Junctions, j => Assert.True(j.IsDeadEnd));
        var turns = g.Lanes.Where(l => l.Turn == LaneTurn.UTurn).ToList();
        Assert.Equal(2, turns.Count);
        // The half circle reaches the edge but not past it.
        Assert.Equal(-200f, turns.Min(l => l.Points.ToArray().Min(p => p.Z)), 2);
        Assert.Equal(200f, turns.Max(l => l.Points.ToArray().Max(p => p.Z)), 2);
        // Two road lanes and two turning lanes make a single loop.
        Assert.Equal(4, g.Lanes.Count);
        Assert.Equal(4, Reach(g, forward: true));
    }

    [Fact]
    public void Crossings_offer_straight_left_and_right_but_no_turning_round()
    {
        var g = TrafficRig.Grid(2);
        var centre = g.Junctions.Single(j => Vector3.Distance(j.Center, new Vector3(60, 0, 60)) < 0.1f);
        // Four arms with three ways out of each make 12 movements.
        Assert.Equal(12, centre.Lanes.Count);
        foreach (var turn in new[] { LaneTurn.Straight, LaneTurn.Left, LaneTurn.Right })
            Assert.Equal(4, centre.Lanes.Count(l => l.Turn == turn));
        Assert.DoesNotContain(g.Lanes, l => l.Turn == LaneTurn.UTurn && !l.Junction!.IsDeadEnd);
        // Turns are slower than the road; straight on is not.
        Assert.All(centre.Lanes, l => Assert.True(l.Turn == LaneTurn.Straight ? l.SpeedLimit == 13.9f : l.SpeedLimit < 13.9f));
        // With traffic on the right, a right turn hugs the corner and bends more tightly than a
        // left turn, so it must be the slower.
        Assert.True(centre.Lanes.First(l => l.Turn == LaneTurn.Right).SpeedLimit < centre.Lanes.First(l => l.Turn == LaneTurn.Left).SpeedLimit);
    }

    [Fact]
    public void Lanes_run_on_smoothly_from_one_to_the_next()
    {
        var g = TrafficRig.Grid(3);
        foreach (var node in g.Nodes)
            foreach (var into in node.Incoming)
                foreach (var outOf in node.Outgoing)
                    Assert.True(Angle(into.EndDirection, outOf.StartDirection) < 12f, $"{into} to {outOf}");
        foreach (var lane in g.Lanes)
        {
            var p = lane.Points;
            // A bend needs three waypoints, so a lane with two is straight and skips the loop. A
            // quarter turn made at a single waypoint would fail at 90 degrees.
            for (int i = 2; i < p.Length; i++)
                Assert.True(Angle(p[i - 1] - p[i - 2], p[i] - p[i - 1]) < 23f, $"{lane} bends sharply at waypoint {i - 1}");
        }
    }

    /// <summary>
    /// Names the side a car comes from, so South means driving north. The values index
    /// ArmDirections, so both must keep the same order.
    /// </summary>
    public enum Arm { North, East, South, West }

    [Theory]
    [InlineData(Arm.South, LaneTurn.Straight, Arm.North, LaneTurn.Straight, false)] // opposite ways past each other
    [InlineData(Arm.South, LaneTurn.Straight, Arm.West, LaneTurn.Straight, true)]   // crossing paths
    [InlineData(Arm.South, LaneTurn.Left, Arm.North, LaneTurn.Straight, true)]      // turning across oncoming traffic
    [InlineData(Arm.South, LaneTurn.Right, Arm.North, LaneTurn.Right, false)]       // both keep to their corners
    [InlineData(Arm.South, LaneTurn.Right, Arm.West, LaneTurn.Straight, true)]      // both onto the same road
    [InlineData(Arm.South, LaneTurn.Right, Arm.North, LaneTurn.Left, true)]         // same road again
    [InlineData(Arm.South, LaneTurn.Straight, Arm.South, LaneTurn.Left, false)]     // one queue that splits
    [InlineData(Arm.South, LaneTurn.Right, Arm.East, LaneTurn.Right, false)]
    public void Junction_movements_conflict_where_their_paths_meet(Arm fromA, LaneTurn turnA, Arm fromB, LaneTurn turnB, bool conflict)
    {
        var g = TrafficRig.Grid(2);
        var j = g.Junctions.Single(x => Vector3.Distance(x.Center, new Vector3(60, 0, 60)) < 0.1f);
        var a = Movement(j, fromA, turnA);
        var b = Movement(j, fromB, turnB);
        Assert.Equal(conflict, j.Conflicts(a, b));
        // Asking both ways round shows that the answer doesn't depend on which car asks first.
        Assert.Equal(conflict, j.Conflicts(b, a));
        Assert.False(j.Conflicts(a, a));
    }

    [Fact]
    public void Projecting_a_sampled_point_gives_back_its_distance()
    {
        var g = TrafficRig.Grid(1, 60f, 30f);
        var turn = g.Lanes.First(l => l.Turn == LaneTurn.Left);
        // Steps of a seventh give eight samples with both ends, though rounding in the sum may
        // drop the last one.
        for (float s = 0f; s <= turn.Length; s += turn.Length / 7f)
        {
            turn.Sample(s, out var p, out var dir);
            Assert.Equal(s, turn.Project(p, out float off), 2);
            Assert.True(off < 1e-3f);
            // Half a metre to the side of a curve made of short straight pieces is only roughly
            // half a metre from the nearest piece, hence one decimal place.
            turn.Project(p + RightOf(dir) * 0.5f, out off);
            Assert.Equal(0.5f, off, 1);
        }
        // Distances before the start or past the end must clamp to the end nodes, not run on
        // beyond the lane.
        turn.Sample(-5f, out var before, out _);
        turn.Sample(turn.Length + 5f, out var after, out _);
        Assert.Equal(turn.From.Position, before);
        Assert.Equal(turn.To.Position, after);
    }

    [Fact]
    public void Crossings_too_close_for_a_road_between_them_are_refused()
    {
        Assert.Throws<ArgumentException>(() => LaneGraph.FromRoadGrid([0f, 15f], [0f], -50f, 50f, -50f, 50f, Offset, 8f, 13.9f));
        // The road at 80 lies outside the edge at 50. Assert.Throws wants the exact type, so the
        // two kinds of refusal cannot stand in for each other.
        Assert.Throws<ArgumentOutOfRangeException>(() => LaneGraph.FromRoadGrid([0f, 80f], [0f], -50f, 50f, -50f, 50f, Offset, 8f, 13.9f));
    }

    /// <summary>
    /// In the order of Arm: north is -Z, east +X, south +Z and west -X.
    /// </summary>
    private static readonly Vector3[] ArmDirections = [-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX];

    /// <summary>The lane through a junction coming in on one arm and making a given turn.</summary>
    private static Lane Movement(Junction j, Arm from, LaneTurn turn)
    {
        var arm = ArmDirections[(int)from];
        // A lane coming in on this arm starts at the junction's edge, a full HalfSize out along
        // it. Starts on the side arms score only about the lane offset, and the opposite arm
        // scores below zero.
        return j.Lanes.Single(l => l.Turn == turn && Vector3.Dot(l.From.Position - j.Center, arm) > j.HalfSize - 0.1f);
    }

    private static int Reach(LaneGraph g, bool forward)
    {
        // Lanes are marked as seen when queued, not when taken out, so each is queued once and the
        // search ends despite loops.
        var seen = new HashSet<Lane> { g.Lanes[0] };
        var todo = new Queue<Lane>(seen);
        while (todo.Count > 0)
        {
            var lane = todo.Dequeue();
            var next = forward ? lane.To.Outgoing : lane.From.Incoming;
            foreach (var n in next)
                if (seen.Add(n)) todo.Enqueue(n);
        }
        return seen.Count;
    }
}
