using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Rendering;
using Raylib_cs;
using EngineColor = CityHaul.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace CityHaul.Desktop.Rendering;

/// <summary>
/// Draws the runtime's live mesh renderers from the active camera: sky, opaque surfaces, blob shadows,
/// transparent surfaces back to front, then any <see cref="IWorldLayer"/>. Leaves rlgl set up for 2D in
/// framebuffer pixels. Needs an open window; nothing here allocates per frame once the lists have grown.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const float TransparentBelowAlpha = 0.999f;
    private const float BlobLift = 0.02f;
    private const float BlobStrength = 0.5f;
    private const long EvictEveryFrames = 600;

    private static readonly Comparison<TransparentItem> BackToFront = static (a, b) => b.DistanceSq.CompareTo(a.DistanceSq);

    private readonly GpuMeshCache _meshes = new();
    private readonly LitProgram _lit;
    private readonly SkyProgram? _sky;
    private readonly RlMesh _skyQuad;
    private readonly RlMesh _blobDisc;
    private readonly Frustum _frustum = new();
    private readonly List<IWorldLayer> _worldLayers = [];
    private TransparentItem[] _transparent = new TransparentItem[64];
    private BlobItem[] _blobs = new BlobItem[64];
    private long _frame;
    private bool _disposed;

    private struct TransparentItem
    {
        public MeshRenderer Renderer;
        public Matrix4x4 Model;
        public float DistanceSq;
    }

    private struct BlobItem
    {
        public Vector3 Position;
        public float Radius;
    }

    public SceneRenderer()
    {
        _lit = LitProgram.Load();
        _sky = SkyProgram.Load();
        _skyQuad = UploadStatic(BuiltinMeshes.ScreenQuad());
        _blobDisc = UploadStatic(BuiltinMeshes.SoftDisc(24));
    }

    /// <summary>Ground height under a point, for blob shadows; null means a flat ground at y = 0.</summary>
    public Func<Vector3, float>? GroundHeightAt { get; set; }

    /// <summary>False when the lit program failed to compile and raylib's plain one is drawing.</summary>
    public bool IsLit => _lit.IsCustom;

    public int DrawnLastFrame { get; private set; }
    public int CulledLastFrame { get; private set; }

    /// <summary>Whether the nearest point of the bounds lies beyond the renderer's cull distance (0: never).</summary>
    private static bool TooFar(float cullDistance, Vector3 min, Vector3 max, Vector3 camera)
    {
        if (cullDistance <= 0f) return false;
        var nearest = Vector3.Clamp(camera, min, max);
        return Vector3.DistanceSquared(nearest, camera) > cullDistance * cullDistance;
    }
    public int GpuMeshCount => _meshes.Count;

    public void AddWorldLayer(IWorldLayer layer) => _worldLayers.Add(layer);

    /// <summary>Draws the 3D frame into a framebuffer of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        _frame++;
        DrawnLastFrame = 0;
        CulledLastFrame = 0;
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        var rs = runtime.Render;
        Rlgl.Viewport(0, 0, width, height);

        var camera = rs.ActiveCamera;
        if (camera is null)
        {
            Raylib.ClearBackground(ToRl(rs.Sky.Horizon));
            Begin2D(width, height);
            DrawFlatSky(rs.Sky, width, height);
            return;
        }

        var camT = camera.Transform;
        var camPos = camT.Position;
        var camRot = camT.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var forward = Vector3.Transform(-Vector3.UnitZ, camRot);
        float aspect = width / (float)height;
        float near = MathF.Max(camera.Near, 1e-3f);
        var quality = rs.Quality;
        float far = MathF.Max(MathF.Min(camera.Far, quality.DrawDistance), near + 1e-2f);
        float fov = Math.Clamp(camera.FieldOfView, 1f, 179f);
        var view = ViewMath.View(camPos, camRot);
        var projection = ViewMath.Perspective(fov, aspect, near, far);
        _frustum.Update(view * projection);

        var sun = rs.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(rs.SunDirection) : -Vector3.UnitY;
        var sunColor = ShaderFiles.Rgb(rs.SunColor);
        Raylib.ClearBackground(ToRl(rs.FogColor));
        DrawSky(rs.Sky, right, up, forward, fov, aspect, sun, sunColor, width, height);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(projection));
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        HemisphereAmbient(rs, out var ambientSky, out var ambientGround);
        // Fog closes in before a shortened view ends, so its edge does not show.
        float fogEnd = MathF.Min(rs.FogEnd, far * 0.95f);
        _lit.SetFrame(sun, sunColor, ambientSky, ambientGround, camPos, ShaderFiles.Rgb(rs.FogColor), new Vector2(MathF.Min(rs.FogStart, fogEnd * 0.6f), fogEnd));

        int transparentCount = 0;
        int blobCount = 0;
        var renderers = rs.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            var material = r.Material;
            if (mesh is null || material is null) continue;
            var model = r.Transform.LocalToWorld;

            if (r.BlobShadow && quality.Shadows)
            {
                if (blobCount == _blobs.Length) Array.Resize(ref _blobs, _blobs.Length * 2);
                float scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(), new Vector3(model.M31, model.M32, model.M33).Length());
                _blobs[blobCount++] = new BlobItem { Position = model.Translation, Radius = r.BlobShadowRadius * scale };
            }

            ViewMath.TransformBounds(mesh.BoundsMin, mesh.BoundsMax, model, out var min, out var max);
            if (!_frustum.Intersects(min, max) || TooFar(r.CullDistance * quality.DetailScale, min, max, camPos))
            {
                CulledLastFrame++;
                continue;
            }

            if (material.Color.A < TransparentBelowAlpha)
            {
                if (transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                _transparent[transparentCount++] = new TransparentItem
                {
                    Renderer = r,
                    Model = model,
                    DistanceSq = Vector3.DistanceSquared((min + max) * 0.5f, camPos),
                };
                continue;
            }
            DrawSurface(mesh, material, model);
        }

        // Shadows and glass blend over what is there without hiding each other.
        Rlgl.DisableDepthMask();
        DrawBlobShadows(blobCount);

        _transparent.AsSpan(0, transparentCount).Sort(BackToFront);
        for (int i = 0; i < transparentCount; i++)
        {
            ref var item = ref _transparent[i];
            DrawSurface(item.Renderer.Mesh!, item.Renderer.Material!, item.Model);
            item.Renderer = null!; // no stale references to destroyed objects
        }

        if (_worldLayers.Count > 0)
        {
            var renderView = new RenderView(camPos, right, up, forward, view, projection, width, height);
            for (int i = 0; i < _worldLayers.Count; i++) _worldLayers[i].DrawWorld(renderView);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Begin2D(width, height);

        if (_frame % EvictEveryFrames == 0) _meshes.EvictIdle(_frame, EvictEveryFrames);
    }

    /// <summary>Sets rlgl up for 2D drawing in framebuffer pixels, origin top left.</summary>
    public static void Begin2D(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(ViewMath.Orthographic(0, width, height, 0, 0f, 1f)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
    }

    private void DrawSurface(Engine.Rendering.Mesh mesh, Engine.Rendering.Material material, in Matrix4x4 model)
    {
        if (!_meshes.TryGet(mesh, _frame, out var gpu)) return;
        _lit.SetSurface(material.Color, material.Emission, material.Specular, material.Unlit);
        Raylib.DrawMesh(gpu, _lit.Material, ViewMath.ToRaylib(model));
        DrawnLastFrame++;
    }

    private void DrawSky(SkyMaterial sky, Vector3 right, Vector3 up, Vector3 forward, float fov, float aspect,
        Vector3 sun, Vector3 sunColor, int width, int height)
    {
        if (_sky is null)
        {
            Begin2D(width, height);
            DrawFlatSky(sky, width, height);
            return;
        }
        float tanY = MathF.Tan(fov * (MathF.PI / 180f) * 0.5f);
        _sky.Set(right, up, forward, new Vector2(tanY * aspect, tanY),
            ShaderFiles.Rgb(sky.Top), ShaderFiles.Rgb(sky.Horizon), ShaderFiles.Rgb(sky.Bottom), sun, sunColor);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_skyQuad, _sky.Material, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Screen-space gradient when there is no camera or no sky program.</summary>
    private static void DrawFlatSky(SkyMaterial sky, int width, int height)
    {
        int half = height / 2;
        Raylib.DrawRectangleGradientV(0, 0, width, half, ToRl(sky.Top), ToRl(sky.Horizon));
        Raylib.DrawRectangleGradientV(0, half, width, height - half, ToRl(sky.Horizon), ToRl(sky.Bottom));
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawBlobShadows(int count)
    {
        if (count == 0) return;
        Rlgl.DisableBackfaceCulling();
        var ground = GroundHeightAt;
        for (int i = 0; i < count; i++)
        {
            var b = _blobs[i];
            float groundY = ground?.Invoke(b.Position) ?? 0f;
            float height = b.Position.Y - groundY;
            if (b.Radius <= 0f || height < -0.5f) continue;
            // Fades out as the object rises, like a real contact shadow.
            float fade = Math.Clamp(1f - height / (b.Radius * 6f), 0f, 1f);
            if (fade <= 0.01f) continue;
            var center = new Vector3(b.Position.X, groundY + BlobLift, b.Position.Z);
            var extent = new Vector3(b.Radius, 0.01f, b.Radius);
            if (!_frustum.Intersects(center - extent, center + extent)) continue;
            var model = Matrix4x4.CreateScale(b.Radius, 1f, b.Radius) * Matrix4x4.CreateTranslation(center);
            _lit.SetSurface(new EngineColor(0f, 0f, 0f, BlobStrength * fade), EngineColor.Black, 0f, unlit: true);
            Raylib.DrawMesh(_blobDisc, _lit.Material, ViewMath.ToRaylib(model));
        }
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Ambient light from above tinted by the sky, from below darker and tinted by the ground.</summary>
    internal static void HemisphereAmbient(RenderSettings rs, out Vector3 fromSky, out Vector3 fromGround)
    {
        var ambient = ShaderFiles.Rgb(rs.Ambient);
        fromSky = ambient * Vector3.Lerp(Vector3.One, Hue(rs.Sky.Top), 0.35f) * 1.15f;
        fromGround = ambient * Vector3.Lerp(Vector3.One, Hue(rs.Sky.Bottom), 0.35f) * 0.6f;
    }

    private static Vector3 Hue(EngineColor c)
    {
        float m = MathF.Max(MathF.Max(c.R, c.G), MathF.Max(c.B, 1e-3f));
        return new Vector3(c.R, c.G, c.B) / m;
    }

    private static RlColor ToRl(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // These two live as long as the renderer, outside the cache's eviction.
    private static RlMesh UploadStatic(Engine.Rendering.Mesh mesh) => GpuMeshCache.Upload(mesh, out var gpu) ? gpu : default;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Dispose();
        Raylib.UnloadMesh(_skyQuad);
        Raylib.UnloadMesh(_blobDisc);
        _sky?.Dispose();
        _lit.Dispose();
    }
}
