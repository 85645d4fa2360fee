using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Rendering;
using CityHaul.Game.Worlds.City;

namespace CityHaul.Game.Worlds;

/// <summary>
/// Collects pieces of one material into as few meshes as the 16-bit index limit allows: a new mesh starts
/// only when the current one would overflow. With a cell size, pieces land in square cells of that size by
/// where they are, however big the world, so the camera can cull what it does not see and far detail by
/// distance; the number of meshes drawn then follows the view, not the world's size.
/// </summary>
internal sealed class MeshSink
{
    private const int MaxVertices = 64000;

    /// <summary>The cell of the city's 4 x 4 grid over its 480 m, kept for the city's look and draw counts.</summary>
    public const float CityCell = 120f;

    private readonly string _name;
    private readonly float _split;
    private readonly float _cellSize;
    private readonly Dictionary<(int X, int Z), MeshBuilder> _cells = [];
    private readonly List<Mesh> _done = [];

    // Where the cells start: the grid of the map (the city's square by default), so cells split where they did.
    private readonly float _origin;

    /// <summary>
    /// With <paramref name="quadrants"/>, pieces go to cells of <paramref name="gridSpan"/> / <paramref name="gridCells"/>
    /// (4 a side over the city's 480 m by default; more for dense small detail that is culled by distance), lined
    /// up from <paramref name="gridMin"/>; pieces beyond the span get cells of their own. <paramref name="cellSize"/>
    /// sets the size outright. Without either, everything shares one set of meshes.
    /// </summary>
    public MeshSink(string name, bool quadrants = false, float split = 0f, int gridCells = 4, float gridMin = -240f, float gridSpan = 480f,
        float cellSize = 0f)
    {
        _name = name;
        _split = split;
        _origin = gridMin;
        _cellSize = cellSize > 0f ? cellSize : quadrants ? gridSpan / Math.Max(gridCells, 1) : 0f;
    }

    private (int, int) Cell(Vector3 at) => _cellSize <= 0f ? (0, 0)
        : ((int)MathF.Floor((at.X - _split - _origin) / _cellSize), (int)MathF.Floor((at.Z - _split - _origin) / _cellSize));

    /// <summary>Where the next pieces go (their rough centre picks the cell).</summary>
    public Vector3 At { get; set; }

    private MeshBuilder Take(int vertices)
    {
        var key = Cell(At);
        if (!_cells.TryGetValue(key, out var b)) _cells[key] = b = new MeshBuilder();
        if (b.VertexCount + vertices > MaxVertices)
        {
            _done.Add(b.Build($"{_name}{_done.Count}"));
            _cells[key] = b = new MeshBuilder();
        }
        return b;
    }

    public void Box(Vector3 center, Vector3 size, Color color, Color? top = null) => Take(24).Box(center, size, color, 0f, top);

    /// <summary>A box from its corners.</summary>
    public void BoxMinMax(Vector3 min, Vector3 max, Color color, Color? top = null) => Box((min + max) / 2f, max - min, color, top);

    /// <summary>The four upright faces of a box (its top is drawn apart, in pieces).</summary>
    public void Sides(Vector3 min, Vector3 max, Color color)
    {
        var b = Take(16);
        b.Quad(new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z), color);
        b.Quad(new(max.X, min.Y, min.Z), new(min.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), color);
        b.Quad(new(max.X, min.Y, max.Z), new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), color);
        b.Quad(new(min.X, min.Y, min.Z), new(min.X, min.Y, max.Z), new(min.X, max.Y, max.Z), new(min.X, max.Y, min.Z), color);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) => Take(4).Quad(a, b, c, d, color);
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color) => Take(3).Triangle(a, b, c, color);

    /// <summary>A flat rectangle facing up at height y.</summary>
    public void Flat(AreaRect r, float y, Color color) =>
        Take(4).Quad(new(r.MinX, y, r.MaxZ), new(r.MaxX, y, r.MaxZ), new(r.MaxX, y, r.MinZ), new(r.MinX, y, r.MinZ), color);

    /// <summary>A vertical rectangle centred on <paramref name="center"/> facing <paramref name="normal"/> (horizontal).</summary>
    public void Facade(Vector3 center, Vector3 normal, float width, float height, Color color)
    {
        var right = Vector3.Cross(Vector3.UnitY, normal) * (width / 2f);
        var up = new Vector3(0, height / 2f, 0);
        Take(4).Quad(center - right - up, center + right - up, center + right + up, center - right + up, color);
    }

    public void Cylinder(Vector3 center, Vector3 axis, float radius, float length, int segments, Color color, Color? caps = null) =>
        Take(segments * 10).Cylinder(center, axis, radius, length, segments, color, caps);

    public void Sphere(Vector3 center, float radius, int rings, int segments, Color color) =>
        Take((rings + 1) * (segments + 1)).Sphere(center, radius, rings, segments, color);

    public void Cone(Vector3 baseCenter, float radius, float height, int segments, Color color) =>
        Take(segments * 6).Cone(baseCenter, radius, height, segments, color);

    /// <summary>A flat disc facing up, made of a triangle fan.</summary>
    public void Disc(Vector3 center, float radius, int segments, Color color)
    {
        var b = Take(segments * 3);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            b.Triangle(center, center + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius,
                center + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius, color);
        }
    }

    public List<Mesh> Finish()
    {
        // Row by row, so the same world gives the same meshes in the same order.
        var keys = new List<(int X, int Z)>(_cells.Keys);
        keys.Sort(static (a, b) => a.Z != b.Z ? a.Z.CompareTo(b.Z) : a.X.CompareTo(b.X));
        foreach (var key in keys)
            if (_cells[key].VertexCount > 0) _done.Add(_cells[key].Build($"{_name}{_done.Count}"));
        _cells.Clear();
        return _done;
    }
}
