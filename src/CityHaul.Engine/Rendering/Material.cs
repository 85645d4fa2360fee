namespace CityHaul.Engine.Rendering;

/// <summary>Surface look: a lit colour with optional glow, or unlit; transparent when alpha is below 1.</summary>
public sealed class Material
{
    public Material(Color color, string name = "material") { Color = color; Name = name; }

    public string Name { get; }
    public Color Color { get; set; }
    /// <summary>Light the surface gives off by itself (headlights, lit windows), added after lighting.</summary>
    public Color Emission { get; set; } = Color.Black;
    public bool Unlit { get; set; }
    /// <summary>0 is matte; higher gives a sun highlight (glass, paint).</summary>
    public float Specular { get; set; }
}

/// <summary>The sky drawn behind everything: a vertical gradient.</summary>
public sealed class SkyMaterial
{
    public SkyMaterial(string name, Color top, Color horizon, Color bottom) { Name = name; Top = top; Horizon = horizon; Bottom = bottom; }
    public string Name { get; }
    public Color Top { get; set; }
    public Color Horizon { get; set; }
    public Color Bottom { get; set; }

    /// <summary>Light that goes with this sky (a night sky dims the sun); applied when the sky is set.</summary>
    public Color? SunColor { get; init; }
    public Color? Ambient { get; init; }
    public Color? FogColor { get; init; }
    /// <summary>How strongly headlights and other spot lights show under this sky (0 by day).</summary>
    public float LocalLightStrength { get; init; }
}
