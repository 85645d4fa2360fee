using System.Numerics;

namespace CityHaul.Game.Worlds.OffRoad;

/// <summary>
/// The country's height field: rolling hills, a high hill in the south-east, a ridge in the north-west, a
/// river valley running north to south, level pads for the places and level corridors for the tracks and the
/// road. Heights live on a square grid; between grid points the surface is the two triangles of each cell,
/// exactly as the mesh and its collider are made.
/// </summary>
internal sealed class CountryTerrain
{
    public const float HalfSize = 300f;
    public const float Spacing = 4f;
    public const int Cells = (int)(2 * HalfSize / Spacing);
    public const float WaterLevel = -1.8f;
    public const float RiverBed = -3.6f;
    public const float Banks = 0.4f;
    public const float RiverHalfWidth = 9f;

    private readonly float[] _h = new float[(Cells + 1) * (Cells + 1)];
    private readonly List<Corridor> _corridors = [];
    private readonly List<(Vector2 Center, float Radius, float Height)> _pads = [];

    /// <summary>How much of a corridor (0..1) covers each grid point; paints the dirt and the asphalt verges.</summary>
    public readonly float[] TrackWeight = new float[(Cells + 1) * (Cells + 1)];

    public static float RiverX(float z) => 12f + 22f * MathF.Sin(z / 75f) + 6f * MathF.Sin(z / 23f);

    /// <summary>The ground before pads and corridors.</summary>
    public static float Natural(float x, float z)
    {
        float h = 5f * MathF.Sin(x / 53f) * MathF.Cos(z / 61f) + 3f * MathF.Sin((x + z) / 37f) + 1.5f * MathF.Sin(x / 17f + z / 29f);
        h += Bump(x, z, 175f, -175f, 30f, 80f);   // the lookout hill
        h += Bump(x, z, -215f, 130f, 20f, 70f);   // the ridge above the camp
        h += Bump(x, z, 200f, 190f, 12f, 60f);
        float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - 255f;
        if (edge > 0f) h += edge * edge * 0.03f;   // hills close the country in
        h += 6f;
        // The valley: the ground falls to the banks, the channel below them.
        float d = MathF.Abs(x - RiverX(z));
        float valley = SmoothStep(RiverHalfWidth + 4f, 80f, d);
        h = Lerp(Banks, h, valley);
        if (d < RiverHalfWidth + 4f) h = Lerp(RiverBed, Banks, SmoothStep(RiverHalfWidth - 3f, RiverHalfWidth + 4f, d));
        return h;
    }

    private static float Bump(float x, float z, float cx, float cz, float height, float sigma)
    {
        float dx = x - cx, dz = z - cz;
        return height * MathF.Exp(-(dx * dx + dz * dz) / (2f * sigma * sigma));
    }

    public void AddPad(Vector2 center, float radius, float height) => _pads.Add((center, radius, height));

    /// <summary>A level corridor along <paramref name="centre"/> (points carry the surface height), half <paramref name="halfWidth"/> wide.</summary>
    public void AddCorridor(IReadOnlyList<Vector3> centre, float halfWidth, Func<Vector3, bool>? skip = null) =>
        _corridors.Add(new Corridor(centre, halfWidth, skip));

    /// <summary>The natural ground with the pads levelled in (what track heights are taken from).</summary>
    public float WithPads(float x, float z)
    {
        float h = Natural(x, z);
        foreach (var (c, r, ph) in _pads)
        {
            float d = Vector2.Distance(new Vector2(x, z), c);
            h = Lerp(ph, h, SmoothStep(r, r + 18f, d));
        }
        return h;
    }

    public void Bake()
    {
        foreach (var _ in BakeSteps(1)) { }
    }

    /// <summary>The bake in <paramref name="slices"/> bands of rows, yielding the fraction done after each.</summary>
    public IEnumerable<float> BakeSteps(int slices)
    {
        int rows = Cells + 1;
        for (int slice = 0; slice < slices; slice++)
        {
            BakeRows(rows * slice / slices, rows * (slice + 1) / slices);
            yield return (slice + 1f) / slices;
        }
    }

    private void BakeRows(int fromRow, int toRow)
    {
        for (int j = fromRow; j < toRow; j++)
            for (int i = 0; i <= Cells; i++)
            {
                float x = -HalfSize + i * Spacing, z = -HalfSize + j * Spacing;
                float h = WithPads(x, z);
                float best = 0f, target = h;
                foreach (var c in _corridors)
                {
                    if (!c.Nearest(x, z, out float d, out var on)) continue;
                    float w = 1f - SmoothStep(c.HalfWidth + 3f, c.HalfWidth + 10f, d);
                    if (w > best) { best = w; target = on.Y; }
                }
                _h[i + j * (Cells + 1)] = Lerp(h, target, best);
                TrackWeight[i + j * (Cells + 1)] = best;
            }
    }

