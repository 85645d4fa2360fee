using System.Numerics;
using CityHaul.Engine;
using CityHaul.Game.Worlds.City;
using CityHaul.Packages.Minimap;
using CityHaul.Packages.Traffic;

namespace CityHaul.Game.Worlds.OffRoad;

/// <summary>
/// The off-road country as level content sees it: the ground's height anywhere, the named places, the tracks
/// (each a list of centre points from end to end, at ground height), the paved road with its lanes, the mud
/// stretches, the ford and the bridge.
/// </summary>
public sealed class CountryMap
{
    private readonly Dictionary<string, Landmark> _places = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<Vector3>> _tracks = new(StringComparer.Ordinal);

    internal CountryMap(GameObject root, CountryTerrain terrain)
    {
        Root = root;
        Terrain = terrain;
    }

    public GameObject Root { get; }
    internal CountryTerrain Terrain { get; }

    /// <summary>Height of the ground (terrain, road or track surface) at (x, z).</summary>
    public float HeightAt(float x, float z) => Terrain.SurfaceAt(x, z);

    /// <summary>A point on the ground at (x, z).</summary>
    public Vector3 Ground(float x, float z) => new(x, HeightAt(x, z), z);

    /// <summary>
    /// "Quarry", "Farm", "LoggingCamp", "Depot", "Village", "Lookout", "FordWest", "FordEast", "BridgeWest",
    /// "BridgeEast", "PlayerStart": each on flat ground, facing the way out along its track.
    /// </summary>
    public IReadOnlyDictionary<string, Landmark> Places => _places;
    public Landmark this[string place] => _places[place];

    /// <summary>
    /// Dirt tracks and the paved road by name: "QuarryTrack", "CampTrack", "FordTrack", "FarmTrack",
    /// "LookoutTrack", "Road". Points about 4 m apart.
    /// </summary>
    public IReadOnlyDictionary<string, IReadOnlyList<Vector3>> Tracks => _tracks;

    public LaneGraph RoadLanes { get; internal set; } = null!;
    public MinimapMap Minimap { get; internal set; } = new();

    /// <summary>Mud stretches: centre, size (x, z) and yaw, as trigger volumes under "Mud".</summary>
    public IReadOnlyList<GameObject> Mud => _mud;
    internal readonly List<GameObject> _mud = [];

    /// <summary>Rough stretch of the quarry track (rocks and ruts across it), centre and length.</summary>
    public (Vector3 Center, float Length) RoughGround { get; internal set; }

    public float WaterLevel => CountryTerrain.WaterLevel;
    public Vector3 Min => new(-CountryTerrain.HalfSize, 0, -CountryTerrain.HalfSize);
    public Vector3 Max => new(CountryTerrain.HalfSize, 0, CountryTerrain.HalfSize);

    internal void AddPlace(Landmark l) => _places[l.Name] = l;
    internal void AddTrack(string name, IReadOnlyList<Vector3> points) => _tracks[name] = points;

    /// <summary>
    /// Points along a track from the end nearest <paramref name="from"/> to the end nearest <paramref name="to"/>,
    /// every <paramref name="step"/> metres (for routes and checkpoints).
    /// </summary>
    public List<Vector3> Route(string track, Vector3 from, Vector3 to, float step = 16f)
    {
        var pts = _tracks[track];
        int a = Nearest(pts, from), b = Nearest(pts, to);
        var result = new List<Vector3>();
        int dir = b >= a ? 1 : -1;
        float since = float.MaxValue;
        for (int i = a; i != b + dir; i += dir)
        {
            if (result.Count > 0) since += Vector3.Distance(pts[i], pts[i - dir]);
            if (since >= step || i == b) { result.Add(pts[i]); since = 0f; }
        }
        return result;
    }

    private static int Nearest(IReadOnlyList<Vector3> pts, Vector3 p)
    {
        int best = 0;
        float bd = float.MaxValue;
        for (int i = 0; i < pts.Count; i++)
        {
            float dx = pts[i].X - p.X, dz = pts[i].Z - p.Z, d = dx * dx + dz * dz;
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }
}
