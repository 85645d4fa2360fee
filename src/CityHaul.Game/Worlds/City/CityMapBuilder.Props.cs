/*
 * Builds the small street objects, from trees, benches and hydrants to lamps and bus stops, and
 * spreads them along the sidewalks. Each builder points the mesh batches at its position through
 * At, adds its shapes and, where the object should block movement, puts a box in _colProps.
 * BuildStreetFurniture walks the blocks in steps and goes through SidewalkRows and SidewalkRow to
 * those builders, skipping spots that _keepClear reserves, so reservations must be made before the
 * rows are laid. Places and objects gathered in the lists here reach the map through
 * FillLandmarks, which must therefore run afterwards.
 */
using System.Numerics;
using CityHaul.Engine;

namespace CityHaul.Game.Worlds.City;

internal sealed partial class CityBuild
{
    private static readonly Color Trunk = new(0.42f, 0.29f, 0.18f);
    private static readonly Color PoleGrey = new(0.30f, 0.32f, 0.35f);
    private static readonly Color[] Leaves =
    [
        new(0.26f, 0.52f, 0.22f), new(0.32f, 0.58f, 0.24f), new(0.22f, 0.46f, 0.24f), new(0.40f, 0.60f, 0.22f),
        new(0.30f, 0.50f, 0.18f),
    ];
    private static readonly Color[] Needles = [new(0.16f, 0.38f, 0.22f), new(0.20f, 0.42f, 0.24f), new(0.14f, 0.34f, 0.20f)];

    private readonly List<(string Name, GameObject Object)> _objects = [];
    private readonly List<Landmark> _landmarks = [];
    private readonly List<Landmark> _bays = [];
    /// <summary>
    /// FillLandmarks copies this to the map as it stands at that moment, so it has to be assigned
    /// earlier.
    /// </summary>
    private BuildingInfo _burningShell;

