using System.Numerics;
using CityHaul.Desktop.Rendering;
using CityHaul.Engine;
using CityHaul.Engine.Rendering;

namespace CityHaul.Tests.Desktop;

/// <summary>
/// The renderer index hands the world pass exactly the renderers a walk over every live renderer would keep
/// (same distance, frustum and cull-distance tests), whatever happened to them since they were filed.
/// </summary>
public sealed class RendererIndexTests
{
    private const float FogEnd = 420f;

    private readonly Runtime _rt = new();
    private readonly Material _material = new(Color.White, "test");
    private readonly Mesh _box = BoxMesh(2f);
    private readonly List<GameObject> _objects = [];
    private Vector3 _camera = new(0, 2, 0);
    private Quaternion _cameraRotation = Quaternion.Identity;

    public RendererIndexTests()
    {
        // A field of boxes 40 m apart over 1.2 km, some small detail with a cull distance, some with blob shadows.
        int n = 0;
        for (float x = -600f; x <= 600f; x += 40f)
            for (float z = -600f; z <= 600f; z += 40f, n++)
            {
                var go = _rt.CreateObject($"box {x},{z}");
                go.Transform.Position = new Vector3(x, 0, z);
                int k = n;
                go.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = _box;
                    r.Material = _material;
                    if (k % 3 == 0) r.CullDistance = 150f;
                    if (k % 7 == 0) r.BlobShadow = true;
                });
                _objects.Add(go);
            }
        // Ground far bigger than a cell, always a candidate.
        var ground = _rt.CreateObject("ground");
        ground.AddComponent<MeshRenderer>(r => { r.Mesh = BoxMesh(3000f, 0.1f); r.Material = _material; });
    }

    private static Mesh BoxMesh(float size, float height = 0f)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(size, height > 0f ? height : size, size), Color.White);
        return b.Build("box");
    }

    private Frustum Frustum()
    {
        var f = new Frustum();
        f.Update(ViewMath.View(_camera, _cameraRotation) * ViewMath.Perspective(60f, 16f / 9f, 0.1f, 900f));
        return f;
    }

    /// <summary>What the world pass keeps from a list: the same tests it makes on every renderer.</summary>
    private HashSet<MeshRenderer> Kept(IEnumerable<MeshRenderer> from, Frustum frustum)
    {
        var kept = new HashSet<MeshRenderer>();
        float detail = _rt.Render.DetailDistanceScale;
        foreach (var r in from)
        {
            if (r.Mesh is null || r.Material is null) continue;
            MathUtil.TransformBounds(r.Mesh.BoundsMin, r.Mesh.BoundsMax, r.Transform.LocalToWorld, out var min, out var max);
            float nearestSq = Vector3.DistanceSquared(Vector3.Clamp(_camera, min, max), _camera);
            float cull = r.CullDistance * detail;
            if (nearestSq > FogEnd * FogEnd || !frustum.Intersects(min, max) || (cull > 0f && nearestSq > cull * cull)) continue;
            kept.Add(r);
        }
        return kept;
    }

    private List<MeshRenderer> Query(Frustum frustum)
    {
        var results = new List<MeshRenderer>();
        _rt.Render.Index.Query(_camera, FogEnd, frustum.Planes, results);
        return results;
    }

    private void Move(int index, Vector3 to) => _objects[index].Transform.Position = to;

    public static TheoryData<string> Cases => new()
    {
        "as built", "moved into view", "moved out of view", "parent moved", "disabled", "destroyed",
        "moved while disabled, then enabled", "camera far off and turned", "mesh swapped for a bigger one",
        "created after the first query", "reparented", "blob shadow switched on", "a mover disabled and enabled in view",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_index_keeps_exactly_what_a_walk_over_every_renderer_keeps(string change)
    {
        // A first query files everything and settles the index, as a running game's first frame does.
        _ = Query(Frustum());
        Apply(change);
        _rt.Step(1.0 / 60.0);

        var frustum = Frustum();
        var candidates = Query(frustum);
        Assert.Equal(candidates.Count, candidates.Distinct().Count());
        Assert.All(candidates, r => Assert.Contains(r, _rt.Render.Renderers));
        var expected = Kept(_rt.Render.Renderers, frustum);
        var actual = Kept(candidates, frustum);
        Assert.NotEmpty(expected);
        Assert.True(expected.SetEquals(actual),
            $"{change}: missing {string.Join(", ", expected.Except(actual).Select(r => r.GameObject.Name))}; " +
            $"extra {string.Join(", ", actual.Except(expected).Select(r => r.GameObject.Name))}");
        // And it is a shortlist: most of the world is never visited.
        Assert.True(candidates.Count < _rt.Render.Renderers.Count / 2, $"{change}: {candidates.Count} of {_rt.Render.Renderers.Count} visited");
    }

    private void Apply(string change)
    {
        switch (change)
        {
            case "as built":
                break;
            case "moved into view":
                // From behind the camera to in front of it, in another cell.
                for (int i = 0; i < 40; i++) Move(i, new Vector3(-20f + i, 0, -30f - i * 3f));
                break;
            case "moved out of view":
                foreach (var go in _objects.Where(o => o.Transform.Position.Z is < 0f and > -200f && MathF.Abs(o.Transform.Position.X) < 60f))
                    go.Transform.Position += new Vector3(0, 0, 400f);
                break;
            case "parent moved":
            {
                var parent = _rt.CreateObject("carrier");
                parent.Transform.Position = new Vector3(0, 0, 500f);
                for (int i = 0; i < 30; i++) _objects[i].Transform.SetParent(parent.Transform);
                _ = Query(Frustum());
                // The column at x = -600 slides over to the camera's x.
                parent.Transform.Position = new Vector3(600f, 0, 500f);
                break;
            }
            case "disabled":
                foreach (var go in _objects.Where(o => o.Transform.Position.Z < 0f).Take(200)) go.SetActive(false);
                break;
            case "destroyed":
                foreach (var go in _objects.Where(o => o.Transform.Position.Z < 0f).Skip(100).Take(200)) go.Destroy();
                break;
            case "moved while disabled, then enabled":
                for (int i = 0; i < 50; i++) _objects[i].SetActive(false);
                _ = Query(Frustum());
                for (int i = 0; i < 50; i++) { Move(i, new Vector3(i * 2f - 50f, 0, -100f)); _objects[i].SetActive(true); }
                break;
            case "camera far off and turned":
                _camera = new Vector3(550f, 30f, 550f);
                _cameraRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.25f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f);
                break;
            case "mesh swapped for a bigger one":
            {
                // Filed 100 m behind the camera; its new mesh reaches into the view.
                var big = BoxMesh(260f);
                foreach (var go in _objects.Where(o => o.Transform.Position is { Z: 120f, X: 0f }))
                    go.GetComponent<MeshRenderer>()!.Mesh = big;
                break;
            }
            case "created after the first query":
                for (int i = 0; i < 20; i++)
                {
                    var go = _rt.CreateObject($"late {i}");
                    go.Transform.Position = new Vector3(i * 5f - 50f, 1f, -60f - i);
                    go.AddComponent<MeshRenderer>(r => { r.Mesh = _box; r.Material = _material; });
                }
                break;
            case "reparented":
            {
                var far = _rt.CreateObject("far parent");
                far.Transform.Position = new Vector3(600f, 0, -100f);
                for (int i = 0; i < 30; i++) _objects[i].Transform.SetParent(far.Transform, worldPositionStays: false);
                break;
            }
            case "blob shadow switched on":
                // A box high above the view: only its shadow on the ground below can reach into it.
                foreach (var go in _objects.Where(o => o.Transform.Position is { Z: -80f }))
                {
                    go.Transform.Position += new Vector3(0, 20f, 0);
                    go.GetComponent<MeshRenderer>()!.BlobShadow = true;
                    go.GetComponent<MeshRenderer>()!.BlobShadowRadius = 5f;
                }
                break;
            case "a mover disabled and enabled in view":
                // A pooled car: it drove off behind the camera, was put away, then came back in front of it.
                for (int i = 0; i < 30; i++) Move(i, new Vector3(0, 0, 300f + i));
                _ = Query(Frustum());
                for (int i = 0; i < 30; i++) _objects[i].SetActive(false);
                for (int i = 0; i < 30; i++) { Move(i, new Vector3(i - 15f, 0, -50f)); _objects[i].SetActive(true); }
                break;
            default:
                throw new ArgumentException(change);
        }
    }

    [Fact]
    public void A_blob_shadow_in_view_under_an_object_out_of_view_is_still_visited()
    {
        // Alone in its cell, so nothing else brings the cell into the view.
        foreach (var o in _objects) o.Destroy();
        _rt.Step(1.0 / 60.0);
        var frustum = Frustum();
        _ = Query(frustum);
        // Far above the camera's view and ahead: the mesh is out of the frustum, its shadow on the ground is in it.
        var go = _rt.CreateObject("high");
        go.Transform.Position = new Vector3(0, 40f, -60f);
        var r = go.AddComponent<MeshRenderer>(m => { m.Mesh = _box; m.Material = _material; m.BlobShadow = true; m.BlobShadowRadius = 8f; });
        _rt.Step(1.0 / 60.0);
        Assert.DoesNotContain(r, Kept([r], frustum));
        Assert.Contains(r, Query(frustum));
    }

    [Fact]
    public void Counts_follow_the_live_renderers()
    {
        var index = _rt.Render.Index;
        int before = index.Count;
        Assert.Equal(_rt.Render.Renderers.Count, before);
        _objects[0].SetActive(false);
        _objects[1].Destroy();
        _rt.Step(1.0 / 60.0);
        Assert.Equal(before - 2, index.Count);
        Assert.Equal(1, index.LargeCount);
        _objects[0].SetActive(true);
        Assert.Equal(before - 1, index.Count);
    }
}
