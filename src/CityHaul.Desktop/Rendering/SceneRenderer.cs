using System.Diagnostics;
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Rendering;
using Raylib_cs;
using EngineColor = CityHaul.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace CityHaul.Desktop.Rendering;

/// <summary>
/// Draws the runtime's live mesh renderers from the active camera, as <see cref="DrawList"/> sorts them out
/// (culled, far meshes past their distance): opaque surfaces front to back (by draw order first), the sky where nothing covers it, blob shadows, transparent surfaces back to front, then any
/// <see cref="IWorldLayer"/>. Below a render scale of 1 the world goes into a smaller target that is then
/// stretched over the window, so a software rasteriser shades a fraction of the pixels. Leaves rlgl set up
/// for 2D in framebuffer pixels. Needs an open window; nothing here allocates per frame once the lists have grown.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const float BlobLift = 0.02f;
    private const float BlobStrength = 0.5f;
    private const long EvictEveryFrames = 600;

    private readonly GpuMeshCache _meshes = new();
    // Each lit program is compiled the first time its quality level draws (a compile costs start-up time).
    private LitProgram? _litFull;
    private LitProgram? _litFast;
    private LitProgram _lit;
    private readonly SkyProgram? _sky;
    private SunProgram? _sun;
    private bool _sunLoaded;
    private readonly RlMesh _sunQuad;
    private Shader? _present;
    private bool _presentLoaded;
    private readonly RlMesh _skyQuad;
    private readonly Engine.Rendering.Mesh _blobShape = BuiltinMeshes.SoftDisc(24);
    private readonly Frustum _frustum = new();
    private readonly List<MeshRenderer> _nearView = [];
    private readonly List<IWorldLayer> _worldLayers = [];
    private readonly DrawList _list = new();
    private Matrix4x4[] _instances = new Matrix4x4[16];
    private const int MaxLightPools = 12;
    private const float PoolLift = 0.03f;
    private readonly LightPicker _lights = new(MaxLightPools);
    private readonly RlMesh _poolMesh;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private long _frame;
    private bool _disposed;

    /// <param name="quality">The quality level the first frames draw at, whose program is compiled now.</param>
    public SceneRenderer(int quality = 2)
    {
        _lit = ProgramFor(quality);
        _sky = SkyProgram.Load();
        _skyQuad = UploadStatic(BuiltinMeshes.ScreenGrid(24));
        _sunQuad = UploadStatic(BuiltinMeshes.ScreenGrid(1));
        _poolMesh = UploadStatic(BuiltinMeshes.LightPool(8, 6));
    }

    /// <summary>Ground height under a point, for blob shadows; null means a flat ground at y = 0.</summary>
    public Func<Vector3, float>? GroundHeightAt { get; set; }

    /// <summary>False when the lit program failed to compile and raylib's plain one is drawing.</summary>
    public bool IsLit => _lit.IsCustom;

    public int DrawnLastFrame { get; private set; }
    public int TrianglesLastFrame { get; private set; }
    public int CulledLastFrame { get; private set; }

    /// <summary>
    /// Whether opaque surfaces sharing a mesh and material go in one instanced draw (when the instanced
    /// program compiled). Off by default: on llvmpipe it measured dearer than one draw each (see docs/performance.md).
    /// </summary>
    public bool Instancing { get; set; }
    public int GpuMeshCount => _meshes.Count;

    public void AddWorldLayer(IWorldLayer layer) => _worldLayers.Add(layer);

    private int _preloaded;

    /// <summary>
    /// Uploads the meshes of live renderers not on the GPU yet, for about <paramref name="budget"/>, so the
    /// first frame that draws them does not; returns the fraction of the renderers gone through.
    /// </summary>
    public float Preload(IReadOnlyList<MeshRenderer> renderers, TimeSpan budget)
    {
        long start = Stopwatch.GetTimestamp();
        if (_preloaded > renderers.Count) _preloaded = 0;
        for (; _preloaded < renderers.Count; _preloaded++)
        {
            if (Stopwatch.GetElapsedTime(start) >= budget) return (float)_preloaded / renderers.Count;
            var r = renderers[_preloaded];
            if (r.Mesh is { } mesh) _meshes.TryGet(mesh, _frame, out _);
            if (r.FarMesh is { } far) _meshes.TryGet(far, _frame, out _);
        }
        _preloaded = 0;
        return 1f;
    }

    /// <summary>Draws the 3D frame into a framebuffer of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        _frame++;
        DrawnLastFrame = 0;
        TrianglesLastFrame = 0;
        CulledLastFrame = 0;
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        var rs = runtime.Render;

        var camera = rs.ActiveCamera;
        // A scene warming up is not drawn (its meshes go to the GPU a few at a time meanwhile); the loading
        // screen covers the frame.
        if (camera is null || runtime.Scenes.IsWarmingUp)
        {
            Rlgl.Viewport(0, 0, width, height);
            Raylib.ClearBackground(ToRl(rs.Sky.Horizon));
            Begin2D(width, height);
            DrawFlatSky(rs.Sky, width, height);
            return;
        }

        RenderScale = rs.RenderScale;
        int w = width, h = height;
        bool scaled = RenderScale < 0.999f && EnsureTarget(Math.Max((int)(width * RenderScale), 1), Math.Max((int)(height * RenderScale), 1));
        if (scaled)
        {
            w = _target.Texture.Width;
            h = _target.Texture.Height;
            Raylib.BeginTextureMode(_target);
        }
        Rlgl.Viewport(0, 0, w, h);
        DrawWorld(rs, camera, w, h);
        if (scaled)
        {
            Raylib.EndTextureMode();
            Present(width, height);
        }
        Begin2D(width, height);

        if (_frame % EvictEveryFrames == 0) _meshes.EvictIdle(_frame, EvictEveryFrames);
    }

    private LitProgram ProgramFor(int quality)
    {
        if (quality == 0)
        {
            _litFast ??= LitProgram.Load("lit_fast");
            if (_litFast.IsCustom) return _litFast;
        }
        return _litFull ??= LitProgram.Load();
    }

    /// <summary>Fraction of the window the last frame's world was drawn at.</summary>
    public float RenderScale { get; private set; } = 1f;

    private void DrawWorld(RenderSettings rs, Camera camera, int width, int height)
    {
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
        // The sky fills what the world leaves, so only depth needs clearing; the colour is for a missing sky.
        Raylib.ClearBackground(ToRl(rs.FogColor));

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(projection));
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        // Low quality lights per vertex: on a software renderer the per-pixel work is most of the frame.
        _lit = ProgramFor(rs.QualityLevel);
        bool instancing = Instancing && _lit.Instanced is not null; // before SetFrame, which then sets both
        HemisphereAmbient(rs, out var ambientSky, out var ambientGround);
        _lit.SetFrame(sun, sunColor, ambientSky, ambientGround, camPos, ShaderFiles.Rgb(rs.FogColor), new Vector2(rs.FogStart, rs.FogEnd));
        _lights.Pick(rs, camPos, _frustum);

        // Past the end of the fog a surface is the fog's colour, as the sky is there: nothing to draw.
        float fogEnd = rs.FogEnd > rs.FogStart && rs.FogEnd > 0f ? rs.FogEnd : float.PositiveInfinity;
        var list = _list;
        list.Begin(camPos, _frustum, rs.DetailDistanceScale, float.IsFinite(fogEnd) ? fogEnd : 0f, quality.Shadows);
        // Only the renderers filed near the view and in it; the list's tests choose among them as among all.
        var renderers = _nearView;
        renderers.Clear();
        rs.Index.Query(camPos, fogEnd, _frustum.Planes, renderers);
        for (int i = 0; i < renderers.Count; i++) list.Add(renderers[i]);
        renderers.Clear(); // no stale references to destroyed objects
        list.Finish(instancing);
        CulledLastFrame = list.Culled;

        // Nearest first, so hidden pixels fail the depth test before they are shaded.
        _lit.BeginDraws(view * projection);
        var opaque = list.Opaque;
        foreach (var run in list.Runs)
        {
            ref readonly var first = ref opaque[run.Start];
            if (run.Count == 1) DrawSurface(first.Mesh, first.Material, first.Model);
            else DrawRun(opaque.Slice(run.Start, run.Count), view * projection);
        }

        _lit.EndDraws();
        DrawSky(rs.Sky, right, up, forward, fov, aspect, sun, sunColor, width, height);

        // Shadows and glass blend over what is there without hiding each other.
        Rlgl.DisableDepthMask();
        DrawBlobShadows(list.Blobs, camPos, rs.FogStart, rs.FogEnd);
        DrawLightPools();

        foreach (ref readonly var item in list.Transparent) DrawSurface(item.Mesh, item.Material, item.Model);
        _lit.EndDraws();
        list.Clear(); // no stale references to destroyed objects

        if (_worldLayers.Count > 0)
        {
            var renderView = new RenderView(camPos, right, up, forward, view, projection, width, height);
            for (int i = 0; i < _worldLayers.Count; i++) _worldLayers[i].DrawWorld(renderView);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A target of the given size, made again when the size changes; false if none could be made.</summary>
    private bool EnsureTarget(int width, int height)
    {
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height) return true;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = LoadTarget(width, height, out _target);
        if (_hasTarget) Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        else Log.Warning($"No {width}x{height} render target; drawing the world at full size.");
        return _hasTarget;
    }

    /// <summary>
    /// A colour target with a depth texture. raylib's own render texture takes a depth renderbuffer of the
    /// driver's choosing, which on Mesa is 16 bits: windows and paint then flicker against the wall behind.
    /// </summary>
    private static unsafe bool LoadTarget(int width, int height, out RenderTexture2D target)
    {
        target = default;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        NativeGl.MakeBgraStorage(color, width, height);
        uint depth = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        if (complete) return true;
        Raylib.UnloadRenderTexture(target);
        target = default;
        return false;
    }

    /// <summary>Stretches the world's target over the whole window, replacing every pixel (no blending).</summary>
    private void Present(int width, int height)
    {
        Begin2D(width, height);
        Rlgl.DisableColorBlend();
        if (!_presentLoaded)
        {
            _presentLoaded = true;
            _present = ShaderFiles.Load("present");
        }
        // A program that only reads the texture: raylib's own also multiplies by two colours on every pixel.
        if (_present is { } program) Raylib.BeginShaderMode(program);
        var tex = _target.Texture;
        // Render targets are stored bottom-up.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);
        if (_present is not null) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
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
        _lit.Draw(gpu, model);
        DrawnLastFrame++;
        TrianglesLastFrame += gpu.TriangleCount;
    }

    /// <summary>Surfaces of one mesh and material in one instanced draw.</summary>
    private void DrawRun(ReadOnlySpan<DrawList.Surface> run, in Matrix4x4 viewProjection)
    {
        var instanced = _lit.Instanced!;
        var first = run[0];
        if (!_meshes.TryGet(first.Mesh, _frame, out var gpu)) return;
        if (_instances.Length < run.Length) _instances = new Matrix4x4[Math.Max(run.Length, _instances.Length * 2)];
        for (int i = 0; i < run.Length; i++) _instances[i] = ViewMath.ToRaylib(run[i].Model);
        _lit.EndDraws();
        var m = first.Material;
        instanced.SetSurface(m.Color, m.Emission, m.Specular, m.Unlit);
        instanced.DrawInstanced(gpu, _instances, run.Length);
        DrawnLastFrame++;
        TrianglesLastFrame += gpu.TriangleCount * run.Length;
    }

    private void DrawSky(SkyMaterial sky, Vector3 right, Vector3 up, Vector3 forward, float fov, float aspect,
        Vector3 sun, Vector3 sunColor, int width, int height)
    {
        if (_sky is null) return; // the fog-coloured clear stands in
        float tanY = MathF.Tan(fov * (MathF.PI / 180f) * 0.5f);
        _sky.Set(right, up, forward, new Vector2(tanY * aspect, tanY),
            ShaderFiles.Rgb(sky.Top), ShaderFiles.Rgb(sky.Horizon), ShaderFiles.Rgb(sky.Bottom), sun, sunColor);
        // Depth test on: the quad sits at the far plane, behind everything already drawn.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_skyQuad, _sky.Material, Matrix4x4.Identity);
        if (SunOnScreen(-sun, right, up, forward, new Vector2(tanY * aspect, tanY), out var screen, out var extent))
        {
            if (!_sunLoaded)
            {
                _sunLoaded = true;
                _sun = SunProgram.Load();
            }
            if (_sun is { } disc)
            {
                disc.Set(right, up, forward, new Vector2(tanY * aspect, tanY), screen, extent, sun, sunColor);
                Raylib.BeginBlendMode(BlendMode.Additive);
                Raylib.DrawMesh(_sunQuad, disc.Material, Matrix4x4.Identity);
                Raylib.EndBlendMode();
            }
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // Tangent of the disc's angular radius: the sun program's smoothstep starts at a cosine of 0.9993.
    private const float SunDiscTan = 0.0375f;

    /// <summary>
    /// Where the sun's disc is in clip space, and half the size of a quad that holds it (grown towards the
    /// screen's edges, where the view stretches it); false when it is behind the camera or off screen.
    /// </summary>
    internal static bool SunOnScreen(Vector3 toSun, Vector3 right, Vector3 up, Vector3 forward, Vector2 tanHalfFov, out Vector2 screen, out Vector2 extent)
    {
        screen = extent = Vector2.Zero;
        float f = Vector3.Dot(toSun, forward);
        if (f < 0.2f || tanHalfFov.X <= 0f || tanHalfFov.Y <= 0f) return false;
        screen = new Vector2(Vector3.Dot(toSun, right) / f / tanHalfFov.X, Vector3.Dot(toSun, up) / f / tanHalfFov.Y);
        float grow = 1.5f * SunDiscTan / (f * f);
        extent = new Vector2(grow / tanHalfFov.X, grow / tanHalfFov.Y);
        return MathF.Abs(screen.X) < 1f + extent.X && MathF.Abs(screen.Y) < 1f + extent.Y;
    }

    /// <summary>Screen-space gradient when there is no camera or no sky program.</summary>
    private static void DrawFlatSky(SkyMaterial sky, int width, int height)
    {
        int half = height / 2;
        Raylib.DrawRectangleGradientV(0, 0, width, half, ToRl(sky.Top), ToRl(sky.Horizon));
        Raylib.DrawRectangleGradientV(0, half, width, height - half, ToRl(sky.Horizon), ToRl(sky.Bottom));
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Every blob shadow in one batch of rlgl's own: the soft disc's triangles moved into place on the CPU, so
    /// two dozen cars cost one draw rather than one each. Fog fades them as it would the ground under them.
    /// </summary>
    private void DrawBlobShadows(ReadOnlySpan<DrawList.Blob> blobs, Vector3 camera, float fogStart, float fogEnd)
    {
        if (blobs.Length == 0) return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        var ground = GroundHeightAt;
        var shape = _blobShape.Positions;
        var shapeAlpha = _blobShape.Colors;
        var indices = _blobShape.Indices;
        float fogSpan = MathF.Max(fogEnd - fogStart, 1e-3f);
        foreach (var b in blobs)
        {
            float groundY = ground?.Invoke(b.Position) ?? 0f;
            float height = b.Position.Y - groundY;
            if (b.Radius <= 0f || height < -0.5f) continue;
            // Fades out as the object rises, like a real contact shadow.
            float fade = Math.Clamp(1f - height / (b.Radius * 6f), 0f, 1f);
            if (fade <= 0.01f) continue;
            var center = new Vector3(b.Position.X, groundY + BlobLift, b.Position.Z);
            var extent = new Vector3(b.Radius, 0.01f, b.Radius);
            if (!_frustum.Intersects(center - extent, center + extent)) continue;
            float fog = Math.Clamp((Vector3.Distance(center, camera) - fogStart) / fogSpan, 0f, 1f);
            float alpha = BlobStrength * fade * (1f - fog);
            if (alpha <= 0.004f) continue;
            for (int k = 0; k < indices.Length; k++)
            {
                int v = indices[k];
                var p = shape[v];
                Rlgl.Color4ub(0, 0, 0, (byte)Math.Clamp((int)(alpha * shapeAlpha[v].A * 255f), 0, 255));
                Rlgl.Vertex3f(center.X + p.X * b.Radius, center.Y, center.Z + p.Z * b.Radius);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Headlights as light added to the ground: a soft fan laid under each picked spot light's cone. Only the
    /// pool's own pixels pay for it, where a per-pixel light term would cost every lit pixel of the frame.
    /// </summary>
    private void DrawLightPools()
    {
        int n = _lights.Count;
        if (n == 0) return;
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Additive);
        var ground = GroundHeightAt;
        for (int i = 0; i < n; i++)
        {
            var p = _lights.PositionRange[i];
            var d = _lights.DirectionCone[i];
            var position = new Vector3(p.X, p.Y, p.Z);
            var flat = new Vector2(d.X, d.Z);
            if (flat.LengthSquared() < 1e-4f) continue; // pointing straight up or down: no pool along the road
            float groundY = ground?.Invoke(position) ?? 0f;
            float length = p.W;
            float cos = Math.Clamp(d.W, 0.05f, 0.999f);
            float halfWidth = length * MathF.Sqrt(1f - cos * cos) / cos;
            float yaw = MathF.Atan2(-flat.X, -flat.Y); // the pool mesh points along -z
            var model = Matrix4x4.CreateScale(halfWidth, 1f, length) * Matrix4x4.CreateRotationY(yaw)
                * Matrix4x4.CreateTranslation(position.X, groundY + PoolLift, position.Z);
            var c = _lights.Color[i];
            _lit.SetSurface(new EngineColor(c.X, c.Y, c.Z, 1f), EngineColor.Black, 0f, unlit: true);
            _lit.Draw(_poolMesh, model);
        }
        _lit.EndDraws();
        Raylib.EndBlendMode();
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
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _meshes.Dispose();
        Raylib.UnloadMesh(_skyQuad);
        Raylib.UnloadMesh(_sunQuad);
        _sun?.Dispose();
        Raylib.UnloadMesh(_poolMesh);
        _sky?.Dispose();
        if (_present is { } present) Raylib.UnloadShader(present);
        _litFast?.Dispose();
        _litFull?.Dispose();
    }
}
