/*
 * Builds what stands on each block of the city grid, from plain built-up blocks to the fire
 * station, garage, lots and parks. BuildBlockColumn walks one column, asks KindAt what each block
 * is and hands its rectangle to the matching block method. Most block methods lay out a Frame,
 * where u runs along the block's road side and d into the block from it, then lay the ground with
 * Slab and add flat areas, buildings and props. Geometry goes into shared sinks whose At is set
 * near the pieces about to be added, while colliders, map areas, landmarks and named objects go
 * into shared lists. Doors and booms are separate objects with their own meshes, because they have
 * to move.
 */
using System.Numerics;
using CityHaul.Engine;
using Park = CityHaul.Game.Worlds.City.CentralParkLayout;

namespace CityHaul.Game.Worlds.City;

internal sealed partial class CityBuild
{
    private static readonly Color GardenGrass = new(0.42f, 0.62f, 0.32f);
    private static readonly Color ParkGrass = new(0.38f, 0.60f, 0.30f);
    private static readonly Color YardPaving = new(0.62f, 0.60f, 0.57f);
    private static readonly Color PlazaPaving = new(0.74f, 0.72f, 0.67f);

    /// <summary>
    /// Each value needs a case in the switch of BuildBlockColumn. That switch has no default, so a
    /// kind without a case would leave its block with a map area but no ground or buildings.
    /// </summary>
    private enum BlockKind { House, Mid, Downtown, FireStation, Garage, ParkingLot, GasStation, Depot, BurningBuilding, CentralPark, Playground }

    // Rows run along +z (j), columns along +x (i).
    private static readonly BlockKind[,] Layout = Transpose(new[,]
    {
        { BlockKind.House, BlockKind.Mid, BlockKind.Depot, BlockKind.Mid, BlockKind.Playground },
        { BlockKind.GasStation, BlockKind.FireStation, BlockKind.Downtown, BlockKind.Garage, BlockKind.House },
        { BlockKind.Mid, BlockKind.Downtown, BlockKind.CentralPark, BlockKind.Downtown, BlockKind.Mid },
        { BlockKind.House, BlockKind.BurningBuilding, BlockKind.Downtown, BlockKind.ParkingLot, BlockKind.House },
        { BlockKind.Mid, BlockKind.House, BlockKind.Mid, BlockKind.House, BlockKind.Mid },
    });

    /// <summary>
    /// Layout is written as it looks on a map, one text row per step in z, but is read as [column,
    /// row]. Swapping the indices joins the two: the GasStation at row 1, column 0 of the literal
    /// ends up at Layout[0, 1].
    /// </summary>
    private static BlockKind[,] Transpose(BlockKind[,] rows)
    {
        // The dimensions swap along with the indices, so a table that isn't square would also come
        // out right.
        var t = new BlockKind[rows.GetLength(1), rows.GetLength(0)];
        for (int j = 0; j < rows.GetLength(0); j++)
            for (int i = 0; i < rows.GetLength(1); i++) t[i, j] = rows[j, i];
        return t;
    }

    /// <summary>
    /// Splits the border of a block into four strips, each Walk wide. The first two take the full x
    /// length and the other two stop Walk short at both ends, so the corners are covered once and
    /// no two strips overlap.
    /// </summary>
    private static AreaRect[] WalkStrips(AreaRect b) =>
    [
        new(b.MinX, b.MinZ, b.MaxX, b.MinZ + Walk),
        new(b.MinX, b.MaxZ - Walk, b.MaxX, b.MaxZ),
        new(b.MinX, b.MinZ + Walk, b.MinX + Walk, b.MaxZ - Walk),
        new(b.MaxX - Walk, b.MinZ + Walk, b.MaxX, b.MaxZ - Walk),
    ];

    /// <summary>What stands on block (i, j) of the whole grid: the core's plan, plain blocks round it.</summary>
    private BlockKind KindAt(int i, int j)
    {
        // Grid indices count from the outermost ring, while Layout counts from the core's corner,
        // hence the shift by _ring. With a ring of 2, block (3, 4) reads Layout[1, 2]. InCore must
        // be checked first, as ring blocks would index outside the table.
        if (InCore(i, j)) return Layout[i - _ring, j - _ring];
        // Rings: mostly houses, a mid-rise block every so often, as the core's own edge.
        return (i * 7 + j * 3) % 3 == 0 ? BlockKind.Mid : BlockKind.House;
    }

    /// <summary>The blocks of column i (the core's or the ring's); yields after each block, a step of the build.</summary>
    private IEnumerable<int> BuildBlockColumn(int i, bool core)
    {
        // As an iterator this does nothing until it is enumerated, and it builds one block per
        // step. Stopping the enumeration early leaves the rest of the column unbuilt.
        for (int j = 0; j < _blocks; j++)
        {
            // Blocks of the other group are skipped without a yield, so they cost no build step. A
            // full column takes two runs, one with core true and one with core false.
            if (InCore(i, j) != core) continue;
            var b = Block(i, j);
            // The whole block's map area is listed before the block method runs, so it comes ahead
            // of the smaller areas that the parks and the garage add inside it.
            _mapAreas.Add((b, new Color(0.34f, 0.36f, 0.38f)));
            switch (KindAt(i, j))
            {
                case BlockKind.House: Plain(b, Zone.House, GardenGrass); break;
                case BlockKind.Mid: Plain(b, Zone.Mid, YardPaving); break;
                case BlockKind.Downtown: Plain(b, Zone.Downtown, PlazaPaving); break;
                case BlockKind.FireStation: FireStationBlock(b); break;
                case BlockKind.Garage: GarageBlock(b); break;
                case BlockKind.ParkingLot: ParkingLotBlock(b); break;
                case BlockKind.GasStation: GasStationBlock(b); break;
                case BlockKind.Depot: DepotBlock(b); break;
                case BlockKind.BurningBuilding: BurningBuildingBlock(b); break;
                case BlockKind.CentralPark: CentralParkBlock(b); break;
                case BlockKind.Playground: PlaygroundBlock(b); break;
            }
            yield return j;
        }
    }

    /// <summary>
    /// Covers a block without any flat area at road height: the empty list given to Slab leaves the
    /// ground whole, and FillArea gets the part inside the walk strips to build on.
    /// </summary>
    private void Plain(AreaRect b, Zone zone, Color yard)
    {
        Slab(b, [], yard, WalkStrips(b));
        FillArea(b.Grown(-Walk), zone, b);
    }

    // Fire station -----------------------------------------------------------

