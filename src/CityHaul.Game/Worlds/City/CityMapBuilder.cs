using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;

namespace CityHaul.Game.Worlds.City;

/// <summary>
/// Builds the city scene's static map in code under one root object "CityMap": a 5 × 5 grid of blocks with
/// roads, sidewalks, buildings, parks, the level sites (fire station, garage, barrier gates, parking lot, gas
/// station, bus stops, café, depot), street lamps, a boundary wall and hills beyond. Scenery of one material is
/// merged into a few meshes; the only moving parts are the garage door and the two barrier booms.
/// </summary>
public static class CityMapBuilder
{
    public static CityMap Build(Runtime runtime, CityMapOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return new CityBuild(runtime, options ?? new CityMapOptions()).Run();
    }

    /// <summary>
    /// A build to run a step per frame while another scene plays (a loading screen); see <see cref="MapPreparation{TMap}"/>.
    /// </summary>
    public static MapPreparation<CityMap> Prepare(Runtime runtime, CityMapOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var build = new CityBuild(runtime, options ?? new CityMapOptions());
        return new MapPreparation<CityMap>(runtime, build.Steps(inactiveRoot: true), () => build.Result, () => build.Root);
    }
}

/// <summary>Which road a site faces, seen from its block.</summary>
internal enum Side { North, South, West, East }

/// <summary>
/// A site's frame on one side of a block: u runs along the road (along +x or +z from the block's corner),
/// d runs from the block's edge into the block.
/// </summary>
internal readonly struct Frame
{
    public readonly Vector2 Origin;
    public readonly Vector2 T;
    public readonly Vector2 N;

    public Frame(AreaRect block, Side side)
    {
        (Origin, T, N) = side switch
        {
            Side.North => (new Vector2(block.MinX, block.MinZ), Vector2.UnitX, Vector2.UnitY),
            Side.South => (new Vector2(block.MinX, block.MaxZ), Vector2.UnitX, -Vector2.UnitY),
            Side.West => (new Vector2(block.MinX, block.MinZ), Vector2.UnitY, Vector2.UnitX),
            _ => (new Vector2(block.MaxX, block.MinZ), Vector2.UnitY, -Vector2.UnitX),
        };
    }

    public Vector3 P(float u, float d, float y = 0f)
    {
        var p = Origin + T * u + N * d;
        return new Vector3(p.X, y, p.Y);
    }

    public AreaRect Rect(float u0, float u1, float d0, float d1)
    {
        var a = P(u0, d0);
        var b = P(u1, d1);
        return new AreaRect(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z));
    }

    public Vector3 Inward => new(N.X, 0, N.Y);
    public Vector3 Along => new(T.X, 0, T.Y);
    /// <summary>Heading of something facing the road.</summary>
    public float FacingRoad => Landmark.HeadingOf(-Inward);
    public float FacingIn => Landmark.HeadingOf(Inward);
    public float FacingAlong => Landmark.HeadingOf(Along);
}

internal sealed partial class CityBuild
{
    // Layout: six roads each way, 70 m blocks between 14 m roads; a bigger city adds rings of plain blocks.
    private const int CoreBlocks = 5;
    private const float BlockSize = 70f;
    private const float RoadW = 14f;
    private const float Half = RoadW / 2f;
    private const float Pitch = BlockSize + RoadW;
    private const float Lane = 3.5f;
    private const float Walk = 4f;          // sidewalk width
    private const float Curb = 0.15f;       // sidewalk height
    private const float Verge = 5f;         // grass between the outer sidewalk and the wall
    private const float Mark = 0.04f;       // paint above the asphalt (its own mesh, drawn after it)

    // Past this (scaled by the quality's detail distance) props, lamps and trees show their cheaper far version.
    private const float PropFarDistance = 90f;
    private readonly Runtime _rt;
    private readonly CityMapOptions _o;
    // The blocks added round the core draw from their own sequence, so the core is the same at any size.
    private Random _rng;
    private readonly Random _coreRng;
    private readonly Random _ringRng;
    private readonly int _blocks;      // blocks a side
    private readonly int _ring;        // rings of added blocks round the core
    private readonly float _grown;     // how much farther the edge is than the core's
    private readonly float[] _roads;
    private readonly float _roadEnd;   // where the roads stop (outer edge of the ring road)
    private readonly float _wall;      // inside face of the boundary wall

