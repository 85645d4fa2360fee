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
}

/// <summary>The lit surface program and the one raylib material that carries it into DrawMesh.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    private readonly int _baseColor, _emission, _specular, _unlit;
    private readonly int _sunDirection, _sunColor, _ambientSky, _ambientGround, _viewPos, _fogColor, _fogRange;

    // What the surface uniforms hold now: consecutive draws of one material upload nothing.
    private EngineColor _lastColor, _lastEmission;
    private float _lastSpecular = float.NaN, _lastUnlit = float.NaN;

    private LitProgram(Shader shader, bool custom)
    {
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
    }

    public Shader Shader { get; }
    public Raylib_cs.Material Material;

    /// <summary>False when running on raylib's plain program (no light, no fog), which still shows shapes.</summary>
    public bool IsCustom { get; }

    /// <summary>"lit" shades per pixel; "lit_fast" lights per vertex for the low quality level.</summary>
    public static LitProgram Load(string name = "lit")
    {
        var shader = ShaderFiles.Load(name);
        return shader is { } s ? new LitProgram(s, true) : new LitProgram(DefaultShader(), false);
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

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (IsCustom) Raylib.UnloadShader(Shader);
        // The maps block is ours; the default texture in it belongs to raylib.
        Raylib.MemFree(Material.Maps);
        Material.Maps = null;
    }
}

/// <summary>The sky gradient program, drawn on a full-screen grid where nothing else covers it.</summary>
internal sealed class SkyProgram : IDisposable
{
    private readonly int _right, _up, _forward, _tanHalfFov, _top, _horizon, _bottom, _sunDirection, _sunColor;
    private readonly unsafe Raylib_cs.Material _material;

    private unsafe SkyProgram(Shader shader)
    {
        Shader = shader;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _right = Raylib.GetShaderLocation(shader, "camRight");
        _up = Raylib.GetShaderLocation(shader, "camUp");
        _forward = Raylib.GetShaderLocation(shader, "camForward");
        _tanHalfFov = Raylib.GetShaderLocation(shader, "tanHalfFov");
        _top = Raylib.GetShaderLocation(shader, "skyTop");
        _horizon = Raylib.GetShaderLocation(shader, "skyHorizon");
        _bottom = Raylib.GetShaderLocation(shader, "skyBottom");
        _sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
    }

    public Shader Shader { get; }
    public Raylib_cs.Material Material => _material;

    public static SkyProgram? Load() => ShaderFiles.Load("sky") is { } s ? new SkyProgram(s) : null;

    public void Set(Vector3 right, Vector3 up, Vector3 forward, Vector2 tanHalfFov,
        Vector3 top, Vector3 horizon, Vector3 bottom, Vector3 sunDirection, Vector3 sunColor)
    {
        Set(_right, right);
        Set(_up, up);
        Set(_forward, forward);
        if (_tanHalfFov >= 0) Raylib.SetShaderValue(Shader, _tanHalfFov, tanHalfFov, ShaderUniformDataType.Vec2);
        Set(_top, top);
        Set(_horizon, horizon);
        Set(_bottom, bottom);
        Set(_sunDirection, sunDirection);
        Set(_sunColor, sunColor);
    }

    private void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    public unsafe void Dispose()
    {
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(_material.Maps);
    }
}

/// <summary>The sun's disc, added over the sky on a small quad around where the sun is on screen.</summary>
internal sealed class SunProgram : IDisposable
{
    private readonly int _right, _up, _forward, _tanHalfFov, _screen, _extent, _sunDirection, _sunColor;
    private readonly unsafe Raylib_cs.Material _material;

    private unsafe SunProgram(Shader shader)
    {
        Shader = shader;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _right = Raylib.GetShaderLocation(shader, "camRight");
        _up = Raylib.GetShaderLocation(shader, "camUp");
        _forward = Raylib.GetShaderLocation(shader, "camForward");
        _tanHalfFov = Raylib.GetShaderLocation(shader, "tanHalfFov");
        _screen = Raylib.GetShaderLocation(shader, "sunScreen");
        _extent = Raylib.GetShaderLocation(shader, "sunExtent");
        _sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
    }

    public Shader Shader { get; }
    public Raylib_cs.Material Material => _material;

    public static SunProgram? Load() => ShaderFiles.Load("sun") is { } s ? new SunProgram(s) : null;

    public void Set(Vector3 right, Vector3 up, Vector3 forward, Vector2 tanHalfFov, Vector2 screen, Vector2 extent, Vector3 sunDirection, Vector3 sunColor)
    {
        Set(_right, right);
        Set(_up, up);
        Set(_forward, forward);
        Set(_tanHalfFov, tanHalfFov);
        Set(_screen, screen);
        Set(_extent, extent);
        Set(_sunDirection, sunDirection);
        Set(_sunColor, sunColor);
    }

    private void Set(int loc, Vector2 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);
    }

    private void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    public unsafe void Dispose()
    {
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(_material.Maps);
    }
}
