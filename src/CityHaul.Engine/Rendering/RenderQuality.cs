namespace CityHaul.Engine.Rendering;

/// <summary>
/// What one graphics quality level draws: how far the view reaches, how far small detail is drawn (a scale on
/// each renderer's own cull distance), whether objects cast their blob shadows, and whether the window asks
/// for 4x multisampling (taken when the window opens, so a change shows from the next start).
/// </summary>
public sealed record RenderQuality(string Name, float DrawDistance, float DetailScale, bool Shadows, bool Multisample)
{
    public static readonly RenderQuality Low = new("Low", 260f, 0.5f, false, false);
    public static readonly RenderQuality Medium = new("Medium", 520f, 0.8f, true, false);
    public static readonly RenderQuality High = new("High", 1000f, 1f, true, true);

    /// <summary>By level: 0 Low, 1 Medium, 2 High.</summary>
    public static IReadOnlyList<RenderQuality> Levels { get; } = [Low, Medium, High];

    /// <summary>The preset for a level; out-of-range levels take the nearest one.</summary>
    public static RenderQuality ForLevel(int level) => Levels[Math.Clamp(level, 0, Levels.Count - 1)];
}
