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
    private readonly bool _hasFar;
    private readonly Dictionary<(int X, int Z), Cell> _cells = [];
    private readonly List<(Mesh Mesh, Mesh? Far)> _done = [];

    // Where the cells start: the grid of the map (the city's square by default), so cells split where they did.
    private readonly float _origin;

    /// <summary>One cell's meshes in the making: the full one and, for a sink with a far version, its cheap stand-in.</summary>
    private sealed class Cell
    {
        public MeshBuilder Near = new();
        public MeshBuilder? Far;
    }

    /// <summary>
    /// With <paramref name="quadrants"/>, pieces go to cells of <paramref name="gridSpan"/> / <paramref name="gridCells"/>
    /// (4 a side over the city's 480 m by default; more for dense small detail that is culled by distance), lined
    /// up from <paramref name="gridMin"/>; pieces beyond the span get cells of their own. <paramref name="cellSize"/>
    /// sets the size outright. Without either, everything shares one set of meshes. With <paramref name="far"/>
    /// every mesh gets a far version: the pieces of <see cref="Detail.Both"/> plus those of <see cref="Detail.FarOnly"/>.
    /// </summary>
    public MeshSink(string name, bool quadrants = false, float split = 0f, int gridCells = 4, float gridMin = -240f, float gridSpan = 480f,
        float cellSize = 0f, bool far = false)
    {
        _name = name;
        _split = split;
        _origin = gridMin;
        _hasFar = far;
        _cellSize = cellSize > 0f ? cellSize : quadrants ? gridSpan / Math.Max(gridCells, 1) : 0f;
    }

    /// <summary>Which of a cell's meshes the next pieces go into (only matters for a sink with a far version).</summary>
    public enum Detail { Both, NearOnly, FarOnly }

    /// <summary>Where the next pieces go: the full mesh, its far stand-in or both (the default).</summary>
    public Detail Level { get; set; }

    private (int, int) CellOf(Vector3 at) => _cellSize <= 0f ? (0, 0)
        : ((int)MathF.Floor((at.X - _split - _origin) / _cellSize), (int)MathF.Floor((at.Z - _split - _origin) / _cellSize));

    /// <summary>Where the next pieces go (their rough centre picks the cell).</summary>
    public Vector3 At { get; set; }

    /// <summary>The builders the next piece of <paramref name="vertices"/> goes into; <paramref name="second"/> is null for one.</summary>
    private void Take(int vertices, out MeshBuilder first, out MeshBuilder? second)
    {
        var key = CellOf(At);
        if (!_cells.TryGetValue(key, out var cell)) _cells[key] = cell = NewCell();
        // The far mesh is closed with its full one, so each pair covers the same pieces.
        if (cell.Near.VertexCount + vertices > MaxVertices || (cell.Far?.VertexCount ?? 0) + vertices > MaxVertices)
        {
            Close(cell);
            _cells[key] = cell = NewCell();
        }
        var level = _hasFar ? Level : Detail.NearOnly;
        first = level == Detail.FarOnly ? cell.Far! : cell.Near;
        second = level == Detail.Both ? cell.Far : null;
    }

    private Cell NewCell() => new() { Far = _hasFar ? new MeshBuilder() : null };

    private void Close(Cell cell)
    {
        // The full mesh's bounds decide culling and the switch, so far pieces need a full mesh in their cell.
        if (cell.Near.VertexCount == 0) return;
        int index = _done.Count;
        var far = cell.Far is { VertexCount: > 0 } f ? f.Build($"{_name}{index}_far") : null;
        _done.Add((cell.Near.Build($"{_name}{index}"), far));
    }

    public void Box(Vector3 center, Vector3 size, Color color, Color? top = null)
    {
        Take(24, out var a, out var b);
        a.Box(center, size, color, 0f, top);
        if (b is not null && MathF.Max(size.X, MathF.Max(size.Y, size.Z)) >= FarMinSize) b.Box(center, size, color, 0f, top);
    }

    /// <summary>A box from its corners.</summary>
    public void BoxMinMax(Vector3 min, Vector3 max, Color color, Color? top = null) => Box((min + max) / 2f, max - min, color, top);

    /// <summary>The four upright faces of a box (its top is drawn apart, in pieces).</summary>
    public void Sides(Vector3 min, Vector3 max, Color color)
    {
        Take(16, out var a, out var b);
        Sides(a, min, max, color);
        if (b is not null) Sides(b, min, max, color);
    }

    private static void Sides(MeshBuilder b, Vector3 min, Vector3 max, Color color)
    {
        b.Quad(new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z), color);
        b.Quad(new(max.X, min.Y, min.Z), new(min.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), color);
        b.Quad(new(max.X, min.Y, max.Z), new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), color);
        b.Quad(new(min.X, min.Y, min.Z), new(min.X, min.Y, max.Z), new(min.X, max.Y, max.Z), new(min.X, max.Y, min.Z), color);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Take(4, out var first, out var second);
        first.Quad(a, b, c, d, color);
        second?.Quad(a, b, c, d, color);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        Take(3, out var first, out var second);
        first.Triangle(a, b, c, color);
        second?.Triangle(a, b, c, color);
    }

    /// <summary>A flat rectangle facing up at height y.</summary>
    public void Flat(AreaRect r, float y, Color color) =>
        Quad(new(r.MinX, y, r.MaxZ), new(r.MaxX, y, r.MaxZ), new(r.MaxX, y, r.MinZ), new(r.MinX, y, r.MinZ), color);

    /// <summary>A vertical rectangle centred on <paramref name="center"/> facing <paramref name="normal"/> (horizontal).</summary>
    public void Facade(Vector3 center, Vector3 normal, float width, float height, Color color)
    {
        var right = Vector3.Cross(Vector3.UnitY, normal) * (width / 2f);
        var up = new Vector3(0, height / 2f, 0);
        Quad(center - right - up, center + right - up, center + right + up, center - right + up, color);
    }

    public void Cylinder(Vector3 center, Vector3 axis, float radius, float length, int segments, Color color, Color? caps = null)
    {
        Take(segments * 10, out var a, out var b);
        a.Cylinder(center, axis, radius, length, segments, color, caps);
        if (b is null || MathF.Max(2f * radius, length) < FarMinSize) return;
        // A disc's faces are what shows of it; a post's ends are too small to see from afar.
        if (length < 2f * radius) b.Cylinder(center, axis, radius, length, FarSegments(segments), color, caps);
        else FarTube(b, center, axis, radius, length, FarSegments(segments), color);
    }

    public void Sphere(Vector3 center, float radius, int rings, int segments, Color color)
    {
        Take((rings + 1) * (segments + 1), out var a, out var b);
        a.Sphere(center, radius, rings, segments, color);
        if (b is null || 2f * radius < FarMinSize) return;
        b.Sphere(center, radius, Math.Max(2, rings - 1), FarSegments(segments), color);
    }

    public void Cone(Vector3 baseCenter, float radius, float height, int segments, Color color)
    {
        Take(segments * 6, out var a, out var b);
        a.Cone(baseCenter, radius, height, segments, color);
        if (b is null || MathF.Max(2f * radius, height) < FarMinSize) return;
        // The slopes only: a cone's base faces the ground.
        var tip = baseCenter + new Vector3(0, height, 0);
        int n = FarSegments(segments);
        for (int i = 0; i < n; i++)
        {
            float t0 = i * MathF.Tau / n, t1 = (i + 1) * MathF.Tau / n;
            b.Triangle(baseCenter + new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1)) * radius,
                baseCenter + new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0)) * radius, tip, color);
        }
    }

    // What a far version keeps of the pieces it shares with the full mesh: nothing smaller than this, and
    // round things with fewer sides (a few pixels across at that distance, so the outline hardly changes).
    private const float FarMinSize = 0.6f;

    private static int FarSegments(int segments) => Math.Min(segments, Math.Max(3, segments / 2 + 1));

    /// <summary>A cylinder's sides only, with flat faces.</summary>
    private static void FarTube(MeshBuilder b, Vector3 center, Vector3 axis, float radius, float length, int segments, Color color)
    {
        axis = Vector3.Normalize(axis);
        var u = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var v = Vector3.Cross(axis, u);
        var lo = center - axis * (length / 2f);
        var hi = center + axis * (length / 2f);
        for (int i = 0; i < segments; i++)
        {
            float t0 = i * MathF.Tau / segments, t1 = (i + 1) * MathF.Tau / segments;
            var d0 = (u * MathF.Cos(t0) + v * MathF.Sin(t0)) * radius;
            var d1 = (u * MathF.Cos(t1) + v * MathF.Sin(t1)) * radius;
            b.Quad(lo + d0, lo + d1, hi + d1, hi + d0, color);
        }
    }

    /// <summary>A flat disc facing up, made of a triangle fan.</summary>
    public void Disc(Vector3 center, float radius, int segments, Color color)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Triangle(center, center + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius,
                center + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius, color);
        }
    }

    /// <summary>The full meshes, cell by cell; far versions, if any, are left out (see <see cref="FinishWithFar"/>).</summary>
    public List<Mesh> Finish()
    {
        var meshes = new List<Mesh>();
        foreach (var (mesh, _) in FinishWithFar()) meshes.Add(mesh);
        return meshes;
    }

    /// <summary>
    /// Puts the finished meshes on renderers under <paramref name="parent"/>, each with its far version (shown past
    /// <paramref name="farDistance"/>) where it has one; the renderers are added to <paramref name="into"/> if given.
    /// </summary>
    public void AddRenderers(Runtime rt, Transform parent, Material material, float cullDistance = 0f, int drawOrder = 0,
        float farDistance = 0f, List<MeshRenderer>? into = null)
    {
        foreach (var (mesh, far) in FinishWithFar())
        {
            var go = rt.CreateObject(mesh.Name, parent);
            go.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.Material = material;
                r.CullDistance = cullDistance;
                r.DrawOrder = drawOrder;
                r.FarMesh = far;
                r.FarDistance = far is null ? 0f : farDistance;
                into?.Add(r);
            });
        }
    }

    /// <summary>Every cell's full mesh with its far version (null for a sink without one), row by row.</summary>
    public List<(Mesh Mesh, Mesh? Far)> FinishWithFar()
    {
        // Row by row, so the same world gives the same meshes in the same order.
        var keys = new List<(int X, int Z)>(_cells.Keys);
        keys.Sort(static (a, b) => a.Z != b.Z ? a.Z.CompareTo(b.Z) : a.X.CompareTo(b.X));
        foreach (var key in keys)
        {
            var cell = _cells[key];
            Close(cell);
        }
        _cells.Clear();
        return _done;
    }
}