    private GameObject _root = null!;
    private GameObject _colGround = null!, _colCurbs = null!, _colBuildings = null!, _colProps = null!, _colWalls = null!;

    // One sink per material.
    private readonly MeshSink _terrain = new("terrain", cellSize: 2 * MeshSink.CityCell);
    private readonly MeshSink _streets = new("streets", quadrants: true);
    private readonly MeshSink _paint = new("paint", quadrants: true);
    // Buildings and their windows in 60 m cells, so the switch to far shells and the windows' cut-off follow the view.
    private readonly MeshSink _walls = new("walls", quadrants: true, gridCells: 8, far: true);
    private readonly MeshSink _glass = new("glass", quadrants: true, gridCells: 8);
    private readonly MeshSink _litGlass = new("lit_glass", quadrants: true, gridCells: 8);
    private readonly MeshSink _foliage = new("foliage", quadrants: true, gridCells: 8, far: true);
    private readonly MeshSink _props = new("props", quadrants: true, gridCells: 8, far: true);
    private readonly MeshSink _lamps = new("lamps", quadrants: true);
    private readonly MeshSink _water = new("water", quadrants: true);
    private readonly MeshSink _glow = new("glow");

    private readonly List<MeshRenderer> _litWindows = [];
    private readonly List<AreaRect> _roadRects = [];
    private readonly List<NamedArea> _lots = [];
    private readonly List<AreaRect> _parks = [];
    private readonly List<BuildingInfo> _buildings = [];
    private readonly List<(AreaRect Rect, Color Color)> _mapAreas = [];
    /// <summary>Footprints kept clear of street furniture (driveways, shelters, gates).</summary>
    private readonly List<AreaRect> _keepClear = [];

    public Runtime Runtime => _rt;

    public CityBuild(Runtime runtime, CityMapOptions options)
    {
        _rt = runtime;
        _o = options;
        _rng = _coreRng = new Random(options.Seed);
        _ringRng = new Random(options.Seed ^ 0x5A5A5A);
        _blocks = options.BlocksPerSide;
        _ring = (_blocks - CoreBlocks) / 2;
        _roads = new float[_blocks + 1];
        for (int k = 0; k <= _blocks; k++) _roads[k] = (k - _ring - CoreBlocks / 2f) * Pitch;
        _roadEnd = _roads[_blocks] + Half;
        _wall = _roadEnd + Walk + Verge;
        _grown = _ring * Pitch;
    }

    /// <summary>Block (i, j) of the whole grid.</summary>
    private AreaRect Block(int i, int j) =>
        new(_roads[i] + Half, _roads[j] + Half, _roads[i + 1] - Half, _roads[j + 1] - Half);

    /// <summary>Block (i, j) of the core 5 x 5 city, wherever it sits in the grid.</summary>
    private AreaRect CoreBlock(int i, int j) => Block(i + _ring, j + _ring);

    /// <summary>Road k of the core city's six (0..5).</summary>
    private float Road(int k) => _roads[k + _ring];

    private bool InCore(int i, int j) => i >= _ring && j >= _ring && i < _ring + CoreBlocks && j < _ring + CoreBlocks;

    /// <summary>The finished map, once <see cref="Steps"/> has run to its end.</summary>
    public CityMap? Result { get; private set; }

    /// <summary>The map's root from the first step on (null before).</summary>
    public GameObject? Root => _root;

    public CityMap Run()
    {
        foreach (var _ in Steps(inactiveRoot: false)) { }
        return Result!;
    }

