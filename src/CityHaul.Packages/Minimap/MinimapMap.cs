using System.Numerics;
using CityHaul.Engine;

namespace CityHaul.Packages.Minimap;

public enum MapShapeKind : byte { Area, Road, Line }

/// <summary>The colours a minimap map is drawn in: the ground under everything, the roads, and a tint over the areas and lines.</summary>
public readonly record struct MinimapPalette(Color Ground, Color Road, Color ShapeTint);

/// <summary>One flat piece of the map on the ground plane: a rectangle (area or road) or a thick line.</summary>
public readonly record struct MapShape(MapShapeKind Kind, Vector2 A, Vector2 B, float Width, float YawDegrees, Color Color)
{
    /// <summary>Centre on the ground (x, z).</summary>
    public Vector2 Center => Kind == MapShapeKind.Line ? (A + B) * 0.5f : A;

    /// <summary>Radius of a circle round the shape, for culling.</summary>
    public float Reach => Kind == MapShapeKind.Line ? Vector2.Distance(A, B) * 0.5f + Width * 0.5f : B.Length() * 0.5f;
}

/// <summary>
/// What the minimap shows: ground-plane rectangles for blocks, parks, water and buildings, roads over them,
/// and lines on top. Coordinates are world x and z in metres. Build it once when the scene is made; the
/// minimap draws the shapes near its target every frame.
/// </summary>
public sealed class MinimapMap
{
    private readonly List<MapShape> _areas = [];
    private readonly List<MapShape> _roads = [];
    private readonly List<MapShape> _lines = [];
    private readonly MapShapeGrid _areaGrid = new(), _roadGrid = new(), _lineGrid = new();
    // Bumped by every change, so the grids file the shapes again before the next look-up.
    private int _version;

    public Color GroundColor { get; set; } = new(0.20f, 0.24f, 0.22f, 0.92f);
    public Color RoadColor { get; set; } = new(0.78f, 0.80f, 0.84f);

    /// <summary>Multiplies the colour of every area and line as it is drawn (dimmer at night, say); white leaves them be.</summary>
    public Color ShapeTint { get; set; } = Color.White;

    /// <summary>Sets the ground, road and shape colours at once.</summary>
    public void ApplyPalette(MinimapPalette palette)
    {
        GroundColor = palette.Ground;
        RoadColor = palette.Road;
        ShapeTint = palette.ShapeTint;
    }

    public IReadOnlyList<MapShape> Areas => _areas;
    public IReadOnlyList<MapShape> Roads => _roads;
    public IReadOnlyList<MapShape> Lines => _lines;
    public int Count => _areas.Count + _roads.Count + _lines.Count;

    /// <summary>A stretch of road: a rectangle of <paramref name="sizeXZ"/> (width along x, depth along z) in the road colour.</summary>
    public void AddRoad(Vector2 centerXZ, Vector2 sizeXZ, float yawDegrees = 0f)
    {
        _roads.Add(new MapShape(MapShapeKind.Road, centerXZ, Positive(sizeXZ), 0f, yawDegrees, default));
        _version++;
    }

    /// <summary>A filled rectangle under the roads: a building, a park, water, a plaza.</summary>
    public void AddArea(Vector2 centerXZ, Vector2 sizeXZ, Color color, float yawDegrees = 0f)
    {
        _areas.Add(new MapShape(MapShapeKind.Area, centerXZ, Positive(sizeXZ), 0f, yawDegrees, color));
        _version++;
    }

    /// <summary>A line of <paramref name="width"/> metres over everything else (a route, a rail, a coast).</summary>
    public void AddLine(Vector2 fromXZ, Vector2 toXZ, float width, Color color)
    {
        if (!(width > 0f)) throw new ArgumentOutOfRangeException(nameof(width), "A line needs a positive width.");
        _lines.Add(new MapShape(MapShapeKind.Line, fromXZ, toXZ, width, 0f, color));
        _version++;
    }

    public void Clear()
    {
        _areas.Clear();
        _roads.Clear();
        _lines.Clear();
        _version++;
    }

    /// <summary>Indices, ascending, of the areas, roads or lines whose circle may come within <paramref name="reach"/> of <paramref name="centre"/>.</summary>
    internal void Near(MapShapeKind kind, Vector2 centre, float reach, List<int> into)
    {
        var (grid, shapes) = kind switch
        {
            MapShapeKind.Area => (_areaGrid, _areas),
            MapShapeKind.Road => (_roadGrid, _roads),
            _ => (_lineGrid, _lines),
        };
        grid.Ensure(shapes, _version);
        grid.Near(centre, reach, into);
    }

    private static Vector2 Positive(Vector2 size)
    {
        if (!(size.X > 0f) || !(size.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(size), "A map rectangle needs a positive size.");
        return size;
    }
}
