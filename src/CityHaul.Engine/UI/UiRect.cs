using System.Numerics;

namespace CityHaul.Engine.UI;

/// <summary>
/// An axis-aligned rectangle with y pointing down, like screen pixels: (X, Y) is the top-left corner.
/// Used both in canvas units and in pixels.
/// </summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public static readonly UiRect Empty = default;

    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool IsEmpty => Width <= 0f || Height <= 0f;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Left and top edges inclusive, right and bottom exclusive, so touching rects never share a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public bool Overlaps(UiRect o) => o.X < Right && o.Right > X && o.Y < Bottom && o.Bottom > Y;

    /// <summary>The common part of two rects; empty (zero size) when they do not meet.</summary>
    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        return x1 > x0 && y1 > y0 ? new(x0, y0, x1 - x0, y1 - y0) : new(x0, y0, 0f, 0f);
    }

    public UiRect Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);
    public UiRect Offset(Vector2 d) => new(X + d.X, Y + d.Y, Width, Height);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}

/// <summary>Anchor and pivot presets. (0,0) is the top-left corner of the parent, (1,1) the bottom-right.</summary>
public static class UiAnchor
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
}

/// <summary>Inner spacing of a layout group, in canvas units.</summary>
public readonly record struct UiPadding(float Left, float Top, float Right, float Bottom)
{
    public static UiPadding All(float v) => new(v, v, v, v);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

internal static class UiMath
{
    /// <summary>Component-wise product: a tint applied to a base colour.</summary>
    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new(value, v.Y) : new(v.X, value);
}
