using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Rendering;

namespace CityHaul.Game.Worlds.City;

/// <summary>
/// Collects pieces of one material into as few meshes as the 16-bit index limit allows: a new mesh starts
/// only when the current one would overflow. Pieces land in one of a few spatial cells so that the camera
/// can cull the far side of the city.
/// </summary>
internal sealed class MeshSink
{
    private const int MaxVertices = 64000;
    private readonly string _name;
    private readonly float _split;
    private readonly MeshBuilder[] _cells;
    private readonly List<Mesh> _done = [];

    // Cells of the spatial grid: a chase camera sees a few of them, so culling drops most of the map.
    private readonly float _gridMin;
    private readonly float _gridSpan;
    private readonly int _gridCells;
    private readonly float _cellSize;

    /// <summary>
    /// With <paramref name="quadrants"/>, pieces go to one cell of a grid over the map by their x and z: 4 x 4,
    /// or <paramref name="gridCells"/> a side for dense small detail that is culled by distance. The grid covers
    /// <paramref name="gridMin"/> to <paramref name="gridMin"/> + <paramref name="gridSpan"/> on both axes (the city's square by default).
    /// </summary>
    public MeshSink(string name, bool quadrants = false, float split = 0f, int gridCells = 4, float gridMin = -240f, float gridSpan = 480f)
    {
        _gridMin = gridMin;
        _gridSpan = gridSpan;
        _name = name;
        _split = split;
        _gridCells = quadrants ? gridCells : 1;
        _cellSize = _gridSpan / _gridCells;
        _cells = new MeshBuilder[_gridCells * _gridCells];
        for (int i = 0; i < _cells.Length; i++) _cells[i] = new MeshBuilder();
    }

    private int Cell(float v) => Math.Clamp((int)MathF.Floor((v - _gridMin) / _cellSize), 0, _gridCells - 1);

    /// <summary>Where the next pieces go (their rough centre picks the cell).</summary>
    public Vector3 At { get; set; }

    private MeshBuilder Take(int vertices)
    {
        int i = _cells.Length == 1 ? 0 : Cell(At.X - _split) + _gridCells * Cell(At.Z - _split);
        var b = _cells[i];
        if (b.VertexCount + vertices > MaxVertices)
        {
            _done.Add(b.Build($"{_name}{_done.Count}"));
            b = _cells[i] = new MeshBuilder();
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
        foreach (var b in _cells)
            if (b.VertexCount > 0) _done.Add(b.Build($"{_name}{_done.Count}"));
        for (int i = 0; i < _cells.Length; i++) _cells[i] = new MeshBuilder();
        return _done;
    }
}