    public float GridHeight(int i, int j) => _h[Math.Clamp(i, 0, Cells) + Math.Clamp(j, 0, Cells) * (Cells + 1)];

    public static Vector3 GridPoint(int i, int j, float h) => new(-HalfSize + i * Spacing, h, -HalfSize + j * Spacing);

    /// <summary>The surface height at (x, z), on the same two triangles per cell as the mesh.</summary>
    public float SurfaceAt(float x, float z)
    {
        float fx = Math.Clamp((x + HalfSize) / Spacing, 0f, Cells - 1e-4f);
        float fz = Math.Clamp((z + HalfSize) / Spacing, 0f, Cells - 1e-4f);
        int i = (int)fx, j = (int)fz;
        float u = fx - i, v = fz - j;
        float h00 = GridHeight(i, j), h10 = GridHeight(i + 1, j), h01 = GridHeight(i, j + 1), h11 = GridHeight(i + 1, j + 1);
        return v >= u ? h00 + v * (h01 - h00) + u * (h11 - h01) : h00 + u * (h10 - h00) + v * (h11 - h10);
    }

    /// <summary>
    /// Resamples a track's corner points every 4 m at the padded ground's height, smoothed so the grade stays
    /// drivable, never below <paramref name="minHeight"/> where that gives one.
    /// </summary>
    public List<Vector3> Profile(IReadOnlyList<Vector2> corners, Func<Vector2, float>? minHeight = null, Func<Vector2, float?>? pinned = null)
    {
        var flat = new List<Vector2>();
        for (int k = 0; k < corners.Count - 1; k++)
        {
            var a = corners[k];
            var b = corners[k + 1];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / 4f));
            for (int s = 0; s < n; s++) flat.Add(Vector2.Lerp(a, b, s / (float)n));
        }
        flat.Add(corners[^1]);
        // Round the corners a little so a vehicle can follow them.
        for (int pass = 0; pass < 8; pass++)
            for (int k = 1; k < flat.Count - 1; k++) flat[k] = (flat[k - 1] + flat[k] * 2f + flat[k + 1]) / 4f;
        var h = new float[flat.Count];
        for (int k = 0; k < flat.Count; k++) h[k] = WithPads(flat[k].X, flat[k].Y);
        var tmp = new float[h.Length];
        for (int pass = 0; pass < 4; pass++)
        {
            for (int k = 0; k < h.Length; k++)
            {
                float sum = 0f;
                int cnt = 0;
                for (int q = Math.Max(0, k - 4); q <= Math.Min(h.Length - 1, k + 4); q++) { sum += h[q]; cnt++; }
                tmp[k] = sum / cnt;
            }
            (h, tmp) = (tmp, h);
            if (minHeight != null)
                for (int k = 0; k < h.Length; k++) h[k] = MathF.Max(h[k], minHeight(flat[k]));
            // Pinned stretches (a bridge deck) keep their height exactly.
            if (pinned != null)
                for (int k = 0; k < h.Length; k++)
                    if (pinned(flat[k]) is float pin) h[k] = pin;
        }
        var result = new List<Vector3>(flat.Count);
        for (int k = 0; k < flat.Count; k++) result.Add(new Vector3(flat[k].X, h[k], flat[k].Y));
        return result;
    }

    public static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private sealed class Corridor
    {
        private readonly IReadOnlyList<Vector3> _pts;
        private readonly Func<Vector3, bool>? _skip;
        private readonly float _minX, _maxX, _minZ, _maxZ;

        public Corridor(IReadOnlyList<Vector3> pts, float halfWidth, Func<Vector3, bool>? skip)
        {
            _pts = pts;
            _skip = skip;
            HalfWidth = halfWidth;
            _minX = pts.Min(p => p.X) - halfWidth - 12f; _maxX = pts.Max(p => p.X) + halfWidth + 12f;
            _minZ = pts.Min(p => p.Z) - halfWidth - 12f; _maxZ = pts.Max(p => p.Z) + halfWidth + 12f;
        }

        public float HalfWidth { get; }

        public bool Nearest(float x, float z, out float distance, out Vector3 on)
        {
            distance = float.MaxValue;
            on = default;
            if (x < _minX || x > _maxX || z < _minZ || z > _maxZ) return false;
            var p = new Vector2(x, z);
            for (int k = 0; k < _pts.Count - 1; k++)
            {
                var a = new Vector2(_pts[k].X, _pts[k].Z);
                var b = new Vector2(_pts[k + 1].X, _pts[k + 1].Z);
                var ab = b - a;
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
                float d = Vector2.Distance(p, a + ab * t);
                if (d < distance)
                {
                    distance = d;
                    on = Vector3.Lerp(_pts[k], _pts[k + 1], t);
                }
            }
            if (_skip != null && _skip(on)) return false;
            return distance < HalfWidth + 12f;
        }
    }
}
