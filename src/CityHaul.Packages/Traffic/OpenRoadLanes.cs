using System.Numerics;

namespace CityHaul.Packages.Traffic;

/// <summary>
/// Lanes for one winding two-way road that is not part of a grid (a country road): a lane on each side of the
/// centre line, right-hand traffic, and a turning circle at each end so every car can come back.
/// </summary>
public static class OpenRoadLanes
{
    /// <summary>
    /// Builds the lanes of a road along <paramref name="centre"/> (points in order, y the road surface),
    /// each lane <paramref name="laneOffset"/> from the centre line; the graph is sealed.
    /// </summary>
    public static LaneGraph FromCentreLine(IReadOnlyList<Vector3> centre, float laneOffset, float speedLimit)
    {
        ArgumentNullException.ThrowIfNull(centre);
        if (centre.Count < 2) throw new ArgumentException("A road needs at least two points.", nameof(centre));
        if (!(laneOffset > 0f)) throw new ArgumentOutOfRangeException(nameof(laneOffset), "Lanes sit beside the centre line.");

        var g = new LaneGraph();
        var forward = Offset(centre, laneOffset);    // right of the centre line, driving first to last
        var back = Offset(centre, -laneOffset);       // left of it, driven last to first
        back.Reverse();

        var f0 = g.AddNode(forward[0]);
        var f1 = g.AddNode(forward[^1]);
        var b0 = g.AddNode(back[0]);
        var b1 = g.AddNode(back[^1]);
        g.AddLane(f0, f1, forward.ToArray().AsSpan(1, forward.Count - 2), speedLimit);
        g.AddLane(b0, b1, back.ToArray().AsSpan(1, back.Count - 2), speedLimit);

        float turnSpeed = MathF.Min(speedLimit, MathF.Sqrt(LaneGraph.TurnLateralAcceleration * laneOffset));
        var endJ = g.AddJunction(centre[^1], laneOffset, deadEnd: true);
        g.AddLane(f1, b0, TurnArc(centre[^1], Direction(centre, centre.Count - 1), laneOffset), turnSpeed, endJ, LaneTurn.UTurn);
        var startJ = g.AddJunction(centre[0], laneOffset, deadEnd: true);
        g.AddLane(b1, f0, TurnArc(centre[0], -Direction(centre, 0), laneOffset), turnSpeed, startJ, LaneTurn.UTurn);
        g.Seal();
        return g;
    }

    private static Vector3 Direction(IReadOnlyList<Vector3> c, int i)
    {
        var a = c[Math.Max(0, i - 1)];
        var b = c[Math.Min(c.Count - 1, i + 1)];
        var d = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitZ;
    }

    private static Vector3 RightOf(Vector3 dir) => new(-dir.Z, 0f, dir.X);

    private static List<Vector3> Offset(IReadOnlyList<Vector3> c, float by)
    {
        var result = new List<Vector3>(c.Count);
        for (int i = 0; i < c.Count; i++) result.Add(c[i] + RightOf(Direction(c, i)) * by);
        return result;
    }

    /// <summary>A half circle round <paramref name="end"/> from the right-hand lane to the left-hand one, heading on along <paramref name="dir"/> first.</summary>
    private static Vector3[] TurnArc(Vector3 end, Vector3 dir, float r)
    {
        const int Steps = 8;
        var right = RightOf(dir);
        var pts = new Vector3[Steps - 1];
        for (int k = 1; k < Steps; k++)
        {
            float a = MathF.PI * k / Steps;
            pts[k - 1] = end + right * (r * MathF.Cos(a)) + dir * (r * MathF.Sin(a));
        }
        return pts;
    }
}