    /// <summary>An empty object marking a place (effects, cameras), facing along <paramref name="heading"/>.</summary>
    private void Marker(string name, Vector3 position, float heading)
    {
        var go = Child(name);
        go.Transform.LocalPosition = position;
        // The heading is in degrees and is converted here, since the quaternion needs radians.
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad);
        _objects.Add((name, go));
    }

    /// <summary>
    /// The point is the foot of the trunk, and scale stretches trunk and crown together. At scale 1
    /// the broadleaf trunk ends at 2.4 while the main crown sphere reaches down to 1.5, so no gap
    /// shows. The collider covers only the trunk and keeps a height of 3 at any scale, so the crown
    /// does not block movement.
    /// </summary>
    private void Tree(Vector3 at, float scale, bool pine, bool collider = true)
    {
        _props.At = at;
        _foliage.At = at;
        if (pine)
        {
            _props.Cylinder(at + new Vector3(0, 0.7f * scale, 0), Vector3.UnitY, 0.16f * scale, 1.4f * scale, 5, Trunk);
            var c = Pick(Needles);
            _foliage.Cone(at + new Vector3(0, 1.1f * scale, 0), 1.9f * scale, 3.4f * scale, 7, c);
            _foliage.Cone(at + new Vector3(0, 2.9f * scale, 0), 1.4f * scale, 3f * scale, 7, c * 1.1f);
        }
        else
        {
            _props.Cylinder(at + new Vector3(0, 1.2f * scale, 0), Vector3.UnitY, 0.17f * scale, 2.4f * scale, 5, Trunk);
            var c = Pick(Leaves);
            _foliage.Sphere(at + new Vector3(0, 3.4f * scale, 0), 1.9f * scale, 4, 6, c);
            _foliage.Sphere(at + new Vector3(0.7f * scale, 4.1f * scale, 0.4f * scale), 1.2f * scale, 3, 5, c * 1.12f);
        }
        if (collider) AddBox(_colProps, at + new Vector3(0, 1.5f, 0), new Vector3(0.45f * scale, 3f, 0.45f * scale));
    }

    /// <summary>
    /// At scale 1 the sphere's centre is at 0.45 with radius 0.8, so its lower part sinks into the
    /// ground and the shrub looks rooted. It gets no collider.
    /// </summary>
    private void Shrub(Vector3 at, float scale)
    {
        _foliage.At = at;
        _foliage.Sphere(at + new Vector3(0, 0.45f * scale, 0), 0.8f * scale, 3, 6, Pick(Leaves) * 0.9f);
    }

    /// <summary>A bench facing along +z rotated by <paramref name="yaw"/> (0 or 90).</summary>
    private void Bench(Vector3 at, float yaw)
    {
        // Only a yaw within a degree of 90 counts as turned; other values give the unrotated
        // bench.
        bool turned = MathF.Abs(yaw - 90f) < 1f;
        // Swapping x and z stands in for a rotation, for offsets and sizes alike, so the boxes
        // stay axis-aligned. The backrest at z = -0.24 moves to x = -0.24, and the bench then
        // faces +x.
        Vector3 S(float x, float y, float z) => turned ? new Vector3(z, y, x) : new Vector3(x, y, z);
        var wood = new Color(0.62f, 0.42f, 0.24f);
        var iron = new Color(0.22f, 0.23f, 0.25f);
        _props.At = at;
        _props.Box(at + S(0, 0.45f, 0), S(1.8f, 0.08f, 0.5f), wood);
        _props.Box(at + S(0, 0.75f, -0.24f), S(1.8f, 0.4f, 0.06f), wood);
        _props.Box(at + S(-0.8f, 0.22f, 0), S(0.08f, 0.45f, 0.5f), iron);
        _props.Box(at + S(0.8f, 0.22f, 0), S(0.08f, 0.45f, 0.5f), iron);
        AddBox(_colProps, at + new Vector3(0, 0.5f, 0), S(1.8f, 1f, 0.6f));
    }

    private void Hydrant(Vector3 at)
    {
        _props.At = at;
        _props.Cylinder(at + new Vector3(0, 0.35f, 0), Vector3.UnitY, 0.15f, 0.7f, 6, new Color(0.85f, 0.15f, 0.12f));
        _props.Sphere(at + new Vector3(0, 0.72f, 0), 0.16f, 2, 6, new Color(0.85f, 0.15f, 0.12f));
        AddBox(_colProps, at + new Vector3(0, 0.4f, 0), new Vector3(0.35f, 0.8f, 0.35f));
    }

    /// <summary>A street lamp on the sidewalk with its arm reaching over the road.</summary>
    private void StreetLamp(Vector3 at, Vector3 toRoad)
    {
        // The direction toRoad must be a unit vector along x or z, because the box sizes below are
        // built from its absolute components. For (0, 0, -1) the arm becomes 0.08 by 0.08 by 1.88;
        // a diagonal would give a fat block instead of a slanted arm.
        const float h = 7f, arm = 1.8f;
        _props.At = at;
        _lamps.At = at;
        _props.Cylinder(at + new Vector3(0, h / 2f, 0), Vector3.UnitY, 0.09f, h, 6, PoleGrey);
        _props.Cylinder(at + new Vector3(0, 0.4f, 0), Vector3.UnitY, 0.16f, 0.8f, 6, PoleGrey * 0.8f);
        var armMid = at + new Vector3(0, h - 0.1f, 0) + toRoad * (arm / 2f);
        _props.Box(armMid, Abs(toRoad * arm) + new Vector3(0.08f, 0.08f, 0.08f), PoleGrey);
        var head = at + new Vector3(0, h - 0.3f, 0) + toRoad * arm;
        // The cross product with the up axis gives the sideways direction, making the housing 0.9
        // along the arm and 0.4 across it.
        _props.Box(head + new Vector3(0, 0.08f, 0), Abs(toRoad * 0.9f) + Abs(Vector3.Cross(toRoad, Vector3.UnitY) * 0.4f) + new Vector3(0, 0.14f, 0), PoleGrey);
        _lamps.Box(head - new Vector3(0, 0.04f, 0), Abs(toRoad * 0.8f) + Abs(Vector3.Cross(toRoad, Vector3.UnitY) * 0.32f) + new Vector3(0, 0.1f, 0), Color.White);
        AddBox(_colProps, at + new Vector3(0, h / 2f, 0), new Vector3(0.3f, h, 0.3f));
        // The pool lies at road height 0, not at the height of the foot, because the head hangs
        // 1.8 toward the road.
        GlowPool(new Vector3(head.X, 0, head.Z), 5.5f);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>A short lamp for park paths.</summary>
    private void ParkLamp(Vector3 at)
    {
        _props.At = at;
        _lamps.At = at;
        _props.Cylinder(at + new Vector3(0, 1.6f, 0), Vector3.UnitY, 0.06f, 3.2f, 5, new Color(0.18f, 0.22f, 0.20f));
        _lamps.Sphere(at + new Vector3(0, 3.4f, 0), 0.28f, 3, 6, Color.White);
        AddBox(_colProps, at + new Vector3(0, 1.6f, 0), new Vector3(0.2f, 3.2f, 0.2f));
        // Unlike the street lamp, the light hangs straight above the foot, so the pool uses the
        // height of the foot.
        GlowPool(new Vector3(at.X, at.Y, at.Z), 3f);
    }

    /// <summary>Warm light on the ground under a lamp, shown only at night.</summary>
    private void GlowPool(Vector3 ground, float radius)
    {
        _glow.At = ground;
        // Lifted 4 cm so the discs do not flicker against the surface below. The smaller disc
        // overlaps the larger one and makes the middle stronger.
        var p = ground + new Vector3(0, 0.04f, 0);
        _glow.Disc(p, radius, 18, new Color(1f, 0.85f, 0.55f, 0.13f));
        _glow.Disc(p, radius * 0.55f, 14, new Color(1f, 0.88f, 0.6f, 0.15f));
    }

    /// <summary>
    /// A bus shelter on the sidewalk at <paramref name="at"/> open toward the road (toward the road side),
    /// a painted bus bay in the kerb lane and a landmark there.
    /// </summary>
    private void BusStop(string name, Vector3 at, Side roadSide, float laneCoord, bool alongX, float heading)
    {
        var toRoad = Outward(roadSide);
        var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
        // Turns sizes given as along the street, up and toward the road into a world-axis box. The
        // flag alongX must agree with roadSide, so that the two horizontal directions are
        // perpendicular; otherwise one dimension would collapse to zero.
        Vector3 Sz(float a, float y, float r) => Abs(along * a) + new Vector3(0, y, 0) + Abs(toRoad * r);
        var frame = new Color(0.25f, 0.30f, 0.36f);
        _props.At = at;
        _glass.At = at;
        // Roof, back glass, side posts, bench, sign.
        _props.Box(at + new Vector3(0, 2.6f, 0), Sz(4.4f, 0.12f, 1.8f), frame);
        _props.Box(at - toRoad * 0.8f + new Vector3(0, 1.3f, 0), Sz(4.2f, 2.5f, 0.06f), frame * 1.2f);
        // The pane sits 0.1 nearer the road than the centre of the back panel, so it shows in
        // front of it.
        _glass.Facade(at - toRoad * 0.7f + new Vector3(0, 1.45f, 0), toRoad, 3.8f, 1.9f, new Color(0.45f, 0.58f, 0.66f));
        foreach (float s in (ReadOnlySpan<float>)[-2.1f, 2.1f])
            _props.Box(at + along * s + new Vector3(0, 1.3f, 0), Sz(0.1f, 2.6f, 1.7f), frame);
        _props.Box(at - toRoad * 0.45f + new Vector3(0, 0.45f, 0), Sz(3f, 0.08f, 0.45f), new Color(0.62f, 0.42f, 0.24f));
        var sign = at + along * 2.8f + toRoad * 0.6f;
        _props.Cylinder(sign + new Vector3(0, 1.4f, 0), Vector3.UnitY, 0.05f, 2.8f, 5, PoleGrey);
        _props.Cylinder(sign + new Vector3(0, 2.9f, 0), toRoad, 0.32f, 0.05f, 10, new Color(0.15f, 0.35f, 0.75f));
        // One box fills the shelter up to the roof, so the space under it is solid too; the sign
        // post stands outside and needs its own.
        AddBox(_colProps, at + new Vector3(0, 1.3f, 0), Sz(4.4f, 2.6f, 1.8f));
        AddBox(_colProps, sign + new Vector3(0, 1.4f, 0), new Vector3(0.15f, 2.8f, 0.15f));
        // Reserves 8 m along the street, which includes the sign at 2.8 from the centre. With the
        // 1.2 margin used for lamps, none is placed within 5.2 m of the stop along the kerb.
        _keepClear.Add(AreaRect.FromCenter(at.X, at.Z, alongX ? 8f : 3f, alongX ? 3f : 8f));

        // Yellow bus bay on the kerb lane.
        var laneAt = alongX ? new Vector3(at.X, 0, laneCoord) : new Vector3(laneCoord, 0, at.Z);
        var bay = alongX ? AreaRect.FromCenter(laneAt.X, laneAt.Z, 16f, 3.2f) : AreaRect.FromCenter(laneAt.X, laneAt.Z, 3.2f, 16f);
        PaintOutline(bay, 0.2f, Yellow, Mark + 0.002f);
        // The landmark lies in the lane at height 0, where a vehicle stops, not at the shelter.
        _landmarks.Add(new Landmark(name, laneAt, heading));
    }

    // Along the streets -------------------------------------------------------------

    /// <summary>The second bus stop, then lamps and trees along every block; yields after each column of blocks.</summary>
    private IEnumerable<int> BuildStreetFurniture()
    {
        // Second bus stop, on the east avenue beside the middle east block.
        var east = CoreBlock(4, 2);
        // Taking Half from the block edge gives the road centre, and adding Lane gives the lane
        // right of it for traffic heading toward -z, matching LanePoint. As this is an iterator,
        // the stop appears only when the caller takes the first step.
        BusStop("BusStopB", new Vector3(east.MinX + 1.4f, Curb, east.Center.Y + 10f), Side.West, east.MinX - Half + Lane, alongX: false,
            heading: Landmark.HeadingOf(-Vector3.UnitZ));

        for (int i = 0; i < CoreBlocks; i++)
        {
            // Adding _ring shifts core indices into the full grid, where the core sits inside the
            // ring.
            for (int j = 0; j < CoreBlocks; j++) SidewalkRows(i + _ring, j + _ring);
            yield return i;
        }
        if (_ring == 0) yield break;
        // Nothing else of this build runs between its steps, so the ring's sequence can stay in place across them.
        _rng = _ringRng;
        // The ring draws from its own generator, so its blocks do not disturb the core's sequence.
        // The core generator returns only after the last step, so the caller must run the iterator
        // to its end.
        for (int i = 0; i < _blocks; i++)
        {
            for (int j = 0; j < _blocks; j++)
                if (!InCore(i, j)) SidewalkRows(i, j);
            // Continues the numbering after the core's steps, which ended at CoreBlocks - 1.
            yield return CoreBlocks + i;
        }
        _rng = _coreRng;
    }

    private void SidewalkRows(int i, int j)
    {
        var b = Block(i, j);
        var kind = KindAt(i, j);
        bool leafy = kind is BlockKind.House or BlockKind.Mid or BlockKind.GasStation or BlockKind.BurningBuilding;
        // The order of sides fixes the order of random draws, so changing it rearranges the
        // furniture.
        foreach (var side in (ReadOnlySpan<Side>)[Side.North, Side.South, Side.West, Side.East])
            SidewalkRow(b, side, leafy);
    }

    /// <summary>Lamps (and on leafy streets trees between them) along one side of a block.</summary>
    private void SidewalkRow(AreaRect b, Side side, bool leafy)
    {
        var f = new Frame(b, side);
        var toRoad = -f.Inward;
        // Opposite sides of a road alternate so the lamps are staggered.
        ReadOnlySpan<float> lamps = side is Side.North or Side.West ? [12f, 35f, 58f] : [23.5f, 46.5f];
        // The two offset sets interleave: 23.5 is midway between 12 and 35, and 46.5 is midway
        // between 35 and 58.
        foreach (float u in lamps)
        {
            var p = f.P(u, 0.7f, Curb);
            if (Clear(p, 1.2f)) StreetLamp(p, toRoad);
        }
        if (!leafy) return;
        // Gives slots at 6, 17.5, 29, 40.5, 52 and 63.5. The step is half the 23 m lamp spacing,
        // which keeps each slot at least 5.5 m from a lamp.
        for (float u = 6f; u <= 64f; u += 11.5f)
        {
            if (!Chance(0.7f)) continue;
            var p = f.P(u, 1.6f, Curb);
            // A rejected slot skips the size and colour draws, so a new reserved area also alters
            // later random choices, not just this spot.
            if (!Clear(p, 1.5f) || NearLamp(u, lamps)) continue;
            // Same mesh as the block's sidewalk band, so the pit draws over it.
            _paint.At = b.Center3();
            _paint.Flat(AreaRect.FromCenter(p.X, p.Z, 1.3f, 1.3f), Curb + 0.03f, new Color(0.36f, 0.28f, 0.20f));
            Tree(p, Range(0.75f, 0.95f), false);
        }
        if (Chance(0.35f))
        {
            // Placed furniture is not added to _keepClear; depth keeps it apart. Trees stand 1.6
            // in from the kerb and benches 3.2, behind the planting pits.
            var p = f.P(Range(10f, 60f), 3.2f, Curb);
            if (Clear(p, 1.5f)) Bench(p, side is Side.North or Side.South ? 0f : 90f);
        }
        if (Chance(0.3f))
        {
            var p = f.P(4.5f, 0.9f, Curb);
            if (Clear(p, 1f)) Hydrant(p);
        }
    }

    /// <summary>
    /// Compares positions along the side only, ignoring depth from the kerb; a distance of exactly
    /// 3 is accepted.
    /// </summary>
    private static bool NearLamp(float u, ReadOnlySpan<float> lamps)
    {
        foreach (float l in lamps) if (MathF.Abs(l - u) < 3f) return true;
        return false;
    }

    /// <summary>
    /// Growing each reserved rectangle by the margin lets a plain point test stand for an object
    /// with some width. With nothing reserved, every point passes.
    /// </summary>
    private bool Clear(Vector3 p, float margin)
    {
        foreach (var r in _keepClear) if (r.Grown(margin).Contains(p)) return false;
        return true;
    }
}
