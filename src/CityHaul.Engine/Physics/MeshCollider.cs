using System.Numerics;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Rendering;
using Jitter2.Collision.Shapes;

namespace CityHaul.Engine.Physics;

/// <summary>
/// A triangle mesh, solid from the side its counter-clockwise faces look at (the engine's mesh winding).
/// Meant for static and kinematic geometry (roads, buildings): on a dynamic body it collides but adds no mass.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public int TriangleCount => _indices.Length / 3;

    /// <summary>Copies the mesh's current positions and triangles.</summary>
    public void SetMesh(Mesh mesh)
    {
        var idx = new int[mesh.Indices.Length];
        for (int i = 0; i < idx.Length; i++) idx[i] = mesh.Indices[i];
        _vertices = (Vector3[])mesh.Positions.Clone();
        _indices = idx;
        MarkShapeChanged();
    }

    public void SetTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in triangles.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException("An index points past the vertices.", nameof(indices));
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        MarkShapeChanged();
    }

    internal override void CreateShapes(in Matrix4x4 toBody)
    {
        if (_indices.Length == 0) return;
        var placed = new Vector3[_vertices.Length];
        for (int i = 0; i < placed.Length; i++) placed[i] = Vector3.Transform(_vertices[i], toBody);
        TriangleMesh mesh;
        try
        {
            mesh = TriangleMesh.Create<Vector3>(placed, _indices, ignoreDegenerated: true);
        }
        catch (Exception e)
        {
            Log.Error($"{this}: mesh collider has no usable triangles ({e.Message}).");
            return;
        }
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) Shapes.Add(new ColliderTriangleShape(mesh, i, this));
    }
}
