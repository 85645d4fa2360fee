using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Game.Worlds.OffRoad;

namespace CityHaul.Tests.OffRoad;

/// <summary>The country built once, headless, for tests that only look at what it made.</summary>
public sealed class CountryFixture : IDisposable
{
    public CountryFixture()
    {
        Rt.AddSystem(new PhysicsSystem(Rt));
        Map = CountryBuilder.Build(Rt);
    }

    public Runtime Rt { get; } = new();
    public CountryMap Map { get; }

    public List<MeshRenderer> Renderers(string material)
    {
        var all = new List<MeshRenderer>();
        Map.Root.GetComponentsInChildren(all, includeInactive: true);
        return [.. all.Where(r => r.Material?.Name == material)];
    }

    public void Dispose() => Rt.Dispose();
}

/// <summary>
/// The country's far versions: terrain chunks on a coarser grid that still meet their neighbours without a
/// slit, and lighter rocks and trees, all switching at their distances.
/// </summary>
public sealed class CountryFarMeshTests(CountryFixture country) : IClassFixture<CountryFixture>
{
    private const float Eps = 1e-3f;

    private static bool On(float a, float b) => MathF.Abs(a - b) < Eps;

    [Fact]
    public void Every_terrain_chunk_has_a_far_version_made_of_its_own_points_at_under_a_quarter_of_the_triangles()
    {
        var chunks = country.Renderers("country_terrain");
        Assert.Equal(CountryBuilder.Chunks * CountryBuilder.Chunks, chunks.Count);
        Assert.All(chunks, r =>
        {
            var near = r.Mesh!;
            var far = r.FarMesh;
            Assert.NotNull(far);
            Assert.Equal(CountryBuilder.TerrainFarDistance, r.FarDistance);
            Assert.InRange(far!.TriangleCount, near.TriangleCount / 10, near.TriangleCount / 4);
            // Its surface stands on the full chunk's own grid points (some sunk), so light and colour match where it switches.
            var spots = new HashSet<Vector2>(near.Positions.Select(p => new Vector2(p.X, p.Z)));
            int onGrid = far.Positions.Count(p => spots.Contains(new Vector2(p.X, p.Z)));
            Assert.True(onGrid == far.Positions.Length, $"{r.GameObject.Name}: {far.Positions.Length - onGrid} far points off the grid");
            Assert.All(far.Positions, p => Assert.True(p.X >= near.BoundsMin.X - Eps && p.X <= near.BoundsMax.X + Eps
                && p.Z >= near.BoundsMin.Z - Eps && p.Z <= near.BoundsMax.Z + Eps, $"{r.GameObject.Name}: far point {p} outside the chunk"));
        });
    }

