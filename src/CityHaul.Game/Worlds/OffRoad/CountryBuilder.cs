using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Packages.Traffic;

namespace CityHaul.Game.Worlds.OffRoad;

/// <summary>
/// Builds the off-road country in code under one root object "Country": the terrain in chunks (each drawn and
/// collided as one mesh), a river with a ford and a bridge, dirt tracks and one paved road with its lanes,
/// mud stretches, a rough stretch, boulders and woods, and the places to haul between: a quarry, a logging
/// camp, a village, a depot, a farm and a lookout on the high hill.
/// </summary>
public static partial class CountryBuilder
{
    /// <summary>Terrain chunks a side: each is drawn and culled on its own.</summary>
    public const int Chunks = 6;

    /// <summary>Past this (times the quality's detail scale) a terrain chunk draws its far version.</summary>
    public const float TerrainFarDistance = 120f;

    /// <summary>A far terrain chunk keeps every this-many-th grid point a side.</summary>
    public const int TerrainFarStride = 3;

    /// <summary>Past this (times the quality's detail scale) rocks, trees and log stacks draw with fewer sides.</summary>
    public const float SceneryFarDistance = 90f;

    public const float TrackHalfWidth = 3f;
    public const float RoadHalfWidth = 4.2f;
    public const float LaneOffset = 2.1f;
    public const float RoadSpeed = 50f / 3.6f;
    public const float BridgeDeck = 2.6f;

    public static CountryMap Build(Runtime runtime, int seed = 7)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return new CountryBuild(runtime, seed).Run();
    }

    /// <summary>
    /// A build to run a step per frame while another scene plays (a loading screen); see <see cref="MapPreparation{TMap}"/>.
    /// </summary>
    public static MapPreparation<CountryMap> Prepare(Runtime runtime, int seed = 7)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var build = new CountryBuild(runtime, seed);
        return new MapPreparation<CountryMap>(runtime, build.Steps(inactiveRoot: true), () => build.Result, () => build.Root);
    }
}

internal sealed partial class CountryBuild
{
    private const float Grid = CountryTerrain.HalfSize;

    private readonly Runtime _rt;
    private readonly Random _rng;
    private readonly CountryTerrain _terrain = new();
    private GameObject _root = null!;
    private GameObject _colliders = null!;
    private CountryMap _map = null!;

    private readonly MeshSink _tracks = Sink("tracks");
    private readonly MeshSink _paint = Sink("paint");
    private readonly MeshSink _walls = Sink("walls");
    private readonly MeshSink _roofs = Sink("roofs");
    // Scattered round things in cells small enough that the far ones switch to their lighter version.
    private readonly MeshSink _rocks = Sink("rocks", 8, far: true);
    private readonly MeshSink _wood = Sink("wood", 8, far: true);
    private readonly MeshSink _foliage = Sink("foliage", 8, far: true);
    private readonly MeshSink _water = new("water");
    private readonly List<(Vector2 Center, float Radius)> _keepClear = [];
    private readonly Dictionary<string, List<Vector3>> _trackPoints = new(StringComparer.Ordinal);

    private static MeshSink Sink(string name, int cells = 4, bool far = false) =>
        new(name, quadrants: true, gridCells: cells, gridMin: -CountryTerrain.HalfSize, gridSpan: 2f * CountryTerrain.HalfSize, far: far);

    public CountryBuild(Runtime runtime, int seed)
    {
        _rt = runtime;
        _rng = new Random(seed);
    }

    // Where the places are: centre (x, z), pad radius.
    internal static readonly (string Name, Vector2 At, float Radius)[] PlaceSites =
    [
        ("Quarry", new(-190f, -185f), 30f),
        ("LoggingCamp", new(-185f, 165f), 26f),
        ("Village", new(-75f, 25f), 30f),
        ("Depot", new(165f, -55f), 26f),
        ("Farm", new(160f, 150f), 28f),
        ("Lookout", new(175f, -175f), 14f),
    ];

    private static readonly Vector2[] RoadCorners =
    [
        new(-285f, 45f), new(-215f, 48f), new(-140f, 32f), new(-75f, 25f), new(-30f, 8f), new(0f, 2f), new(28f, -2f),
        new(80f, -16f), new(130f, -40f), new(165f, -55f), new(220f, -72f), new(285f, -82f),
    ];

    private static readonly (string Name, Vector2[] Corners)[] TrackCorners =
    [
        ("QuarryTrack", [new(-190f, -185f), new(-155f, -145f), new(-128f, -95f), new(-104f, -45f), new(-84f, 0f), new(-75f, 25f)]),
        ("CampTrack", [new(-185f, 165f), new(-152f, 124f), new(-122f, 84f), new(-96f, 48f), new(-75f, 25f)]),
        ("FordTrack", [new(-122f, 84f), new(-72f, 112f), new(-20f, 134f), new(20f, 140f), new(60f, 148f), new(110f, 152f), new(160f, 150f)]),
        ("FarmTrack", [new(160f, 150f), new(176f, 92f), new(172f, 30f), new(165f, -55f)]),
        ("LookoutTrack", [new(165f, -55f), new(120f, -85f), new(112f, -140f), new(140f, -202f), new(182f, -212f), new(175f, -175f)]),
    ];

