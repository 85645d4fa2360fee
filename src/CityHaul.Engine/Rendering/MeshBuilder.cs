/*
 * Turns simple shapes into the vertex and triangle lists of one mesh. Each shape call appends to
 * the same four lists, either directly or through the flat quad and triangle calls, and every
 * vertex goes through one method that guards the 16-bit index limit. Build then copies what has
 * gathered into a new mesh and leaves the lists as they are, so Clear has to come between two
 * unrelated meshes.
 */
using System.Numerics;

namespace CityHaul.Engine.Rendering;

/// <summary>
/// Builds meshes from primitives in code. Every piece is appended with its own colour, so a whole
/// building or vehicle body can be one mesh (one draw).
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions, normals and colours run in parallel, one entry per vertex; Mesh.Set rejects
    /// normals or colours whose count differs from the positions.
    /// </summary>
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<ushort> _indices = [];

    public int VertexCount => _positions.Count;

    /// <summary>
    /// The lists are copied into fresh arrays, so adding more pieces or clearing afterwards does
    /// not alter a mesh already built.
    /// </summary>
    public Mesh Build(string name = "mesh")
    {
        var mesh = new Mesh(name);
        mesh.Set([.. _positions], [.. _normals], [.. _indices], [.. _colors]);
        return mesh;
    }

    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _colors.Clear(); _indices.Clear();
    }

    /// <summary>
    /// Checks the limit before touching any list, so the three stay equal in length. The last
    /// vertex accepted is number 65,535, with index 65,534.
    /// </summary>
    private ushort Vertex(Vector3 p, Vector3 n, Color c)
    {
        if (_positions.Count >= ushort.MaxValue) throw new InvalidOperationException("Mesh too large for 16-bit indices; split it.");
        _positions.Add(p);
        _normals.Add(n);
        _colors.Add(c);
        return (ushort)(_positions.Count - 1);
    }

    /// <summary>A flat quad a-b-c-d, counter-clockwise seen from the side its normal points to.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        // The normal comes from a, b and c alone, so d should lie in their plane. If those three
        // fall on one line the cross product is zero and the normal becomes NaN.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        ushort i0 = Vertex(a, n, color), i1 = Vertex(b, n, color), i2 = Vertex(c, n, color), i3 = Vertex(d, n, color);
        _indices.AddRange([i0, i1, i2, i0, i2, i3]);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        ushort i0 = Vertex(a, n, color), i1 = Vertex(b, n, color), i2 = Vertex(c, n, color);
        _indices.AddRange([i0, i1, i2]);
    }

    /// <summary>An axis-aligned box around <paramref name="center"/>, optionally turned about y.</summary>
    public void Box(Vector3 center, Vector3 size, Color color, float yawDegrees = 0f, Color? top = null)
    {
        var h = size / 2f;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        // Maps corner signs to a point: with size (2, 4, 6) and no yaw, P(1, 1, -1) is center +
        // (1, 2, -3).
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rot);
        var t = top ?? color;
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), t);        // top
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color); // bottom
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);    // +z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color); // -z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);    // +x
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color); // -x
    }

    /// <summary>A horizontal rectangle at height y (ground, road, marking), facing up.</summary>
    public void Plane(Vector3 center, float width, float depth, Color color)
    {
        float w = width / 2f, d = depth / 2f;
        Quad(center + new Vector3(-w, 0, d), center + new Vector3(w, 0, d), center + new Vector3(w, 0, -d), center + new Vector3(-w, 0, -d), color);
    }

    /// <summary>A cylinder along <paramref name="axis"/> (unit x, y or z) with capped ends.</summary>
    public void Cylinder(Vector3 center, Vector3 axis, float radius, float length, int segments, Color color, Color? caps = null)
    {
        axis = Vector3.Normalize(axis);
        // Crossing a vertical axis with y would give zero, so an axis close to y takes x as its
        // first radial direction instead.
        var u = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var v = Vector3.Cross(axis, u);
        var a = center - axis * (length / 2f);
        var b = center + axis * (length / 2f);
        var capColor = caps ?? color;
        for (int i = 0; i < segments; i++)
        {
            float t0 = i * MathF.Tau / segments, t1 = (i + 1) * MathF.Tau / segments;
            var d0 = u * MathF.Cos(t0) + v * MathF.Sin(t0);
            var d1 = u * MathF.Cos(t1) + v * MathF.Sin(t1);
            // Side with smooth normals.
            ushort s0 = Vertex(a + d0 * radius, d0, color), s1 = Vertex(a + d1 * radius, d1, color);
            ushort s2 = Vertex(b + d1 * radius, d1, color), s3 = Vertex(b + d0 * radius, d0, color);
            _indices.AddRange([s0, s1, s2, s0, s2, s3]);
            // The caps get their own vertices with flat normals, which keeps the rim sharp; a
            // segment adds ten vertices in all. The far cap at a runs the other way round so that
            // it faces outward.
            Triangle(b, b + d0 * radius, b + d1 * radius, capColor);
            Triangle(a, a + d1 * radius, a + d0 * radius, capColor);
        }
    }

    /// <summary>A low-poly sphere (tree crowns, lamps).</summary>
    public void Sphere(Vector3 center, float radius, int rings, int segments, Color color)
    {
        int start = _positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // Runs one past the last segment, so the seam column is stored twice. Both counts must
            // be at least 1, or the angles become 0/0.
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                Vertex(center + n * radius, n, color);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // Rows are segments + 1 vertices long, counted from where this sphere began: with
                // start 10 and 6 segments, r = 1 and s = 2 give i0 = 19 and i1 = 26. The casts
                // below cannot wrap, since Vertex has already refused too many vertices.
                int i0 = start + r * (segments + 1) + s, i1 = i0 + segments + 1;
                _indices.AddRange([(ushort)i0, (ushort)(i0 + 1), (ushort)i1, (ushort)(i0 + 1), (ushort)(i1 + 1), (ushort)i1]);
            }
    }

    /// <summary>A cone pointing up (pine trees, traffic cones).</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int segments, Color color)
    {
        var tip = baseCenter + new Vector3(0, height, 0);
        for (int i = 0; i < segments; i++)
        {
            float t0 = i * MathF.Tau / segments, t1 = (i + 1) * MathF.Tau / segments;
            var p0 = baseCenter + new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0)) * radius;
            var p1 = baseCenter + new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1)) * radius;
            // Angles run from x towards z, which is clockwise seen from above, so p1 comes before
            // p0 to face the side outward; the base keeps p0, p1 to face down.
            Triangle(p1, p0, tip, color);
            Triangle(baseCenter, p0, p1, color);
        }
    }
}
