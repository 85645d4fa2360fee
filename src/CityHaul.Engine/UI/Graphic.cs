namespace CityHaul.Engine.UI;

/// <summary>Something drawn in its rect. A raycast target takes the pointer (and keeps it from what lies below).</summary>
public abstract class Graphic : UiElement
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied with <see cref="Color"/> when drawn; a selectable sets it for its state.</summary>
    public Color Tint { get; set; } = Color.White;

    public Color DrawColor => UiMath.Multiply(Color, Tint);

    /// <summary>Adds this graphic's draw commands for a rect in pixels at <paramref name="scale"/> pixels per canvas unit.</summary>
    protected internal abstract void Populate(UiDrawList list, UiRect screenRect, float scale, ITextMeasurer measurer);
}

/// <summary>
/// A filled rectangle: a solid colour, or a texture the host resolves by name, with optional rounded
/// corners and outline. <see cref="FillAmount"/> below 1 draws only the left part (progress bars).
/// A panel is just an Image.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline thickness in canvas units, drawn inside the rect; 0 for none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Name of a texture or sprite the host resolves; null for a solid colour.</summary>
    public string? Texture { get; set; }

    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    protected internal override void Populate(UiDrawList list, UiRect screenRect, float scale, ITextMeasurer measurer)
    {
        var color = DrawColor;
        bool outline = OutlineWidth > 0f && OutlineColor.A > 0f;
        if (color.A <= 0f && !outline) return;
        if (_fill <= 0f && !outline) return;
        list.AddRect(screenRect, color, CornerRadius * scale, outline ? OutlineWidth * scale : 0f,
            UiMath.Multiply(OutlineColor, Tint), Texture, _fill);
    }
}
