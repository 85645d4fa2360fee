namespace CityHaul.Engine.Rendering;

/// <summary>
/// A cone of light from the object's position along its forward (-z): headlights. Lights the lit surfaces only
/// as strongly as the sky allows (<see cref="RenderSettings.LocalLightStrength"/>: none by day), and the renderer
/// draws only the few nearest the camera.
/// </summary>
public sealed class SpotLight : Component
{
    public Color Color { get; set; } = new(1f, 0.93f, 0.78f);
    /// <summary>Brightness at the source; it falls off to nothing at <see cref="Range"/>.</summary>
    public float Intensity { get; set; } = 0.6f;
    public float Range { get; set; } = 28f;
    /// <summary>Full cone angle in degrees; the edge is softened over its outer fifth.</summary>
    public float Angle { get; set; } = 70f;

    protected internal override void OnEnable() => Runtime.Render.LightsList.Add(this);
    protected internal override void OnDisable() => Runtime.Render.LightsList.Remove(this);
}
