using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Rendering;
using CityHaul.Packages.Minimap;
using CityHaul.Packages.Traffic;

namespace CityHaul.Game.Worlds.City;

/// <summary>An axis-aligned rectangle on the ground (x and z).</summary>
public readonly record struct AreaRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public static AreaRect FromCenter(float x, float z, float sizeX, float sizeZ) =>
        new(x - sizeX / 2f, z - sizeZ / 2f, x + sizeX / 2f, z + sizeZ / 2f);

    public float SizeX => MaxX - MinX;
    public float SizeZ => MaxZ - MinZ;
    /// <summary>Centre as (x, z).</summary>
    public Vector2 Center => new((MinX + MaxX) / 2f, (MinZ + MaxZ) / 2f);
    /// <summary>Size as (x, z).</summary>
    public Vector2 Size => new(SizeX, SizeZ);
    public Vector3 Center3(float y = 0f) => new((MinX + MaxX) / 2f, y, (MinZ + MaxZ) / 2f);

    /// <summary>True when (x, z) lies inside, shrunk by <paramref name="margin"/> on every side.</summary>
    public bool Contains(float x, float z, float margin = 0f) =>
        x >= MinX + margin && x <= MaxX - margin && z >= MinZ + margin && z <= MaxZ - margin;

    public bool Contains(Vector3 p, float margin = 0f) => Contains(p.X, p.Z, margin);

    public bool Overlaps(AreaRect o) => MinX < o.MaxX && o.MinX < MaxX && MinZ < o.MaxZ && o.MinZ < MaxZ;

    public AreaRect Grown(float by) => new(MinX - by, MinZ - by, MaxX + by, MaxZ + by);
}

/// <summary>
/// A named spot with a heading. <see cref="Heading"/> is the yaw in degrees about +y: 0 faces -z (forward),
/// 90 faces -x, 180 faces +z, -90 faces +x.
/// </summary>
public readonly record struct Landmark(string Name, Vector3 Position, float Heading)
{
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading * MathUtil.Deg2Rad);
    public Vector3 Forward => new(-MathF.Sin(Heading * MathUtil.Deg2Rad), 0f, -MathF.Cos(Heading * MathUtil.Deg2Rad));

    /// <summary>The heading that faces along <paramref name="direction"/> (its y is ignored).</summary>
    public static float HeadingOf(Vector3 direction) => MathF.Atan2(-direction.X, -direction.Z) * MathUtil.Rad2Deg;

    /// <summary>Puts a transform at this spot, facing along the heading.</summary>
    public void ApplyTo(Transform t) => t.SetPositionAndRotation(Position, Rotation);
}

/// <summary>A flat area at road height apart from the roads (a parking lot, a forecourt, a yard).</summary>
public readonly record struct NamedArea(string Name, AreaRect Rect);

/// <summary>A building's footprint and height (the shell; roofs and parapets may rise a little above).</summary>
public readonly record struct BuildingInfo(string Name, AreaRect Footprint, float Height);

/// <summary>
/// Where level content goes. Every point lies on a road or on a flat area listed in <see cref="CityMap.Lots"/>,
/// at y = 0, so a vehicle put there stands on the ground.
/// </summary>
public sealed class CityLandmarks
{
    private readonly Dictionary<string, Landmark> _points = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _objects = new(StringComparer.Ordinal);
    private readonly List<Landmark> _bays = [];
    private readonly List<Landmark> _checkpoints = [];
    private readonly List<Vector3> _loop = [];

    /// <summary>Every named point (the typed ones below, "ParkingBay1".., "Checkpoint1"..).</summary>
    public IReadOnlyDictionary<string, Landmark> Points => _points;
    /// <summary>Named scene objects: "GarageDoor", "BarrierGate1", "BarrierGate2", "Garage", "FireStation", "BurningBuilding".</summary>
    public IReadOnlyDictionary<string, GameObject> Objects => _objects;

    public Landmark this[string name] => _points[name];
    public bool TryGet(string name, out Landmark landmark) => _points.TryGetValue(name, out landmark);

    /// <summary>On a road, in the lane, facing along it.</summary>
    public Landmark PlayerStart => _points["PlayerStart"];
    /// <summary>On the fire station's forecourt, facing the road.</summary>
    public Landmark FireStation => _points["FireStation"];
    /// <summary>The marked bay in front of the middle engine door, facing the road (nose out).</summary>
    public Landmark FireTruckBay => _points["FireTruckBay"];
    /// <summary>On the garage apron, facing the door.</summary>
    public Landmark Garage => _points["Garage"];
    /// <summary>Inside the garage (past the door), facing in.</summary>
    public Landmark GarageInside => _points["GarageInside"];
    /// <summary>The parking lot's aisle just past the entry barrier, facing in.</summary>
    public Landmark ParkingLot => _points["ParkingLot"];
    /// <summary>Kerb lane beside the shelter, facing along the road.</summary>
    public Landmark BusStopA => _points["BusStopA"];
    public Landmark BusStopB => _points["BusStopB"];
    /// <summary>The lane between the pump islands, under the canopy.</summary>
    public Landmark GasStation => _points["GasStation"];
    /// <summary>The gas station's drive-through lane in front of the pumps.</summary>
    public Landmark GasStationLane => _points["GasStationLane"];
    /// <summary>Kerb lane beside the park café.</summary>
    public Landmark ParkCafe => _points["ParkCafe"];
    /// <summary>Kerb lane in front of the park's main gate.</summary>
    public Landmark ParkGate => _points["ParkGate"];
    /// <summary>The fire-lane zone in front of the burning building, facing along the facade.</summary>
    public Landmark BurningBuilding => _points["BurningBuilding"];
    /// <summary>The depot yard in front of the loading dock, facing the dock.</summary>
    public Landmark DeliveryDepot => _points["DeliveryDepot"];

