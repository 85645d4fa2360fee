using System.Numerics;

namespace CityHaul.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>Canvas units follow <see cref="Canvas.ReferenceResolution"/>, so the layout keeps its proportions on any window.</summary>
    ScaleWithScreenSize,
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScale"/> pixels whatever the window size.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a screen-space UI. Its object's children (with <see cref="RectTransform"/>s) are laid out in
/// canvas units, which map to pixels through <see cref="ScaleFactor"/>; canvas space has its origin at the
/// top-left of the window and y pointing down. Canvases with a higher <see cref="SortOrder"/> draw on top
/// and get the pointer first. A canvas inside another canvas's hierarchy is a root of its own.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortOrder;

    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 scales by the width ratio, 1 by the height ratio; in between blends the two in log space,
    /// so a window twice as wide and half as high keeps scale 1 at 0.5.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public float ConstantScale { get; set; } = 1f;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            Owner?.MarkCanvasOrderDirty();
        }
    }

    /// <summary>Whether this canvas takes part in pointer input at all (a HUD of read-outs may not).</summary>
    public bool ReceivesInput { get; set; } = true;

    /// <summary>Still gets the pointer while <see cref="Input.InputState.Blocked"/> is set: the overlay that blocks the game (an ad).</summary>
    public bool IgnoresInputBlock { get; set; }

    internal UiSystem? Owner { get; set; }
    internal int Registration { get; set; }

    /// <summary>A driving HUD: grows and shrinks with the player's <see cref="UiSystem.HudScale"/>.</summary>
    public bool ScalesWithHud { get; set; }

    /// <summary>Pixels per canvas unit for the current window size (and HUD scale, for a HUD).</summary>
    public float ScaleFactor => (ScaleMode == CanvasScaleMode.ConstantPixelSize
        ? MathF.Max(ConstantScale, 1e-4f)
        : ComputeScale(ScreenSize, ReferenceResolution, MatchWidthOrHeight)) * (ScalesWithHud && Owner != null ? Owner.HudScale : 1f);

    public Vector2 ScreenSize => new(MathF.Max(1, Runtime.Application.ScreenWidth), MathF.Max(1, Runtime.Application.ScreenHeight));

    /// <summary>The whole canvas in canvas units.</summary>
    public UiRect Area
    {
        get
        {
            var size = ScreenSize / ScaleFactor;
            return new UiRect(0f, 0f, size.X, size.Y);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 pixels) => pixels / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 units) => units * ScaleFactor;

    /// <summary>Scale for a screen against a reference resolution, blending the width and height ratios in log2 space.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
        float m = Math.Clamp(match, 0f, 1f);
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    /// <summary>Lays out this canvas now (layout groups included) instead of waiting for the frame's pass.</summary>
    public void ForceUpdateLayout() => UiLayout.LayoutCanvas(this);

    protected internal override void OnEnable() => Runtime.GetSystem<UiSystem>()?.Register(this);

    protected internal override void OnDisable() => Owner?.Unregister(this);
}