    /// <summary>
    /// The build in steps of a few milliseconds each, every value the fraction done. With
    /// <paramref name="inactiveRoot"/> the map is made under an inactive root kept across a scene switch, so
    /// it can be made while another scene runs and switched on when its own scene is built.
    /// </summary>
    public IEnumerable<float> Steps(bool inactiveRoot)
    {
        _root = _rt.CreateObject("CityMap", active: !inactiveRoot);
        _root.IsPersistent = inactiveRoot;
        _colGround = Child("Ground");
        _colCurbs = Child("Curbs");
        _colBuildings = Child("BuildingColliders");
        _colProps = Child("PropColliders");
        _colWalls = Child("BoundaryWall");
        // Ground: one big slab whose top is the road surface.
        AddBox(_colGround, new Vector3(0, -0.5f, 0), new Vector3(4000f, 1f, 4000f));

        BuildRoads();
        yield return 0.1f;
        // The core first, on the core's sequence, then the rings a column at a time on theirs.
        int steps = CoreBlocks + (_ring > 0 ? _blocks : 0);
        for (int i = 0; i < CoreBlocks; i++)
        {
            // A block a frame: the downtown ones are the heaviest steps of the build.
            foreach (var _ in BuildBlockColumn(i + _ring, core: true)) yield return 0.1f + 0.5f * i / steps;
            yield return 0.1f + 0.5f * (i + 1) / steps;
        }
        if (_ring > 0)
        {
            _rng = _ringRng;
            for (int i = 0; i < _blocks; i++)
            {
                foreach (var _ in BuildBlockColumn(i, core: false)) yield return 0.1f + 0.5f * (CoreBlocks + i) / steps;
                yield return 0.1f + 0.5f * (CoreBlocks + i + 1) / steps;
            }
            _rng = _coreRng;
        }
        foreach (var _ in BuildStreetFurniture()) yield return 0.62f;
        yield return 0.65f;
        BuildEdge();
        yield return 0.7f;
        if (_o.DistantScenery) BuildDistantScenery();
        yield return 0.75f;

        var materials = Materials();
        var scenery = Child("Scenery");
        AddSurfaceRenderers(materials, scenery);
        yield return 0.8f;
        var nightOnly = AddDetailRenderers(materials, scenery);
        yield return 0.85f;
        var map = new CityMap(_root, (float[])_roads.Clone(), (float[])_roads.Clone(),
            [materials.LitGlass, materials.Lamps], [new Color(1.0f, 0.80f, 0.48f), new Color(1.0f, 0.92f, 0.70f)], nightOnly)
        {
            Min = new Vector3(-_wall, 0, -_wall),
            Max = new Vector3(_wall, 0, _wall),
            RoadWidth = RoadW,
            LaneOffset = Lane,
            JunctionHalfSize = Half,
            SidewalkWidth = Walk,
            CurbHeight = Curb,
            SpeedLimit = _o.SpeedLimit,
            Roads = _roadRects,
            Lots = _lots,
            Parks = _parks,
            Buildings = _buildings,
            LitWindows = _litWindows,
        };
        FillLandmarks(map);
        BuildPackages(map);
        map.SetNight(false);
        Result = map;
        yield return 1f;
    }

    private GameObject Child(string name, GameObject? parent = null) => _rt.CreateObject(name, (parent ?? _root).Transform);

    private static BoxCollider AddBox(GameObject owner, Vector3 center, Vector3 size, bool trigger = false) =>
        owner.AddComponent<BoxCollider>(b => { b.Center = center; b.Size = size; b.IsTrigger = trigger; });

    private static BoxCollider AddBoxMinMax(GameObject owner, Vector3 min, Vector3 max) =>
        AddBox(owner, (min + max) / 2f, max - min);

    private sealed record MaterialSet(Material Terrain, Material Streets, Material Paint, Material Walls, Material Glass,
        Material LitGlass, Material Foliage, Material Props, Material Lamps, Material Water, Material Glow);

    private static MaterialSet Materials() => new(
        new Material(Color.White, "city_terrain"),
        new Material(Color.White, "city_streets"),
        new Material(Color.White, "city_paint"),
        new Material(Color.White, "city_walls") { Specular = 0.05f },
        new Material(Color.White, "city_glass") { Specular = 0.7f },
        new Material(Color.White, "city_lit_glass") { Specular = 0.7f },
        new Material(Color.White, "city_foliage"),
        new Material(Color.White, "city_props") { Specular = 0.15f },
        new Material(new Color(0.92f, 0.92f, 0.88f), "city_lamps") { Specular = 0.3f },
        new Material(Color.White, "city_water") { Specular = 0.9f },
        new Material(new Color(1f, 0.86f, 0.6f, 0.5f), "city_lamp_glow") { Unlit = true });

