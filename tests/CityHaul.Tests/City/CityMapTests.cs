/*
 * Checks the generated city against what driving and level content need: its scenery, colliders,
 * landmarks, lanes, minimap, ground, curbs, boundary wall and skies. CityFixture builds one city
 * with physics for CityMapTests, whose checks read it and leave it as it is. CityMapStateTests
 * opens gates and doors and switches night on, so it builds a fresh city for each test. Both step
 * the runtime once after building and before the first query, and most geometric checks then ask
 * the physics system through rays or spheres.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Animation;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Game.Worlds.City;

namespace CityHaul.Tests.City;

/// <summary>One built city shared by the read-only checks.</summary>
public sealed class CityFixture : IDisposable
{
    public CityFixture()
    {
        // The fixed step and the frame below are both 0.01 s long, so the single Step lets physics
        // run over the new map before a test casts a ray.
        Rt.Time.FixedDeltaTime = 0.01f;
        Physics = Rt.AddSystem(new PhysicsSystem(Rt));
        Map = CityMapBuilder.Build(Rt);
        Rt.Step(0.01);
    }

    public Runtime Rt { get; } = new();
    public PhysicsSystem Physics { get; }
    public CityMap Map { get; }

    public void Dispose() => Rt.Dispose();
}

public sealed class CityMapTests(CityFixture city) : IClassFixture<CityFixture>
{
    private CityMap Map => city.Map;
    private PhysicsSystem Physics => city.Physics;

    /// <summary>
    /// Looks at the transform and all its ancestors, so a part hanging below an animated object
    /// counts as moving too.
    /// </summary>
    private static bool IsAnimated(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<Animator>() != null) return true;
        return false;
    }

    private IEnumerable<Landmark> EveryPlacedPoint()
    {
        foreach (var p in Map.Landmarks.Points.Values) yield return p;
        foreach (var p in Map.VehicleSpawnPoints) yield return p;
    }

    [Fact]
    public void The_city_hangs_under_one_root_and_draws_its_scenery_in_few_meshes_by_cell()
    {
        Assert.Equal("CityMap", Map.Root.Name);
        Assert.Null(Map.Root.Transform.Parent);
        // Looks at the whole runtime's roots, so it also fails if building the map leaves a stray
        // object beside it.
        Assert.Same(Map.Root, Assert.Single(city.Rt.Objects.Roots));

        var renderers = new List<MeshRenderer>();
        Map.Root.GetComponentsInChildren(renderers, includeInactive: true);
        var staticOnes = renderers.Where(r => !IsAnimated(r.Transform)).ToList();
        // A grid of culling cells per material: a few dozen meshes in view, never one per object.
        // (Scenery beyond the wall has cells of its own rather than swelling the edge cells, and buildings with
        // their windows have smaller cells than the rest, hence a few more.)
        Assert.InRange(staticOnes.Count, 8, 480);
        Assert.All(renderers, r =>
        {
            Assert.NotNull(r.Mesh);
            Assert.NotNull(r.Material);
            Assert.True(r.Mesh!.TriangleCount > 0, r.GameObject.Name);
        });
        // The moving parts are their own draws: a door and two booms (plus the gate posts that carry them).
        Assert.InRange(renderers.Count - staticOnes.Count, 3, 8);
    }

    [Fact]
    public void Colliders_cover_the_city_without_running_into_the_thousands()
    {
        var colliders = new List<Collider>();
        Map.Root.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.InRange(colliders.Count, 200, 3000);
        // Only the two barrier volumes are triggers.
        Assert.Equal(2, colliders.Count(c => c.IsTrigger));
        Assert.All(colliders, c => Assert.True(c.InWorld, c.GameObject.Name));
    }

    [Fact]
    public void Every_landmark_and_spawn_point_stands_on_a_road_or_a_listed_lot_with_room_for_a_vehicle()
    {
        // Faults are gathered and reported together, so one run shows every misplaced point. The
        // ball has radius 1 and its centre at 1.3, so it spans 0.3 to 2.3 and does not touch the
        // ground at 0.
        var problems = new List<string>();
        var hits = new List<Collider>();
        foreach (var p in EveryPlacedPoint())
        {
            if (MathF.Abs(p.Position.Y) > 1e-3f) problems.Add($"{p.Name} at height {p.Position.Y}");
            if (!Map.IsOnRoad(p.Position, 0.5f) && Map.LotAt(p.Position, 0.5f) == null) problems.Add($"{p.Name} at {p.Position} is on neither a road nor a lot");
            // A car-sized ball a little above the ground must touch nothing solid.
            if (Physics.OverlapSphere(p.Position + new Vector3(0, 1.3f, 0), 1f, hits) > 0)
                problems.Add($"{p.Name} at {p.Position} overlaps {string.Join(", ", hits.Select(h => h.GameObject.Name))}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_named_landmarks_level_content_needs_are_all_there()
    {
        string[] names =
        [
            "PlayerStart", "FireStation", "FireTruckBay", "Garage", "GarageInside", "ParkingLot", "BusStopA", "BusStopB",
            "GasStation", "GasStationLane", "ParkCafe", "ParkGate", "BurningBuilding", "DeliveryDepot",
        ];
        foreach (var n in names) Assert.True(Map.Landmarks.TryGet(n, out _), n);
        Assert.True(Map.Landmarks.ParkingBays.Count >= 8);
        Assert.True(Map.Landmarks.Checkpoints.Count >= 6);
        Assert.Equal(6, Map.VehicleSpawnPoints.Count);
        foreach (var n in (string[])["GarageDoor", "BarrierGate1", "BarrierGate2", "Garage", "FireStation", "BurningBuilding"])
            Assert.True(Map.Landmarks.Objects.ContainsKey(n), n);
        Assert.Equal("GarageDoor", Map.Landmarks.GarageDoor.Name);
        Assert.Equal("Garage", Map.Landmarks.GarageDoor.Transform.Parent!.GameObject.Name);

        // The gas station's drive-through lane is on its forecourt, and the park's gate comes before the cafe in one lane.
        Assert.Equal("GasStation", Map.LotAt(Map.Landmarks.GasStationLane.Position));
        var gate = Map.Landmarks.ParkGate;
        var cafe = Map.Landmarks.ParkCafe;
        // Gate and cafe share the same z, so they lie on one line along x. The dot product is then
        // the distance from gate to cafe measured along the gate's heading; a cafe behind the gate
        // would give a negative number.
        Assert.Equal(gate.Position.Z, cafe.Position.Z);
        Assert.True(Vector3.Dot(cafe.Position - gate.Position, gate.Forward) > 10f, "the cafe lies ahead of the gate");

        // The burning building's parking zone is right in front of it.
        var shell = Map.Landmarks.BurningBuildingShell;
        var zone = Map.Landmarks.BurningBuilding.Position;
        Assert.True(shell.Height > 10f);
        // Takes the largest of the four signed gaps between the point and the footprint's sides,
        // which is negative when the point is inside. For a footprint of x 0 to 20 and z 0 to 10
        // and a zone at (10, 15), the gaps are -10, -10, -15 and 5, so the result is 5 and passes.
        Assert.InRange(MathF.Max(MathF.Max(shell.Footprint.MinX - zone.X, zone.X - shell.Footprint.MaxX),
            MathF.Max(shell.Footprint.MinZ - zone.Z, zone.Z - shell.Footprint.MaxZ)), 2f, 15f);
    }

    [Fact]
    public void Spawn_points_and_routes_sit_in_traffic_lanes_facing_the_way_traffic_drives()
    {
        var graph = Map.LaneGraph;
        // Finds the nearest open-road lane, then samples that lane at the same spot to get its
        // direction. The point must be within 0.3 of the lane, and for unit vectors a dot product
        // above 0.99 allows about 8 degrees between the two directions. A point in the lane of
        // oncoming traffic fails on the direction.
        void OnLane(string what, Vector3 p, Vector3 forward)
        {
            var lane = graph.NearestLane(p, out float along, out float off, openRoadOnly: true);
            Assert.True(lane != null, what);
            Assert.True(MathF.Abs(off) < 0.3f, $"{what} at {p} is {off:0.00} m off its lane");
            lane!.Sample(along, out _, out var dir);
            Assert.True(Vector3.Dot(dir, forward) > 0.99f, $"{what} at {p} faces {forward}, its lane runs {dir}");
        }
        OnLane("PlayerStart", Map.Landmarks.PlayerStart.Position, Map.Landmarks.PlayerStart.Forward);
        foreach (var s in Map.VehicleSpawnPoints) OnLane(s.Name, s.Position, s.Forward);
        foreach (var c in Map.Landmarks.Checkpoints) OnLane(c.Name, c.Position, c.Forward);
        foreach (var n in (string[])["BusStopA", "BusStopB", "ParkCafe", "ParkGate"])
            OnLane(n, Map.Landmarks[n].Position, Map.Landmarks[n].Forward);

        var loop = Map.Landmarks.RouteLoop;
        Assert.True(loop.Count >= 20);
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            // The modulo pairs the last point with the first, so the closing leg of the loop is
            // checked like the others.
            var b = loop[(i + 1) % loop.Count];
            // Neighbouring points must be less than 30 apart. The samples below fall at 0, 0.25,
            // 0.5, 0.75 and 1; a float holds these steps exactly, so the end point is included.
            Assert.True(Vector3.Distance(a, b) < 30f, $"loop gap at {i}");
            // The straight line between two points stays on the roads.
            for (float t = 0f; t <= 1f; t += 0.25f)
                Assert.True(Map.IsOnRoad(Vector3.Lerp(a, b, t), 0.5f), $"loop leaves the road between {i} and {i + 1}");
        }
    }

    [Fact]
    public void The_minimap_draws_the_roads_the_traffic_drives_and_every_building()
    {
        var mini = Map.MinimapMap;
        // Here a minimap road's A is used as its centre and B as its full size, with their Y
        // standing for world z. A road at A.X 50 with B.X 12 therefore covers x 44 to 56, plus 1
        // cm of slack.
        bool OnMapRoad(Vector3 p) => mini.Roads.Any(r => MathF.Abs(p.X - r.A.X) <= r.B.X / 2f + 0.01f && MathF.Abs(p.Z - r.A.Y) <= r.B.Y / 2f + 0.01f);
        Assert.All(Map.LaneGraph.Nodes, n => Assert.True(OnMapRoad(n.Position), $"lane node at {n.Position} is off the minimap's roads"));
        // Each building needs an area with the same centre and the same size, both to within 1 cm.
        foreach (var b in Map.Buildings)
            Assert.Contains(mini.Areas, a => Vector2.Distance(a.A, b.Footprint.Center) < 0.01f && Vector2.Distance(a.B, b.Footprint.Size) < 0.01f);
        // A park is matched more loosely: some area must have its centre inside the park and be
        // wider than 80 percent of it, so a park 50 wide needs an area wider than 40.
        foreach (var p in Map.Parks)
            Assert.Contains(mini.Areas, a => p.Contains(a.A.X, a.A.Y) && a.B.X > p.SizeX * 0.8f);
    }

    [Fact]
    public void A_ray_dropped_anywhere_on_a_road_or_lot_lands_on_the_ground_at_road_height()
    {
        var problems = new List<string>();
        // From below the garage roof, so the garage floor counts too.
        void Drop(float x, float z)
        {
            // The ray goes from 4.5 down to -5.5. A miss is noted as a hole and ends the check
            // there, since there is no hit to examine. Otherwise the first thing met must be the
            // object named Ground, within 1 cm of height 0, so anything lying on the road is
            // reported as well.
            if (!Physics.Raycast(new Vector3(x, 4.5f, z), -Vector3.UnitY, 10f, out var hit)) { problems.Add($"hole at {x},{z}"); return; }
            if (MathF.Abs(hit.Point.Y) > 0.01f || hit.GameObject.Name != "Ground")
                problems.Add($"{x:0.0},{z:0.0}: hit {hit.GameObject.Name} at y {hit.Point.Y:0.00}");
        }
        foreach (var r in Map.Roads)
        {
            // The longer side is taken as the road's length. Samples run along it every 4 from
            // 0.5, at five places across: on a road 10 wide these are 4, 5 and 6 around the middle
            // and 0.5 and 9.5 near the edges.
            bool alongZ = r.SizeZ > r.SizeX;
            for (float s = 0.5f; s < (alongZ ? r.SizeZ : r.SizeX); s += 4f)
                foreach (float across in (ReadOnlySpan<float>)[0.4f, 0.5f, 0.6f, 0.05f, 0.95f])
                    Drop(alongZ ? r.MinX + r.SizeX * across : r.MinX + s, alongZ ? r.MinZ + s : r.MinZ + r.SizeZ * across);
        }
        // Samples a grid with a spacing of 3, starting 0.3 inside the lot. The test ball reaches
        // from 0.1 to 2.9 above the floor, so the floor itself does not count as an obstacle and
        // open spots are not skipped.
        foreach (var lot in Map.Lots)
            for (float x = lot.Rect.MinX + 0.3f; x < lot.Rect.MaxX; x += 3f)
                for (float z = lot.Rect.MinZ + 0.3f; z < lot.Rect.MaxZ; z += 3f)
                {
                    // Lots carry pumps, islands, the dock and containers; only their open floor is checked.
                    if (Physics.OverlapSphere(new Vector3(x, 1.5f, z), 1.4f, []) > 0) continue;
                    Drop(x, z);
                }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }

    [Fact]
    public void Sidewalks_are_curbs_at_their_height_and_buildings_stand_off_the_roads()
    {
        // A block's sidewalk next to the road centre lines is raised.
        float x = (Map.RoadXs[1] + Map.RoadXs[2]) / 2f + 3f;
        // Half the road's width leads from its centre line to its edge, and 2.5 more leads onto
        // the sidewalk. With a centre at 100 and a width of 12, the ray falls at 108.5.
        float z = Map.RoadZs[1] + Map.RoadWidth / 2f + 2.5f;
        Assert.True(Physics.Raycast(new Vector3(x, 10f, z), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal(Map.CurbHeight, hit.Point.Y, 0.01f);
        Assert.Equal("Curbs", hit.GameObject.Name);

        foreach (var b in Map.Buildings)
            foreach (var r in Map.Roads)
                Assert.False(b.Footprint.Overlaps(r), $"{b.Name} stands on a road");
    }

    /// <summary>
    /// Each row holds a start and a direction. The first two numbers are multiplied by the ring
    /// road's coordinate, so 0, 0 is the middle and 1, -1 a corner; the last two are the x and z of
    /// the heading. Four rows leave the middle along the axes and three leave from corners.
    /// </summary>
    public static TheoryData<float, float, float, float> Outward => new()
    {
        { 0f, 0f, 1f, 0f }, { 0f, 0f, -1f, 0f }, { 0f, 0f, 0f, 1f }, { 0f, 0f, 0f, -1f },
        { 1f, 1f, 1f, 1f }, { -1f, 1f, -1f, 1f }, { 1f, -1f, 0.3f, -1f },
    };

    [Theory]
    [MemberData(nameof(Outward))]
    public void The_boundary_wall_stops_anything_driving_out_of_the_map(float sx, float sz, float dx, float dz)
    {
        // From the outer ring road (or the middle), toward and past the wall, at bumper height.
        float ring = Map.RoadXs[^1];
        // The last x road's coordinate also serves for z and, negated, for the opposite side. The
        // corner starts stand on the ring only while the road grid is square and centred on the
        // origin.
        var origin = new Vector3(sx * ring, 1f, sz * ring);
        var dir = Vector3.Normalize(new Vector3(dx, 0, dz));
        bool found = false;
        RaycastHit hit = default;
        // Skip anything on the way (lamps, trees, buildings) and look for the wall.
        for (float start = 0f; start < 2000f && !found;)
        {
            if (!Physics.Raycast(origin + dir * start, dir, 2000f, out hit)) break;
            if (hit.GameObject.Name == "BoundaryWall") { found = true; break; }
            // Starts the next ray 0.6 beyond the surface just met, so that it does not meet the
            // same face again: a hit at distance 12 moves the start to 12.6. The search ends at
            // the wall, when a ray meets nothing, or after 2000.
            start += hit.Distance + 0.6f;
        }
        Assert.True(found, "a ray left the map without meeting the wall");
        // Compares absolute values with the map's maximum, so one test covers all four sides. A
        // wall found more than 1 beyond the limit fails.
        Assert.True(MathF.Abs(hit.Point.X) <= Map.Max.X + 1f && MathF.Abs(hit.Point.Z) <= Map.Max.Z + 1f, $"wall met at {hit.Point}");
    }

    [Fact]
    public void Skies_carry_their_own_light()
    {
        var skies = new CitySkies();
        var render = new RenderSettings();
        foreach (var sky in (SkyMaterial[])[skies.Day, skies.Dusk, skies.Night, skies.Overcast])
        {
            Assert.NotNull(sky.SunColor);
            Assert.NotNull(sky.Ambient);
            Assert.NotNull(sky.FogColor);
            skies.Apply(render, sky);
            Assert.Same(sky, render.Sky);
            Assert.Equal(sky.SunColor!.Value, render.SunColor);
            // The sun's direction is the way its light travels, so a negative Y means that it
            // comes from above.
            Assert.True(render.SunDirection.Y < -0.2f, "the sun shines down");
            Assert.True(render.FogEnd > render.FogStart);
        }
        Assert.True(skies.Night.SunColor!.Value.R < skies.Day.SunColor!.Value.R * 0.5f);
    }
}

/// <summary>Checks that change the city (night, opening doors), each on a city of its own.</summary>
public sealed class CityMapStateTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly PhysicsSystem _physics;
    private readonly CityMap _map;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs before every one and
    /// no test has to undo its changes. Scenery beyond the map plays no part in these checks and is
    /// left out.
    /// </summary>
    public CityMapStateTests()
    {
        _rt.Time.FixedDeltaTime = 0.01f;
        _physics = _rt.AddSystem(new PhysicsSystem(_rt));
        _map = CityMapBuilder.Build(_rt, new CityMapOptions { DistantScenery = false });
        _rt.Step(0.01);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Runs a hundred steps of 0.01 for each second, so 2.5 gives 250 steps. A fraction below one
    /// step is cut off.
    /// </summary>
    private void Seconds(float s)
    {
        for (int i = 0; i < (int)(s * 100); i++) _rt.Step(0.01);
    }

    /// <summary>A ray through the moving part while it is shut: along local +z at a point of its own frame.</summary>
    private bool Blocked(GameObject moving, Vector3 localStart, out string what)
    {
        // The ray is placed in the parent's frame, which stays still while the part moves, so the
        // same probe can be used for the shut and the open state. In an unscaled frame, a start at
        // z -3 with length 6 probes as far as z 3.
        var t = moving.Transform.Parent!;
        var start = t.TransformPoint(localStart);
        var dir = t.TransformDirection(Vector3.UnitZ);
        bool hit = _physics.Raycast(start, dir, 6f, out var h);
        what = hit ? h.GameObject.Name : "nothing";
        // The first thing hit must be the moving part itself. Another object in front of it also
        // gives false, and its name is passed out through what so that a failing test can show it.
        return hit && h.GameObject == moving;
    }

    [Theory]
    [InlineData("BarrierGate1")]
    [InlineData("BarrierGate2")]
    public void A_barrier_lifts_its_boom_out_of_the_way_when_its_animator_opens(string name)
    {
        var gate = _map.Landmarks.Objects[name];
        var animator = gate.GetComponent<Animator>();
        Assert.NotNull(animator);
        var boom = gate.Transform.Find("Boom")!.GameObject;
        // A car's path through the middle of the driveway, at bonnet height.
        var probe = new Vector3(2.5f, 0.95f, -3f);
        Assert.True(Blocked(boom, probe, out var before), $"closed boom does not block; the ray met {before}");

        animator!.SetBool("open", true);
        Seconds(2f);
        // Turns the local x axis, which runs along the boom, into world space. A Y above 0.9 means
        // that the boom stands within about 26 degrees of upright.
        Assert.True(Vector3.Transform(Vector3.UnitX, boom.Transform.Rotation).Y > 0.9f, "boom did not rise");
        Assert.False(Blocked(boom, probe, out _), "open boom still blocks");

        // Closing is tested with the same probe, so the boom has to return to its place and not
        // merely start to fall.
        animator.SetBool("open", false);
        Seconds(2f);
        Assert.True(Blocked(boom, probe, out var after), $"boom did not come down; the ray met {after}");
    }

    [Fact]
    public void The_garage_door_swings_up_into_the_garage_when_its_animator_opens()
    {
        var door = _map.Landmarks.GarageDoor;
        var animator = door.GetComponent<Animator>();
        Assert.NotNull(animator);
        // Door frame: local -z faces the road; the door hangs below its hinge.
        var t = door.Transform;
        // Start and direction are worked out once, while the door is shut. The frame used is the
        // door's own and turns with it, so working them out again after opening would aim the
        // second ray elsewhere.
        var start = t.TransformPoint(new Vector3(0, -2f, -4f));
        var inward = t.TransformDirection(Vector3.UnitZ);
        Assert.True(_physics.Raycast(start, inward, 8f, out var shut));
        Assert.Same(door, shut.GameObject);

        animator!.SetBool("open", true);
        Seconds(2.5f);
        bool hit = _physics.Raycast(start, inward, 8f, out var open);
        // The second ray may well meet something farther inside; the check fails just when that
        // first hit is the door.
        Assert.False(hit && open.GameObject == door, "the open door still blocks the doorway");
        // Inside is clear floor up to the back wall.
        Assert.Equal("GarageApron", _map.LotAt(_map.Landmarks.GarageInside.Position));
    }

    /// <summary>Stands in for the barrier script the level content attaches: opens on a Player entering.</summary>
    private sealed class OpenOnPlayer : Component
    {
        /// <summary>
        /// Sets the same animator flag that the test loop watches. The tag check keeps other
        /// colliders that enter the volume from opening the gate.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.GameObject.CompareTag("Player")) GameObject.GetComponent<Animator>()!.SetBool("open", true);
        }
    }

    private sealed class Drive : Component
    {
        public Vector3 Velocity;
        /// <summary>
        /// Moves the body by velocity times the fixed step; at 4 a second and steps of 0.01 that is
        /// 0.04 each time. Going through MovePosition leaves the move to physics, which has to
        /// report the trigger.
        /// </summary>
        protected internal override void FixedUpdate() => GameObject.GetComponent<Rigidbody>()!.MovePosition(Transform.Position + Velocity * Time.FixedDeltaTime);
    }

    [Fact]
    public void A_player_driving_up_to_a_barrier_meets_its_trigger_volume_on_the_gate_object()
    {
        var gate = _map.Landmarks.BarrierGate1;
        gate.AddComponent<OpenOnPlayer>();
        // Approach from the road, straight at the middle of the driveway.
        var lot = _map.Landmarks.ParkingLot;
        // Starts 16 short of the parking lot point, facing it. The car's box is 1.2 high and
        // centred at 0.9, so it spans 0.3 to 1.5 and clears the ground.
        var start = lot.Position - lot.Forward * 16f + new Vector3(0, 0.9f, 0);
        var car = _rt.CreateObject("car");
        car.Tag = "Player";
        car.Transform.Position = start;
        car.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 1.2f, 4f));
        // A kinematic body without gravity is moved by Drive alone, so its path is a straight line
        // at constant height.
        car.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        car.AddComponent<Drive>(d => d.Velocity = lot.Forward * 4f);

        var animator = gate.GetComponent<Animator>()!;
        // Stops as soon as the gate is told to open and gives up after 300 steps, which are 3
        // seconds or 12 of travel. The car's position at that moment is what the distance check
        // below relies on.
        for (int i = 0; i < 300 && !animator.GetBool("open"); i++) _rt.Step(0.01);
        Assert.True(animator.GetBool("open"), "the car never entered the gate's trigger");
        Assert.True(Vector3.Distance(car.Transform.Position, gate.Transform.Position) < 9f, "opened too far away");
    }

    [Fact]
    public void Night_lights_the_lamps_and_windows_and_day_puts_them_out()
    {
        var renderers = new List<MeshRenderer>();
        _map.Root.GetComponentsInChildren(renderers, includeInactive: true);
        // Takes the material from the first lamp found and keeps that reference through the test.
        // The later check that all lamps hold this same instance is what lets one emission value
        // speak for every lamp.
        var lamps = renderers.First(r => r.Material!.Name == "city_lamps").Material!;
        var windows = renderers.First(r => r.Material!.Name == "city_lit_glass").Material!;
        var glow = _map.Root.Transform.Find("NightGlow")!.GameObject;
        Assert.Equal(Color.Black, lamps.Emission);
        Assert.False(glow.ActiveSelf);

        _map.SetNight(true);
        Assert.True(lamps.Emission.R > 0.5f && windows.Emission.R > 0.5f);
        Assert.True(glow.ActiveSelf);
        // One material serves every lamp: no lamp is left dark.
        Assert.All(renderers.Where(r => r.Material!.Name == "city_lamps"), r => Assert.Same(lamps, r.Material));

        var skies = new CitySkies();
        // Day returns here by applying a sky with the map passed along, not by calling SetNight,
        // so this also covers the link from sky to city lights.
        skies.Apply(_rt.Render, skies.Day, _map);
        Assert.Equal(Color.Black, lamps.Emission);
        Assert.False(glow.ActiveSelf);
        Assert.False(_map.IsNight);
    }

    [Fact]
    public void The_same_seed_builds_the_same_city_and_another_seed_a_different_one()
    {
        // Hashes object names and vertex positions in the order the tree yields them. HashCode
        // uses a random seed for each process, so the values can be compared within one run but
        // not stored, unlike a cryptographic digest.
        static long Fingerprint(CityMap map)
        {
            var rs = new List<MeshRenderer>();
            map.Root.GetComponentsInChildren(rs, includeInactive: true);
            var h = new HashCode();
            foreach (var r in rs)
            {
                h.Add(r.GameObject.Name);
                foreach (var p in r.Mesh!.Positions) h.Add(p);
            }
            return h.ToHashCode();
        }
        using var a = new Runtime();
        using var b = new Runtime();
        // These options must match the ones used for the city built in the constructor, or the
        // first comparison would differ even with the same seed. The last line changes the seed
        // alone.
        var options = new CityMapOptions { DistantScenery = false };
        long mine = Fingerprint(_map);
        Assert.Equal(mine, Fingerprint(CityMapBuilder.Build(a, options)));
        Assert.NotEqual(mine, Fingerprint(CityMapBuilder.Build(b, options with { Seed = 99 })));
    }
}
