using System.Numerics;

namespace CityHaul.Desktop.Rendering;

/// <summary>The camera of the frame being drawn, for layers that add their own 3D drawing (particles).</summary>
public readonly struct RenderView
{
    public RenderView(Vector3 position, Vector3 right, Vector3 up, Vector3 forward, Matrix4x4 view, Matrix4x4 projection, int width, int height)
    {
        Position = position;
        Right = right;
        Up = up;
        Forward = forward;
        View = view;
        Projection = projection;
        Width = width;
        Height = height;
    }

    public Vector3 Position { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public Vector3 Forward { get; }
    /// <summary>Row-vector matrices as the engine uses them; <see cref="ViewMath.ToRaylib"/> converts.</summary>
    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public int Width { get; }
    public int Height { get; }
}

/// <summary>Extra 3D drawing inside the world pass, after the scene's transparent surfaces; depth test on, depth writes off.</summary>
public interface IWorldLayer
{
    void DrawWorld(in RenderView view);
}

/// <summary>
/// 2D drawing over the finished 3D frame (the UI). Coordinates are framebuffer pixels, origin top left,
/// the same numbers as <c>Application.ScreenWidth/ScreenHeight</c> and the mouse position.
/// </summary>
public interface IScreenLayer
{
    void DrawScreen(int width, int height);
}