    // Small detail (paint, props, lamps, trees) is not drawn past this; far away it is a few pixels under fog.
    private const float DetailDistance = 170f;

    /// <summary>Puts a sink's meshes on renderers under <paramref name="parent"/>, each with its far version if it has one.</summary>
    private void AddRenderers(MeshSink sink, Material material, GameObject parent, float cullDistance = 0f, int drawOrder = 0, float farDistance = 0f,
        List<MeshRenderer>? into = null) =>
        sink.AddRenderers(_rt, parent.Transform, material, cullDistance, drawOrder, farDistance, into);

    /// <summary>The ground, streets, paint, water and walls: the first half of the meshes, a step of the build.</summary>
    private void AddSurfaceRenderers(MaterialSet m, GameObject scenery)
    {
        // Paint and windows sit a few cm over the surface under them, so they draw after it (a tie goes to them).
        AddRenderers(_terrain, m.Terrain, scenery);
        AddRenderers(_streets, m.Streets, scenery);
        AddRenderers(_paint, m.Paint, scenery, DetailDistance, drawOrder: 1);
        AddRenderers(_water, m.Water, scenery);
        // Past the far distance a building is a shell coloured like its walls and windows together, and its
        // windows go: they are most of its triangles. Lit windows stay out to the window distance at night.
        AddRenderers(_walls, m.Walls, scenery, farDistance: CityMap.BuildingFarDistance);
    }

    /// <summary>Windows, props, lamps, foliage and the night glow; returns the glow's root, or null without one.</summary>
    private GameObject? AddDetailRenderers(MaterialSet m, GameObject scenery)
    {
        AddRenderers(_glass, m.Glass, scenery, CityMap.BuildingFarDistance, drawOrder: 1);
        AddRenderers(_litGlass, m.LitGlass, scenery, CityMap.BuildingFarDistance, drawOrder: 1, into: _litWindows);
        // Past the prop far distance, round things have fewer sides and the smallest pieces go (lamp heads are
        // boxes, with too little to leave out for a far version of their own).
        AddRenderers(_props, m.Props, scenery, DetailDistance, farDistance: PropFarDistance);
        AddRenderers(_lamps, m.Lamps, scenery, DetailDistance);
        AddRenderers(_foliage, m.Foliage, scenery, DetailDistance * 1.5f, farDistance: PropFarDistance);
        var glow = _rt.CreateObject("NightGlow", _root.Transform, active: false);
        AddRenderers(_glow, m.Glow, glow);
        return glow.Transform.ChildCount > 0 ? glow : null;
    }

    // Raised ground ---------------------------------------------------------

