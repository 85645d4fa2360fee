using System.Numerics;

namespace CityHaul.Packages.Traffic;

/// <summary>How a lane through a junction leaves it relative to how it came in; plain road lanes are <see cref="Road"/>.</summary>
public enum LaneTurn : byte { Road, Straight, Left, Right, UTurn }

/// <summary>A point where lanes meet: the end of some lanes and the start of others.</summary>
public sealed class LaneNode
{
    internal readonly List<Lane> OutgoingList = [];
    internal readonly List<Lane> IncomingList = [];

    internal LaneNode(int index, Vector3 position) { Index = index; Position = position; }

    public int Index { get; }
    public Vector3 Position { get; }
    public IReadOnlyList<Lane> Outgoing => OutgoingList;
    public IReadOnlyList<Lane> Incoming => IncomingList;
}

/// <summary>
/// One direction of travel from node to node along a polyline of waypoints. Distances along the lane run
/// from 0 at <see cref="From"/> to <see cref="Length"/> at <see cref="To"/>.
/// </summary>
public sealed class Lane
{
    private readonly Vector3[] _points;
    private readonly float[] _distances;

    internal Lane(int index, LaneNode from, LaneNode to, Vector3[] points, float speedLimit, Junction? junction, LaneTurn turn)
    {
        Index = index;
        From = from;
        To = to;
        _points = points;
        _distances = new float[points.Length];
        for (int i = 1; i < points.Length; i++) _distances[i] = _distances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        Length = _distances[^1];
        SpeedLimit = speedLimit;
        Junction = junction;
        Turn = turn;
    }

    public int Index { get; }
    public LaneNode From { get; }
    public LaneNode To { get; }
    /// <summary>The waypoints, from the start node's position to the end node's.</summary>
    public ReadOnlySpan<Vector3> Points => _points;
    public float Length { get; }
    /// <summary>Metres per second.</summary>
    public float SpeedLimit { get; }
    /// <summary>The junction this lane crosses, or null for a lane of open road.</summary>
    public Junction? Junction { get; }
    public bool InJunction => Junction != null;
    public LaneTurn Turn { get; }
    /// <summary>Place of this lane in its junction's lane list (-1 on open road).</summary>
    public int JunctionSlot { get; internal set; } = -1;

    public Vector3 StartDirection => Direction(0);
    public Vector3 EndDirection => Direction(_points.Length - 2);

    private Vector3 Direction(int segment)
    {
        var d = _points[segment + 1] - _points[segment];
        float len = d.Length();
        return len > 1e-6f ? d / len : -Vector3.UnitZ;
    }

    /// <summary>Position and unit direction of travel at a distance along the lane (clamped to the lane).</summary>
    public void Sample(float distance, out Vector3 position, out Vector3 direction)
    {
        int last = _points.Length - 1;
        if (distance <= 0f) { position = _points[0]; direction = Direction(0); return; }
        if (distance >= Length) { position = _points[last]; direction = Direction(last - 1); return; }
        int i = 1;
        while (i < last && _distances[i] < distance) i++;
        float span = _distances[i] - _distances[i - 1];
        float t = span > 1e-6f ? (distance - _distances[i - 1]) / span : 0f;
        position = Vector3.Lerp(_points[i - 1], _points[i], t);
        direction = Direction(i - 1);
    }

    public Vector3 PointAt(float distance)
    {
        Sample(distance, out var p, out _);
        return p;
    }

    /// <summary>
    /// The distance along the lane of the lane point nearest to <paramref name="point"/>, measured on the ground
    /// plane; <paramref name="offLane"/> is how far the point is from the lane sideways (or past its ends).
    /// </summary>
    public float Project(Vector3 point, out float offLane)
    {
        float best = float.MaxValue, along = 0f;
        var p = new Vector2(point.X, point.Z);
        for (int i = 0; i + 1 < _points.Length; i++)
        {
            var a = new Vector2(_points[i].X, _points[i].Z);
            var ab = new Vector2(_points[i + 1].X, _points[i + 1].Z) - a;
            float lenSq = ab.LengthSquared();
            float t = lenSq > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / lenSq, 0f, 1f) : 0f;
            float d = Vector2.DistanceSquared(p, a + ab * t);
            if (d < best)
            {
                best = d;
                along = _distances[i] + (_distances[i + 1] - _distances[i]) * t;
            }
        }
        offLane = MathF.Sqrt(best);
        return along;
    }

    public override string ToString() => $"lane {Index} ({From.Index}->{To.Index}{(Junction != null ? $", {Turn} in junction {Junction.Index}" : "")})";
}

