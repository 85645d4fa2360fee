using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Rendering;

namespace CityHaul.Packages.Vehicles;

/// <summary>Mesh pieces the vehicle models are made of, on top of the engine's boxes and cylinders.</summary>
internal static class ModelShapes
{
    /// <summary>A quad whose face looks along <paramref name="outward"/>, whatever order the corners come in.</summary>
    public static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, Color color)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, outward) < 0f) b.Quad(p3, p2, p1, p0, color);
        else b.Quad(p0, p1, p2, p3, color);
    }

    public static void Triangle(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward, Color color)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, outward) < 0f) b.Triangle(p2, p1, p0, color);
        else b.Triangle(p0, p1, p2, color);
    }

    /// <summary>
    /// A convex side profile given as (z, y) points in order round the outline, pushed out across x from
    /// <paramref name="x0"/> to <paramref name="x1"/>: hoods, sloped windscreens and cabins.
    /// </summary>
    public static void Prism(MeshBuilder b, ReadOnlySpan<Vector2> profile, float x0, float x1, Color color, Color? top = null)
    {
        var c = Vector2.Zero;
        foreach (var p in profile) c += p;
        c /= profile.Length;
        for (int i = 0; i < profile.Length; i++)
        {
            var a = profile[i];
            var d = profile[(i + 1) % profile.Length];
            var edge = d - a;
            var normal = new Vector2(edge.Y, -edge.X);
            var mid = (a + d) * 0.5f;
            if (Vector2.Dot(normal, mid - c) < 0f) normal = -normal;
            var outward = new Vector3(0f, normal.Y, normal.X);
            var col = top is { } t && normal.Y > 0.5f * normal.Length() ? t : color;
            Quad(b, new(x0, a.Y, a.X), new(x0, d.Y, d.X), new(x1, d.Y, d.X), new(x1, a.Y, a.X), outward, col);
        }
        for (int i = 1; i < profile.Length - 1; i++)
        {
            Triangle(b, new(x0, profile[0].Y, profile[0].X), new(x0, profile[i].Y, profile[i].X), new(x0, profile[i + 1].Y, profile[i + 1].X), -Vector3.UnitX, color);
            Triangle(b, new(x1, profile[0].Y, profile[0].X), new(x1, profile[i].Y, profile[i].X), new(x1, profile[i + 1].Y, profile[i + 1].X), Vector3.UnitX, color);
        }
    }

    /// <summary>A flat polygon on a side (x plane) looking along ±x, shrunk toward its middle by <paramref name="inset"/>.</summary>
    public static void SidePane(MeshBuilder b, ReadOnlySpan<Vector2> profile, float x, float inset, Color color)
    {
        var c = Vector2.Zero;
        foreach (var p in profile) c += p;
        c /= profile.Length;
        var outward = new Vector3(MathF.Sign(x), 0f, 0f);
        Span<Vector3> pts = stackalloc Vector3[profile.Length];
        for (int i = 0; i < profile.Length; i++)
        {
            var p = profile[i];
            var toward = c - p;
            float len = toward.Length();
            var q = len > 1e-4f ? p + toward / len * MathF.Min(inset, len * 0.5f) : p;
            pts[i] = new Vector3(x, q.Y, q.X);
        }
        for (int i = 1; i < pts.Length - 1; i++) Triangle(b, pts[0], pts[i], pts[i + 1], outward, color);
    }

    /// <summary>
    /// A pane on a sloped face between two profile points (z, y), from x0 to x1, lifted off the face by a hair
    /// along <paramref name="outwardZY"/>: windscreens and rear windows.
    /// </summary>
    public static void SlopePane(MeshBuilder b, Vector2 from, Vector2 to, float x0, float x1, float inset, Vector2 outwardZY, Color color)
    {
        var along = Vector2.Normalize(to - from);
        var a = from + along * inset;
        var d = to - along * inset;
        var lift = Vector2.Normalize(outwardZY) * 0.012f;
        a += lift;
        d += lift;
        var outward = new Vector3(0f, outwardZY.Y, outwardZY.X);
        Quad(b, new(x0 + inset, a.Y, a.X), new(x1 - inset, a.Y, a.X), new(x1 - inset, d.Y, d.X), new(x0 + inset, d.Y, d.X), outward, color);
    }

    /// <summary>A wheel: dark tyre, a rim on both faces and two crossing spokes so the spin shows.</summary>
    public static Mesh Wheel(float radius, float width, Color tyre, Color rim, string name)
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, Vector3.UnitX, radius, width, 16, tyre, rim * 0.55f);
        b.Cylinder(Vector3.Zero, Vector3.UnitX, radius * 0.62f, width + 0.02f, 12, rim * 0.8f, rim);
        b.Cylinder(Vector3.Zero, Vector3.UnitX, radius * 0.18f, width + 0.05f, 8, rim * 0.6f, rim * 0.6f);
        float sw = width + 0.035f;
        b.Box(Vector3.Zero, new Vector3(sw, radius * 1.16f, radius * 0.16f), rim * 0.5f);
        b.Box(Vector3.Zero, new Vector3(sw, radius * 0.16f, radius * 1.16f), rim * 0.5f);
        return b.Build(name);
    }

    /// <summary>Moves every vertex so that <paramref name="origin"/> becomes the mesh's origin (a part built in
    /// vehicle space that hangs on a pivot).</summary>
    public static Mesh Rebase(Mesh mesh, Vector3 origin, string name)
    {
        var pos = new Vector3[mesh.Positions.Length];
        for (int i = 0; i < pos.Length; i++) pos[i] = mesh.Positions[i] - origin;
        var m = new Mesh(name);
        m.Set(pos, (Vector3[])mesh.Normals.Clone(), (ushort[])mesh.Indices.Clone(), (Color[])mesh.Colors.Clone());
        return m;
    }
}
