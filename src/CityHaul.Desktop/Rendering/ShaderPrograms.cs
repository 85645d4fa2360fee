using System.Numerics;
using CityHaul.Engine.Diagnostics;
using Raylib_cs;
using EngineColor = CityHaul.Engine.Color;

namespace CityHaul.Desktop.Rendering;

/// <summary>Loads our GLSL 330 programs, falling back to the GLSL 100 copies (GLES builds of raylib).</summary>
internal static class ShaderFiles
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Assets", "Shaders");

    /// <summary>The compiled program, or null when neither version compiles (raylib has then logged why).</summary>
    public static Shader? Load(string name)
    {
        foreach (string suffix in (ReadOnlySpan<string>)["", "100"])
        {
            string vs = Path.Combine(Folder, name + suffix + ".vs");
            string fs = Path.Combine(Folder, name + suffix + ".fs");
            if (!File.Exists(vs) || !File.Exists(fs))
            {
                Log.Warning($"Shader files missing: {vs}");
                continue;
            }
            var shader = Raylib.LoadShaderFromMemory(File.ReadAllText(vs), File.ReadAllText(fs));
            // raylib hands back its own default program when compiling or linking fails.
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) return shader;
        }
        Log.Error($"Shader '{name}' did not compile; drawing without it.");
        return null;
    }

    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    /// <summary>A GLSL 330 program from two files of different names; null when either is missing or it does not compile.</summary>
    public static Shader? LoadPair(string vertexName, string fragmentName)
    {
        string vs = Path.Combine(Folder, vertexName + ".vs");
        string fs = Path.Combine(Folder, fragmentName + ".fs");
        if (!File.Exists(vs) || !File.Exists(fs)) return null;
        var shader = Raylib.LoadShaderFromMemory(File.ReadAllText(vs), File.ReadAllText(fs));
        return shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault() ? shader : null;
    }
}