/// <summary>
/// A crossing (or a road end where cars turn round). Its lanes are the movements through it; two movements
/// conflict when their paths cross, merge or pass too close for two cars side by side.
/// </summary>
public sealed class Junction
{
    internal readonly List<Lane> LaneList = [];
    internal bool[] ConflictTable = [];

    internal Junction(int index, Vector3 center, float halfSize, bool deadEnd)
    {
        Index = index;
        Center = center;
        HalfSize = halfSize;
        IsDeadEnd = deadEnd;
    }

    public int Index { get; }
    public Vector3 Center { get; }
    public float HalfSize { get; }
    /// <summary>A road end with only a turning-round lane.</summary>
    public bool IsDeadEnd { get; }
    public IReadOnlyList<Lane> Lanes => LaneList;

    /// <summary>Whether two lanes of this junction may not be driven at the same time. A lane never conflicts with itself.</summary>
    public bool Conflicts(Lane a, Lane b)
    {
        if (a == b || a.Junction != this || b.Junction != this) return false;
        return ConflictTable[a.JunctionSlot * LaneList.Count + b.JunctionSlot];
    }

    /// <summary>Works out the conflict table once all lanes are in.</summary>
    internal void Seal(float clearance)
    {
        int n = LaneList.Count;
        ConflictTable = new bool[n * n];
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                bool c = LanesConflict(LaneList[i], LaneList[j], clearance);
                ConflictTable[i * n + j] = c;
                ConflictTable[j * n + i] = c;
            }
    }

    private static bool LanesConflict(Lane a, Lane b, float clearance)
    {
        if (a.To == b.To) return true;
        // Lanes out of one entry only part ways; the cars on them follow one another until they do.
        if (a.From == b.From) return false;
        var pa = a.Points;
        var pb = b.Points;
        for (int i = 0; i + 1 < pa.Length; i++)
            for (int j = 0; j + 1 < pb.Length; j++)
                if (SegmentDistance(Flat(pa[i]), Flat(pa[i + 1]), Flat(pb[j]), Flat(pb[j + 1])) < clearance) return true;
        return false;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    internal static float SegmentDistance(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        if (SegmentsCross(a0, a1, b0, b1)) return 0f;
        return MathF.Min(MathF.Min(PointSegment(a0, b0, b1), PointSegment(a1, b0, b1)),
            MathF.Min(PointSegment(b0, a0, a1), PointSegment(b1, a0, a1)));
    }

    private static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float lenSq = ab.LengthSquared();
        float t = lenSq > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / lenSq, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    private static bool SegmentsCross(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        float d1 = Cross(a1 - a0, b0 - a0), d2 = Cross(a1 - a0, b1 - a0);
        float d3 = Cross(b1 - b0, a0 - b0), d4 = Cross(b1 - b0, a1 - b0);
        return ((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f));
    }

    public override string ToString() => $"junction {Index} at {Center}";
}

/// <summary>
/// The road network as traffic sees it: nodes, directed lanes between them and the junctions those lanes
/// cross. Build one in code with <see cref="AddNode"/>, <see cref="AddJunction"/> and <see cref="AddLane"/>
/// (then <see cref="Seal"/>), or from a grid of straight roads with <see cref="FromRoadGrid"/>.
/// Positions are world space: y up, forward -z.
/// </summary>
public sealed class LaneGraph
{
    private readonly List<LaneNode> _nodes = [];
    private readonly List<Lane> _lanes = [];
    private readonly List<Junction> _junctions = [];
    private bool _sealed;

