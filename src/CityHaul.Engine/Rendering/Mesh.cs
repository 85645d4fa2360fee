using System.Numerics;

namespace CityHaul.Engine.Rendering;

/// <summary>
/// Triangle mesh data made in code. Counter-clockwise winding seen from outside. The host uploads it
/// to the GPU the first time it is drawn and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(string name = "mesh") { Name = name; Id = Interlocked.Increment(ref _nextId); }

    public int Id { get; }
    public string Name { get; }
    public Vector3[] Positions { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    /// <summary>Per-vertex colour, multiplied with the material colour; white when empty.</summary>
    public Color[] Colors { get; private set; } = [];
    public Vector2[] UVs { get; private set; } = [];
    public ushort[] Indices { get; private set; } = [];
    public int Version { get; private set; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public void Set(Vector3[] positions, Vector3[] normals, ushort[] indices, Color[]? colors = null, Vector2[]? uvs = null)
    {
        if (normals.Length != positions.Length) throw new ArgumentException("One normal per vertex.", nameof(normals));
        if (colors != null && colors.Length != 0 && colors.Length != positions.Length) throw new ArgumentException("One colour per vertex.", nameof(colors));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in triangles.", nameof(indices));
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors ?? [];
        UVs = uvs ?? [];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
        Version++;
    }

    public int TriangleCount => Indices.Length / 3;
}
