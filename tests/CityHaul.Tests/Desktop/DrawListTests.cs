using System.Numerics;
using CityHaul.Desktop.Rendering;
using CityHaul.Engine;
using CityHaul.Engine.Rendering;

namespace CityHaul.Tests.Desktop;

/// <summary>
/// What the renderer draws of the live renderers, headless: culling, the far-mesh rule, the order, and the
/// grouping of repeated meshes into instanced runs (every visible surface once, nothing culled or switched off).
/// </summary>
public sealed class DrawListTests
{
    private readonly Runtime _rt = new();
    private readonly Frustum _frustum = new();
    private readonly Mesh _car = Cube("car");
    private readonly Mesh _wheel = Cube("wheel");
    private readonly Mesh _kiosk = Cube("kiosk");
    private readonly Mesh _farCar = Cube("car far");
    private readonly Material _paint = new(Color.White, "paint");
    private readonly Material _rubber = new(Color.Black, "rubber");
    private readonly Material _glass = new(new Color(1f, 1f, 1f, 0.4f), "glass");

    public DrawListTests()
    {
        // A camera at the origin looking down -z, 500 m deep.
        _frustum.Update(ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60f, 16f / 9f, 0.1f, 500f));
    }

    private static Mesh Cube(string name)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One, Color.White);
        return b.Build(name);
    }

    private MeshRenderer Put(string name, Mesh mesh, Material material, float z, float x = 0f, int order = 0)
    {
        var go = _rt.CreateObject(name);
        go.Transform.Position = new Vector3(x, 0f, z);
        return go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.DrawOrder = order; });
    }

    private readonly List<MeshRenderer> _offered = [];

    /// <summary>The live renderers plus any in <see cref="_offered"/> (as a spatial index might still hand them over).</summary>
    private DrawList Collect(bool instancing, float detailScale = 1f, float fogEnd = 0f)
    {
        var list = new DrawList();
        list.Begin(Vector3.Zero, _frustum, detailScale, fogEnd, shadows: true);
        foreach (var r in _rt.Render.Renderers) list.Add(r);
        foreach (var r in _offered) list.Add(r);
        list.Finish(instancing);
        return list;
    }

    private static List<string> Names(DrawList list) => [.. list.Opaque.ToArray().Select(s => s.Renderer.GameObject.Name)];

    /// <summary>Three cars and their wheels, a kiosk, glass, and things that must not be drawn.</summary>
    private void Street()
    {
        Put("car near", _car, _paint, z: -10f);
        Put("car mid", _car, _paint, z: -40f);
        Put("car far", _car, _paint, z: -80f);
        Put("wheel near", _wheel, _rubber, z: -12f);
        Put("wheel far", _wheel, _rubber, z: -70f);
        Put("kiosk", _kiosk, _paint, z: -25f);
        Put("car other paint", _car, _rubber, z: -30f);
        Put("car decal order", _car, _paint, z: -5f, order: 1);
        Put("glass near", _car, _glass, z: -20f);
        Put("glass far", _car, _glass, z: -60f);
        Put("car behind camera", _car, _paint, z: 30f);
        var off = Put("car switched off", _car, _paint, z: -15f);
        off.Enabled = false;
        var hidden = Put("car in hidden object", _car, _paint, z: -18f);
        hidden.GameObject.SetActive(false);
        _offered.AddRange([off, hidden]);
    }

    [Fact]
    public void Instanced_runs_draw_every_visible_opaque_surface_once_and_nothing_culled_or_switched_off()
    {
        Street();
        var plain = Collect(instancing: false);
        var grouped = Collect(instancing: true);

        string[] visible = ["car near", "car mid", "car far", "wheel near", "wheel far", "kiosk", "car other paint", "car decal order"];
        Assert.Equal(visible.Order(), Names(plain).Order());
        Assert.Equal(visible.Order(), Names(grouped).Order());
        Assert.Equal(plain.Opaque.Length, plain.Runs.Length);
        Assert.All(plain.Runs.ToArray(), r => Assert.Equal(1, r.Count));

        // Runs tile the opaque list exactly, and a run shares one mesh, material and draw order.
        var opaque = grouped.Opaque.ToArray();
        int next = 0;
        foreach (var run in grouped.Runs)
        {
            Assert.Equal(next, run.Start);
            next += run.Count;
            var members = opaque.AsSpan(run.Start, run.Count).ToArray();
            Assert.All(members, s => Assert.Same(members[0].Mesh, s.Mesh));
            Assert.All(members, s => Assert.Same(members[0].Material, s.Material));
            Assert.All(members, s => Assert.Equal(members[0].Order, s.Order));
        }
        Assert.Equal(opaque.Length, next);

        // Order 0 first, each run where its nearest member stands; the decal in order 1 comes last.
        var runs = grouped.Runs.ToArray().Select(r => string.Join("+", opaque.AsSpan(r.Start, r.Count).ToArray().Select(s => s.Renderer.GameObject.Name))).ToList();
        Assert.Equal(["car near+car mid+car far", "wheel near+wheel far", "kiosk", "car other paint", "car decal order"], runs);

        // Glass is never grouped and blends farthest first.
        Assert.Equal(["glass far", "glass near"], grouped.Transparent.ToArray().Select(s => s.Renderer.GameObject.Name));
    }

    [Fact]
    public void Without_instancing_opaque_surfaces_come_nearest_first_within_their_draw_order()
    {
        Street();
        Assert.Equal(["car near", "wheel near", "kiosk", "car other paint", "car mid", "wheel far", "car far", "car decal order"], Names(Collect(instancing: false)));
    }

    [Fact]
    public void Clearing_drops_every_reference_to_the_drawn_renderers()
    {
        Street();
        var list = Collect(instancing: true);
        list.Clear();
        Assert.Equal(0, list.Opaque.Length);
        Assert.Equal(0, list.Runs.Length);
        Assert.Equal(0, list.Transparent.Length);
        Assert.Equal(0, list.Blobs.Length);
    }

    [Theory]
    // Far distance 100 m, scaled by the quality's detail scale; the bounds' nearest point is 0.5 m nearer than z.
    [InlineData(-90.5f, 1f, false)]
    [InlineData(-110.5f, 1f, true)]
    [InlineData(-45.5f, 0.5f, false)]
    [InlineData(-60.5f, 0.5f, true)]
    [InlineData(-140.5f, 1.5f, false)]
    public void Past_the_far_distance_scaled_by_detail_a_renderer_shows_its_far_mesh(float z, float detailScale, bool far)
    {
        var r = Put("car", _car, _paint, z);
        r.FarMesh = _farCar;
        r.FarDistance = 100f;
        var drawn = Collect(instancing: false, detailScale).Opaque[0];
        Assert.Same(far ? _farCar : _car, drawn.Mesh);
    }

    [Theory]
    [InlineData(0f, 100f)]     // no far distance: always the full mesh
    [InlineData(100f, 0f)]     // no far mesh given (0 marks it here)
    public void Without_a_far_mesh_and_distance_the_full_mesh_is_drawn_at_any_distance(float farDistance, float farMeshMarker)
    {
        var r = Put("car", _car, _paint, z: -400f);
        r.FarMesh = farMeshMarker > 0f ? _farCar : null;
        r.FarDistance = farDistance;
        Assert.Same(_car, Collect(instancing: false).Opaque[0].Mesh);
    }

    [Fact]
    public void Cull_distance_and_fog_end_leave_a_surface_out_before_its_far_mesh_is_considered()
    {
        var culled = Put("culled", _car, _paint, z: -120.5f);
        culled.CullDistance = 200f;
        culled.FarMesh = _farCar;
        culled.FarDistance = 50f;
        var kept = Put("kept", _car, _paint, z: -90.5f);
        kept.CullDistance = 200f;
        kept.FarMesh = _farCar;
        kept.FarDistance = 50f;
        Put("beyond the fog", _car, _paint, z: -300f);

        // Low quality halves the cull distance to 100 m; the fog ends at 250 m.
        var list = Collect(instancing: true, detailScale: 0.5f, fogEnd: 250f);
        Assert.Equal(["kept"], Names(list));
        Assert.Same(_farCar, list.Opaque[0].Mesh);
        Assert.Equal(2, list.Culled);
    }

    [Fact]
    public void A_culled_renderer_still_casts_its_blob_shadow()
    {
        var r = Put("car behind camera", _car, _paint, z: 20f);
        r.BlobShadow = true;
        r.BlobShadowRadius = 2f;
        var list = Collect(instancing: true);
        Assert.Equal(0, list.Opaque.Length);
        Assert.Equal(1, list.Blobs.Length);
        Assert.Equal(new Vector3(0f, 0f, 20f), list.Blobs[0].Position);
    }
}