    // Lanes by place, filled when sealed: cells of LaneCell metres, each lane's box, a stamp per lane for look-ups.
    private const float LaneCell = 50f;
    private readonly Dictionary<(int X, int Z), List<int>> _cells = [];
    private Vector4[] _boxes = [];
    private int[] _seen = [];
    private int _nearStamp;
    private readonly List<int> _near = [];
    private (int X, int Y) _cellMin, _cellMax;

    /// <summary>Two cars side by side need about this much between their paths.</summary>
    public const float ConflictClearance = 2.2f;

    /// <summary>Sideways acceleration a turning car keeps to, which sets the speed limit of a curve.</summary>
    public const float TurnLateralAcceleration = 3f;

    public IReadOnlyList<LaneNode> Nodes => _nodes;
    public IReadOnlyList<Lane> Lanes => _lanes;
    public IReadOnlyList<Junction> Junctions => _junctions;

    public LaneNode AddNode(Vector3 position)
    {
        ThrowIfSealed();
        var n = new LaneNode(_nodes.Count, position);
        _nodes.Add(n);
        return n;
    }

    public Junction AddJunction(Vector3 center, float halfSize, bool deadEnd = false)
    {
        ThrowIfSealed();
        var j = new Junction(_junctions.Count, center, halfSize, deadEnd);
        _junctions.Add(j);
        return j;
    }

    /// <summary>
    /// A lane from <paramref name="from"/> to <paramref name="to"/> through the given waypoints between them
    /// (the nodes' positions are added as the first and last points).
    /// </summary>
    public Lane AddLane(LaneNode from, LaneNode to, ReadOnlySpan<Vector3> between, float speedLimit, Junction? junction = null, LaneTurn turn = LaneTurn.Road)
    {
        ThrowIfSealed();
        if (from == to) throw new ArgumentException("A lane needs two different nodes.", nameof(to));
        if (!(speedLimit > 0f)) throw new ArgumentOutOfRangeException(nameof(speedLimit), "A lane needs a positive speed limit.");
        var points = new Vector3[between.Length + 2];
        points[0] = from.Position;
        between.CopyTo(points.AsSpan(1));
        points[^1] = to.Position;
        var lane = new Lane(_lanes.Count, from, to, points, speedLimit, junction, junction != null && turn == LaneTurn.Road ? LaneTurn.Straight : turn);
        if (lane.Length < 0.1f) throw new ArgumentException("A lane must be at least 10 cm long.", nameof(to));
        _lanes.Add(lane);
        from.OutgoingList.Add(lane);
        to.IncomingList.Add(lane);
        if (junction != null)
        {
            lane.JunctionSlot = junction.LaneList.Count;
            junction.LaneList.Add(lane);
        }
        return lane;
    }

    public bool IsSealed => _sealed;

    /// <summary>Finishes the graph: works out junction conflicts. Traffic seals a graph it is given if needed.</summary>
    public void Seal()
    {
        if (_sealed) return;
        _sealed = true;
        foreach (var j in _junctions) j.Seal(ConflictClearance);
        BuildCells();
    }

    /// <summary>A lane end with no way on, or null when every lane leads somewhere.</summary>
    public Lane? FindDeadLane()
    {
        foreach (var lane in _lanes)
            if (lane.To.OutgoingList.Count == 0) return lane;
        return null;
    }

