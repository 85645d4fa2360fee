using System.Numerics;
using CityHaul.Engine;
using EngineMesh = CityHaul.Engine.Rendering.Mesh;

namespace CityHaul.Desktop.Rendering;

/// <summary>The renderer's own helper shapes.</summary>
internal static class BuiltinMeshes
{
    /// <summary>A grid of <paramref name="cells"/> × <paramref name="cells"/> quads covering clip space (x, y in -1..1), facing +z.</summary>
    public static EngineMesh ScreenGrid(int cells)
    {
        int side = cells + 1;
        var positions = new Vector3[side * side];
        var normals = new Vector3[positions.Length];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                positions[y * side + x] = new Vector3(x * 2f / cells - 1f, y * 2f / cells - 1f, 0f);
        Array.Fill(normals, Vector3.UnitZ);
        var indices = new ushort[cells * cells * 6];
        int k = 0;
        for (int y = 0; y < cells; y++)
            for (int x = 0; x < cells; x++)
            {
                ushort a = (ushort)(y * side + x), b = (ushort)(a + 1), c = (ushort)(a + side + 1), d = (ushort)(a + side);
                indices[k++] = a; indices[k++] = b; indices[k++] = c;
                indices[k++] = a; indices[k++] = c; indices[k++] = d;
            }
        var mesh = new EngineMesh("screen grid");
        mesh.Set(positions, normals, indices);
        return mesh;
    }

    /// <summary>A unit disc in the xz plane facing up, opaque in the middle and fading to nothing at the rim.</summary>
    public static EngineMesh SoftDisc(int segments)
    {
        // Centre, an inner ring at half radius and the rim; alpha falls off smoothly across the rings.
        int n = 1 + 2 * segments;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var colors = new Color[n];
        positions[0] = Vector3.Zero;
        colors[0] = Color.White;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            positions[1 + i] = dir * 0.55f;
            colors[1 + i] = Color.White.WithAlpha(0.75f);
            positions[1 + segments + i] = dir;
            colors[1 + segments + i] = Color.White.WithAlpha(0f);
        }
        Array.Fill(normals, Vector3.UnitY);

        var indices = new List<ushort>(segments * 9);
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            ushort inner0 = (ushort)(1 + i), inner1 = (ushort)(1 + j);
            ushort outer0 = (ushort)(1 + segments + i), outer1 = (ushort)(1 + segments + j);
            indices.AddRange([0, inner0, inner1]);
            indices.AddRange([inner0, outer0, outer1]);
            indices.AddRange([inner0, outer1, inner1]);
        }
        var mesh = new EngineMesh("blob shadow");
        mesh.Set(positions, normals, [.. indices], colors);
        return mesh;
    }

    /// <summary>
    /// A headlight's pool on the ground: a fan in the xz plane from the origin along -z to z = -1, x within ±1 at
    /// the far end. Alpha carries the brightness: brightest just ahead, fading along and towards the edges.
    /// </summary>
    public static EngineMesh LightPool(int across, int along)
    {
        int cols = across + 1, rows = along + 1;
        var positions = new Vector3[cols * rows];
        var normals = new Vector3[positions.Length];
        var colors = new Color[positions.Length];
        for (int r = 0; r < rows; r++)
        {
            float t = r / (float)along;
            float half = 0.3f + 0.7f * t;
            for (int c = 0; c < cols; c++)
            {
                float u = c / (float)across * 2f - 1f;
                float fade = MathF.Min(1f, t * 6f) * MathF.Pow(1f - t, 1.6f) * (1f - u * u);
                positions[r * cols + c] = new Vector3(u * half, 0f, -t);
                colors[r * cols + c] = Color.White.WithAlpha(fade);
            }
        }
        Array.Fill(normals, Vector3.UnitY);
        var indices = new ushort[across * along * 6];
        int k = 0;
        for (int r = 0; r < along; r++)
            for (int c = 0; c < across; c++)
            {
                ushort a = (ushort)(r * cols + c), b = (ushort)(a + 1), d = (ushort)(a + cols), e = (ushort)(d + 1);
                indices[k++] = a; indices[k++] = d; indices[k++] = b;
                indices[k++] = b; indices[k++] = d; indices[k++] = e;
            }
        var mesh = new EngineMesh("light pool");
        mesh.Set(positions, normals, indices, colors);
        return mesh;
    }
}