    /// <summary>
    /// The coarser grid must not fill the river or bury a track: wherever the full ground is under the water,
    /// the far ground is too, and on a track's bed it lies no higher than the full ground (away from a chunk's
    /// edge, which stays where the full grid has it).
    /// </summary>
    [Fact]
    public void The_far_ground_leaves_the_river_open_and_the_tracks_on_top()
    {
        // Well inside the flattened bed, which runs to 3 m past a track's half width.
        var beds = country.Map.Tracks.Values.SelectMany(t => t.Zip(t.Skip(1), (a, b) => (new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)))).ToList();
        bool OnBed(Vector2 p) => beds.Any(s => DistanceToSegment(p, s.Item1, s.Item2) < CountryBuilder.TrackHalfWidth);
        int river = 0, tracks = 0;
        foreach (var r in country.Renderers("country_terrain"))
        {
            var far = r.FarMesh!;
            var (min, max) = (r.Mesh!.BoundsMin, r.Mesh.BoundsMax);
            float margin = CountryBuilder.TerrainFarStride * CountryTerrain.Spacing + Eps;
            foreach (var p in r.Mesh.Positions)
            {
                if (p.X < min.X + margin || p.X > max.X - margin || p.Z < min.Z + margin || p.Z > max.Z - margin) continue;
                bool underWater = p.Y < CountryTerrain.WaterLevel;
                bool onTrack = !underWater && OnBed(new Vector2(p.X, p.Z));
                if (!underWater && !onTrack) continue;
                float y = SurfaceAt(far, p.X, p.Z);
                if (underWater)
                {
                    Assert.True(y < CountryTerrain.WaterLevel, $"{r.GameObject.Name}: far ground {y:F2} over the water at {p}");
                    river++;
                }
                else
                {
                    Assert.True(y <= p.Y + Eps, $"{r.GameObject.Name}: far ground {y:F2} over the track's bed {p.Y:F2} at {p}");
                    tracks++;
                }
            }
        }
        Assert.True(river > 50 && tracks > 200, $"only {river} river and {tracks} track points looked at");
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        float t = d.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + d * t);
    }

    /// <summary>The height of a mesh's upward faces over a spot (skirts, being upright, hold none).</summary>
    private static float SurfaceAt(Mesh mesh, float x, float z)
    {
        var pos = mesh.Positions;
        var idx = mesh.Indices;
        var spot = new Vector2(x, z);
        for (int t = 0; t < idx.Length; t += 3)
        {
            var (a, b, c) = (pos[idx[t]], pos[idx[t + 1]], pos[idx[t + 2]]);
            var (a2, b2, c2) = (new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(c.X, c.Z));
            float area = (b2.X - a2.X) * (c2.Y - a2.Y) - (b2.Y - a2.Y) * (c2.X - a2.X);
            if (MathF.Abs(area) < 1e-4f || !Inside(spot, a2, b2, c2)) continue;
            float wb = ((spot.X - a2.X) * (c2.Y - a2.Y) - (spot.Y - a2.Y) * (c2.X - a2.X)) / area;
            float wc = ((b2.X - a2.X) * (spot.Y - a2.Y) - (b2.Y - a2.Y) * (spot.X - a2.X)) / area;
            return a.Y + wb * (b.Y - a.Y) + wc * (c.Y - a.Y);
        }
        throw new InvalidOperationException($"no far face over ({x}, {z})");
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        const float tolerance = 1e-4f;
        bool anyBelow = d1 < -tolerance || d2 < -tolerance || d3 < -tolerance;
        bool anyAbove = d1 > tolerance || d2 > tolerance || d3 > tolerance;
        return !(anyBelow && anyAbove);
    }

    /// <summary>
    /// Seen from a full chunk, the far neighbour's edge runs straight where the full edge bumps. Wherever the
    /// straight edge is higher, the sky would show through the step: a skirt under it must cover the whole step
    /// down to the full edge, and face the full chunk (back faces are not drawn).
    /// </summary>
    [Fact]
    public void Where_a_far_chunk_meets_a_full_one_its_skirt_closes_the_seam_and_faces_out()
    {
        int steps = 0;
        foreach (var r in country.Renderers("country_terrain"))
        {
            var near = r.Mesh!;
            var far = r.FarMesh!;
            var (min, max) = (near.BoundsMin, near.BoundsMax);
            var centre = (min + max) / 2f;
            var pos = far.Positions;
            var idx = far.Indices;

            // Every triangle hanging below the surface (a skirt) faces away from its chunk.
            var skirts = new List<(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal)>();
            for (int t = 0; t < idx.Length; t += 3)
            {
                var (p0, p1, p2) = (pos[idx[t]], pos[idx[t + 1]], pos[idx[t + 2]]);
                var normal = Vector3.Cross(p1 - p0, p2 - p0);
                if (normal.LengthSquared() < 1e-8f) continue;
                normal = Vector3.Normalize(normal);
                if (MathF.Abs(normal.Y) > 0.01f)
                {
                    Assert.True(normal.Y > 0f, $"{r.GameObject.Name}: a ground triangle faces down");
                    continue;
                }
                var mid = (p0 + p1 + p2) / 3f - centre;
                Assert.True(Vector3.Dot(normal, new Vector3(mid.X, 0f, mid.Z)) > 0f, $"{r.GameObject.Name}: a skirt faces into the chunk at {mid + centre}");
                skirts.Add((p0, p1, p2, normal));
            }

            var edges = new (Func<Vector3, bool> OnEdge, Func<Vector3, float> Along, Vector3 Out)[]
            {
                (p => On(p.X, min.X), p => p.Z, -Vector3.UnitX),
                (p => On(p.X, max.X), p => p.Z, Vector3.UnitX),
                (p => On(p.Z, min.Z), p => p.X, -Vector3.UnitZ),
                (p => On(p.Z, max.Z), p => p.X, Vector3.UnitZ),
            };
            foreach (var (onEdge, along, outward) in edges)
            {
                // The far edge's top: its highest point at each spot along the edge.
                var top = pos.Where(onEdge).GroupBy(p => MathF.Round(along(p), 2))
                    .Select(g => (At: g.Key, Y: g.Max(p => p.Y))).OrderBy(f => f.At).ToList();
                Assert.True(top.Count >= 2, $"{r.GameObject.Name}: no far edge facing {outward}");
                var mine = skirts.Where(s => Vector3.Dot(s.Normal, outward) > 0.99f && onEdge(s.A) && onEdge(s.B) && onEdge(s.C))
                    .Select(s => (new Vector2(along(s.A), s.A.Y), new Vector2(along(s.B), s.B.Y), new Vector2(along(s.C), s.C.Y))).ToList();
                foreach (var p in near.Positions.Where(onEdge))
                {
                    float s = along(p);
                    int k = Math.Clamp(top.FindIndex(f => f.At >= s - Eps), 1, top.Count - 1);
                    var (a, b) = (top[k - 1], top[k]);
                    float line = a.Y + (b.Y - a.Y) * Math.Clamp((s - a.At) / (b.At - a.At), 0f, 1f);
                    if (line <= p.Y + Eps) continue;
                    // The step from the straight edge down to the full one is covered, top to bottom.
                    foreach (float y in new[] { line - Eps, (line + p.Y) / 2f, p.Y + Eps / 2f })
                        Assert.True(mine.Any(t => Inside(new Vector2(s, y), t.Item1, t.Item2, t.Item3)),
                            $"{r.GameObject.Name}: open seam at {p} between the full edge {p.Y:F3} and the far edge {line:F3}");
                    steps++;
                }
            }
        }
        Assert.True(steps > 100, $"only {steps} steps between full and far edges looked at");
    }

    [Fact]
    public void Two_far_chunks_side_by_side_share_their_edge_points()
    {
        var chunks = country.Renderers("country_terrain");
        foreach (var a in chunks)
            foreach (var b in chunks)
            {
                if (!On(a.Mesh!.BoundsMax.X, b.Mesh!.BoundsMin.X) || !On(a.Mesh.BoundsMin.Z, b.Mesh.BoundsMin.Z)) continue;
                float x = a.Mesh.BoundsMax.X;
                // The top of each edge: the highest far point at each spot.
                static List<Vector3> Top(Mesh m, float x) => [.. m.Positions.Where(p => On(p.X, x)).GroupBy(p => MathF.Round(p.Z, 2))
                    .Select(g => g.MaxBy(p => p.Y)).OrderBy(p => p.Z)];
                Assert.Equal(Top(a.FarMesh!, x), Top(b.FarMesh!, x));
            }
    }

    [Theory]
    [InlineData("country_rocks")]
    [InlineData("country_wood")]
    [InlineData("country_foliage")]
    public void Rocks_and_trees_have_lighter_far_versions(string material)
    {
        var renderers = country.Renderers(material);
        Assert.True(renderers.Count >= 8, $"{renderers.Count} {material} cells: too few to switch by distance");
        Assert.All(renderers, r =>
        {
            Assert.NotNull(r.FarMesh);
            Assert.Equal(CountryBuilder.SceneryFarDistance, r.FarDistance);
        });
        int near = renderers.Sum(r => r.Mesh!.TriangleCount);
        int far = renderers.Sum(r => r.FarMesh!.TriangleCount);
        Assert.InRange(far, 1, near * 2 / 3);
    }
}
