using System.Numerics;

namespace CityHaul.Desktop.Rendering;

/// <summary>
/// Camera matrices in the engine's System.Numerics row-vector convention (clip = v * M), with
/// OpenGL's clip depth of -w..w. raylib reads the same memory as column-vector matrices, so every
/// matrix handed to it goes through <see cref="ToRaylib"/>.
/// </summary>
public static class ViewMath
{
    /// <summary>World-to-view for a camera at <paramref name="position"/> turned by <paramref name="rotation"/> (looks down -z).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    /// <summary>Perspective projection; <paramref name="fovYDegrees"/> is the vertical field of view.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * (MathF.PI / 180f) * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>Orthographic projection mapping x in left..right and y in bottom..top onto the screen.</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) =>
        new(
            2f / (right - left), 0, 0, 0,
            0, 2f / (top - bottom), 0, 0,
            0, 0, -2f / (far - near), 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    /// <summary>The same transform in the layout raylib and rlgl expect.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}

/// <summary>The six planes of a view-projection, for culling world boxes.</summary>
public sealed class Frustum
{
    // Each plane is (normal, d) with normal·p + d >= 0 inside.
    private readonly Vector4[] _planes = new Vector4[6];

    public ReadOnlySpan<Vector4> Planes => _planes;

    public void Update(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1; // left
        _planes[1] = c4 - c1; // right
        _planes[2] = c4 + c2; // bottom
        _planes[3] = c4 - c2; // top
        _planes[4] = c4 + c3; // near
        _planes[5] = c4 - c3; // far
    }

    /// <summary>False only when the box lies wholly outside one plane (a conservative test).</summary>
    public bool Intersects(Vector3 min, Vector3 max)
    {
        var c = (min + max) * 0.5f;
        var e = (max - min) * 0.5f;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float dist = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float reach = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (dist + reach < 0f) return false;
        }
        return true;
    }
}