    /// <summary>
    /// The lane nearest to a point (on the ground plane), optionally only lanes of open road; of lanes equally
    /// near, the first added. A sealed graph looks only in the cells round the point, widening until nothing
    /// farther can be nearer.
    /// </summary>
    public Lane? NearestLane(Vector3 point, out float along, out float offLane, bool openRoadOnly = false)
    {
        Lane? best = null;
        along = 0f;
        offLane = float.MaxValue;
        if (_sealed && _lanes.Count > 0)
        {
            int cx = CellOf(point.X), cz = CellOf(point.Z);
            // Distance from the point to the edge of the square of cells walked so far.
            float fx = point.X - cx * LaneCell, fz = point.Z - cz * LaneCell;
            float edge = MathF.Min(MathF.Min(fx, LaneCell - fx), MathF.Min(fz, LaneCell - fz));
            for (int ring = 0; ; ring++)
            {
                for (int x = cx - ring; x <= cx + ring; x++)
                    for (int z = cz - ring; z <= cz + ring; z++)
                    {
                        if (ring > 0 && x != cx - ring && x != cx + ring && z != cz - ring && z != cz + ring) continue;
                        if (!_cells.TryGetValue((x, z), out var list)) continue;
                        for (int k = 0; k < list.Count; k++)
                        {
                            var lane = _lanes[list[k]];
                            if (openRoadOnly && lane.InJunction) continue;
                            float s = lane.Project(point, out float d);
                            if (d < offLane || (d == offLane && best != null && lane.Index < best.Index)) { offLane = d; along = s; best = lane; }
                        }
                    }
                bool coversAll = cx - ring <= _cellMin.X && cx + ring >= _cellMax.X && cz - ring <= _cellMin.Y && cz + ring >= _cellMax.Y;
                if (coversAll || offLane < edge + ring * LaneCell) return best;
            }
        }
        foreach (var lane in _lanes)
        {
            if (openRoadOnly && lane.InJunction) continue;
            float s = lane.Project(point, out float d);
            if (d < offLane) { offLane = d; along = s; best = lane; }
        }
        return best;
    }

