using System.Numerics;
using CityHaul.Packages.Traffic;

namespace CityHaul.Game.Autoplay;

/// <summary>Shortest routes along a city's lanes, turned into a polyline a driver can follow.</summary>
public sealed class LanePathfinder
{
    private const float SampleStep = 2f;
    // Lanes within this much of the nearest one also count as an end (the other side of a two-way road).
    private const float EndSlack = 4f;
    // Metres a lane against the heading counts as farther away when choosing where to start.
    private const float UTurnPenalty = 15f;

    private readonly LaneGraph _graph;
    private float[] _cost = [];
    private int[] _prev = [];
    private bool[] _done = [];
    private readonly PriorityQueue<int, float> _open;
    private readonly List<Lane> _route;
    private readonly List<Lane> _near;

    public LanePathfinder(LaneGraph graph)
    {
        _graph = graph;
        // Sized for every lane, so no search grows them: a lane is queued again only through a new way in,
        // so the queue never holds more than one entry per connection (and the start).
        int connections = 1;
        for (int i = 0; i < graph.Lanes.Count; i++) connections += graph.Lanes[i].To.Outgoing.Count;
        _open = new PriorityQueue<int, float>(connections);
        _route = new List<Lane>(graph.Lanes.Count);
        _near = new List<Lane>(graph.Lanes.Count);
    }

    /// <summary>
    /// Fills <paramref name="path"/> with points from <paramref name="from"/> along the roads to
    /// <paramref name="to"/>, starting on a lane that runs roughly along <paramref name="heading"/>; the last
    /// point is the target itself (the leg off the road goes straight). False when no lane leads there.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 heading, Vector3 to, List<Vector3> path)
    {
        path.Clear();
        int n = _graph.Lanes.Count;
        if (n == 0) return false;
        if (_cost.Length != n) { _cost = new float[n]; _prev = new int[n]; _done = new bool[n]; }

        var start = StartLane(from, heading, out float startAlong, out float startOff);
        var goalNearest = _graph.NearestLane(to, out _, out float goalOff);
        if (start == null || goalNearest == null) return false;

        // Off the road and the target no further than the roads are (a lot, into a garage): straight there.
        float dx = to.X - from.X, dz = to.Z - from.Z;
        if (MathF.Sqrt(dx * dx + dz * dz) <= startOff + goalOff)
        {
            path.Add(new Vector3(to.X, from.Y, to.Z));
            return true;
        }

        // Same lane, target ahead: no search needed.
        float targetOnStart = start.Project(to, out float offStart);
        if (offStart <= goalOff + EndSlack && targetOnStart >= startAlong)
        {
            AddSpan(path, start, startAlong, targetOnStart);
            path.Add(Flat(to, path));
            return true;
        }

        Array.Fill(_cost, float.MaxValue);
        Array.Fill(_prev, -1);
        Array.Fill(_done, false);
        _open.Clear();
        _cost[start.Index] = start.Length - startAlong;
        _open.Enqueue(start.Index, _cost[start.Index]);
        int goal = -1;
        float goalAlong = 0f;
        while (_open.TryDequeue(out int i, out float c))
        {
            if (_done[i]) continue;
            _done[i] = true;
            var lane = _graph.Lanes[i];
            if (i != start.Index)
            {
                float s = lane.Project(to, out float off);
                if (off <= goalOff + EndSlack) { goal = i; goalAlong = s; break; }
            }
            // Indexed, not foreach: the lists are seen as interfaces, whose enumerator would be boxed on every search.
            var outgoing = lane.To.Outgoing;
            for (int k = 0; k < outgoing.Count; k++)
            {
                var next = outgoing[k];
                float nc = c + next.Length;
                if (nc < _cost[next.Index]) { _cost[next.Index] = nc; _prev[next.Index] = i; _open.Enqueue(next.Index, nc); }
            }
        }
        if (goal < 0) return false;

        _route.Clear();
        for (int i = goal; i >= 0; i = _prev[i]) _route.Add(_graph.Lanes[i]);
        _route.Reverse();
        for (int k = 0; k < _route.Count; k++)
        {
            var lane = _route[k];
            float a = k == 0 ? startAlong : 0f;
            float b = k == _route.Count - 1 ? goalAlong : lane.Length;
            AddSpan(path, lane, a, b);
        }
        path.Add(Flat(to, path));
        return true;
    }

    private Lane? StartLane(Vector3 from, Vector3 heading, out float along, out float offLane)
    {
        Lane? best = null;
        along = 0f;
        offLane = 0f;
        float bestScore = float.MaxValue;
        // No lane farther than the nearest one plus the U-turn penalty can score better, so only those are
        // looked at (in the graph's order, as a walk over all of them would).
        if (_graph.NearestLane(from, out _, out float nearest) == null) return null;
        _near.Clear();
        _graph.LanesNear(from, nearest + UTurnPenalty + 0.01f, _near);
        var lanes = _near;
        for (int i = 0; i < lanes.Count; i++)
        {
            var lane = lanes[i];
            float s = lane.Project(from, out float off);
            lane.Sample(s, out _, out var dir);
            // A lane against the heading would need a U-turn first.
            float score = off + (Vector3.Dot(dir, heading) < 0.3f ? UTurnPenalty : 0f);
            if (score < bestScore) { bestScore = score; best = lane; along = s; offLane = off; }
        }
        _near.Clear();
        return best;
    }

    private static void AddSpan(List<Vector3> path, Lane lane, float a, float b)
    {
        for (float s = a; s < b; s += SampleStep) path.Add(lane.PointAt(s));
        path.Add(lane.PointAt(b));
    }

    private static Vector3 Flat(Vector3 to, List<Vector3> path) => path.Count > 0 ? new Vector3(to.X, path[^1].Y, to.Z) : to;
}
