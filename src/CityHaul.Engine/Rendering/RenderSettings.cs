using System.Numerics;

namespace CityHaul.Engine.Rendering;

/// <summary>Scene-wide lighting, fog, sky, quality and the set of things to draw.</summary>
public sealed class RenderSettings
{
    internal readonly List<MeshRenderer> RenderersList = [];
    internal readonly List<Camera> CamerasList = [];
    internal readonly List<SpotLight> LightsList = [];

    public IReadOnlyList<MeshRenderer> Renderers => RenderersList;

    /// <summary>The live renderers filed by where they are, so a view visits only what is near it.</summary>
    public RendererIndex Index { get; } = new();
    public IReadOnlyList<Camera> Cameras => CamerasList;
    public IReadOnlyList<SpotLight> Lights => LightsList;

    /// <summary>How strongly spot lights (headlights) show: 0 by day, up to 1 at night; set with the sky.</summary>
    public float LocalLightStrength { get; set; }

    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public Color Ambient { get; set; } = new(0.42f, 0.45f, 0.52f);
    public Color FogColor { get; set; } = new(0.72f, 0.80f, 0.90f);
    /// <summary>Distance where fog starts and where it is complete.</summary>
    public float FogStart { get; set; } = 120f;
    public float FogEnd { get; set; } = 420f;
    private SkyMaterial _sky = new("day", new(0.30f, 0.52f, 0.86f), new(0.72f, 0.82f, 0.93f), new(0.55f, 0.58f, 0.6f));

    /// <summary>The sky; a sky that carries its own light sets the sun, ambient and fog colours too.</summary>
    public SkyMaterial Sky
    {
        get => _sky;
        set
        {
            _sky = value ?? throw new ArgumentNullException(nameof(value));
            if (value.SunColor is { } sun) SunColor = sun;
            if (value.Ambient is { } ambient) Ambient = ambient;
            if (value.FogColor is { } fog) FogColor = fog;
            LocalLightStrength = value.LocalLightStrength;
        }
    }

    /// <summary>Graphics quality level; index into <see cref="QualityNames"/> and <see cref="RenderQuality.Levels"/>.</summary>
    public int QualityLevel { get; set; } = 2;
    public string[] QualityNames { get; } = ["Low", "Medium", "High"];

    /// <summary>The renderer's preset for <see cref="QualityLevel"/>.</summary>
    public RenderQuality Quality => RenderQuality.ForLevel(QualityLevel);

    /// <summary>
    /// Fraction of the window's size the 3D world is drawn at, per quality level; the picture is scaled up to
    /// the window and the UI is always drawn at full size. Low suits a software renderer.
    /// </summary>
    public float[] QualityRenderScales { get; } = [0.5f, 0.75f, 1f];

    /// <summary>Multiplies every renderer's cull distance, per quality level: lower quality drops small detail sooner.</summary>
    public float[] QualityDetailScales { get; } = [0.5f, 0.8f, 1f];

    public float DetailDistanceScale => QualityDetailScales[Math.Clamp(QualityLevel, 0, QualityDetailScales.Length - 1)];

    /// <summary>The render scale of the current <see cref="QualityLevel"/>.</summary>
    public float RenderScale => Math.Clamp(QualityRenderScales[Math.Clamp(QualityLevel, 0, QualityRenderScales.Length - 1)], 0.25f, 1f);

    /// <summary>Enabled camera with the highest depth (the latest enabled wins a tie).</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in CamerasList)
                if (best == null || c.Depth >= best.Depth) best = c;
            return best;
        }
    }
}