    /// <summary>The finished map, once <see cref="Steps"/> has run to its end.</summary>
    public CountryMap? Result { get; private set; }

    /// <summary>The map's root from the first step on (null before).</summary>
    public GameObject? Root => _root;

    public CountryMap Run()
    {
        foreach (var _ in Steps(inactiveRoot: false)) { }
        return Result!;
    }

    /// <summary>
    /// The build in steps of a few milliseconds each, every value the fraction done. With
    /// <paramref name="inactiveRoot"/> the country is made under an inactive root kept across a scene switch.
    /// </summary>
    public IEnumerable<float> Steps(bool inactiveRoot)
    {
        _root = _rt.CreateObject("Country", active: !inactiveRoot);
        _root.IsPersistent = inactiveRoot;
        _colliders = Child("Colliders");
        _map = new CountryMap(_root, _terrain);

        foreach (var (_, at, r) in PlaceSites)
        {
            _terrain.AddPad(at, r, CountryTerrain.Natural(at.X, at.Y));
            _keepClear.Add((at, r + 10f));
        }

        // Tracks and road: heights from the padded ground, then the ground levelled along them.
        var road = _terrain.Profile(RoadCorners, RoadFloor, p => RiverDistance(p) < 25f ? CountryBuilder.BridgeDeck : null);
        _terrain.AddCorridor(road, CountryBuilder.RoadHalfWidth, p => UnderBridge(p));
        _trackPoints["Road"] = road;
        foreach (var (name, corners) in TrackCorners)
        {
            var pts = _terrain.Profile(corners, p => name == "FordTrack" && RiverDistance(p) < 16f ? CountryTerrain.WaterLevel - 0.35f : float.MinValue);
            _terrain.AddCorridor(pts, CountryBuilder.TrackHalfWidth);
            _trackPoints[name] = pts;
        }
        yield return 0.05f;
        foreach (float done in _terrain.BakeSteps(12)) yield return 0.05f + 0.15f * done;

        // The points as the finished surface has them.
        foreach (var (name, pts) in _trackPoints)
        {
            for (int i = 0; i < pts.Count; i++)
            {
                var p = pts[i];
                float y = name == "Road" && UnderBridge(p) ? p.Y : _terrain.SurfaceAt(p.X, p.Z);
                pts[i] = new Vector3(p.X, y, p.Z);
            }
            _map.AddTrack(name, pts);
            foreach (var p in pts) _keepClear.Add((new Vector2(p.X, p.Z), name == "Road" ? 9f : 7f));
        }

        yield return 0.25f;
        foreach (float row in BuildTerrain()) yield return 0.25f + 0.35f * row;
        BuildWater();
        BuildRibbons();
        yield return 0.65f;
        BuildBridge(road);
        BuildPlaces();
        yield return 0.7f;
        BuildMud();
        BuildRoughGround();
        yield return 0.75f;
        BuildScenery();
        yield return 0.85f;
        AddRenderers();
        yield return 0.9f;
        _map.RoadLanes = OpenRoadLanes.FromCentreLine(RoadLanePoints(road), CountryBuilder.LaneOffset, CountryBuilder.RoadSpeed);
        _map.Minimap = BuildMinimap();
        Result = _map;
        yield return 1f;
    }

    private GameObject Child(string name, GameObject? parent = null) => _rt.CreateObject(name, (parent ?? _root).Transform);

    internal static float RiverDistance(Vector2 p) => MathF.Abs(p.X - CountryTerrain.RiverX(p.Y));
    private static float RiverDistance(Vector3 p) => MathF.Abs(p.X - CountryTerrain.RiverX(p.Z));

    private static bool UnderBridge(Vector3 p) => RiverDistance(p) < CountryTerrain.RiverHalfWidth + 6f;

    /// <summary>The road climbs onto the bridge over the river and comes down on the far side.</summary>
    private static float RoadFloor(Vector2 p)
    {
        float d = RiverDistance(p);
        // Level with the deck a little past its ends, so the wheels roll on without a step.
        if (d < 25f) return CountryBuilder.BridgeDeck;
        if (d < 62f) return CountryBuilder.BridgeDeck - (d - 25f) * 0.065f;
        return float.MinValue;
    }

    /// <summary>Lane centre points: the road's, thinned to about every 8 m, a little above the surface.</summary>
    private static List<Vector3> RoadLanePoints(List<Vector3> road)
    {
        var result = new List<Vector3>();
        for (int i = 0; i < road.Count; i += 2) result.Add(road[i]);
        if (result[^1] != road[^1]) result.Add(road[^1]);
        return result;
    }

    private float Range(float a, float b) => a + (float)_rng.NextDouble() * (b - a);

    private bool Clear(Vector2 p, float margin)
    {
        foreach (var (c, r) in _keepClear)
            if (Vector2.DistanceSquared(c, p) < (r + margin) * (r + margin)) return false;
        return RiverDistance(p) > CountryTerrain.RiverHalfWidth + 5f + margin;
    }

    private static BoxCollider AddBox(GameObject owner, Vector3 center, Vector3 size) =>
        owner.AddComponent<BoxCollider>(b => { b.Center = center; b.Size = size; });
}