    private void FireStationBlock(AreaRect b)
    {
        // The frame turns with the chosen side, but several pieces below use world x and z
        // directly: the engine doors are thin in x and wide in z. Choosing another side means
        // swapping those sizes and offsets as well.
        var f = new Frame(b, Side.East);
        var forecourt = f.Rect(10, 52, 0, 18);
        // The same rectangle goes to Slab and AddLot, so the ground and the listed lot agree.
        // Things that stand beside the forecourt use the Curb height, things on it use 0.
        Slab(b, [forecourt], YardPaving, WalkStrips(b));
        AddLot("FireStationForecourt", forecourt, new Color(0.36f, 0.36f, 0.38f));

        var red = new Color(0.80f, 0.16f, 0.13f);
        var white = new Color(0.95f, 0.95f, 0.93f);
        var look = new BuildingLook
        {
            Wall = red, Trim = white, Roof = new Color(0.36f, 0.36f, 0.38f), Glass = new Color(0.20f, 0.26f, 0.34f),
            Pattern = WindowPattern.Punched, FloorHeight = 3.4f, GroundFloor = 5.2f, WindowWidth = 1.6f, WindowHeight = 1.6f,
            WindowSpacing = 3.2f, LitChance = 0.6f, BlankFront = true,
        };
        // The front wall at d = 18 meets the end of the forecourt. The door and paint positions
        // below are built on that 18, so moving the shell means moving them too.
        var shell = f.Rect(12, 44, 18, 34);
        Building(shell, 9.2f, Side.East, look, "FireStation");
        // This marker sits at the foot of the front wall. The landmark of the same name, added
        // further down, is a different spot out on the forecourt where a vehicle can stand.
        Marker("FireStation", f.P(28f, 18f), f.FacingRoad);

        // Three engine doors with a white band over them.
        var face = Outward(Side.East);
        // The three u values are the door centres, and the painted boxes below are centred on
        // them: 16 to 20, 26 to 30 and 36 to 40.
        foreach (float u in (ReadOnlySpan<float>)[18f, 28f, 38f])
        {
            var p = f.P(u, 18f - 0.04f);
            _props.At = p;
            // The panel is 0.12 thick, so its face lies 0.06 out from p. The ribs reach 0.09 and
            // the glass sits at 0.14, each layer in front of the last, which keeps surfaces from
            // sharing a plane.
            _props.Box(p + new Vector3(0, 2.3f, 0), new Vector3(0.12f, 4.6f, 4.6f), new Color(0.86f, 0.87f, 0.86f));
            for (float y = 0.6f; y < 4.5f; y += 0.6f)
                _props.Box(p + new Vector3(0.07f, y, 0), new Vector3(0.04f, 0.05f, 4.5f), new Color(0.70f, 0.71f, 0.72f));
            _glass.At = p;
            _glass.Facade(p + face * 0.14f + new Vector3(0, 3.3f, 0), face, 3.6f, 0.6f, look.Glass);
            _walls.At = p;
            _walls.Box(p + new Vector3(0, 4.9f, 0), new Vector3(0.2f, 0.4f, 5.2f), white);
        }
        // Hose tower.
        var tower = f.Rect(44, 51, 20, 27);
        // Copies the station's look and changes a few values, so a new wall or trim colour above
        // carries over to the tower. Turning BlankFront off undoes the setting that suits the door
        // side of the main building.
        Building(tower, 17f, Side.East, look with { BlankFront = false, GroundFloor = 0f, FloorHeight = 4f, WindowSpacing = 3f }, "HoseTower");
        // The band is 0.1 larger than the tower on each side so that it stands out from the walls.
        // It spans heights 15.8 to 16.6, just under the tower's 17.
        _walls.BoxMinMax(new Vector3(tower.MinX, 15.8f, tower.MinZ) - new Vector3(0.1f, 0, 0.1f), new Vector3(tower.MaxX, 16.6f, tower.MaxZ) + new Vector3(0.1f, 0, 0.1f), white);
        // Flagpole on the forecourt corner.
        var pole = f.P(53.5f, 2.5f, Curb);
        // At u = 53.5 the pole is past the forecourt's edge at 52, so its base is on the raised
        // ground at Curb.
        _props.At = pole;
        _props.Cylinder(pole + new Vector3(0, 4.5f, 0), Vector3.UnitY, 0.08f, 9f, 6, new Color(0.85f, 0.85f, 0.87f));
        // The flag is 1.4 long and centred 0.75 along z, so it spans 0.05 to 1.45 and starts right
        // beside the pole.
        _props.Box(pole + new Vector3(0, 8.2f, 0.75f), new Vector3(0.04f, 0.9f, 1.4f), red);
        AddBox(_colProps, pole + new Vector3(0, 4.5f, 0), new Vector3(0.2f, 9f, 0.2f));

        // Forecourt paint: the engine's bay in front of the middle door, keep-clear boxes in front of the others.
        var bay = f.Rect(26f, 30f, 2.5f, 16.5f);
        PaintOutline(bay, 0.2f, Yellow);
        PaintOutline(f.Rect(16f, 20f, 4f, 16.5f), 0.2f, Yellow);
        // The hatching is inset 0.4 from the outline on each side, which leaves a gap inside the
        // 0.2 wide border line.
        PaintHatch(f.Rect(16.4f, 19.6f, 4.4f, 16.1f), 1.4f, Yellow);
        PaintOutline(f.Rect(36f, 40f, 4f, 16.5f), 0.2f, Yellow);
        PaintHatch(f.Rect(36.4f, 39.6f, 4.4f, 16.1f), 1.4f, Yellow);

        // The bay runs from d = 2.5 to 16.5, so 9.5 is its middle, and u = 28 is the middle door.
        _landmarks.Add(new Landmark("FireTruckBay", f.P(28f, 9.5f), f.FacingRoad));
        // u = 47 is on the forecourt, which ends at 52, but clear of the painted boxes, which end
        // at 40.
        _landmarks.Add(new Landmark("FireStation", f.P(47f, 9f), f.FacingRoad));

        // The two fills take what the station leaves over: the strip behind it and the strip
        // beside the hose tower. They have to be changed along with the shell and the tower to
        // avoid overlapping them.
        FillArea(f.Rect(4, 66, 38, 66), Zone.Mid, b);
        FillArea(f.Rect(55, 66, 4, 36), Zone.Mid, b);
        for (float d = 6f; d < 34f; d += 7f) Tree(f.P(6f, d, Curb), 0.9f, false);
    }

    // Garage -----------------------------------------------------------------

    private void GarageBlock(AreaRect b)
    {
        // The apron reaches d = 26.5, past the garage's back wall at 26, so it doubles as the
        // garage floor. A vehicle therefore crosses the door line without meeting a kerb.
        var f = new Frame(b, Side.West);
        var apron = f.Rect(6, 24, 0, 26.5f);
        Slab(b, [apron], YardPaving, WalkStrips(b));
        AddLot("GarageApron", apron, new Color(0.40f, 0.40f, 0.42f));

        // This object gets no position here, and the walls go into the shared sinks and colliders
        // instead of under it. Moving it would carry the door along but leave the walls behind.
        var garage = Child("Garage");
        _objects.Add(("Garage", garage));
        var wall = new Color(0.66f, 0.70f, 0.76f);
        var roof = new Color(0.34f, 0.36f, 0.40f);
        const float h = 5.5f, t = 0.3f, doorW = 5f, doorH = 4f;
        // uc is the middle of u0 and u1: (8 + 22) / 2 = 15. With doorW = 5 the opening runs from
        // 12.5 to 17.5.
        const float u0 = 8f, u1 = 22f, d0 = 14f, d1 = 26f, uc = 15f;
        // Adds one block of the shell as both mesh and collider from the same extents, so what is
        // seen and what is solid can't drift apart.
        void Piece(float ua, float ub, float da, float db, float y0, float y1, Color c)
        {
            var r = f.Rect(ua, ub, da, db);
            _walls.At = r.Center3();
            _walls.BoxMinMax(new Vector3(r.MinX, y0, r.MinZ), new Vector3(r.MaxX, y1, r.MaxZ), c, roof);
            AddBoxMinMax(_colBuildings, new Vector3(r.MinX, y0, r.MinZ), new Vector3(r.MaxX, y1, r.MaxZ));
        }
        // The front is three pieces round the opening: a pier from 8 to 12.5, a pier from 17.5 to
        // 22 and a lintel from height 4 to 5.5. The side walls start and stop one wall thickness
        // in, so they meet the front and back walls without overlap.
        Piece(u0, uc - doorW / 2f, d0, d0 + t, 0, h, wall);
        Piece(uc + doorW / 2f, u1, d0, d0 + t, 0, h, wall);
        Piece(uc - doorW / 2f, uc + doorW / 2f, d0, d0 + t, doorH, h, wall);
        Piece(u0, u1, d1 - t, d1, 0, h, wall);
        Piece(u0, u0 + t, d0 + t, d1 - t, 0, h, wall);
        Piece(u1 - t, u1, d0 + t, d1 - t, 0, h, wall);
        // The roof overhangs the walls by 0.3 and sits on top of them, from 5.5 to 5.85.
        Piece(u0 - 0.3f, u1 + 0.3f, d0 - 0.3f, d1 + 0.3f, h, h + 0.35f, roof);
        // The shell is made by hand rather than by Building, so its footprint and map area are
        // added here directly.
        _buildings.Add(new BuildingInfo("Garage", f.Rect(u0, u1, d0, d1), h));
        _mapAreas.Add((f.Rect(u0, u1, d0, d1), new Color(0.48f, 0.50f, 0.55f)));
        // Orange sign band over the door and a window either side.
        var face = -f.Inward;
        // The sign is 0.9 high and centred at 4.75, so it spans 4.3 to 5.2 and fits on the lintel.
        var signAt = f.P(uc, d0 - 0.08f, doorH + 0.75f);
        _props.At = signAt;
        _props.Box(signAt, AlongBox(f, 7f, 0.9f, 0.12f), new Color(0.95f, 0.55f, 0.12f));
        _glass.At = signAt;
        _glass.Facade(f.P(u0 + 1.5f, d0 - 0.08f, 2.2f), face, 1.4f, 1.2f, new Color(0.22f, 0.3f, 0.4f));
        _glass.Facade(f.P(u1 - 1.5f, d0 - 0.08f, 2.2f), face, 1.4f, 1.2f, new Color(0.22f, 0.3f, 0.4f));

        // The door: an up-and-over panel hinged under the lintel, just inside the front wall.
        var door = Child("GarageDoor", garage);
        // The front wall's inner face is at d = 14.3 and the panel's centre at 14.42, which leaves
        // room for the panel and its ribs behind the wall. The object's origin is at the top of
        // the opening, so turning it swings the panel about its upper edge.
        door.Transform.LocalPosition = f.P(uc, d0 + t + 0.12f, doorH);
        // A heading of 0 looks along -z, so after this turn the door's local -z faces the road.
        // The ribs sit at negative z for that reason: they belong on the street side.
        door.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f.FacingRoad * MathUtil.Deg2Rad);
        var mb = new MeshSink("garage_door");
        var panel = new Color(0.86f, 0.84f, 0.78f);
        // The panel hangs below the origin, from 0 to -doorH. It is 0.2 wider than the opening and
        // so overlaps the piers by 0.1 on each side, leaving no slit.
        mb.Box(new Vector3(0, -doorH / 2f, 0), new Vector3(doorW + 0.2f, doorH, 0.1f), panel);
        for (float y = 0.5f; y < doorH; y += 0.5f)
            mb.Box(new Vector3(0, -y, -0.06f), new Vector3(doorW, 0.06f, 0.03f), panel * 0.82f);
        AddMovingMesh(door, mb, new Color(1f, 1f, 1f));
        // The box belongs to the door object, not to the building colliders, so that it swings
        // with the panel and clears the way when the door opens.
        AddBox(door, new Vector3(0, -doorH / 2f, 0.05f), new Vector3(doorW + 0.2f, doorH, 0.3f));
        var animator = door.AddComponent<Engine.Animation.Animator>();
        // The closed pose is read from the transform, so this has to come after the position and
        // rotation are set. The open pose is that pose turned 88 degrees about x, almost flat
        // under the roof.
        var closed = Engine.Animation.Pose.Of(door.Transform);
        animator.AddBoolMotion("open", door.Transform, closed, closed.Turned(new Vector3(-88f, 0, 0)), 1.6f);
        _objects.Add(("GarageDoor", door));

