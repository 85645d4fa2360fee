using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Game.Worlds.City;
using CityHaul.Packages.Minimap;

namespace CityHaul.Game.Worlds.OffRoad;

internal sealed partial class CountryBuild
{
    private static readonly Color Grass = new(0.36f, 0.52f, 0.24f);
    private static readonly Color DryGrass = new(0.55f, 0.58f, 0.30f);
    private static readonly Color Rock = new(0.50f, 0.48f, 0.45f);
    private static readonly Color Sand = new(0.70f, 0.64f, 0.48f);
    private static readonly Color Dirt = new(0.48f, 0.38f, 0.26f);
    private static readonly Color Asphalt = new(0.25f, 0.25f, 0.27f);
    private static readonly Material TerrainMaterial = new(Color.White, "country_terrain");

    /// <summary>The ground in chunks: one mesh and one mesh collider each, from the same triangles. Yields the fraction done after each row.</summary>
    private IEnumerable<float> BuildTerrain()
    {
        var ground = Child("Terrain");
        int per = CountryTerrain.Cells / CountryBuilder.Chunks;
        for (int cz = 0; cz < CountryBuilder.Chunks; cz++)
        {
            for (int cx = 0; cx < CountryBuilder.Chunks; cx++)
            {
                int n = per + 1;
                var pos = new Vector3[n * n];
                var nrm = new Vector3[n * n];
                var col = new Color[n * n];
                var ceiling = new float[n * n];
                for (int j = 0; j < n; j++)
                    for (int i = 0; i < n; i++)
                    {
                        int gi = cx * per + i, gj = cz * per + j;
                        float h = _terrain.GridHeight(gi, gj);
                        var p = CountryTerrain.GridPoint(gi, gj, h);
                        pos[i + j * n] = p;
                        float dx = _terrain.GridHeight(gi + 1, gj) - _terrain.GridHeight(gi - 1, gj);
                        float dz = _terrain.GridHeight(gi, gj + 1) - _terrain.GridHeight(gi, gj - 1);
                        var normal = Vector3.Normalize(new Vector3(-dx, 2f * CountryTerrain.Spacing, -dz));
                        nrm[i + j * n] = normal;
                        float track = _terrain.TrackWeight[Math.Min(gi, CountryTerrain.Cells) + Math.Min(gj, CountryTerrain.Cells) * (CountryTerrain.Cells + 1)];
                        col[i + j * n] = GroundColor(p, normal, track);
                        ceiling[i + j * n] = FarCeiling(p.Y, track);
                    }
                var idx = new ushort[per * per * 6];
                var tri = new int[idx.Length];
                int k = 0;
                for (int j = 0; j < per; j++)
                    for (int i = 0; i < per; i++)
                    {
                        int a = i + j * n, b = i + (j + 1) * n, c = i + 1 + (j + 1) * n, d = i + 1 + j * n;
                        // Counter-clockwise seen from above, split along the same diagonal as the height lookup.
                        tri[k++] = a; tri[k++] = b; tri[k++] = c;
                        tri[k++] = a; tri[k++] = c; tri[k++] = d;
                    }
                for (int q = 0; q < idx.Length; q++) idx[q] = (ushort)tri[q];
                var mesh = new Mesh($"terrain_{cx}_{cz}");
                mesh.Set(pos, nrm, idx, col);
                var far = FarTerrain(mesh.Name + "_far", pos, nrm, col, per, ceiling);
                var go = _rt.CreateObject(mesh.Name, ground.Transform);
                go.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = mesh;
                    r.Material = TerrainMaterial;
                    r.FarMesh = far;
                    r.FarDistance = CountryBuilder.TerrainFarDistance;
                });
                go.AddComponent<MeshCollider>(m => { m.SetTriangles(pos, tri); m.Friction = 0.9f; });
            }
            yield return (cz + 1f) / CountryBuilder.Chunks;
        }
    }

    /// <summary>
    /// How high the far ground may lie around a grid point: under the water where the river runs, at the point
    /// itself on a track's bed, so a coarser grid neither fills the river nor buries a track's ribbon.
    /// </summary>
    internal static float FarCeiling(float height, float trackWeight) =>
        height < CountryTerrain.WaterLevel ? CountryTerrain.WaterLevel - 0.05f
        : trackWeight >= 0.999f ? height
        : float.PositiveInfinity;

    /// <summary>
    /// A chunk's far version: every <see cref="CountryBuilder.TerrainFarStride"/>th grid point of the full one
    /// (its own points, so heights, colours and light match where they meet; an inner one sunk where
    /// <paramref name="ceiling"/> says), the edges kept where the full grid has them so neighbouring far chunks
    /// meet exactly. A skirt hangs from each edge, facing out, deep enough to fill the slit where a far edge runs straight past a full neighbour's bumps.
    /// </summary>
    internal static Mesh FarTerrain(string name, Vector3[] pos, Vector3[] nrm, Color[] col, int per, float[] ceiling)
    {
        int n = per + 1;
        int cells = (per + CountryBuilder.TerrainFarStride - 1) / CountryBuilder.TerrainFarStride;
        int m = cells + 1;
        var pick = new int[m];
        for (int k = 0; k < m; k++) pick[k] = (int)MathF.Round(k * per / (float)cells);
        int Fine(int i, int j) => pick[i] + pick[j] * n;

        // Along each edge (low z, high x, high z, low x; each walked the way x or z grows), how far the far
        // edge strays from the full one between its points. Only where it runs above the full edge can a slit show.
        int Edge(int e, int f) => e switch { 0 => f, 1 => per + f * n, 2 => f + per * n, _ => f * n };
        float depth = 0f;
        var above = new bool[4, cells];
        for (int e = 0; e < 4; e++)
            for (int k = 0; k < cells; k++)
                for (int f = pick[k] + 1; f < pick[k + 1]; f++)
                {
                    float t = (f - pick[k]) / (float)(pick[k + 1] - pick[k]);
                    float straight = CountryTerrain.Lerp(pos[Edge(e, pick[k])].Y, pos[Edge(e, pick[k + 1])].Y, t);
                    float off = straight - pos[Edge(e, f)].Y;
                    depth = MathF.Max(depth, MathF.Abs(off));
                    if (off > 1e-3f) above[e, k] = true;
                }
        depth += 0.3f;

        int skirtVerts = 4 * m * 2;
        var fp = new Vector3[m * m + skirtVerts];
        var fn = new Vector3[fp.Length];
        var fc = new Color[fp.Length];
        for (int j = 0; j < m; j++)
            for (int i = 0; i < m; i++)
            {
                int src = Fine(i, j), dst = i + j * m;
                (fp[dst], fn[dst], fc[dst]) = (pos[src], nrm[src], col[src]);
                // An inner point sinks to the lowest ceiling of the full points between it and its neighbours,
                // which its triangles span; edge points stay, so the edges still meet the neighbouring chunks.
                if (i == 0 || j == 0 || i == m - 1 || j == m - 1) continue;
                float lowest = float.PositiveInfinity;
                for (int fj = pick[j - 1] + 1; fj < pick[j + 1]; fj++)
                    for (int fi = pick[i - 1] + 1; fi < pick[i + 1]; fi++)
                        lowest = MathF.Min(lowest, ceiling[fi + fj * n]);
                if (lowest < fp[dst].Y) fp[dst].Y = lowest;
            }
        var idx = new List<ushort>(cells * cells * 6 + 4 * cells * 6);
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = i + j * m, b = i + (j + 1) * m, c = i + 1 + (j + 1) * m, d = i + 1 + j * m;
                idx.AddRange([(ushort)a, (ushort)b, (ushort)c, (ushort)a, (ushort)c, (ushort)d]);
            }
        // Edges in the order that faces each one outward: low z, high x, high z, low x.
        int v = m * m;
        for (int e = 0; e < 4; e++)
        {
            int first = v;
            for (int k = 0; k < m; k++)
            {
                int top = e switch { 0 => m - 1 - k, 1 => (m - 1) + (m - 1 - k) * m, 2 => k + (m - 1) * m, _ => k * m };
                (fp[v], fn[v], fc[v]) = (fp[top], fn[top], fc[top]);
                (fp[v + 1], fn[v + 1], fc[v + 1]) = (fp[top] - new Vector3(0, depth, 0), fn[top], fc[top]);
                v += 2;
            }
            for (int k = 0; k < cells; k++)
            {
                // The first two edges are walked against their grid order.
                if (!above[e, e < 2 ? cells - 1 - k : k]) continue;
                int t0 = first + 2 * k, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
                idx.AddRange([(ushort)b0, (ushort)b1, (ushort)t1, (ushort)b0, (ushort)t1, (ushort)t0]);
            }
        }
        var mesh = new Mesh(name);
        mesh.Set(fp, fn, [.. idx], fc);
        return mesh;
    }

    private Color GroundColor(Vector3 p, Vector3 normal, float track)
    {
        float noise = 0.5f + 0.25f * MathF.Sin(p.X * 0.13f + p.Z * 0.07f) + 0.25f * MathF.Sin(p.Z * 0.11f - p.X * 0.05f);
        var c = Color.Lerp(Grass, DryGrass, noise * 0.6f);
        float steep = CountryTerrain.SmoothStep(0.86f, 0.7f, normal.Y);
        c = Color.Lerp(c, Rock, steep);
        float bank = CountryTerrain.SmoothStep(CountryTerrain.Banks + 1.2f, CountryTerrain.Banks + 0.2f, p.Y);
        c = Color.Lerp(c, Sand, bank);
        return Color.Lerp(c, Dirt, track * 0.75f);
    }

    private void BuildWater()
    {
        float w = CountryTerrain.RiverHalfWidth + 3f;
        for (float z = -Grid; z < Grid; z += 6f)
        {
            float x0 = CountryTerrain.RiverX(z), x1 = CountryTerrain.RiverX(z + 6f);
            float y = CountryTerrain.WaterLevel;
            _water.At = new Vector3(x0, y, z);
            _water.Quad(new(x0 - w, y, z), new(x1 - w, y, z + 6f), new(x1 + w, y, z + 6f), new(x0 + w, y, z), new Color(0.22f, 0.42f, 0.52f, 0.85f));
        }
    }

    /// <summary>Dirt ribbons for the tracks; the road gets asphalt with edge lines and a dashed centre.</summary>
    private void BuildRibbons()
    {
        foreach (var (name, pts) in _trackPoints)
        {
            bool road = name == "Road";
            float half = road ? CountryBuilder.RoadHalfWidth : CountryBuilder.TrackHalfWidth;
            Strip(_tracks, pts, -half, half, 0.12f, road ? Asphalt : Dirt, skipBridge: road);
            if (!road) continue;
            Strip(_paint, pts, half - 0.45f, half - 0.3f, 0.15f, new Color(0.92f, 0.92f, 0.88f), skipBridge: false);
            Strip(_paint, pts, -half + 0.3f, -half + 0.45f, 0.15f, new Color(0.92f, 0.92f, 0.88f), skipBridge: false);
            Strip(_paint, pts, -0.08f, 0.08f, 0.15f, new Color(0.95f, 0.82f, 0.25f), skipBridge: false, dashed: true);
        }
    }

    private void Strip(MeshSink sink, List<Vector3> pts, float from, float to, float lift, Color color, bool skipBridge, bool dashed = false)
    {
        for (int i = 0; i < pts.Count - 1; i++)
        {
            if (dashed && i % 3 == 2) continue;
            var a = pts[i];
            var b = pts[i + 1];
            if (skipBridge && UnderBridge(a) && UnderBridge(b)) continue;
            var ra = Right(pts, i);
            var rb = Right(pts, i + 1);
            var up = new Vector3(0, lift, 0);
            sink.At = a;
            // Counter-clockwise seen from above, so the top faces up.
            sink.Quad(a + ra * to + up, b + rb * to + up, b + rb * from + up, a + ra * from + up, color);
        }
    }

    private static Vector3 Right(List<Vector3> pts, int i)
    {
        var a = pts[Math.Max(0, i - 1)];
        var b = pts[Math.Min(pts.Count - 1, i + 1)];
        var d = new Vector3(b.X - a.X, 0, b.Z - a.Z);
        d = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : -Vector3.UnitZ;
        return new Vector3(-d.Z, 0, d.X);
    }

    /// <summary>A deck with rails over the river where the road crosses it, on two piers.</summary>
    private void BuildBridge(List<Vector3> road)
    {
        int first = -1, last = -1;
        for (int i = 0; i < road.Count; i++)
            // Past the open channel, onto the levelled approaches: no gap where deck meets ground.
            if (RiverDistance(road[i]) < CountryTerrain.RiverHalfWidth + 12f) { if (first < 0) first = i; last = i; }
        if (first < 1) return;
        var a = road[first - 1];
        var b = road[Math.Min(road.Count - 1, last + 1)];
        var mid = (a + b) / 2f;
        var dir = Vector3.Normalize(new Vector3(b.X - a.X, 0, b.Z - a.Z));
        float len = Vector3.Distance(new Vector3(a.X, 0, a.Z), new Vector3(b.X, 0, b.Z)) + 2f;
        float yaw = MathF.Atan2(-dir.X, -dir.Z);
        var bridge = _rt.CreateObject("Bridge", _colliders.Transform);
        bridge.Transform.SetPositionAndRotation(new Vector3(mid.X, CountryBuilder.BridgeDeck, mid.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        // Wide enough for the road's curve at the ends; the rails only over the water.
        float w = CountryBuilder.RoadHalfWidth * 2f + 3f;
        float railLen = 2f * (CountryTerrain.RiverHalfWidth + 2f);
        AddBox(bridge, new Vector3(0, -0.3f, 0), new Vector3(w, 0.6f, len));
        AddBox(bridge, new Vector3(w / 2f, 0.5f, 0), new Vector3(0.3f, 1f, railLen));
        AddBox(bridge, new Vector3(-w / 2f, 0.5f, 0), new Vector3(0.3f, 1f, railLen));
        // Drawn in the bridge's own frame: one small mesh on the rotated object.
        var mb = new MeshBuilder();
        var stone = new Color(0.55f, 0.53f, 0.5f);
        var rail = new Color(0.75f, 0.2f, 0.15f);
        mb.Box(new Vector3(0, -0.3f, 0), new Vector3(w, 0.6f, len), stone, 0f, Asphalt);
        mb.Box(new Vector3(w / 2f, 0.5f, 0), new Vector3(0.3f, 1f, railLen), rail);
        mb.Box(new Vector3(-w / 2f, 0.5f, 0), new Vector3(0.3f, 1f, railLen), rail);
        float pier = CountryBuilder.BridgeDeck - CountryTerrain.RiverBed;
        foreach (float s in new[] { -len / 4f, len / 4f })
            mb.Box(new Vector3(0, -pier / 2f - 0.3f, s), new Vector3(w * 0.6f, pier, 1.4f), stone);
        var bridgeMesh = mb.Build("bridge");
        bridge.AddComponent<MeshRenderer>(r => { r.Mesh = bridgeMesh; r.Material = new Material(Color.White, "country_bridge") { Specular = 0.05f }; });
        _map.AddPlace(new Landmark("BridgeWest", a, Landmark.HeadingOf(dir)));
        _map.AddPlace(new Landmark("BridgeEast", b, Landmark.HeadingOf(dir)));
    }

    private MinimapMap BuildMinimap()
    {
        var m = new MinimapMap { GroundColor = new Color(0.24f, 0.34f, 0.2f, 0.92f), RoadColor = new Color(0.82f, 0.82f, 0.84f) };
        var river = new List<Vector2>();
        for (float z = -Grid; z <= Grid; z += 10f) river.Add(new Vector2(CountryTerrain.RiverX(z), z));
        AddPolyline(m, river, CountryTerrain.RiverHalfWidth * 2f, new Color(0.25f, 0.5f, 0.75f));
        foreach (var (_, at, r) in PlaceSites)
            m.AddArea(at, new Vector2(r * 1.6f, r * 1.6f), new Color(0.55f, 0.45f, 0.32f));
        foreach (var (name, pts) in _trackPoints)
        {
            bool road = name == "Road";
            var color = road ? m.RoadColor : new Color(0.72f, 0.58f, 0.4f);
            AddPolyline(m, pts.ConvertAll(p => new Vector2(p.X, p.Z)), road ? 9f : 6f, color);
        }
        return m;
    }

    /// <summary>Widest a map line may stray from the points it stands for, in metres: well under a pixel of the minimap.</summary>
    internal const float MapLineTolerance = 0.25f;

    /// <summary>
    /// A line through the points as few straight pieces as keep within <see cref="MapLineTolerance"/> of every
    /// point: the minimap draws each piece every frame.
    /// </summary>
    private static void AddPolyline(MinimapMap m, List<Vector2> pts, float width, Color color)
    {
        if (pts.Count < 2) return;
        var keep = new bool[pts.Count];
        keep[0] = keep[^1] = true;
        Simplify(pts, 0, pts.Count - 1, keep);
        int from = 0;
        for (int i = 1; i < pts.Count; i++)
        {
            if (!keep[i]) continue;
            m.AddLine(pts[from], pts[i], width, color);
            from = i;
        }
    }

    private static void Simplify(List<Vector2> pts, int a, int b, bool[] keep)
    {
        if (b - a < 2) return;
        var d = pts[b] - pts[a];
        float len = d.Length();
        int worst = -1;
        float worstDistance = MapLineTolerance;
        for (int i = a + 1; i < b; i++)
        {
            var p = pts[i] - pts[a];
            float distance = len > 1e-4f ? MathF.Abs(p.X * d.Y - p.Y * d.X) / len : p.Length();
            if (distance > worstDistance) (worst, worstDistance) = (i, distance);
        }
        if (worst < 0) return;
        keep[worst] = true;
        Simplify(pts, a, worst, keep);
        Simplify(pts, worst, b, keep);
    }

    private void AddRenderers()
    {
        var scenery = Child("Scenery");
        const float DetailDistance = 190f;
        void Add(MeshSink sink, Material material, float cull = 0f, int drawOrder = 0) =>
            sink.AddRenderers(_rt, scenery.Transform, material, cull, drawOrder, CountryBuilder.SceneryFarDistance);
        // What lies just over the ground is drawn before it, so the ground's pixels under a track, its paint or
        // the river fail the depth test instead of being shaded and painted over: the track fills much of the
        // view ahead of a truck on it.
        Add(_water, new Material(Color.White, "country_water") { Specular = 0.9f }, drawOrder: -1);
        Add(_tracks, new Material(Color.White, "country_tracks"), drawOrder: -1);
        Add(_paint, new Material(Color.White, "country_paint"), DetailDistance, drawOrder: -2);
        Add(_walls, new Material(Color.White, "country_walls") { Specular = 0.05f });
        Add(_roofs, new Material(Color.White, "country_roofs") { Specular = 0.1f });
        Add(_rocks, new Material(Color.White, "country_rocks"));
        Add(_wood, new Material(Color.White, "country_wood"), DetailDistance);
        Add(_foliage, new Material(Color.White, "country_foliage"), DetailDistance * 1.4f);
    }
}