    /// <summary>
    /// Appends, in the order they were added, the lanes whose bounding box on the ground comes within
    /// <paramref name="reach"/> of <paramref name="point"/>. Looks only in the cells round the point once sealed.
    /// </summary>
    public void LanesNear(Vector3 point, float reach, List<Lane> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!_sealed)
        {
            foreach (var lane in _lanes)
                if (BoxWithin(lane.Index, point, reach)) into.Add(lane);
            return;
        }
        _near.Clear();
        _nearStamp++;
        int x0 = CellOf(point.X - reach), x1 = CellOf(point.X + reach), z0 = CellOf(point.Z - reach), z1 = CellOf(point.Z + reach);
        x0 = Math.Max(x0, _cellMin.X); x1 = Math.Min(x1, _cellMax.X);
        z0 = Math.Max(z0, _cellMin.Y); z1 = Math.Min(z1, _cellMax.Y);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue((x, z), out var list)) continue;
                for (int k = 0; k < list.Count; k++)
                {
                    int i = list[k];
                    if (_seen[i] == _nearStamp) continue;
                    _seen[i] = _nearStamp;
                    if (BoxWithin(i, point, reach)) _near.Add(i);
                }
            }
        _near.Sort();
        for (int k = 0; k < _near.Count; k++) into.Add(_lanes[_near[k]]);
    }

    private bool BoxWithin(int lane, Vector3 point, float reach)
    {
        var b = _sealed ? _boxes[lane] : Box(_lanes[lane]);
        float dx = MathF.Max(0f, MathF.Max(b.X - point.X, point.X - b.Z));
        float dz = MathF.Max(0f, MathF.Max(b.Y - point.Z, point.Z - b.W));
        return dx * dx + dz * dz <= reach * reach;
    }

    /// <summary>A lane's box on the ground: (min x, min z, max x, max z).</summary>
    private static Vector4 Box(Lane lane)
    {
        var pts = lane.Points;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int p = 0; p < pts.Length; p++)
        {
            minX = MathF.Min(minX, pts[p].X); maxX = MathF.Max(maxX, pts[p].X);
            minZ = MathF.Min(minZ, pts[p].Z); maxZ = MathF.Max(maxZ, pts[p].Z);
        }
        return new Vector4(minX, minZ, maxX, maxZ);
    }

    private static int CellOf(float v) => (int)Math.Clamp(MathF.Floor(v / LaneCell), -1_000_000f, 1_000_000f);

    /// <summary>Files every lane in the cells its box overlaps, for the look-ups by place.</summary>
    private void BuildCells()
    {
        _boxes = new Vector4[_lanes.Count];
        _seen = new int[_lanes.Count];
        _near.Capacity = _lanes.Count;
        _cellMin = (int.MaxValue, int.MaxValue);
        _cellMax = (int.MinValue, int.MinValue);
        foreach (var lane in _lanes)
        {
            var b = _boxes[lane.Index] = Box(lane);
            int x0 = CellOf(b.X), x1 = CellOf(b.Z), z0 = CellOf(b.Y), z1 = CellOf(b.W);
            _cellMin = (Math.Min(_cellMin.X, x0), Math.Min(_cellMin.Y, z0));
            _cellMax = (Math.Max(_cellMax.X, x1), Math.Max(_cellMax.Y, z1));
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue((x, z), out var list)) _cells[(x, z)] = list = [];
                    list.Add(lane.Index);
                }
        }
    }

    private void ThrowIfSealed()
    {
        if (_sealed) throw new InvalidOperationException("The lane graph is sealed.");
    }

    // Road grid ----------------------------------------------------------------

    /// <summary>
    /// A grid of straight two-way roads: one along z at each x of <paramref name="roadXs"/> (from minZ to maxZ)
    /// and one along x at each z of <paramref name="roadZs"/> (from minX to maxX), crossing at junctions.
    /// Traffic keeps right: each direction runs <paramref name="laneOffset"/> to the right of the centre line.
    /// Every junction joins each incoming lane to the outgoing lanes of its other arms with straight or curved
    /// lanes; a road that ends at the edge of the map without a crossing ends in a turning-round lane. A
    /// crossing less than about 10 m of road from the edge has no arm towards it. Roads between
    /// crossings must leave at least 10 m of open road.
    /// </summary>
    public static LaneGraph FromRoadGrid(float[] roadXs, float[] roadZs, float minX, float maxX, float minZ, float maxZ,
        float laneOffset, float junctionHalfSize, float speedLimit, float roadHeight = 0f)
    {
        ArgumentNullException.ThrowIfNull(roadXs);
        ArgumentNullException.ThrowIfNull(roadZs);
        if (!(maxX > minX) || !(maxZ > minZ)) throw new ArgumentException("The map needs a positive size.");
        if (!(laneOffset > 0f)) throw new ArgumentOutOfRangeException(nameof(laneOffset), "Lanes need a positive offset from the centre line.");
        if (!(junctionHalfSize > laneOffset)) throw new ArgumentOutOfRangeException(nameof(junctionHalfSize), "A junction must be wider than its lanes.");
        var xs = Distinct(roadXs, minX, maxX, nameof(roadXs));
        var zs = Distinct(roadZs, minZ, maxZ, nameof(roadZs));
        return new GridBuilder(xs, zs, minX, maxX, minZ, maxZ, laneOffset, junctionHalfSize, speedLimit, roadHeight).Build();
    }

    private static float[] Distinct(float[] values, float min, float max, string name)
    {
        var sorted = values.Distinct().OrderBy(v => v).ToArray();
        foreach (var v in sorted)
            if (v < min || v > max || !float.IsFinite(v)) throw new ArgumentOutOfRangeException(name, $"Road at {v} lies outside the map.");
        return sorted;
    }

    /// <summary>Lays out the nodes and lanes of a road grid.</summary>
    private sealed class GridBuilder(float[] xs, float[] zs, float minX, float maxX, float minZ, float maxZ,
        float offset, float half, float speed, float y)
    {
        private readonly LaneGraph _g = new();

        // Arm directions: north (-z), east (+x), south (+z), west (-x).
        private static readonly Vector3[] Arms = [-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX];
        private const int North = 0, East = 1, South = 2, West = 3;

        /// <summary>A junction or road end: the nodes where lanes leave and reach it, per arm.</summary>
        private sealed class Station
        {
            public required Junction Junction;
            public Vector3 Center;
            public float Half;
            public readonly LaneNode?[] Exit = new LaneNode?[4];
            public readonly LaneNode?[] Entry = new LaneNode?[4];
        }

        public LaneGraph Build()
        {
            // Past a crossing, a road needs some length before the map edge to be worth an arm and a road end.
            float margin = half + offset + 10f;
            var crossings = Crossings(margin);
            RoadsAlongZ(crossings, margin);
            RoadsAlongX(crossings, margin);
            foreach (var s in crossings) Turns(s);
            _g.Seal();
            return _g;
        }

        /// <summary>A station at every crossing, with an arm towards each side that has road enough before the edge.</summary>
        private Station[,] Crossings(float margin)
        {
            var crossings = new Station[xs.Length, zs.Length];
            for (int i = 0; i < xs.Length; i++)
                for (int j = 0; j < zs.Length; j++)
                {
                    var s = NewStation(new Vector3(xs[i], y, zs[j]), half, deadEnd: false);
                    bool n = zs[j] - minZ > margin, so = maxZ - zs[j] > margin;
                    bool w = xs[i] - minX > margin, e = maxX - xs[i] > margin;
                    if (n) OpenArm(s, North);
                    if (so) OpenArm(s, South);
                    if (e) OpenArm(s, East);
                    if (w) OpenArm(s, West);
                    crossings[i, j] = s;
                }
            return crossings;
        }

        /// <summary>The roads along z at each x: their stations from north to south, road ends at the edges, lanes between.</summary>
        private void RoadsAlongZ(Station[,] crossings, float margin)
        {
            var line = new List<Station>();
            for (int i = 0; i < xs.Length; i++)
            {
                line.Clear();
                if (zs.Length == 0 || zs[0] - minZ > margin) line.Add(RoadEnd(new Vector3(xs[i], y, minZ), North));
                for (int j = 0; j < zs.Length; j++) line.Add(crossings[i, j]);
                if (zs.Length == 0 || maxZ - zs[^1] > margin) line.Add(RoadEnd(new Vector3(xs[i], y, maxZ), South));
                Connect(line, South);
            }
        }

        /// <summary>The roads along x at each z: their stations from west to east, road ends at the edges, lanes between.</summary>
        private void RoadsAlongX(Station[,] crossings, float margin)
        {
            var line = new List<Station>();
            for (int j = 0; j < zs.Length; j++)
            {
                line.Clear();
                if (xs.Length == 0 || xs[0] - minX > margin) line.Add(RoadEnd(new Vector3(minX, y, zs[j]), West));
                for (int i = 0; i < xs.Length; i++) line.Add(crossings[i, j]);
                if (xs.Length == 0 || maxX - xs[^1] > margin) line.Add(RoadEnd(new Vector3(maxX, y, zs[j]), East));
                Connect(line, East);
            }
        }

        private Station NewStation(Vector3 center, float stationHalf, bool deadEnd) =>
            new() { Junction = _g.AddJunction(center, MathF.Max(stationHalf, offset), deadEnd), Center = center, Half = stationHalf };

        private static Vector3 RightOf(Vector3 d) => Vector3.Cross(d, Vector3.UnitY);

        private void OpenArm(Station s, int arm)
        {
            var d = Arms[arm];
            var mouth = s.Center + d * s.Half;
            s.Exit[arm] = _g.AddNode(mouth + RightOf(d) * offset);
            s.Entry[arm] = _g.AddNode(mouth - RightOf(d) * offset);
        }

        /// <summary>
        /// The end of a road at the map edge, facing <paramref name="outward"/>: cars turn round on a half circle
        /// of the lane offset's radius whose far side touches the edge.
        /// </summary>
        private Station RoadEnd(Vector3 edge, int outward)
        {
            var o = Arms[outward];
            var s = NewStation(edge - o * offset, 0f, deadEnd: true);
            int back = (outward + 2) % 4;
            OpenArm(s, back);
            // Arrives heading outward, leaves heading back: a half circle round the station's centre through the edge point.
            var from = s.Entry[back]!;
            var to = s.Exit[back]!;
            Span<Vector3> arc = stackalloc Vector3[7];
            var start = from.Position - s.Center;
            for (int k = 1; k <= arc.Length; k++)
            {
                float a = MathF.PI * k / (arc.Length + 1);
                // Rotates the start offset round y by a, turning towards the car's left (the outward side first).
                arc[k - 1] = s.Center + RotateTowards(start, o, a);
            }
            _g.AddLane(from, to, arc, MathF.Min(speed, TurnSpeed(offset)), s.Junction, LaneTurn.UTurn);
            return s;
        }

        /// <summary>Turns <paramref name="v"/> by <paramref name="angle"/> in the ground plane, the way that first swings it towards <paramref name="towards"/>.</summary>
        private static Vector3 RotateTowards(Vector3 v, Vector3 towards, float angle)
        {
            float r = v.Length();
            var u = v / r;
            var w = towards - Vector3.Dot(towards, u) * u;
            w = Vector3.Normalize(w);
            return (u * MathF.Cos(angle) + w * MathF.Sin(angle)) * r;
        }

        /// <summary>Open-road lanes both ways between consecutive stations of one road running towards <paramref name="forward"/>.</summary>
        private void Connect(List<Station> line, int forward)
        {
            int backward = (forward + 2) % 4;
            for (int k = 0; k + 1 < line.Count; k++)
            {
                var a = line[k];
                var b = line[k + 1];
                var exitA = a.Exit[forward];
                var entryB = b.Entry[backward];
                var exitB = b.Exit[backward];
                var entryA = a.Entry[forward];
                if (exitA == null || entryB == null || exitB == null || entryA == null) continue;
                float gap = Vector3.Dot(entryB.Position - exitA.Position, Arms[forward]);
                if (gap < 10f) throw new ArgumentException($"Junctions at {a.Center} and {b.Center} are too close for a road between them.");
                _g.AddLane(exitA, entryB, [], speed);
                _g.AddLane(exitB, entryA, [], speed);
            }
        }

        /// <summary>Lanes through a crossing from every open arm to every other; a crossing with one arm turns cars round.</summary>
        private void Turns(Station s)
        {
            int open = 0;
            for (int a = 0; a < 4; a++) if (s.Entry[a] != null) open++;
            for (int a = 0; a < 4; a++)
            {
                var from = s.Entry[a];
                if (from == null) continue;
                for (int b = 0; b < 4; b++)
                {
                    var to = s.Exit[b];
                    if (to == null || (a == b && open > 1)) continue;
                    if (b == (a + 2) % 4) _g.AddLane(from, to, [], speed, s.Junction, LaneTurn.Straight);
                    else if (a == b) TurnRound(s, a, from, to);
                    else QuarterTurn(s, a, b, from, to);
                }
            }
        }

        /// <summary>A crossing with one arm only: cars coming in on <paramref name="arm"/> turn round inside it.</summary>
        private void TurnRound(Station s, int arm, LaneNode from, LaneNode to)
        {
            Span<Vector3> curve = stackalloc Vector3[7];
            var t0 = -Arms[arm];
            var centre = s.Center + Arms[arm] * s.Half;
            for (int k = 1; k <= curve.Length; k++)
                curve[k - 1] = centre + RotateTowards(from.Position - centre, t0, MathF.PI * k / (curve.Length + 1));
            _g.AddLane(from, to, curve, MathF.Min(speed, TurnSpeed(offset)), s.Junction, LaneTurn.UTurn);
        }

        /// <summary>A left or right turn from arm <paramref name="a"/> to arm <paramref name="b"/>: a cubic curve whose handles meet the corner of the two lane lines.</summary>
        private void QuarterTurn(Station s, int a, int b, LaneNode from, LaneNode to)
        {
            Span<Vector3> curve = stackalloc Vector3[7];
            var t0 = -Arms[a];
            var t1 = Arms[b];
            var p0 = from.Position;
            var p3 = to.Position;
            float u = Vector3.Dot(p3 - p0, t0);
            float w = Vector3.Dot(p3 - p0, t1);
            const float k4 = 0.5523f;
            var p1 = p0 + t0 * (u * k4);
            var p2 = p3 - t1 * (w * k4);
            for (int k = 1; k <= curve.Length; k++)
            {
                float t = k / (float)(curve.Length + 1);
                float m = 1f - t;
                curve[k - 1] = m * m * m * p0 + 3f * m * m * t * p1 + 3f * m * t * t * p2 + t * t * t * p3;
            }
            bool left = Vector3.Cross(t0, t1).Y > 0f;
            _g.AddLane(from, to, curve, MathF.Min(speed, TurnSpeed(MathF.Min(u, w))), s.Junction, left ? LaneTurn.Left : LaneTurn.Right);
        }

        private static float TurnSpeed(float radius) => MathF.Sqrt(TurnLateralAcceleration * MathF.Max(radius, 1f));
    }
}