    /// <summary>
    /// A raised area (sidewalk, yard, park) at curb height covering <paramref name="area"/> minus the flat
    /// cut-outs, with kerb stones wherever it drops to road height, a paved sidewalk along
    /// <paramref name="walkStrips"/> and <paramref name="top"/> elsewhere. The top is tiled, never layered, so
    /// nothing on it can fight for depth at a distance. One collider per merged piece.
    /// </summary>
    private void Slab(AreaRect area, IReadOnlyList<AreaRect> flats, Color top, IReadOnlyList<AreaRect> walkStrips)
    {
        // One grid from every edge: each cell is cut (flat), sidewalk or top.
        var xs = new List<float> { area.MinX, area.MaxX };
        var zs = new List<float> { area.MinZ, area.MaxZ };
        void Edges(AreaRect f)
        {
            if (!f.Overlaps(area)) return;
            xs.Add(Math.Clamp(f.MinX, area.MinX, area.MaxX)); xs.Add(Math.Clamp(f.MaxX, area.MinX, area.MaxX));
            zs.Add(Math.Clamp(f.MinZ, area.MinZ, area.MaxZ)); zs.Add(Math.Clamp(f.MaxZ, area.MinZ, area.MaxZ));
        }
        foreach (var f in flats) Edges(f);
        foreach (var w in walkStrips) Edges(w);
        xs = Distinct(xs);
        zs = Distinct(zs);
        int nx = xs.Count - 1, nz = zs.Count - 1;
        var raised = new bool[nx, nz];
        var walkCell = new bool[nx, nz];
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
            {
                float cx = (xs[i] + xs[i + 1]) / 2f, cz = (zs[k] + zs[k + 1]) / 2f;
                bool cut = false;
                foreach (var f in flats) if (f.Contains(cx, cz)) { cut = true; break; }
                raised[i, k] = !cut;
                foreach (var w in walkStrips) if (w.Contains(cx, cz)) { walkCell[i, k] = true; break; }
            }

        var kerb = new Color(0.74f, 0.73f, 0.70f);
        var walk = new Color(0.60f, 0.59f, 0.57f);
        const float kerbW = 0.35f;
        bool Raised(int i, int k) => i >= 0 && k >= 0 && i < nx && k < nz && raised[i, k];
        _streets.At = area.Center3();

        // Merge runs along x, then stack equal runs along z, so a plain block is one collider.
        var used = new bool[nx, nz];
        for (int k = 0; k < nz; k++)
            for (int i = 0; i < nx; i++)
            {
                if (!raised[i, k] || used[i, k]) continue;
                int i1 = i;
                while (i1 + 1 < nx && raised[i1 + 1, k] && !used[i1 + 1, k]) i1++;
                int k1 = k;
                while (k1 + 1 < nz)
                {
                    bool row = true;
                    for (int q = i; q <= i1; q++) if (!raised[q, k1 + 1] || used[q, k1 + 1]) { row = false; break; }
                    if (!row) break;
                    k1++;
                }
                for (int q = i; q <= i1; q++) for (int r = k; r <= k1; r++) used[q, r] = true;
                var min = new Vector3(xs[i], -0.1f, zs[k]);
                var max = new Vector3(xs[i1 + 1], Curb, zs[k1 + 1]);
                _streets.Sides(min, max, kerb);
                AddBoxMinMax(_colCurbs, min, max);
            }

        // Tops, cell by cell: kerb stones along the low edges, the rest sidewalk or top.
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
            {
                if (!raised[i, k]) continue;
                float x0 = xs[i], x1 = xs[i + 1], z0 = zs[k], z1 = zs[k + 1];
                bool w = !Raised(i - 1, k), e = !Raised(i + 1, k), n = !Raised(i, k - 1), s = !Raised(i, k + 1);
                float iz0 = n ? z0 + kerbW : z0, iz1 = s ? z1 - kerbW : z1;
                float ix0 = w ? x0 + kerbW : x0, ix1 = e ? x1 - kerbW : x1;
                if (n) _streets.Flat(new AreaRect(x0, z0, x1, iz0), Curb, kerb);
                if (s) _streets.Flat(new AreaRect(x0, iz1, x1, z1), Curb, kerb);
                if (w) _streets.Flat(new AreaRect(x0, iz0, ix0, iz1), Curb, kerb);
                if (e) _streets.Flat(new AreaRect(ix1, iz0, x1, iz1), Curb, kerb);
                if (ix1 - ix0 > 0.01f && iz1 - iz0 > 0.01f)
                    _streets.Flat(new AreaRect(ix0, iz0, ix1, iz1), Curb, walkCell[i, k] ? walk : top);
            }
    }

    private static List<float> Distinct(List<float> values)
    {
        values.Sort();
        var result = new List<float>();
        foreach (var v in values)
            if (result.Count == 0 || v - result[^1] > 0.01f) result.Add(v);
        return result;
    }

    /// <summary>A flat area at road height inside a block, paved like a lot.</summary>
    private void AddLot(string name, AreaRect rect, Color? color = null)
    {
        _lots.Add(new NamedArea(name, rect));
        _keepClear.Add(rect);
        _streets.At = rect.Center3();
        _streets.Flat(rect, 0f, color ?? new Color(0.31f, 0.31f, 0.33f));
        _mapAreas.Add((rect, new Color(0.26f, 0.27f, 0.30f)));
    }

    private float Range(float a, float b) => a + (float)_rng.NextDouble() * (b - a);
    private T Pick<T>(T[] items) => items[_rng.Next(items.Length)];
    private bool Chance(float p) => _rng.NextDouble() < p;
}
