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
    // Each shape's corners and culling circle, worked out once as it is added (the minimap draws every frame).
    private readonly List<MapQuad> _areaQuads = [];
    private readonly List<MapQuad> _roadQuads = [];
    private readonly List<MapQuad> _lineQuads = [];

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

    internal ReadOnlySpan<MapQuad> AreaQuads => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_areaQuads);
    internal ReadOnlySpan<MapQuad> RoadQuads => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_roadQuads);
    internal ReadOnlySpan<MapQuad> LineQuads => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_lineQuads);

    /// <summary>A stretch of road: a rectangle of <paramref name="sizeXZ"/> (width along x, depth along z) in the road colour.</summary>
    public void AddRoad(Vector2 centerXZ, Vector2 sizeXZ, float yawDegrees = 0f) =>
        Add(_roads, _roadQuads, new MapShape(MapShapeKind.Road, centerXZ, Positive(sizeXZ), 0f, yawDegrees, default));

    /// <summary>A filled rectangle under the roads: a building, a park, water, a plaza.</summary>
    public void AddArea(Vector2 centerXZ, Vector2 sizeXZ, Color color, float yawDegrees = 0f) =>
        Add(_areas, _areaQuads, new MapShape(MapShapeKind.Area, centerXZ, Positive(sizeXZ), 0f, yawDegrees, color));

    /// <summary>A line of <paramref name="width"/> metres over everything else (a route, a rail, a coast).</summary>
    public void AddLine(Vector2 fromXZ, Vector2 toXZ, float width, Color color)
    {
        if (!(width > 0f)) throw new ArgumentOutOfRangeException(nameof(width), "A line needs a positive width.");
        Add(_lines, _lineQuads, new MapShape(MapShapeKind.Line, fromXZ, toXZ, width, 0f, color));
    }

    public void Clear()
    {
        _areas.Clear();
        _roads.Clear();
        _lines.Clear();
        _areaQuads.Clear();
        _roadQuads.Clear();
        _lineQuads.Clear();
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

    private void Add(List<MapShape> shapes, List<MapQuad> quads, MapShape shape)
    {
        shapes.Add(shape);
        quads.Add(MapQuad.Of(shape));
        _version++;
    }

    private static Vector2 Positive(Vector2 size)
    {
        if (!(size.X > 0f) || !(size.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(size), "A map rectangle needs a positive size.");
        return size;
    }
}

/// <summary>A map shape as drawn: its four ground corners in drawing order and a circle round it for culling.</summary>
internal readonly struct MapQuad
{
    public readonly Vector2 C0, C1, C2, C3;
    public readonly Vector2 Center;
    public readonly float Reach;
    public readonly Color Color;
    /// <summary>False for a line too short to have a direction: nothing is drawn.</summary>
    public readonly bool Drawn;

    private MapQuad(Vector2 c0, Vector2 c1, Vector2 c2, Vector2 c3, MapShape shape, bool drawn)
    {
        C0 = c0; C1 = c1; C2 = c2; C3 = c3;
        Center = shape.Center;
        Reach = shape.Reach;
        Color = shape.Color;
        Drawn = drawn;
    }

    public static MapQuad Of(MapShape s)
    {
        if (s.Kind == MapShapeKind.Line)
        {
            var d = s.B - s.A;
            float len = d.Length();
            if (len < 1e-4f) return new MapQuad(s.A, s.A, s.A, s.A, s, false);
            var side = new Vector2(-d.Y, d.X) / len * (s.Width * 0.5f);
            return new MapQuad(s.A - side, s.B - side, s.B + side, s.A + side, s, true);
        }
        float h = s.YawDegrees * MathUtil.Deg2Rad;
        float c = MathF.Cos(h), sn = MathF.Sin(h);
        // The same turn about y as the engine's: x' = x cos + z sin, z' = -x sin + z cos.
        var ax = new Vector2(c, -sn) * (s.B.X * 0.5f);
        var az = new Vector2(sn, c) * (s.B.Y * 0.5f);
        return new MapQuad(s.A - ax - az, s.A + ax - az, s.A + ax + az, s.A - ax + az, s, true);
    }
}