/// <summary>The lit surface program and the one raylib material that carries it into DrawMesh.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    private readonly int _baseColor, _emission, _specular, _unlit;
    private readonly int _sunDirection, _sunColor, _ambientSky, _ambientGround, _viewPos, _fogColor, _fogRange;
    private readonly int _mvp, _matModel, _matNormal;

    // Between BeginDraws and EndDraws the program stays bound and the matrices are uploaded only when the
    // model matrix changes: most of the city is drawn at the identity, so most draws upload no matrix.
    private Matrix4x4 _viewProjection;
    private Matrix4x4 _lastModel;
    private bool _hasModel;
    private bool _bound;

    // What the surface uniforms hold now: consecutive draws of one material upload nothing.
    private EngineColor _lastColor, _lastEmission;
    private float _lastSpecular = float.NaN, _lastUnlit = float.NaN;

    private readonly string _name;
    private LitProgram? _instanced;
    private bool _instancedTried;
    private readonly bool _isInstanced;

    private LitProgram(Shader shader, bool custom, string name, bool instanced = false)
    {
        _name = name;
        _isInstanced = instanced;
        if (instanced)
        {
            // raylib's instanced draw feeds the per-instance matrix to the model matrix's location.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        }
        Shader = shader;
        IsCustom = custom;
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
        _baseColor = Raylib.GetShaderLocation(shader, "baseColor");
        _emission = Raylib.GetShaderLocation(shader, "emission");
        _specular = Raylib.GetShaderLocation(shader, "specular");
        _unlit = Raylib.GetShaderLocation(shader, "unlit");
        _sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        _ambientSky = Raylib.GetShaderLocation(shader, "ambientSky");
        _ambientGround = Raylib.GetShaderLocation(shader, "ambientGround");
        _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(shader, "fogRange");
        _mvp = Raylib.GetShaderLocation(shader, "mvp");
        _matModel = Raylib.GetShaderLocation(shader, "matModel");
        _matNormal = Raylib.GetShaderLocation(shader, "matNormal");
    }

    public Shader Shader { get; }
    public Raylib_cs.Material Material;

    /// <summary>False when running on raylib's plain program (no light, no fog), which still shows shapes.</summary>
    public bool IsCustom { get; }

    /// <summary>"lit" shades per pixel; "lit_fast" lights per vertex for the low quality level.</summary>
    public static LitProgram Load(string name = "lit")
    {
        var shader = ShaderFiles.Load(name);
        return shader is { } s ? new LitProgram(s, true, name) : new LitProgram(DefaultShader(), false, name);
    }

    /// <summary>
    /// The same lighting for instanced draws, compiled the first time it is asked for; null when it cannot be
    /// (raylib's plain program, or no instancing in the driver's GLSL).
    /// </summary>
    public LitProgram? Instanced
    {
        get
        {
            if (_instancedTried || _isInstanced || !IsCustom) return _instanced;
            _instancedTried = true;
            if (ShaderFiles.LoadPair(_name + "_instanced", _name) is { } s) _instanced = new LitProgram(s, true, _name, instanced: true);
            else Log.Warning($"No instanced '{_name}' program; repeated meshes are drawn one by one.");
            return _instanced;
        }
    }

    /// <summary>Draws <paramref name="count"/> copies of an uploaded mesh, one per matrix (in raylib's layout).</summary>
    public void DrawInstanced(in Raylib_cs.Mesh mesh, Matrix4x4[] transforms, int count)
    {
        Raylib.DrawMeshInstanced(mesh, Material, transforms, count);
    }

    private static Shader DefaultShader() => new() { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };

    public void SetFrame(Vector3 sunDirection, Vector3 sunColor, Vector3 ambientSky, Vector3 ambientGround,
        Vector3 viewPos, Vector3 fogColor, Vector2 fogRange)
    {
        if (!IsCustom) return;
        Set(_sunDirection, sunDirection);
        Set(_sunColor, sunColor);
        Set(_ambientSky, ambientSky);
        Set(_ambientGround, ambientGround);
        Set(_viewPos, viewPos);
        Set(_fogColor, fogColor);
        if (_fogRange >= 0) Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
        _lastSpecular = float.NaN; // upload the first surface of the frame whatever it is
        _instanced?.SetFrame(sunDirection, sunColor, ambientSky, ambientGround, viewPos, fogColor, fogRange);
    }

    public void SetSurface(EngineColor color, EngineColor emission, float specular, bool unlit)
    {
        if (!IsCustom)
        {
            // raylib's program tints by the material's diffuse colour.
            Material.Maps[(int)MaterialMapIndex.Diffuse].Color = new Raylib_cs.Color(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
            return;
        }
        bool first = float.IsNaN(_lastSpecular);
        if (first || color != _lastColor)
        {
            if (_baseColor >= 0) Raylib.SetShaderValue(Shader, _baseColor, new Vector4(color.R, color.G, color.B, color.A), ShaderUniformDataType.Vec4);
            _lastColor = color;
        }
        if (first || emission != _lastEmission)
        {
            Set(_emission, ShaderFiles.Rgb(emission));
            _lastEmission = emission;
        }
        if (first || specular != _lastSpecular)
        {
            if (_specular >= 0) Raylib.SetShaderValue(Shader, _specular, specular, ShaderUniformDataType.Float);
            _lastSpecular = specular;
        }
        float unlitValue = unlit ? 1f : 0f;
        if (first || unlitValue != _lastUnlit)
        {
            if (_unlit >= 0) Raylib.SetShaderValue(Shader, _unlit, unlitValue, ShaderUniformDataType.Float);
            _lastUnlit = unlitValue;
        }
    }

    private void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Starts a run of <see cref="Draw"/> calls under one camera (<paramref name="viewProjection"/> in the
    /// engine's convention). Anything else drawn in between must come after <see cref="EndDraws"/>.
    /// </summary>
    public void BeginDraws(in Matrix4x4 viewProjection)
    {
        _viewProjection = viewProjection;
        _hasModel = false;
    }

    /// <summary>
    /// Draws an uploaded mesh with the surface uniforms set last. Unlike raylib's DrawMesh it keeps the program
    /// and leaves the matrices alone while the model matrix stays the same: on a software renderer each
    /// program switch and uniform upload re-validates state that costs more than a small mesh's vertices.
    /// </summary>
    public void Draw(in Raylib_cs.Mesh mesh, in Matrix4x4 model)
    {
        if (!IsCustom || mesh.VaoId == 0 || _mvp < 0)
        {
            Raylib.DrawMesh(mesh, Material, ViewMath.ToRaylib(model));
            _bound = false;
            _hasModel = false; // DrawMesh wrote the matrices
            return;
        }
        if (!_bound)
        {
            Rlgl.EnableShader(Shader.Id);
            _bound = true;
        }
        if (!_hasModel || !model.Equals(_lastModel))
        {
            // Uniforms take raylib's layout: the transpose of ours, except the normal matrix, the inverse
            // transpose of the model matrix, which in raylib's layout is our inverse as it stands.
            Rlgl.SetUniformMatrix(_mvp, ViewMath.ToRaylib(model * _viewProjection));
            if (_matModel >= 0) Rlgl.SetUniformMatrix(_matModel, ViewMath.ToRaylib(model));
            if (_matNormal >= 0) Rlgl.SetUniformMatrix(_matNormal, Matrix4x4.Invert(model, out var inverse) ? inverse : Matrix4x4.Identity);
            _lastModel = model;
            _hasModel = true;
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    /// <summary>Unbinds what <see cref="Draw"/> left bound, before other programs or rlgl's batch draw.</summary>
    public void EndDraws()
    {
        if (!_bound) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _bound = false;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        _instanced?.Dispose();
        if (IsCustom) Raylib.UnloadShader(Shader);
        // The maps block is ours; the default texture in it belongs to raylib.
        Raylib.MemFree(Material.Maps);
        Material.Maps = null;
    }
}

/// <summary>
/// What the sky's programs share: the camera's basis and field of view, with which each works out the view ray
/// of a point on screen, and the sun.
/// </summary>
internal abstract class ViewRayProgram : IDisposable
{
    private readonly int _right, _up, _forward, _tanHalfFov, _sunDirection, _sunColor;
    private readonly unsafe Raylib_cs.Material _material;

    protected unsafe ViewRayProgram(Shader shader)
    {
        Shader = shader;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _right = Raylib.GetShaderLocation(shader, "camRight");
        _up = Raylib.GetShaderLocation(shader, "camUp");
        _forward = Raylib.GetShaderLocation(shader, "camForward");
        _tanHalfFov = Raylib.GetShaderLocation(shader, "tanHalfFov");
        _sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
    }

    public Shader Shader { get; }
    public Raylib_cs.Material Material => _material;

    protected void SetView(Vector3 right, Vector3 up, Vector3 forward, Vector2 tanHalfFov, Vector3 sunDirection, Vector3 sunColor)
    {
        Set(_right, right);
        Set(_up, up);
        Set(_forward, forward);
        Set(_tanHalfFov, tanHalfFov);
        Set(_sunDirection, sunDirection);
        Set(_sunColor, sunColor);
    }

    protected void Set(int loc, Vector2 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);
    }

    protected void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    public unsafe void Dispose()
    {
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(_material.Maps);
    }
}

/// <summary>The sky gradient program, drawn on a full-screen grid where nothing else covers it.</summary>
internal sealed class SkyProgram : ViewRayProgram
{
    private readonly int _top, _horizon, _bottom;

    private SkyProgram(Shader shader) : base(shader)
    {
        _top = Raylib.GetShaderLocation(shader, "skyTop");
        _horizon = Raylib.GetShaderLocation(shader, "skyHorizon");
        _bottom = Raylib.GetShaderLocation(shader, "skyBottom");
    }

    public static SkyProgram? Load() => ShaderFiles.Load("sky") is { } s ? new SkyProgram(s) : null;

    public void Set(Vector3 right, Vector3 up, Vector3 forward, Vector2 tanHalfFov,
        Vector3 top, Vector3 horizon, Vector3 bottom, Vector3 sunDirection, Vector3 sunColor)
    {
        SetView(right, up, forward, tanHalfFov, sunDirection, sunColor);
        Set(_top, top);
        Set(_horizon, horizon);
        Set(_bottom, bottom);
    }
}

/// <summary>The sun's disc, added over the sky on a small quad around where the sun is on screen.</summary>
internal sealed class SunProgram : ViewRayProgram
{
    private readonly int _screen, _extent;

    private SunProgram(Shader shader) : base(shader)
    {
        _screen = Raylib.GetShaderLocation(shader, "sunScreen");
        _extent = Raylib.GetShaderLocation(shader, "sunExtent");
    }

    public static SunProgram? Load() => ShaderFiles.Load("sun") is { } s ? new SunProgram(s) : null;

    public void Set(Vector3 right, Vector3 up, Vector3 forward, Vector2 tanHalfFov, Vector2 screen, Vector2 extent, Vector3 sunDirection, Vector3 sunColor)
    {
        SetView(right, up, forward, tanHalfFov, sunDirection, sunColor);
        Set(_screen, screen);
        Set(_extent, extent);
    }
}
