/*
 * Builds the yards, buildings and landmarks of the country map. BuildPlaces visits each site,
 * works out from its track which way leads out, registers a landmark, then hands the centre and
 * two axes to the builder for that place. The builders combine House and Crate with shapes written
 * straight into the shared mesh sinks, and hang colliders on the place's own object. House and
 * Crate find the ground height themselves and build nothing where Roomy reports a track too near.
 * The terrain and the track points must exist before BuildPlaces runs.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Game.Worlds.City;

namespace CityHaul.Game.Worlds.OffRoad;

internal sealed partial class CountryBuild
{
    private static readonly Color Plank = new(0.50f, 0.34f, 0.20f);
    private static readonly Color Whitewash = new(0.88f, 0.86f, 0.80f);
    private static readonly Color Barn = new(0.62f, 0.16f, 0.12f);
    private static readonly Color Slate = new(0.30f, 0.32f, 0.36f);
    private static readonly Color Tile = new(0.66f, 0.32f, 0.20f);
    private static readonly Color Steel = new(0.62f, 0.64f, 0.66f);
    private static readonly Color Gravel = new(0.66f, 0.63f, 0.58f);
    private static readonly Color Bark = new(0.42f, 0.28f, 0.16f);

    /// <summary>
    /// Collider centres below are world positions, yet a collider reads its centre in its owner's
    /// frame, so the place objects must stay unmoved and unrotated.
    /// </summary>
    private void BuildPlaces()
    {
        var places = Child("Places", _colliders);
        foreach (var (name, at, r) in PlaceSites)
        {
            // The track decides which way a place faces. A site name not listed here faces the
            // road, and in the second switch it gets the lookout's post and board.
            var track = name switch
            {
                "Quarry" => "QuarryTrack",
                "LoggingCamp" => "CampTrack",
                "Farm" => "FarmTrack",
                "Lookout" => "LookoutTrack",
                "Depot" => "FarmTrack",
                _ => "Road",
            };
            var pts = _trackPoints[track];
            var centre = new Vector3(at.X, _terrain.SurfaceAt(at.X, at.Y), at.Y);
            // Facing the way out: toward the track point some 20 m away.
            var out1 = pts.OrderBy(p => MathF.Abs(Vector2.Distance(new Vector2(p.X, p.Z), at) - 20f)).First();
            var dir = new Vector3(out1.X - at.X, 0, out1.Z - at.Y);
            // A track point within 1 cm of the centre gives no usable direction, and normalizing a
            // zero vector yields NaN, so -Z stands in here and for back below.
            float heading = Landmark.HeadingOf(dir.LengthSquared() > 1e-4f ? dir : -Vector3.UnitZ);
            _map.AddPlace(new Landmark(name, centre, heading));
            var back = -Vector3.Normalize(dir.LengthSquared() > 1e-4f ? dir : -Vector3.UnitZ);
            // A quarter turn of back in the ground plane: back (0, 0, -1) gives side (1, 0, 0),
            // the right hand of someone looking into the yard.
            var side = new Vector3(-back.Z, 0, back.X);
            var go = Child(name, places);
            switch (name)
            {
                case "Quarry": Quarry(go, centre, back, side, r); break;
                case "LoggingCamp": Camp(go, centre, back, side); break;
                case "Village": Village(go, centre); break;
                case "Depot": Depot(go, centre, back, side); break;
                case "Farm": Farm(go, centre, back, side); break;
                default: Lookout(go, centre); break;
            }
        }
        // Looked up by name, so the loop above must already have added the village.
        var start = _map["Village"];
        _map.AddPlace(new Landmark("PlayerStart", start.Position, start.Heading));
        foreach (var (name, pts) in _trackPoints)
        {
            if (name != "FordTrack") continue;
            // Finds the track point nearest the river, then marks the points eight steps before
            // and after it, clamped to the track's ends. Both headings follow the order of the
            // points, so both face the same way along the track.
            int ford = 0;
            for (int i = 0; i < pts.Count; i++) if (RiverDistance(pts[i]) < RiverDistance(pts[ford])) ford = i;
            _map.AddPlace(new Landmark("FordWest", pts[Math.Max(0, ford - 8)], Landmark.HeadingOf(pts[ford] - pts[Math.Max(0, ford - 8)])));
            _map.AddPlace(new Landmark("FordEast", pts[Math.Min(pts.Count - 1, ford + 8)], Landmark.HeadingOf(pts[Math.Min(pts.Count - 1, ford + 8)] - pts[ford])));
        }
    }

    /// <summary>
    /// Keeps X and Z and replaces Y, because callers offset a point sideways from a centre whose
    /// height no longer fits there.
    /// </summary>
    private Vector3 OnGround(Vector3 p) => new(p.X, _terrain.SurfaceAt(p.X, p.Z), p.Z);

    /// <summary>A building: walls with a collider, and a pitched roof along x.</summary>
    private void House(GameObject owner, Vector3 foot, Vector3 size, Color wall, Color roof)
    {
        if (!Roomy(foot, size)) return;
        var p = OnGround(foot);
        // The walls start 1.5 m below the ground at the centre, so a slope under the footprint
        // does not open a gap beneath them.
        var min = new Vector3(p.X - size.X / 2f, p.Y - 1.5f, p.Z - size.Z / 2f);
        var max = new Vector3(p.X + size.X / 2f, p.Y + size.Y, p.Z + size.Z / 2f);
        _walls.At = p;
        _walls.BoxMinMax(min, max, wall);
        // The roof rises with the depth of the house: 6 m deep gives a ridge 2.1 m above the
        // walls.
        float ridge = size.Z * 0.35f;
        _roofs.At = p;
        var a = new Vector3(min.X - 0.3f, max.Y, min.Z - 0.3f);
        var b = new Vector3(max.X + 0.3f, max.Y, min.Z - 0.3f);
        var c = new Vector3(max.X + 0.3f, max.Y, max.Z + 0.3f);
        var d = new Vector3(min.X - 0.3f, max.Y, max.Z + 0.3f);
        var r0 = new Vector3(min.X - 0.3f, max.Y + ridge, p.Z);
        var r1 = new Vector3(max.X + 0.3f, max.Y + ridge, p.Z);
        // Corners run counter-clockwise seen from outside, so both slopes and both gables face
        // outward; another order would turn a face inward.
        _roofs.Quad(a, r0, r1, b, roof);
        _roofs.Quad(c, r1, r0, d, roof);
        _roofs.Triangle(d, r0, a, roof);
        _roofs.Triangle(b, r1, c, roof);
        // The collider covers the walls only, buried part included; the roof has none.
        AddBox(owner, (min + max) / 2f, max - min);
    }

    /// <summary>
    /// A solid box standing on the ground, drawn into the given sink or the walls. It reaches 0.4 m
    /// below ground and its top stays at size.Y: a height of 1.2 becomes a 1.6 m box centred at
    /// 0.4, from -0.4 to 1.2.
    /// </summary>
    private void Crate(GameObject owner, Vector3 foot, Vector3 size, Color color, MeshSink? sink = null)
    {
        if (!Roomy(foot, size)) return;
        var p = OnGround(foot);
        var s = sink ?? _walls;
        s.At = p;
        s.Box(p + new Vector3(0, size.Y / 2f - 0.2f, 0), size + new Vector3(0, 0.4f, 0), color);
        AddBox(owner, p + new Vector3(0, size.Y / 2f - 0.2f, 0), size + new Vector3(0, 0.4f, 0));
    }

    private void Quarry(GameObject go, Vector3 c, Vector3 back, Vector3 side, float r)
    {
        // A cut rock face behind the yard, gravel heaps and the crusher shed.
        for (int k = -3; k <= 3; k++)
        {
            var p = c + back * (r - 2f) + side * (k * 8f);
            // Blocks 8.5 m wide stand 8 m apart, so neighbours overlap. k & 1 is 1 for negative
            // odd k too, so the heights run 8, 6, 8, 6, 8, 6, 8.
            Crate(go, p, new Vector3(8.5f, 6f + (k & 1) * 2f, 8.5f), Rock, _rocks);
        }
        foreach (int k in new[] { -1, 1 })
        {
            var heap = OnGround(c + back * 16f + side * (k * 15f));
            if (!FarFromTracks(heap, 11f)) continue;
            _rocks.At = heap;
            _rocks.Cone(heap - new Vector3(0, 0.3f, 0), 5f, 4.5f, 12, Gravel);
            // The sphere's centre lies 1.8 m underground, leaving a dome 2.4 m high and about 3.8
            // m in radius at ground level.
            go.AddComponent<SphereCollider>(s => { s.Center = heap - new Vector3(0, 1.8f, 0); s.Radius = 4.2f; });
        }
        House(go, c + back * 12f - side * 4f, new Vector3(7f, 5f, 6f), Steel, Slate);
    }

    private void Camp(GameObject go, Vector3 c, Vector3 back, Vector3 side)
    {
        House(go, c + back * 14f + side * 10f, new Vector3(6f, 3.2f, 5f), Plank, Slate);
        House(go, c + back * 14f - side * 10f, new Vector3(6f, 3.2f, 5f), Plank, Slate);
        House(go, c + back * 18f, new Vector3(9f, 4.5f, 7f), Bark, Slate);
        // Log stacks beside the yard.
        foreach (int k in new[] { -1, 1 })
        {
            var p = OnGround(c + side * (k * 15f));
            // Rows of 4, 3 and 2 logs, each centred on the stack: z offsets of ±1.275 and ±0.425,
            // then ±0.85 and 0, then ±0.425. Each log so rests over the gap between two below.
            for (int row = 0; row < 3; row++)
                for (int q = 0; q < 4 - row; q++)
                {
                    var at = p + new Vector3(0, 0.45f + row * 0.8f, (q - (3 - row) / 2f) * 0.85f);
                    _wood.At = at;
                    _wood.Cylinder(at, Vector3.UnitX, 0.42f, 7f, 8, Bark, new Color(0.8f, 0.66f, 0.45f));
                }
            // One box stands in for all nine logs.
            AddBox(go, p + new Vector3(0, 1.2f, 0), new Vector3(7f, 2.4f, 3.6f));
        }
    }

    /// <summary>
    /// Walks the road in steps of seven points and tries a house on either side, within 70 m of the
    /// centre along the road but no nearer to it than 16 m.
    /// </summary>
    private void Village(GameObject go, Vector3 c)
    {
        var road = _trackPoints["Road"];
        int built = 0;
        for (int i = 0; i < road.Count && built < 10; i += 7)
        {
            var p = road[i];
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(c.X, c.Z)) > 70f) continue;
            var right = Right(road, i);
            foreach (int sideOf in new[] { 1, -1 })
            {
                var foot = p + right * (sideOf * 13f);
                if (Vector2.Distance(new Vector2(foot.X, foot.Z), new Vector2(c.X, c.Z)) < 16f) continue;
                // Tests the largest footprint the ranges below can give, so House cannot refuse
                // the smaller one and built counts only houses that stand. Roomy ignores the
                // height, hence the 0.
                if (!Roomy(foot, new Vector3(8f, 0f, 7f))) continue;
                House(go, foot, new Vector3(Range(6f, 8f), Range(3.5f, 5f), Range(5.5f, 7f)), Whitewash, (built & 1) == 0 ? Tile : Slate);
                built++;
            }
        }
        // The church tower stands over the green.
        var tower = c + new Vector3(0, 0, -24f);
        House(go, tower, new Vector3(4.5f, 12f, 4.5f), Whitewash, Slate);
    }

    /// <summary>Nothing solid stands where a vehicle drives: the whole footprint keeps clear of every track and the road.</summary>
    private bool Roomy(Vector3 foot, Vector3 size) =>
        FarFromTracks(foot, MathF.Sqrt(size.X * size.X + size.Z * size.Z) / 2f + CountryBuilder.RoadHalfWidth + 1.5f);

    /// <summary>
    /// Compares flat distance to the track points themselves, not to the lines between them. A
    /// point exactly margin away passes.
    /// </summary>
    private bool FarFromTracks(Vector3 p, float margin)
    {
        foreach (var pts in _trackPoints.Values)
            foreach (var q in pts)
                if (Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)) < margin * margin) return false;
        return true;
    }

    private void Depot(GameObject go, Vector3 c, Vector3 back, Vector3 side)
    {
        var foot = c + back * 16f + side * 6f;
        House(go, foot, new Vector3(16f, 7f, 10f), Steel, Slate);
        var dock = c + back * 9f + side * 6f;
        // The loading dock lies 7 m nearer the yard than the shed's centre, its top 1.2 m above
        // the ground.
        Crate(go, dock, new Vector3(12f, 1.2f, 3f), Gravel);
        foreach (int k in new[] { -1, 1 })
        {
            var box = c + side * (k * 15f) + back * 4f;
            Crate(go, box, new Vector3(2.4f, 2.6f, 6f), k < 0 ? new Color(0.2f, 0.4f, 0.6f) : new Color(0.7f, 0.5f, 0.1f));
        }
    }

    private void Farm(GameObject go, Vector3 c, Vector3 back, Vector3 side)
    {
        var barn = c + back * 16f - side * 6f;
        House(go, barn, new Vector3(12f, 6f, 9f), Barn, Slate);
        var home = c + back * 14f + side * 14f;
        House(go, home, new Vector3(7f, 4f, 6f), Whitewash, Tile);
        var silo = OnGround(c + back * 6f - side * 16f);
        if (FarFromTracks(silo, 9f))
        {
            _walls.At = silo;
            // The silo runs from 0.5 m below ground to 10.5 m above it.
            _walls.Cylinder(silo + new Vector3(0, 5f, 0), Vector3.UnitY, 2.4f, 11f, 14, Steel, Steel);
            go.AddComponent<CapsuleCollider>(k => { k.Center = silo + new Vector3(0, 5f, 0); k.Radius = 2.4f; k.Height = 11f; });
        }
        // Crop fields beyond the yard: rows of colour on the ground.
        for (int f = 0; f < 2; f++)
        {
            var centre = c + side * (f == 0 ? 40f : -40f);
            for (int row = -5; row <= 5; row++)
            {
                var p = OnGround(centre + back * (row * 2.4f));
                // Each row is checked and set on the ground by itself, so a track passing through
                // a field removes only the rows near it. The rows have no collider.
                if (!FarFromTracks(p, 6f)) continue;
                _foliage.At = p;
                _foliage.Box(p + new Vector3(0, 0.15f, 0), new Vector3(20f, 0.5f, 1.2f), (row & 1) == 0 ? new Color(0.78f, 0.7f, 0.3f) : new Color(0.5f, 0.62f, 0.25f));
            }
        }
    }

    private void Lookout(GameObject go, Vector3 c)
    {
        var p = c + new Vector3(6f, 0, 6f);
        Crate(go, p, new Vector3(1.2f, 7f, 1.2f), Plank);
        _walls.At = p;
        // The board hangs from the post's centre toward +X, spanning 5.8 to 7.4 m above the
        // ground; only the post collides.
        _walls.Box(OnGround(p) + new Vector3(1.5f, 6.6f, 0), new Vector3(3f, 1.6f, 0.08f), new Color(0.95f, 0.75f, 0.15f));
    }
}