        _landmarks.Add(new Landmark("Garage", f.P(uc, 6f), f.FacingIn));
        // At d = 20.5 the spot lies beyond the reach of the raised panel, which is 4 long and
        // hinged at 14.42.
        _landmarks.Add(new Landmark("GarageInside", f.P(uc, 20.5f), f.FacingIn));

        FillArea(f.Rect(28, 66, 4, 66), Zone.Mid, b);
        // The strip behind the garage starts at d = 31, leaving a gap after the back wall at 26.
        FillArea(f.Rect(4, 26, 31, 66), Zone.Mid, b);
    }

    /// <summary>Size of a box whose first extent runs along the frame's road and the last into the block.</summary>
    private static Vector3 AlongBox(Frame f, float along, float height, float depth) =>
        MathF.Abs(f.T.X) > 0.5f ? new Vector3(along, height, depth) : new Vector3(depth, height, along);

    // Barrier gates ------------------------------------------------------------

    /// <summary>
    /// A barrier across a driveway: post at <paramref name="postAt"/> (road height), boom reaching
    /// <paramref name="length"/> along the frame's road. The gate object carries the animator ("open" lifts the
    /// boom) and the trigger volume; post and boom are solid.
    /// </summary>
    private void BarrierGate(string name, Frame f, Vector3 postAt, float length)
    {
        // The gate's origin is the foot of the post, and post, boom and trigger are placed in its
        // local space. Turning the gate once therefore fits all of them to the road.
        var gate = Child(name);
        gate.Transform.LocalPosition = postAt;
        // Local +x runs along the road (the boom), local z across it (the way cars pass).
        float yaw = MathF.Atan2(-f.T.Y, f.T.X);
        // A turn by yaw about +y takes local +x to (cos yaw, 0, -sin yaw), which is why T.Y is
        // negated. For T = (0, 1) the yaw is -90 degrees and +x lands on +z, as wanted.
        gate.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var post = Child("Post", gate);
        var pm = new MeshSink("gate_post");
        var yellow = new Color(0.95f, 0.76f, 0.16f);
        pm.Box(new Vector3(0, 0.65f, 0), new Vector3(0.4f, 1.3f, 0.4f), yellow);
        pm.Box(new Vector3(0, 1.35f, 0), new Vector3(0.5f, 0.2f, 0.5f), new Color(0.25f, 0.25f, 0.27f));
        // Rest fork on the far side.
        pm.Box(new Vector3(length + 0.3f, 0.5f, 0), new Vector3(0.18f, 1f, 0.18f), yellow);
        // The rest fork belongs to the post's mesh and stays put when the boom lifts. It stands
        // 0.3 past the boom's tip, so length must leave room for it on the far side.
        pm.Box(new Vector3(length + 0.3f, 1.02f, 0), new Vector3(0.3f, 0.06f, 0.3f), new Color(0.25f, 0.25f, 0.27f));
        AddMovingMesh(post, pm, Color.White);
        AddBox(post, new Vector3(0, 0.65f, 0), new Vector3(0.4f, 1.3f, 0.4f));
        AddBox(post, new Vector3(length + 0.3f, 0.5f, 0), new Vector3(0.18f, 1f, 0.18f));

        var boom = Child("Boom", gate);
        // The boom's origin is at the post, 1.08 up, and its pieces extend along +x from there.
        // That makes the post end the pivot of the lift.
        boom.Transform.LocalPosition = new Vector3(0, 1.08f, 0);
        var bm = new MeshSink("gate_boom");
        const float seg = 0.8f;
        int k = 0;
        for (float x = 0.2f; x < length; x += seg, k++)
        {
            // The last stripe is cut to fit. For length 10.2 the stripes start at 0.2, 1.0 and so
            // on up to 9.8, which makes 13, and the last is 0.4 wide instead of 0.8.
            float w = MathF.Min(seg, length - x);
            bm.Box(new Vector3(x + w / 2f, 0, 0), new Vector3(w, 0.12f, 0.1f), k % 2 == 0 ? new Color(0.9f, 0.12f, 0.1f) : new Color(0.96f, 0.96f, 0.94f));
        }
        AddMovingMesh(boom, bm, Color.White);
        // The collider spans 0.2 to length, the same stretch as the stripes: centre (length + 0.2)
        // / 2, size length - 0.2. It is on the boom, so it lifts out of the way with it.
        AddBox(boom, new Vector3((length + 0.2f) / 2f, -0.1f, 0), new Vector3(length - 0.2f, 0.5f, 0.2f));

        var animator = gate.AddComponent<Engine.Animation.Animator>();
        // Read after the boom's position is set, so the lowered pose keeps the 1.08 height. The
        // raised pose adds 84 degrees about z, which points the boom nearly straight up.
        var down = Engine.Animation.Pose.Of(boom.Transform);
        animator.AddBoolMotion("open", boom.Transform, down, down.Turned(new Vector3(0, 0, 84f)), 1.2f);
        // Reaches 5 m either side of the boom, across the driveway only.
        AddBox(gate, new Vector3(length / 2f, 1.5f, 0), new Vector3(length, 3f, 10f), trigger: true);
        // The gate itself is recorded under the given name, as it holds the animator and the
        // trigger. The trigger is on the gate and not on the boom, so it stays over the driveway
        // while the boom is up.
        _objects.Add((name, gate));
        _keepClear.Add(AreaRect.FromCenter(postAt.X, postAt.Z, 3f, 3f));
    }

    /// <summary>
    /// Meshes from the sink are in the owner's local space and follow its transform, unlike
    /// geometry put in the shared sinks. Finish can give several meshes, so each gets its own
    /// renderer, with one material shared between them.
    /// </summary>
    private void AddMovingMesh(GameObject owner, MeshSink sink, Color tint)
    {
        var material = new Engine.Rendering.Material(tint, owner.Name) { Specular = 0.2f };
        foreach (var mesh in sink.Finish())
            owner.AddComponent<Engine.Rendering.MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
    }

    /// <summary>A fence run (posts and two rails) from a to b at height y, with one collider.</summary>
    private void Fence(Vector3 a, Vector3 b, Color color)
    {
        // The ends must differ, or the division by len gives no direction. The run should also lie
        // along x or z, since the rails and the collider are axis-aligned boxes sized by that
        // choice.
        var d = b - a;
        float len = d.Length();
        var dir = d / len;
        _props.At = (a + b) / 2f;
        // Here posts counts the gaps, and the loop places one post more than that. A run of 25.5
        // gives 10 gaps of 2.55 and 11 posts; a short run of 4.5 gives one gap with a post at
        // either end.
        int posts = Math.Max(1, (int)(len / 2.5f));
        for (int p = 0; p <= posts; p++)
            _props.Box(a + dir * (len * p / posts) + new Vector3(0, 0.6f, 0), new Vector3(0.1f, 1.2f, 0.1f), color * 0.8f);
        var railSize = MathF.Abs(dir.X) > 0.5f ? new Vector3(len, 0.08f, 0.05f) : new Vector3(0.05f, 0.08f, len);
        _props.Box((a + b) / 2f + new Vector3(0, 0.55f, 0), railSize, color);
        _props.Box((a + b) / 2f + new Vector3(0, 1.05f, 0), railSize, color);
        var colSize = MathF.Abs(dir.X) > 0.5f ? new Vector3(len, 1.2f, 0.2f) : new Vector3(0.2f, 1.2f, len);
        AddBox(_colProps, (a + b) / 2f + new Vector3(0, 0.6f, 0), colSize);
    }

    /// <summary>A trimmed hedge from min to max (foliage) with a collider.</summary>
    private void Hedge(Vector3 min, Vector3 max)
    {
        _foliage.At = (min + max) / 2f;
        _foliage.BoxMinMax(min, max, new Color(0.24f, 0.46f, 0.22f), new Color(0.30f, 0.54f, 0.26f));
        AddBoxMinMax(_colProps, min, max);
    }

    // Parking lot ----------------------------------------------------------------

    private void ParkingLotBlock(AreaRect b)
    {
        var f = new Frame(b, Side.West);
        // The aisle is wide enough for a bus or a heavy truck to swing in from the kerb lane.
        const float aisle0 = 23f, aisle1 = 33f, bayDepth = 5.4f, bayWidth = 2.7f;
        // The lot is the aisle plus a row of bays on both sides and a 0.6 edge: u from 23 - 6 = 17
        // to 33 + 6 = 39. The drive carries the aisle's width across the walk strip to the road.
        var lot = f.Rect(aisle0 - bayDepth - 0.6f, aisle1 + bayDepth + 0.6f, Walk, 40f);
        var drive = f.Rect(aisle0, aisle1, 0, Walk);
        Slab(b, [lot, drive], YardPaving, WalkStrips(b));
        AddLot("ParkingLot", lot);
        AddLot("ParkingLotDrive", drive);

        // Bays both sides of the aisle.
        int n = 0;
        // A bay is added only if it ends by d = 39.5. Starting at 7.5 in steps of 2.7, eleven fit
        // on each side, the last from 34.5 to 37.2, which makes 22 bays.
        for (float d = 7.5f; d + bayWidth <= 39.5f; d += bayWidth)
        {
            foreach (int sideSign in (ReadOnlySpan<int>)[-1, 1])
            {
                // The bays lie outward from the aisle: 17.6 to 23 on the low side and 33 to 38.4
                // on the high side.
                float ua = sideSign < 0 ? aisle0 - bayDepth : aisle1;
                float ub = ua + bayDepth;
                PaintOutline(f.Rect(ua, ub, d, d + bayWidth), 0.12f, White);
                var centre = f.P((ua + ub) / 2f, d + bayWidth / 2f);
                // Multiplying by the side's sign points away from the aisle, so a vehicle placed
                // here has its nose in the bay.
                var heading = Landmark.HeadingOf(f.Along * sideSign);
                // The number rises across the aisle before it moves deeper, so odd bays are on the
                // low-u side and even ones opposite. Changing the order of the loops renumbers the
                // bays for code that looks them up by name.
                _bays.Add(new Landmark($"ParkingBay{++n}", centre, heading));
            }
        }
        // Entry arrow-ish marks on the aisle.
        _paint.Flat(f.Rect(aisle0 + 2.9f, aisle1 - 2.9f, 5f, 38f), Mark, new Color(0.85f, 0.85f, 0.8f));

        var fence = new Color(0.35f, 0.45f, 0.38f);
        // The two fences leave u from 21.5 to 34.5 open. That is wider than the aisle, because the
        // barrier's post and the ticket machine stand in the gap too.
        Fence(f.P(aisle0 - bayDepth - 0.6f, Walk - 0.3f, Curb), f.P(aisle0 - 1.5f, Walk - 0.3f, Curb), fence);
        Fence(f.P(aisle1 + 1.5f, Walk - 0.3f, Curb), f.P(aisle1 + bayDepth + 0.6f, Walk - 0.3f, Curb), fence);
        // Hedges along the other edges.
        float l0 = aisle0 - bayDepth - 0.6f, l1 = aisle1 + bayDepth + 0.6f;
        // The hedges stand just outside the lot, and the side ones run on to 40.8 so that they
        // meet the back one at the corners.
        FrameHedge(f, l0 - 0.8f, l0, Walk, 40.8f);
        FrameHedge(f, l1, l1 + 0.8f, Walk, 40.8f);
        FrameHedge(f, l0, l1, 40f, 40.8f);

        // The post is at u = 22.55, just short of the aisle, and the boom of 10.2 reaches 32.75.
        // The rest fork then stands at 33.05, the aisle's far edge.
        BarrierGate("BarrierGate1", f, f.P(aisle0 - 0.45f, 2.2f), aisle1 - aisle0 + 0.2f);
        _landmarks.Add(new Landmark("ParkingLot", f.P((aisle0 + aisle1) / 2f, 8f), f.FacingIn));
        // A ticket machine beside the barrier.
        var tm = f.P(aisle0 - 1.3f, 2.2f, Curb);
        _props.At = tm;
        _props.Box(tm + new Vector3(0, 0.75f, 0), new Vector3(0.6f, 1.5f, 0.6f), new Color(0.2f, 0.42f, 0.7f));
        AddBox(_colProps, tm + new Vector3(0, 0.75f, 0), new Vector3(0.6f, 1.5f, 0.6f));

        FillArea(f.Rect(42.5f, 66, 4, 66), Zone.Mid, b);
        FillArea(f.Rect(4, 42f, 44, 66), Zone.Mid, b);
        for (float d = 8f; d < 40f; d += 8f) Tree(f.P(10f, d, Curb), 1f, false);
    }

    /// <summary>A hedge over a frame rectangle, standing on the raised ground.</summary>
    private void FrameHedge(Frame f, float u0, float u1, float d0, float d1)
    {
        var r = f.Rect(u0, u1, d0, d1);
        Hedge(new Vector3(r.MinX, Curb, r.MinZ), new Vector3(r.MaxX, Curb + 1f, r.MaxZ));
    }

    // Gas station ------------------------------------------------------------------

    private void GasStationBlock(AreaRect b)
    {
        // The forecourt starts behind the walk strip and the two drives cut through that strip, so
        // traffic can enter at one end and leave at the other. All three must be given to Slab and
        // listed as lots.
        var f = new Frame(b, Side.East);
        var court = f.Rect(8, 56, Walk, 30);
        var inDrive = f.Rect(10, 22, 0, Walk);
        var outDrive = f.Rect(42, 54, 0, Walk);
        Slab(b, [court, inDrive, outDrive], GardenGrass, WalkStrips(b));
        AddLot("GasStation", court, new Color(0.36f, 0.36f, 0.38f));
        AddLot("GasStationIn", inDrive, new Color(0.36f, 0.36f, 0.38f));
        AddLot("GasStationOut", outDrive, new Color(0.36f, 0.36f, 0.38f));

        var red = new Color(0.86f, 0.16f, 0.12f);
        var white = new Color(0.96f, 0.96f, 0.95f);
        var grey = new Color(0.55f, 0.56f, 0.58f);
        // Pump islands along the road, pumps on them, canopy pillars at their ends.
        foreach (float d in (ReadOnlySpan<float>)[12f, 20f])
        {
            var isl = f.Rect(20, 44, d - 0.7f, d + 0.7f);
            _props.At = isl.Center3();
            _props.BoxMinMax(new Vector3(isl.MinX, 0, isl.MinZ), new Vector3(isl.MaxX, 0.2f, isl.MaxZ), new Color(0.75f, 0.74f, 0.70f));
            // The island's collider starts 0.1 below the ground, so there is no gap under its
            // edge.
            AddBoxMinMax(_colProps, new Vector3(isl.MinX, -0.1f, isl.MinZ), new Vector3(isl.MaxX, 0.2f, isl.MaxZ));
            foreach (float u in (ReadOnlySpan<float>)[25f, 32f, 39f])
            {
                // Pumps and pillars start at 0.2, the top of the island.
                var p = f.P(u, d, 0.2f);
                _props.Box(p + new Vector3(0, 0.9f, 0), AlongBox(f, 0.9f, 1.8f, 0.6f), white);
                _props.Box(p + new Vector3(0, 1.55f, 0), AlongBox(f, 0.95f, 0.35f, 0.65f), red);
                _glass.At = p;
                // The pump's red band is 0.65 deep, so 0.36 puts the displays just in front of it.
                // The pair faces both lanes.
                _glass.Facade(p + f.Inward * 0.36f + new Vector3(0, 1.1f, 0), f.Inward, 0.5f, 0.35f, new Color(0.1f, 0.3f, 0.2f));
                _glass.Facade(p - f.Inward * 0.36f + new Vector3(0, 1.1f, 0), -f.Inward, 0.5f, 0.35f, new Color(0.1f, 0.3f, 0.2f));
                AddBox(_colProps, p + new Vector3(0, 0.9f, 0), AlongBox(f, 0.9f, 1.8f, 0.6f));
            }
            foreach (float u in (ReadOnlySpan<float>)[21f, 43f])
            {
                // A pillar 5.2 tall from 0.2 ends at 5.4, the underside of the canopy. Changing
                // either height needs the other changed as well.
                var p = f.P(u, d, 0.2f);
                _props.Box(p + new Vector3(0, 2.6f, 0), new Vector3(0.5f, 5.2f, 0.5f), grey);
                AddBox(_colProps, p + new Vector3(0, 2.6f, 0), new Vector3(0.5f, 5.2f, 0.5f));
            }
        }
        var canopy = f.Rect(15, 49, 8, 24);
        _props.At = canopy.Center3();
        _props.BoxMinMax(new Vector3(canopy.MinX, 5.4f, canopy.MinZ), new Vector3(canopy.MaxX, 6.3f, canopy.MaxZ), white);
        // The band is 0.05 larger than the canopy on each side, so the red shows in front of the
        // white instead of sharing its plane.
        var band = canopy.Grown(0.05f);
        _props.BoxMinMax(new Vector3(band.MinX, 5.55f, band.MinZ), new Vector3(band.MaxX, 5.9f, band.MaxZ), red);
        // Lit underside panels so the forecourt glows at night.
        _lamps.At = canopy.Center3();
        foreach (float u in (ReadOnlySpan<float>)[20f, 32f, 44f])
            foreach (float d in (ReadOnlySpan<float>)[12f, 20f])
            {
                // The panel is 0.05 thick and centred at 5.37, so it hangs just below the canopy's
                // underside at 5.4. The glow pool goes on the ground straight beneath it.
                var p = f.P(u, d, 5.37f);
                _lamps.Box(p, new Vector3(2f, 0.05f, 2f), Color.White);
                GlowPool(new Vector3(p.X, 0, p.Z), 4.5f);
            }
        // d = 16 is midway between the islands at 12 and 20.
        _landmarks.Add(new Landmark("GasStation", f.P(32f, 16f), f.FacingAlong));
        // The forecourt lane between the walk and the pumps, from the way in to the way out: room for a long vehicle.
        _landmarks.Add(new Landmark("GasStationLane", f.P(32f, 7.6f), f.FacingAlong));

        // Shop behind the forecourt.
        var shopLook = new BuildingLook
        {
            Wall = white, Trim = red, Roof = grey, Glass = new Color(0.30f, 0.44f, 0.55f), Pattern = WindowPattern.Punched,
            GroundFloor = 4.6f, Plinth = true, Shops = true, LitChance = 0.9f,
        };
        Building(f.Rect(18, 46, 33, 43), 4.8f, Side.East, shopLook, "GasStationShop");
        // Price sign by the entrance.
        var sign = f.P(6f, 2.5f, Curb);
        // The sign stands at u = 6, outside the forecourt that starts at 8, hence the Curb height.
        // Its collider covers the post and not the wide board, whose lower edge is 4.4 above the
        // base.
        _props.At = sign;
        _props.Box(sign + new Vector3(0, 2.4f, 0), AlongBox(f, 0.3f, 4.8f, 0.3f), grey);
        _props.Box(sign + new Vector3(0, 5.6f, 0), AlongBox(f, 0.4f, 2.4f, 1.8f), white);
        _props.Box(sign + new Vector3(0, 6.5f, 0), AlongBox(f, 0.45f, 0.6f, 1.85f), red);
        AddBox(_colProps, sign + new Vector3(0, 2.4f, 0), new Vector3(0.4f, 4.8f, 0.4f));
        // Planter between the two driveways.
        for (float u = 25f; u < 40f; u += 4.5f) Shrub(f.P(u, 2f, Curb), 0.9f);

        FillArea(f.Rect(4, 66, 47, 66), Zone.House, b);
        FillArea(f.Rect(58, 66, 4, 45), Zone.House, b);
    }

    // Delivery depot ---------------------------------------------------------------

    private void DepotBlock(AreaRect b)
    {
        var f = new Frame(b, Side.South);
        // The yard ends at d = 36, slightly under the loading dock that begins at 35.5, so no
        // strip of raised ground shows between them.
        var yard = f.Rect(6, 64, Walk, 36);
        var drive = f.Rect(30, 37, 0, Walk);
        Slab(b, [yard, drive], YardPaving, WalkStrips(b));
        AddLot("DepotYard", yard, new Color(0.40f, 0.40f, 0.41f));
        AddLot("DepotDrive", drive, new Color(0.40f, 0.40f, 0.41f));

        var look = new BuildingLook
        {
            Wall = new Color(0.72f, 0.76f, 0.80f), Trim = new Color(0.30f, 0.40f, 0.62f), Roof = new Color(0.50f, 0.52f, 0.55f),
            Glass = new Color(0.24f, 0.32f, 0.42f), Pattern = WindowPattern.Ribbon, FloorHeight = 3f, GroundFloor = 8f,
            WindowSpacing = 2.2f, WindowHeight = 1.2f, LitChance = 0.5f, BlankFront = true,
        };
        var hall = f.Rect(8, 62, 38, 63);
        Building(hall, 11.5f, Side.South, look, "DepotWarehouse");
        // Loading dock along the front with four roll-up doors.
        var dock = f.Rect(10, 60, 35.5f, 38);
        _props.At = dock.Center3();
        _props.BoxMinMax(new Vector3(dock.MinX, 0, dock.MinZ), new Vector3(dock.MaxX, 1.2f, dock.MaxZ), new Color(0.58f, 0.57f, 0.55f));
        AddBoxMinMax(_colProps, new Vector3(dock.MinX, -0.1f, dock.MinZ), new Vector3(dock.MaxX, 1.2f, dock.MaxZ));
        foreach (float u in (ReadOnlySpan<float>)[16f, 26f, 44f, 54f])
        {
            var p = f.P(u, 38f - 0.05f);
            // The door is 4 high and centred at 3.2, so its lower edge is at 1.2 and rests on the
            // dock.
            _props.Box(p + new Vector3(0, 3.2f, 0), AlongBox(f, 4.2f, 4f, 0.1f), new Color(0.42f, 0.44f, 0.48f));
            for (float y = 1.6f; y < 5.2f; y += 0.45f)
                _props.Box(p - f.Inward * 0.08f + new Vector3(0, y, 0), AlongBox(f, 4.1f, 0.05f, 0.03f), new Color(0.32f, 0.33f, 0.36f));
            _paint.At = p;
            // The two lines mark a truck's place in front of each door, 2.8 apart on the inside,
            // and stop where the dock begins at d = 35.5.
            _paint.Flat(f.Rect(u - 1.6f, u - 1.4f, 22f, 35.5f), Mark, Yellow);
            _paint.Flat(f.Rect(u + 1.4f, u + 1.6f, 22f, 35.5f), Mark, Yellow);
        }
        // Company band along the top of the front.
        var bandAt = f.P(35f, 38f - 0.1f, 9.6f);
        _props.At = bandAt;
        _props.Box(bandAt, AlongBox(f, 50f, 1.6f, 0.15f), new Color(0.95f, 0.55f, 0.12f));

        // Shipping containers and pallets in the yard.
        Color[] boxes = [new(0.72f, 0.18f, 0.14f), new(0.16f, 0.40f, 0.62f), new(0.20f, 0.52f, 0.30f), new(0.85f, 0.62f, 0.16f)];
        float[] du = [9f, 12f, 9f, 61f];
        float[] dd = [12f, 12f, 22f, 12f];
        // du and dd are read in pairs as the centre of each container, so they must have the same
        // length. Each footprint is 2.5 by 6, and the first gets a second container on top, raised
        // by the container height of 2.6.
        for (int c = 0; c < du.Length; c++)
        {
            var r = f.Rect(du[c] - 1.25f, du[c] + 1.25f, dd[c] - 3f, dd[c] + 3f);
            Container(r, 0f, boxes[c]);
            if (c == 0) Container(r, 2.6f, boxes[3]);
        }
        for (int p = 0; p < 3; p++)
        {
            var at = f.P(56f + p * 1.6f, 30f);
            _props.At = at;
            _props.Box(at + new Vector3(0, 0.5f, 0), new Vector3(1.2f, 1f, 1.2f), new Color(0.72f, 0.58f, 0.38f));
            AddBox(_colProps, at + new Vector3(0, 0.5f, 0), new Vector3(1.2f, 1f, 1.2f));
        }

        var fence = new Color(0.45f, 0.47f, 0.50f);
        Fence(f.P(6f, Walk - 0.3f, Curb), f.P(28.5f, Walk - 0.3f, Curb), fence);
        Fence(f.P(38.5f, Walk - 0.3f, Curb), f.P(64f, Walk - 0.3f, Curb), fence);
        // The post at 29.55 is just outside the drive, which spans 30 to 37. A boom of 7.2 ends at
        // 36.75, with the fork at 37.05, inside the fence gap of 28.5 to 38.5.
        BarrierGate("BarrierGate2", f, f.P(29.55f, 2.2f), 37f - 30f + 0.2f);
        _landmarks.Add(new Landmark("DeliveryDepot", f.P(35f, 27f), f.FacingIn));
        for (float u = 8f; u < 64f; u += 9f) Tree(f.P(u, 65f, Curb), 0.9f, false);
    }

    /// <summary>
    /// Adds a container 2.6 high standing at height y, with its collider. The longer side of r
    /// decides which way the ribs are spaced, so the caller sets the direction through the
    /// rectangle.
    /// </summary>
    private void Container(AreaRect r, float y, Color c)
    {
        _props.At = r.Center3();
        _props.BoxMinMax(new Vector3(r.MinX, y, r.MinZ), new Vector3(r.MaxX, y + 2.6f, r.MaxZ), c, c * 0.85f);
        // Ribs so it reads as corrugated steel.
        bool alongX = r.SizeX > r.SizeZ;
        // Ribs are spaced 0.6 apart from 0.5, so a length of 6 gets ten, the last at 5.9. Each is
        // one bar through the whole width and 0.06 longer than it, so it shows 0.03 on both sides.
        float len = alongX ? r.SizeX : r.SizeZ;
        for (float s = 0.5f; s < len; s += 0.6f)
        {
            var p = alongX ? new Vector3(r.MinX + s, y + 1.3f, r.Center.Y) : new Vector3(r.Center.X, y + 1.3f, r.MinZ + s);
            _props.Box(p, alongX ? new Vector3(0.08f, 2.5f, r.SizeZ + 0.06f) : new Vector3(r.SizeX + 0.06f, 2.5f, 0.08f), c * 0.78f);
        }
        AddBoxMinMax(_colProps, new Vector3(r.MinX, y, r.MinZ), new Vector3(r.MaxX, y + 2.6f, r.MaxZ));
    }

    // Burning building ---------------------------------------------------------------

    private void BurningBuildingBlock(AreaRect b)
    {
        var f = new Frame(b, Side.East);
        // The paved zone ends at d = 15 and the building starts at 17, so the facade is 2 clear of
        // where vehicles may stand.
        var zone = f.Rect(12, 50, 0, 15);
        Slab(b, [zone], YardPaving, WalkStrips(b));
        AddLot("FireLane", zone, new Color(0.33f, 0.33f, 0.35f));
        var red = new Color(0.84f, 0.18f, 0.14f);
        PaintOutline(f.Rect(13.5f, 48.5f, 2.5f, 13.5f), 0.3f, red);
        // Two hatched bands run along the near and far edges of the zone, inside the red outline,
        // and leave the middle open for the vehicle.
        PaintHatch(f.Rect(14.2f, 47.8f, 3.2f, 4.2f), 1.2f, White);
        PaintHatch(f.Rect(14.2f, 47.8f, 11.8f, 12.8f), 1.2f, White);

        var look = new BuildingLook
        {
            Wall = new Color(0.92f, 0.86f, 0.70f), Trim = new Color(0.52f, 0.36f, 0.26f), Roof = new Color(0.42f, 0.42f, 0.44f),
            Glass = new Color(0.20f, 0.28f, 0.38f), Pattern = WindowPattern.Punched, FloorHeight = 3.1f, GroundFloor = 4f,
            WindowWidth = 1.5f, WindowHeight = 1.7f, WindowSpacing = 3f, LitChance = 0.5f, Plinth = true, Balconies = true,
        };
        // Unlike the other Building calls here, this one keeps the result, so the shell's data can
        // be used after the block is built.
        _burningShell = Building(f.Rect(14, 48, 17, 33), 19.5f, Side.East, look, "BurningBuilding");
        Marker("BurningBuilding", f.P(31f, 17f), f.FacingRoad);
        // The marker above is at the wall's foot, at the middle of 14 to 48. This spot shares that
        // u but lies at d = 8, the middle of the outlined zone.
        _landmarks.Add(new Landmark("BurningBuilding", f.P(31f, 8f), f.FacingAlong));
        // A hydrant by the zone.
        Hydrant(f.P(11f, 1.2f, Curb));

        FillArea(f.Rect(4, 66, 37, 66), Zone.Mid, b);
        FillArea(f.Rect(52, 66, 4, 35), Zone.Mid, b);
        for (float d = 6f; d < 34f; d += 7f) Tree(f.P(7f, d, Curb), 0.9f, false);
    }

    // Parks ---------------------------------------------------------------------------

    private void CentralParkBlock(AreaRect b)
    {
        Slab(b, [], ParkGrass, WalkStrips(b));
        _parks.Add(b);
        _mapAreas.Add((b.Grown(-Walk), new Color(0.34f, 0.54f, 0.30f)));
        var c = b.Center;
        // Paint on the park's ground is raised a little above Curb, since two surfaces at the same
        // height would flicker against each other.
        float py = Curb + Park.PathLift;
        var inner = b.Grown(-Walk);
        // Collects the places where no tree may stand. Each feature adds its own rectangle, so the
        // list has to be complete before ScatterTrees runs near the end. A new feature that skips
        // this may get trees in it.
        var blocked = new List<AreaRect>();

        // Cross paths from the four gates, a square loop, a plaza with a fountain in the middle.
        _paint.At = b.Center3();
        // In c, the block's centre, Y holds the z coordinate.
        var crossX = new AreaRect(inner.MinX, c.Y - Park.CrossHalfWidth, inner.MaxX, c.Y + Park.CrossHalfWidth);
        var crossZ = new AreaRect(c.X - Park.CrossHalfWidth, inner.MinZ, c.X + Park.CrossHalfWidth, inner.MaxZ);
        _paint.Flat(crossX, py, Park.PathColor);
        _paint.Flat(crossZ, py, Park.PathColor);
        blocked.Add(crossX.Grown(Park.PathClearance));
        blocked.Add(crossZ.Grown(Park.PathClearance));
        const float ring = Park.RingHalfSize, rw = Park.RingHalfWidth;
        // The ring is cut like the walk strips: two sides at full length and two fitted between
        // them, so the corners aren't painted twice at the same height.
        foreach (var r in (ReadOnlySpan<AreaRect>)[
            new AreaRect(c.X - ring - rw, c.Y - ring - rw, c.X + ring + rw, c.Y - ring + rw),
            new AreaRect(c.X - ring - rw, c.Y + ring - rw, c.X + ring + rw, c.Y + ring + rw),
            new AreaRect(c.X - ring - rw, c.Y - ring + rw, c.X - ring + rw, c.Y + ring - rw),
            new AreaRect(c.X + ring - rw, c.Y - ring + rw, c.X + ring + rw, c.Y + ring - rw)])
        {
            _paint.Flat(r, py, Park.PathColor);
            blocked.Add(r.Grown(Park.PathClearance));
        }
        var plaza = new Vector3(c.X, Curb + Park.PlazaLift, c.Y);
        _paint.Disc(plaza, Park.PlazaRadius, Park.PlazaSegments, PlazaPaving);
        // The plaza is round but is blocked as a square, because the list holds rectangles.
        blocked.Add(AreaRect.FromCenter(c.X, c.Y, Park.PlazaClearSize, Park.PlazaClearSize));
        _props.At = plaza;
        _water.At = plaza;
        // The parts are data: water parts become flat discs and the rest become cylinders, each at
        // its own lift above the plaza. One box collider stands for the whole fountain.
        foreach (var part in Park.Fountain)
        {
            var at = plaza + new Vector3(0, part.Lift, 0);
            if (part.Water) _water.Disc(at, part.Radius, part.Segments, part.Color);
            else _props.Cylinder(at, Vector3.UnitY, part.Radius, part.Height, part.Segments, part.Color);
        }
        AddBox(_colProps, plaza + Park.FountainColliderLift, Park.FountainColliderSize);

        // Pond with a stone rim and a little island with a tree.
        var pond = new Vector3(c.X + Park.Pond.X, Curb + Park.PathLift, c.Y + Park.Pond.Y);
        _props.At = pond;
        _props.Cylinder(pond + Park.PondRimLift, Vector3.UnitY, Park.PondRimRadius, Park.PondRimHeight, Park.PondSegments, Park.Stone);
        _water.At = pond;
        _water.Disc(pond + Park.PondWaterLift, Park.PondWaterRadius, Park.PondSegments, Park.PondWater);
        blocked.Add(AreaRect.FromCenter(pond.X, pond.Z, Park.PondClearSize, Park.PondClearSize));
        _foliage.At = pond;
        // The island's tree is placed directly and not by ScatterTrees, as the pond is blocked for
        // scattered trees.
        Tree(pond + Park.IslandTree, Park.IslandTreeScale, false);

        // Café by the south road: a kiosk with a striped awning and tables on a terrace.
        var terrace = new AreaRect(c.X + Park.TerraceMin.X, c.Y + Park.TerraceMin.Y, c.X + Park.TerraceMaxX, inner.MaxZ - Park.TerraceEdgeGap);
        _paint.Flat(terrace, py, PlazaPaving);
        blocked.Add(terrace.Grown(Park.PathClearance));
        var kiosk = new AreaRect(c.X + Park.KioskMin.X, c.Y + Park.KioskMin.Y, c.X + Park.KioskMax.X, c.Y + Park.KioskMax.Y);
        // The base is set 0.05 below the ground, so no gap shows under the walls.
        Building(kiosk, Park.KioskHeight, Side.South, Park.CafeLook, "ParkCafe", baseY: Curb - 0.05f);
        for (int s = 0; s < Park.AwningStripes; s++)
        {
            // x0 is the left edge of a stripe. Half a stripe, SizeX / (2 * AwningStripes), is
            // added to reach the centre that Box needs. Even stripes are green and odd ones white.
            float x0 = kiosk.MinX + s * kiosk.SizeX / Park.AwningStripes;
            _props.At = kiosk.Center3();
            _props.Box(new Vector3(x0 + kiosk.SizeX / (2 * Park.AwningStripes), Park.AwningY, kiosk.MaxZ + Park.AwningOut),
                new Vector3(kiosk.SizeX / Park.AwningStripes, Park.AwningThickness, Park.AwningDepth),
                s % 2 == 0 ? Park.AwningGreen : Park.AwningWhite);
        }
        // Runs on through both loops, so the umbrella colours keep cycling from one row of tables
        // to the next.
        int tableNo = 0;
        for (float tx = c.X + Park.FirstTable.X; tx < c.X + Park.TablesEndX; tx += Park.TableStep)
            for (float tz = c.Y + Park.FirstTable.Y; tz < inner.MaxZ - Park.TablesEdgeGap; tz += Park.TableStep)
                CafeTable(new Vector3(tx, Curb, tz), Park.Umbrellas[tableNo++ % Park.Umbrellas.Length]);
        // In the eastbound lane: a driver stopped at the gate has the cafe ahead, not behind.
        _landmarks.Add(new Landmark("ParkCafe", new Vector3(c.X + Park.CafeStopX, 0, b.MaxZ + Half + Lane), Landmark.HeadingOf(Vector3.UnitX)));

        // Gate arch at the south entrance, hedges along the park edge with gaps at the four paths.
        ParkGate(new Vector3(c.X, Curb, inner.MaxZ - Park.GateInset));
        _landmarks.Add(new Landmark("ParkGate", new Vector3(c.X, 0, b.MaxZ + Half + Lane), Landmark.HeadingOf(Vector3.UnitX)));
        // The terrace is passed as an opening, so a hedge that would cross it is split round it.
        ParkHedges(inner, c, Park.HedgeGap, terrace);

        // Benches and park lamps along the cross paths.
        for (float s = Park.BenchFrom; s < Park.BenchTo; s += Park.BenchStep)
            foreach (int sign in (ReadOnlySpan<int>)[-1, 1])
            {
                // Each step places four benches and four lamps, one of each per arm of the cross.
                // Benches and lamps take opposite sides of a path, and the lamps are shifted by
                // LampAlong.
                Bench(new Vector3(c.X + sign * s, Curb, c.Y - Park.BenchAside), 0f);
                Bench(new Vector3(c.X - Park.BenchAside, Curb, c.Y + sign * s), 90f);
                ParkLamp(new Vector3(c.X + sign * (s + Park.LampAlong), Curb, c.Y + Park.LampAside));
                ParkLamp(new Vector3(c.X + Park.LampAside, Curb, c.Y + sign * (s + Park.LampAlong)));
            }

        // Trees: scattered, kept off the paths, pond, plaza and café.
        ScatterTrees(inner.Grown(-Park.TreeMargin), blocked, Park.TreeCount, Park.TreeSpacing);
        // Passed into each bed and returned by it, so the flower colours continue from bed to bed
        // instead of restarting.
        int fb = 0;
        foreach (int sx in (ReadOnlySpan<int>)[-1, 1])
            foreach (int sz in (ReadOnlySpan<int>)[-1, 1])
                fb = FlowerBed(new Vector3(c.X + sx * Park.FlowerBedOffset, Curb, c.Y + sz * Park.FlowerBedOffset), fb);

        // The stop is on the -z edge, and b.MinZ - Half + Lane is the lane of that road nearest
        // the park. Keep-right traffic there heads for +x, as the heading says.
        var stopAt = new Vector3(c.X + Park.BusStopX, Curb, b.MinZ + Park.BusStopInset);
        BusStop("BusStopA", stopAt, Side.North, b.MinZ - Half + Lane, alongX: true, heading: Landmark.HeadingOf(Vector3.UnitX));
    }

    /// <summary>
    /// The collider is 1.1 wide and 1.2 high, round the table and the lower pole. The umbrella,
    /// from 2.3 up, and nearly all of the two stools lie outside it.
    /// </summary>
    private void CafeTable(Vector3 p, Color umbrella)
    {
        _props.At = p;
        _props.Cylinder(p + new Vector3(0, 0.72f, 0), Vector3.UnitY, 0.5f, 0.06f, 8, new Color(0.95f, 0.95f, 0.95f));
        _props.Cylinder(p + new Vector3(0, 1.3f, 0), Vector3.UnitY, 0.04f, 2.6f, 4, new Color(0.4f, 0.4f, 0.42f));
        _props.Cone(p + new Vector3(0, 2.3f, 0), 1.4f, 0.6f, 8, umbrella);
        _props.Box(p + new Vector3(0.75f, 0.23f, 0), new Vector3(0.45f, 0.45f, 0.45f), new Color(0.55f, 0.36f, 0.22f));
        _props.Box(p + new Vector3(-0.75f, 0.23f, 0), new Vector3(0.45f, 0.45f, 0.45f), new Color(0.55f, 0.36f, 0.22f));
        AddBox(_colProps, p + new Vector3(0, 0.6f, 0), new Vector3(1.1f, 1.2f, 1.1f));
    }

    /// <summary>
    /// The pillars have colliders, while the beams at about 4 and above have none, so the way
    /// between the pillars stays open.
    /// </summary>
    private void ParkGate(Vector3 gateAt)
    {
        foreach (float sx in (ReadOnlySpan<float>)[-Park.GatePillarX, Park.GatePillarX])
        {
            var p = gateAt + new Vector3(sx, 0, 0);
            _props.At = p;
            _props.Box(p + new Vector3(0, 1.9f, 0), new Vector3(0.9f, 3.8f, 0.9f), Park.GatePillar);
            _props.Box(p + new Vector3(0, 3.95f, 0), new Vector3(1.1f, 0.3f, 1.1f), Park.GatePillar * 0.85f);
            AddBox(_colProps, p + new Vector3(0, 1.9f, 0), new Vector3(0.9f, 3.8f, 0.9f));
        }
        _props.Box(gateAt + new Vector3(0, 4.3f, 0), new Vector3(7.8f, 0.5f, 0.4f), Park.GateGreen);
        _props.Box(gateAt + new Vector3(0, 4.75f, 0), new Vector3(3.6f, 0.4f, 0.3f), Park.GateGreen);
    }

    /// <summary>A flower bed with its flowers; returns the next flower colour's number.</summary>
    private int FlowerBed(Vector3 p, int flower)
    {
        _foliage.At = p;
        _foliage.Box(p + Park.FlowerBedLift, Park.FlowerBedSize, Park.FlowerSoil, Park.FlowerLeaves);
        for (int q = 0; q < Park.FlowersPerBed; q++)
            _foliage.Sphere(p + new Vector3(Range(-Park.FlowerSpread, Park.FlowerSpread), 0.5f, Range(-Park.FlowerSpread, Park.FlowerSpread)), 0.35f, 3, 5,
                Park.Flowers[flower++ % Park.Flowers.Length]);
        // The count keeps growing and wraps when it is used as an index, so the next bed can go on
        // from it.
        return flower;
    }

    /// <summary>Hedges round a park's inside edge with gaps for the four paths (and the café terrace).</summary>
    private void ParkHedges(AreaRect inner, Vector2 c, float gap, AreaRect? open = null)
    {
        // t is the hedge's thickness and h its height above the ground.
        const float t = 0.8f, h = 0.9f;
        float y0 = Curb, y1 = Curb + h;
        void Run(float x0, float z0, float x1, float z1)
        {
            if (x1 - x0 < 0.5f && z1 - z0 < 0.5f) return;
            var r = new AreaRect(x0, z0, x1, z1);
            // A run that crosses the opening is replaced by the parts on either side, each ending
            // 1 short of it. With an opening from 10 to 20, a run from 0 to 30 becomes 0 to 9 and
            // 21 to 30. Those parts no longer overlap the opening, so the recursion ends.
            if (open is { } o && o.Overlaps(r))
            {
                // Split around the opening.
                if (r.SizeX > r.SizeZ)
                {
                    if (o.MinX - 1f > x0) Run(x0, z0, o.MinX - 1f, z1);
                    if (o.MaxX + 1f < x1) Run(o.MaxX + 1f, z0, x1, z1);
                }
                else
                {
                    if (o.MinZ - 1f > z0) Run(x0, z0, x1, o.MinZ - 1f);
                    if (o.MaxZ + 1f < z1) Run(x0, o.MaxZ + 1f, x1, z1);
                }
                return;
            }
            Hedge(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1));
        }
        float g = gap;
        // Each edge is two runs that stop gap short of the centre, so an opening is twice gap
        // wide: a gap of 3 leaves 6. The runs along z start and end one thickness in, so the
        // corners aren't doubled.
        Run(inner.MinX, inner.MinZ, c.X - g, inner.MinZ + t);
        Run(c.X + g, inner.MinZ, inner.MaxX, inner.MinZ + t);
        Run(inner.MinX, inner.MaxZ - t, c.X - g, inner.MaxZ);
        Run(c.X + g, inner.MaxZ - t, inner.MaxX, inner.MaxZ);
        Run(inner.MinX, inner.MinZ + t, inner.MinX + t, c.Y - g);
        Run(inner.MinX, c.Y + g, inner.MinX + t, inner.MaxZ - t);
        Run(inner.MaxX - t, inner.MinZ + t, inner.MaxX, c.Y - g);
        Run(inner.MaxX - t, c.Y + g, inner.MaxX, inner.MaxZ - t);
    }

    /// <summary>
    /// Draws random points and keeps those outside the blocked rectangles and at least spacing from
    /// earlier trees. The blocked test looks at the trunk's point and not at the crown, so the
    /// rectangles should include some clearance.
    /// </summary>
    private void ScatterTrees(AreaRect area, List<AreaRect> blocked, int count, float spacing)
    {
        var placed = new List<Vector2>();
        // The limit of eight tries per tree makes the loop end in a crowded area, so fewer trees
        // than count may be placed. For count = 45 it gives up after 360 tries.
        for (int attempt = 0; attempt < count * 8 && placed.Count < count; attempt++)
        {
            var p = new Vector2(Range(area.MinX, area.MaxX), Range(area.MinZ, area.MaxZ));
            bool ok = true;
            foreach (var r in blocked) if (r.Contains(p.X, p.Y)) { ok = false; break; }
            if (!ok) continue;
            // Compares squared distances, which avoids a square root for each pair.
            foreach (var q in placed) if (Vector2.DistanceSquared(p, q) < spacing * spacing) { ok = false; break; }
            if (!ok) continue;
            placed.Add(p);
            Tree(new Vector3(p.X, Curb, p.Y), Range(0.8f, 1.35f), Chance(0.3f));
        }
    }

    private void PlaygroundBlock(AreaRect b)
    {
        Slab(b, [], ParkGrass, WalkStrips(b));
        _parks.Add(b);
        _mapAreas.Add((b.Grown(-Walk), new Color(0.34f, 0.54f, 0.30f)));
        var c = b.Center;
        var inner = b.Grown(-Walk);
        var path = new Color(0.84f, 0.76f, 0.60f);
        float py = Curb + 0.03f;
        // Serves the same purpose as in the central park: paths and play area are entered here
        // before the trees are scattered.
        var blocked = new List<AreaRect>();
        // Diagonal-ish paths: a cross, and a sandy playground in one corner.
        var crossX = new AreaRect(inner.MinX, c.Y - 1.5f, inner.MaxX, c.Y + 1.5f);
        var crossZ = new AreaRect(c.X - 1.5f, inner.MinZ, c.X + 1.5f, inner.MaxZ);
        _paint.At = b.Center3();
        _paint.Flat(crossX, py, path);
        _paint.Flat(crossZ, py, path);
        // The path is 3 wide and grows by 1.5 on each side, so trees keep out of a strip 6 wide.
        blocked.Add(crossX.Grown(1.5f));
        blocked.Add(crossZ.Grown(1.5f));
        // The swings, slide and sandbox below are placed from the same centre c, and their offsets
        // must stay within this sand area: 4 to 24 in x and 4 to 22 in z.
        var play = new AreaRect(c.X + 4f, c.Y + 4f, c.X + 24f, c.Y + 22f);
        _paint.Flat(play, py, new Color(0.90f, 0.82f, 0.62f));
        blocked.Add(play.Grown(2f));
        // Swings.
        var sw = new Vector3(c.X + 9f, Curb, c.Y + 9f);
        var frame = new Color(0.22f, 0.45f, 0.75f);
        _props.At = sw;
        foreach (float sx in (ReadOnlySpan<float>)[-2.5f, 2.5f])
        {
            _props.Box(sw + new Vector3(sx, 1.3f, -0.8f), new Vector3(0.12f, 2.6f, 0.12f), frame);
            _props.Box(sw + new Vector3(sx, 1.3f, 0.8f), new Vector3(0.12f, 2.6f, 0.12f), frame);
        }
        _props.Box(sw + new Vector3(0, 2.6f, 0), new Vector3(5.2f, 0.14f, 0.14f), frame);
        _props.Box(sw + new Vector3(0, 2.6f, 0), new Vector3(0.14f, 0.14f, 1.8f), frame);
        foreach (float sx in (ReadOnlySpan<float>)[-1.2f, 1.2f])
        {
            _props.Box(sw + new Vector3(sx, 0.5f, 0), new Vector3(0.7f, 0.06f, 0.35f), new Color(0.9f, 0.3f, 0.2f));
            // The rope is 2.1 long and centred at 1.55, so it runs from the seat at 0.5 to the top
            // bar at 2.6.
            _props.Box(sw + new Vector3(sx, 1.55f, 0), new Vector3(0.03f, 2.1f, 0.03f), new Color(0.3f, 0.3f, 0.3f));
        }
        // One box fills the whole swing frame, so nothing passes between its legs.
        AddBox(_colProps, sw + new Vector3(0, 1.3f, 0), new Vector3(5.4f, 2.6f, 1.9f));
        // Slide: a tower with a ramp.
        var sl = new Vector3(c.X + 18f, Curb, c.Y + 16f);
        _props.At = sl;
        _props.Box(sl + new Vector3(0, 1f, 0), new Vector3(1.6f, 2f, 1.6f), new Color(0.95f, 0.75f, 0.2f));
        _props.Box(sl + new Vector3(0, 2.2f, 0), new Vector3(1.8f, 0.4f, 1.8f), new Color(0.85f, 0.25f, 0.2f));
        _props.Quad(sl + new Vector3(-0.5f, 2f, 0.8f), sl + new Vector3(0.5f, 2f, 0.8f), sl + new Vector3(0.5f, 0.1f, 4f), sl + new Vector3(-0.5f, 0.1f, 4f), new Color(0.25f, 0.65f, 0.35f));
        // The same ramp again, 0.05 lower and with its corners in the opposite order, which gives
        // the slide an underside.
        _props.Quad(sl + new Vector3(0.5f, 1.95f, 0.8f), sl + new Vector3(-0.5f, 1.95f, 0.8f), sl + new Vector3(-0.5f, 0.05f, 4f), sl + new Vector3(0.5f, 0.05f, 4f), new Color(0.2f, 0.5f, 0.3f));
        // A single box stands for both tower and ramp, from z = -0.8 to 3.8, so the slope itself
        // isn't a surface to ride on.
        AddBox(_colProps, sl + new Vector3(0, 1.2f, 1.5f), new Vector3(1.8f, 2.4f, 4.6f));
        // Sandbox.
        var sb = new Vector3(c.X + 10f, Curb, c.Y + 17f);
        _props.At = sb;
        _props.Box(sb + new Vector3(0, 0.15f, 0), new Vector3(4f, 0.3f, 4f), new Color(0.55f, 0.38f, 0.22f), new Color(0.93f, 0.86f, 0.62f));

        // No opening is passed, so the hedge is broken only at the four paths, with gaps twice as
        // wide as the paths.
        ParkHedges(inner, c, 3f);
        for (float s = 8f; s < 28f; s += 9f)
            foreach (int sign in (ReadOnlySpan<int>)[-1, 1])
            {
                // s takes the values 8, 17 and 26, which with both signs makes six benches and six
                // lamps. The 2.4 and 2.1 offsets keep them off the path, whose half width is 1.5.
                Bench(new Vector3(c.X + sign * s, Curb, c.Y - 2.4f), 0f);
                ParkLamp(new Vector3(c.X - 2.1f, Curb, c.Y + sign * (s + 2f)));
            }
        ScatterTrees(inner.Grown(-1.5f), blocked, 45, 5f);
    }
}