    /// <summary>Parking lot bays ("ParkingBay1"..), each facing into its bay.</summary>
    public IReadOnlyList<Landmark> ParkingBays => _bays;
    /// <summary>A driving-lesson or chase route ("Checkpoint1"..), in order, each facing along the road.</summary>
    public IReadOnlyList<Landmark> Checkpoints => _checkpoints;
    /// <summary>A closed loop of lane points (the last joins the first) for a timed route, clockwise seen from above.</summary>
    public IReadOnlyList<Vector3> RouteLoop => _loop;

    public GameObject GarageDoor => _objects["GarageDoor"];
    public GameObject BarrierGate1 => _objects["BarrierGate1"];
    public GameObject BarrierGate2 => _objects["BarrierGate2"];

    /// <summary>Footprint and height of the building the fire level sets alight.</summary>
    public BuildingInfo BurningBuildingShell { get; internal set; }

    internal void Add(Landmark l) => _points[l.Name] = l;
    internal void AddBay(Landmark l) { _bays.Add(l); Add(l); }
    internal void AddCheckpoint(Landmark l) { _checkpoints.Add(l); Add(l); }
    internal void AddLoopPoint(Vector3 p) => _loop.Add(p);
    internal void AddObject(string name, GameObject go) => _objects[name] = go;
}

/// <summary>
/// The built city: its root object, road layout, landmarks, traffic lane graph, minimap content and the
/// night switch. Roads run along x = <see cref="RoadXs"/> and z = <see cref="RoadZs"/> and end at the outer ring.
/// </summary>
public sealed class CityMap
{
    private readonly Material[] _nightMaterials;
    private readonly Color[] _nightEmission;
    private readonly GameObject? _nightOnly;

    internal CityMap(GameObject root, float[] roadXs, float[] roadZs, Material[] nightMaterials, Color[] nightEmission, GameObject? nightOnly)
    {
        Root = root;
        RoadXs = roadXs;
        RoadZs = roadZs;
        _nightMaterials = nightMaterials;
        _nightEmission = nightEmission;
        _nightOnly = nightOnly;
    }

    public GameObject Root { get; }
    /// <summary>Centre lines of the roads that run along z (one x each), ascending.</summary>
    public float[] RoadXs { get; }
    /// <summary>Centre lines of the roads that run along x (one z each), ascending.</summary>
    public float[] RoadZs { get; }
    /// <summary>Inside faces of the boundary wall (y = 0).</summary>
    public Vector3 Min { get; internal set; }
    public Vector3 Max { get; internal set; }
    public float RoadWidth { get; internal set; }
    /// <summary>Distance from a road's centre line to the middle of each of its two lanes.</summary>
    public float LaneOffset { get; internal set; }
    /// <summary>Half the side of the square where two roads cross.</summary>
    public float JunctionHalfSize { get; internal set; }
    public float SidewalkWidth { get; internal set; }
    public float CurbHeight { get; internal set; }
    /// <summary>Speed limit of every road, m/s.</summary>
    public float SpeedLimit { get; internal set; }

    /// <summary>Every road's rectangle (full length, junctions included).</summary>
    public IReadOnlyList<AreaRect> Roads { get; internal set; } = [];
    /// <summary>Flat areas at road height off the roads (lots, forecourts, yards, the garage floor).</summary>
    public IReadOnlyList<NamedArea> Lots { get; internal set; } = [];
    public IReadOnlyList<AreaRect> Parks { get; internal set; } = [];
    public IReadOnlyList<BuildingInfo> Buildings { get; internal set; } = [];

    /// <summary>
    /// Past this distance (scaled by the quality's detail distance) a building cell shows its far shell and its
    /// windows are not drawn.
    /// </summary>
    public const float BuildingFarDistance = 200f;

    /// <summary>How far lit windows are drawn at night, when they are what a far building looks like.</summary>
    public const float NightWindowDistance = 320f;

    /// <summary>The lit-window renderers, whose reach follows the time of day.</summary>
    internal IReadOnlyList<MeshRenderer> LitWindows { get; init; } = [];

    public CityLandmarks Landmarks { get; } = new();
    /// <summary>Kerb-lane spots on one road, one per catalogue vehicle, facing along the road.</summary>
    public IReadOnlyList<Landmark> VehicleSpawnPoints { get; internal set; } = [];

    /// <summary>Traffic lanes over the road grid (keep right, <see cref="LaneOffset"/> from the centre line).</summary>
    public LaneGraph LaneGraph { get; internal set; } = null!;
    /// <summary>The minimap's picture of the city: blocks, parks, lots and building footprints under the roads.</summary>
    public MinimapMap MinimapMap { get; } = new();

    public bool IsNight { get; private set; }

    public bool IsOnRoad(Vector3 p, float margin = 0f)
    {
        foreach (var r in Roads)
            if (r.Contains(p, margin)) return true;
        return false;
    }

    /// <summary>The lot (flat area) that holds the point, or null.</summary>
    public string? LotAt(Vector3 p, float margin = 0f)
    {
        foreach (var l in Lots)
            if (l.Rect.Contains(p, margin)) return l.Name;
        return null;
    }

    /// <summary>Lights the street lamps and windows (and their light pools) or puts them out.</summary>
    public void SetNight(bool night)
    {
        IsNight = night;
        // By day a lit window is plain glass and goes with the rest at the far distance; at night it shines farther.
        foreach (var r in LitWindows) r.CullDistance = night ? NightWindowDistance : BuildingFarDistance;
        for (int i = 0; i < _nightMaterials.Length; i++)
            _nightMaterials[i].Emission = night ? _nightEmission[i] : Color.Black;
        _nightOnly?.SetActive(night);
    }
}
