/*
 * Turns a vehicle template into the meshes, moving parts and collider boxes of one drawable
 * vehicle. Build picks a method by style; each method fills separate mesh builders for body,
 * lights and moving parts and returns them as one VehicleModel, whose light meshes are then moved
 * to the ends if the vehicle is long. Everything is laid out in vehicle space: the front is toward
 * -Z, +X is the right side and Y is up from the ground. Side profiles are lists of (z, height)
 * points that Prism stretches across the width. A moving part is modelled in its closed place,
 * then rebased onto the same pivot its DoorPart carries, so mesh and pivot must change together.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Animation;
using CityHaul.Engine.Rendering;
using static CityHaul.Packages.Vehicles.ModelShapes;

namespace CityHaul.Packages.Vehicles;

/// <summary>A part that "open" moves: its mesh hangs on a pivot and turns, slides or rolls up.</summary>
internal sealed record DoorPart(string Name, Mesh Mesh, Vector3 Pivot, Pose Open);

/// <summary>The meshes of one template, shared by all its copies.</summary>
internal sealed class VehicleModel
{
    public required Mesh Body { get; init; }
    /// <summary>
    /// Settable, unlike most of the other meshes, because WithLightsAtTheEnds replaces it on a copy
    /// after construction.
    /// </summary>
    public required Mesh Headlights { get; set; }
    public required Mesh TailLights { get; set; }
    /// <summary>Where the light meshes hang (their origin); long vehicles hang them at the ends so they can
    /// carry the blob shadows of the front and back.</summary>
    public Vector3 HeadlightsOrigin { get; private set; }
    /// <summary>
    /// Stays zero for short vehicles, whose light meshes remain in vehicle space.
    /// </summary>
    public Vector3 TailLightsOrigin { get; private set; }
    /// <summary>
    /// Null for every style but the fire truck, as are the turret and barrel, so users must check
    /// before drawing.
    /// </summary>
    public Mesh? Beacons { get; init; }
    /// <summary>
    /// One mesh serves all wheels of the vehicle; the positions come from the template's Axles, not
    /// from here.
    /// </summary>
    public required Mesh Wheel { get; init; }
    public required List<DoorPart> Doors { get; init; }
    /// <summary>Where the turret of a water cannon stands, and its two parts (turret turns, barrel pitches).</summary>
    public Vector3 TurretPivot { get; init; }
    public Mesh? Turret { get; init; }
    public Mesh? Barrel { get; init; }
    /// <summary>
    /// Measured from the turret's own origin, not from the vehicle, so the barrel follows when the
    /// turret turns.
    /// </summary>
    public Vector3 BarrelPivot { get; init; }
    /// <summary>
    /// Distance from the barrel pivot to the muzzle, along the barrel's -Z.
    /// </summary>
    public float BarrelLength { get; init; }
    /// <summary>Body collider boxes: centre and size in vehicle space.</summary>
    public required List<(Vector3 Center, Vector3 Size)> Colliders { get; init; }
    /// <summary>Moves the light meshes' origins toward the ends of a long vehicle.</summary>
    public VehicleModel WithLightsAtTheEnds(float front, float back)
    {
        // The clone is shallow: body, wheel, door list and collider list are shared with the
        // source, and only the light meshes and their origins differ. The source's light meshes
        // must still be in vehicle space with zero origins, as Build hands them over, because
        // Rebase is given only the new origin and an earlier one is not added in.
        var copy = (VehicleModel)MemberwiseClone();
        copy.HeadlightsOrigin = new Vector3(0f, 0f, front);
        copy.TailLightsOrigin = new Vector3(0f, 0f, back);
        copy.Headlights = Rebase(Headlights, copy.HeadlightsOrigin, Headlights.Name);
        copy.TailLights = Rebase(TailLights, copy.TailLightsOrigin, TailLights.Name);
        return copy;
    }
}

/// <summary>Builds the low-poly models of the catalogue from boxes and side profiles, one style each.</summary>
internal static class VehicleModels
{
    public static VehicleModel Build(VehicleTemplate t)
    {
        // A style without a case of its own gets the city car, so a new style needs an arm here to
        // look different. Each call builds fresh meshes; sharing them between copies is up to the
        // caller.
        var model = t.Style switch
        {
            VehicleStyle.CityCar => CityCar(t),
            VehicleStyle.Pickup => Pickup(t),
            VehicleStyle.Van => Van(t),
            VehicleStyle.Bus => Bus(t),
            VehicleStyle.Truck => Truck(t),
            VehicleStyle.FireTruck => FireTruck(t),
            _ => CityCar(t),
        };
        if (!IsLong(t)) return model;
        // The origins sit 0.6 widths in from each end. A vehicle 12 long and 2.5 wide counts as
        // long (12 > 6.5) and gets 6 - 1.5 = 4.5, so its lights hang at z -4.5 and 4.5. Just past
        // the 2.6 limit the result is still about 0.7 widths, so front and back cannot swap.
        float end = t.Length / 2f - t.Width * 0.6f;
        return model.WithLightsAtTheEnds(-end, end);
    }

    /// <summary>Long enough that one round blob shadow in the middle would leave its ends bare.</summary>
    public static bool IsLong(VehicleTemplate t) => t.Length > t.Width * 2.6f;

    private static Mesh WheelOf(VehicleTemplate t) => Wheel(t.WheelRadius, t.WheelWidth, t.Paint.Tyre, t.Paint.Rim, t.Name + " wheel");

    /// <summary>Dark arches behind the top of each wheel, on both sides, from the sill up.</summary>
    private static void Arches(MeshBuilder b, VehicleTemplate t, float top, float sill)
    {
        // The 0.012 thick plate is centred 0.004 outside the wall: it sinks 0.002 into the body
        // and stands 0.010 proud, which keeps it from flickering against the paint.
        float hw = t.Width / 2f + 0.004f;
        float r = t.WheelRadius;
        // The arch runs from the sill, or three quarters of the radius if higher, to just over the
        // wheel's top, but stays 0.03 under the given body edge. With radius 0.32, sill 0.26 and
        // top 0.9 it spans from max(0.26, 0.24) = 0.26 to min(0.87, 0.678) = 0.678.
        float y0 = MathF.Max(sill, r * 0.75f), y1 = MathF.Min(top - 0.03f, r * 2.12f);
        // A high sill over small wheels leaves no room, and the box would get a zero or negative
        // height.
        if (y1 <= y0) return;
        foreach (var z in t.Axles)
            for (int s = -1; s <= 1; s += 2)
                b.Box(new Vector3(s * hw, (y0 + y1) / 2f, z), new Vector3(0.012f, y1 - y0, r * 2.3f), t.Paint.Trim * 0.4f);
    }

    /// <summary>
    /// Adds the same box left and right of the centre line. The x is the distance of the box's
    /// centre from that line, so half of size.X reaches further out.
    /// </summary>
    private static void Pair(MeshBuilder b, float x, float y, float z, Vector3 size, Color c)
    {
        b.Box(new Vector3(-x, y, z), size, c);
        b.Box(new Vector3(x, y, z), size, c);
    }

    // City car: a hatchback whose rear hatch opens ---------------------------------------

    private static VehicleModel CityCar(VehicleTemplate t)
    {
        var p = t.Paint;
        float hw = t.Width / 2f, hl = t.Length / 2f;
        var b = new MeshBuilder();
        // Points go from the front bottom edge over the top to the rear bottom edge. Only the ends
        // follow the template's Length; the points between are fixed, so half the length has to
        // stay above 1.52 or the cabin's roof end at 1.42 would pass its tail point at hl - 0.1.
        Vector2[] lower = [new(-hl, 0.26f), new(-hl + 0.03f, 0.7f), new(-0.75f, 0.9f), new(hl - 0.1f, 0.93f), new(hl, 0.76f), new(hl, 0.26f)];
        Prism(b, lower, -hw, hw, p.Body);
        float cw = hw - 0.1f;
        Vector2[] cabin = [new(-0.75f, 0.9f), new(0.05f, 1.46f), new(1.42f, 1.45f), new(hl - 0.1f, 0.93f)];
        Prism(b, cabin, -cw, cw, p.Body, p.Body * 0.92f);
        // The last vector is the outward normal in (z, height): the slope from cabin[0] to
        // cabin[1] is (0.8, 0.56), and a quarter turn gives (-0.56, 0.8). It is typed in, not
        // computed, so moving either point means changing it too.
        SlopePane(b, cabin[0], cabin[1], -cw, cw, 0.06f, new Vector2(-0.56f, 0.8f), p.Glass);
        Vector2[] side = [new(-0.7f, 0.94f), new(0.07f, 1.41f), new(1.36f, 1.4f), new(1.7f, 0.96f)];
        // Side glass sits 0.006 outside the cabin wall, since two surfaces in the same plane would
        // flicker. The pillar added below at cw + 0.012 reaches further out and so covers the
        // glass.
        SidePane(b, side, cw + 0.006f, 0.05f, p.Glass);
        SidePane(b, side, -cw - 0.006f, 0.05f, p.Glass);
        Pair(b, cw + 0.012f, 1.17f, 0.62f, new Vector3(0.02f, 0.5f, 0.09f), p.Body);
        // Interior shade under the hatch, seen when it opens.
        Quad(b, new(-cw + 0.05f, 1.43f, 1.43f), new(cw - 0.05f, 1.43f, 1.43f), new(cw - 0.05f, 0.96f, hl - 0.12f), new(-cw + 0.05f, 0.96f, hl - 0.12f), new Vector3(0f, 0.4f, 0.52f), p.Interior);
        b.Box(new(0f, 0.36f, -hl + 0.02f), new(t.Width + 0.04f, 0.2f, 0.18f), p.Trim);
        b.Box(new(0f, 0.36f, hl - 0.02f), new(t.Width + 0.04f, 0.2f, 0.18f), p.Trim);
        b.Box(new(0f, 0.56f, -hl + 0.005f), new(0.8f, 0.14f, 0.03f), p.Trim * 0.5f);
        Pair(b, hw + 0.06f, 0.98f, -0.6f, new Vector3(0.12f, 0.09f, 0.16f), p.Body);
        Pair(b, hw + 0.004f, 0.62f, 0f, new Vector3(0.01f, 0.03f, 2.6f), p.Trim * 0.7f);
        Arches(b, t, 0.9f, 0.26f);

        var lights = new MeshBuilder();
        Pair(lights, 0.6f, 0.66f, -hl + 0.02f, new Vector3(0.34f, 0.12f, 0.06f), new Color(1f, 0.97f, 0.85f));
        var tail = new MeshBuilder();
        Pair(tail, 0.66f, 0.8f, hl, new Vector3(0.28f, 0.15f, 0.05f), new Color(0.85f, 0.08f, 0.06f));

        // Hatch: roof edge to the tail, hinged at the roof.
        var hinge = new Vector3(0f, 1.45f, 1.42f);
        var hb = new MeshBuilder();
        // The hatch is drawn closed, slightly above the roof line and 0.01 wider than the cabin on
        // each side, so it hides the dark interior panel until it opens.
        Vector2[] hatch = [new(1.42f, 1.47f), new(1.46f, 1.5f), new(hl - 0.05f, 0.95f), new(hl - 0.11f, 0.92f)];
        Prism(hb, hatch, -cw - 0.01f, cw + 0.01f, p.Body);
        SlopePane(hb, new(1.46f, 1.5f), new(hl - 0.05f, 0.95f), -cw, cw, 0.07f, new Vector2(0.8f, 0.6f), p.Glass);
        // A negative turn about X lifts the tail edge. With a half length of 1.92 that edge lies
        // 0.45 behind and 0.5 below the hinge; after -70 degrees it is about 0.62 behind and 0.25
        // above it.
        var doors = new List<DoorPart> { new("Hatch", Rebase(hb.Build("hatch"), hinge, t.Name + " hatch"), hinge, new(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -70f * MathUtil.Deg2Rad))) };

        // Two boxes follow the silhouette: the lower body from 0.27 to 0.93 over the full length,
        // and the cabin from 0.92 to 1.42, between z -0.65 and 1.45. They overlap by 0.01 so no
        // gap opens between them. Bumpers and mirrors stick out past both.
        return new VehicleModel
        {
            Body = b.Build(t.Name + " body"), Headlights = lights.Build(t.Name + " lights"), TailLights = tail.Build(t.Name + " tail"),
            Wheel = WheelOf(t), Doors = doors,
            Colliders = [(new(0f, 0.6f, 0f), new(t.Width, 0.66f, t.Length)), (new(0f, 1.17f, 0.4f), new(cw * 2f, 0.5f, 2.1f))],
        };
    }

    // Pickup: a cab and an open bed with a drop-down tailgate ---------------------------------

    private static VehicleModel Pickup(VehicleTemplate t)
    {
        var p = t.Paint;
        float hw = t.Width / 2f, hl = t.Length / 2f;
        var b = new MeshBuilder();
        // Shared heights of the bed: the walls, bulkhead, gate and hinge all derive from these, so
        // changing one moves them together. The collider heights further down are separate
        // numbers.
        const float bedFront = 0.25f, floor = 0.78f, wall = 1.18f;
        Vector2[] front = [new(-hl, 0.44f), new(-hl + 0.04f, 0.98f), new(-1.25f, 1.14f), new(bedFront, 1.14f), new(bedFront, 0.44f)];
        Prism(b, front, -hw, hw, p.Body);
        // This block is the solid underside of the bed, from 0.44 up to the floor; only its top
        // face takes the interior colour.
        b.Box(new((0f), (0.44f + floor) / 2f, (bedFront + hl) / 2f), new(t.Width, floor - 0.44f, hl - bedFront), p.Body, top: p.Interior);
        // The side walls stop 0.06 short of the tail, exactly the thickness of the tailgate that
        // closes the gap.
        Pair(b, hw - 0.045f, (floor + wall) / 2f, (bedFront + hl - 0.06f) / 2f, new Vector3(0.09f, wall - floor, hl - bedFront - 0.06f), p.Body);
        b.Box(new(0f, (floor + wall) / 2f, bedFront + 0.05f), new(t.Width, wall - floor, 0.1f), p.Body);
        float cw = hw - 0.07f;
        Vector2[] cab = [new(-1.25f, 1.14f), new(-0.6f, 1.84f), new(0.08f, 1.84f), new(bedFront - 0.02f, 1.14f)];
        Prism(b, cab, -cw, cw, p.Body, p.Body * 0.9f);
        // Both normals are their slope turned a quarter and scaled to length one: the windscreen
        // rises 0.7 over 0.65, which gives (-0.73, 0.68). They must be worked out again if the cab
        // points move.
        SlopePane(b, cab[0], cab[1], -cw, cw, 0.06f, new Vector2(-0.73f, 0.68f), p.Glass);
        SlopePane(b, cab[2], cab[3], -cw, cw, 0.08f, new Vector2(0.98f, 0.2f), p.Glass);
        Vector2[] side = [new(-1.18f, 1.2f), new(-0.58f, 1.78f), new(0.05f, 1.78f), new(0.17f, 1.2f)];
        SidePane(b, side, cw + 0.006f, 0.05f, p.Glass);
        SidePane(b, side, -cw - 0.006f, 0.05f, p.Glass);
        Pair(b, cw + 0.012f, 1.47f, -0.32f, new Vector3(0.02f, 0.62f, 0.09f), p.Body);
        // Chunky bumpers, flares and a roof bar: it is the rough one.
        b.Box(new(0f, 0.55f, -hl + 0.02f), new(t.Width + 0.06f, 0.24f, 0.22f), p.Chrome);
        b.Box(new(0f, 0.55f, hl - 0.01f), new(t.Width + 0.06f, 0.2f, 0.16f), p.Chrome);
        b.Box(new(0f, 0.78f, -hl + 0.005f), new(1.0f, 0.22f, 0.03f), p.Trim * 0.4f);
        foreach (var z in t.Axles) Pair(b, hw + 0.03f, t.WheelRadius * 2f + 0.1f, z, new Vector3(0.1f, 0.08f, t.WheelRadius * 2.5f), p.Trim);
        b.Box(new(0f, 1.9f, -0.3f), new(cw * 1.8f, 0.06f, 0.1f), p.Trim);
        Pair(b, hw + 0.07f, 1.2f, -1.0f, new Vector3(0.12f, 0.12f, 0.18f), p.Trim);
        Arches(b, t, 1.1f, 0.44f);

        var lights = new MeshBuilder();
        Pair(lights, 0.66f, 0.86f, -hl + 0.03f, new Vector3(0.36f, 0.14f, 0.06f), new Color(1f, 0.97f, 0.85f));
        // The roof bar lamps are part of the headlight mesh, so whatever is done to the headlights
        // happens to them too.
        Pair(lights, 0.3f, 1.93f, -0.3f, new Vector3(0.16f, 0.06f, 0.05f), new Color(1f, 0.9f, 0.6f));
        var tail = new MeshBuilder();
        Pair(tail, hw - 0.05f, 0.98f, hl + 0.01f, new Vector3(0.09f, 0.32f, 0.04f), new Color(0.85f, 0.08f, 0.06f));

        // The hinge lies at floor height in the middle of the gate's thickness, so the opened gate
        // continues the bed floor.
        var hinge = new Vector3(0f, floor, hl - 0.03f);
        var gate = new MeshBuilder();
        // The gate is 0.1 narrower than the body on each side, which leaves room for the tail
        // lights; those belong to another mesh and stay put when the gate drops.
        gate.Box(new(0f, (wall - floor) / 2f + floor, hl - 0.03f), new(t.Width - 0.2f, wall - floor, 0.06f), p.Body);
        gate.Box(new(0f, floor + 0.25f, hl + 0.003f), new(0.5f, 0.08f, 0.01f), p.Trim);
        // A positive turn about X tips the top edge backward. The gate is 0.4 high, so at 88
        // degrees its top ends 0.4 behind the hinge and only 0.014 above it, almost level.
        var doors = new List<DoorPart> { new("Tailgate", Rebase(gate.Build("gate"), hinge, t.Name + " tailgate"), hinge, new(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 88f * MathUtil.Deg2Rad))) };

        // The lower box spans the full length from 0.44 to 1.16, bed included, so the bed is solid
        // to physics almost up to the wall tops. The upper one covers just the cab.
        return new VehicleModel
        {
            Body = b.Build(t.Name + " body"), Headlights = lights.Build(t.Name + " lights"), TailLights = tail.Build(t.Name + " tail"),
            Wheel = WheelOf(t), Doors = doors,
            Colliders = [(new(0f, 0.8f, 0f), new(t.Width, 0.72f, t.Length)), (new(0f, 1.5f, -0.55f), new(cw * 2f, 0.7f, 1.5f))],
        };
    }

    // Van: a tall box with two rear doors ------------------------------------------------------

    private static VehicleModel Van(VehicleTemplate t)
    {
        var p = t.Paint;
        float hw = t.Width / 2f, hl = t.Length / 2f, roof = t.Height - 0.05f;
        var b = new MeshBuilder();
        Vector2[] shell = [new(-hl, 0.36f), new(-hl + 0.03f, 0.95f), new(-1.9f, 1.14f), new(-1.25f, roof), new(hl, roof), new(hl, 0.36f)];
        Prism(b, shell, -hw, hw, p.Body);
        // The windscreen's top follows the roof but the normal is fixed: it fits a rise of about
        // 1.12 over a run of 0.65, a roof near 2.26.
        SlopePane(b, shell[2], shell[3], -hw, hw, 0.07f, new Vector2(-0.86f, 0.5f), p.Glass);
        Vector2[] cabWin = [new(-1.84f, 1.22f), new(-1.3f, roof - 0.12f), new(-0.55f, roof - 0.12f), new(-0.55f, 1.22f)];
        SidePane(b, cabWin, hw + 0.006f, 0.03f, p.Glass);
        SidePane(b, cabWin, -hw - 0.006f, 0.03f, p.Glass);
        // Livery band and the sliding door's seams.
        Vector2[] band = [new(-hl + 0.15f, 0.98f), new(-hl + 0.15f, 1.16f), new(hl - 0.05f, 1.16f), new(hl - 0.05f, 0.98f)];
        SidePane(b, band, hw + 0.004f, 0f, p.Accent);
        SidePane(b, band, -hw - 0.004f, 0f, p.Accent);
        // The seams span from hw to hw + 0.01, so they show on top of the livery band at hw +
        // 0.004.
        Pair(b, hw + 0.005f, (0.5f + roof - 0.15f) / 2f, -0.3f, new Vector3(0.01f, roof - 0.65f, 0.025f), p.Trim * 0.6f);
        Pair(b, hw + 0.005f, (0.5f + roof - 0.15f) / 2f, 0.9f, new Vector3(0.01f, roof - 0.65f, 0.025f), p.Trim * 0.6f);
        // The dark cargo opening is painted on the closed shell at hl + 0.004, just behind the
        // inner face of the doors at hl + 0.005. It shows only where a door has swung away.
        Quad(b, new(-hw + 0.04f, 0.42f, hl + 0.004f), new(hw - 0.04f, 0.42f, hl + 0.004f), new(hw - 0.04f, roof - 0.06f, hl + 0.004f), new(-hw + 0.04f, roof - 0.06f, hl + 0.004f), Vector3.UnitZ, p.Interior);
        b.Box(new(0f, 0.45f, -hl + 0.02f), new(t.Width + 0.04f, 0.22f, 0.18f), p.Trim);
        b.Box(new(0f, 0.45f, hl + 0.06f), new(t.Width + 0.04f, 0.18f, 0.12f), p.Trim);
        b.Box(new(0f, 0.72f, -hl + 0.01f), new(0.9f, 0.18f, 0.03f), p.Trim * 0.5f);
        Pair(b, hw + 0.07f, 1.35f, -1.7f, new Vector3(0.12f, 0.16f, 0.16f), p.Trim);
        Arches(b, t, 1.1f, 0.36f);

        var lights = new MeshBuilder();
        Pair(lights, 0.66f, 0.8f, -hl + 0.02f, new Vector3(0.34f, 0.14f, 0.06f), new Color(1f, 0.97f, 0.85f));
        var tail = new MeshBuilder();
        Pair(tail, hw - 0.06f, 0.75f, hl + 0.035f, new Vector3(0.1f, 0.38f, 0.03f), new Color(0.85f, 0.08f, 0.06f));

        var doors = new List<DoorPart>();
        float dz = hl + 0.03f, doorW = hw - 0.06f;
        // The left door is made first, then the right; s mirrors every x and the swing.
        for (int s = -1; s <= 1; s += 2)
        {
            var hinge = new Vector3(s * (hw - 0.04f), 0f, dz);
            var d = new MeshBuilder();
            // Each door reaches from 0.02 beside the centre line to hw - 0.04, which is the
            // hinge's x, so its outer edge stays in place while it turns.
            d.Box(new(s * (0.02f + doorW / 2f), (0.44f + roof - 0.08f) / 2f, dz), new(doorW, roof - 0.52f, 0.05f), p.Body);
            Quad(d, new(s * 0.1f, 1.3f, dz + 0.027f), new(s * (doorW - 0.08f), 1.3f, dz + 0.027f), new(s * (doorW - 0.08f), roof - 0.22f, dz + 0.027f), new(s * 0.1f, roof - 0.22f, dz + 0.027f), Vector3.UnitZ, p.Glass);
            d.Box(new(s * 0.16f, 1.05f, dz + 0.03f), new(0.05f, 0.14f, 0.02f), p.Trim);
            // The sign makes both doors swing backward and out. The right one points toward -X
            // from its hinge; at 100 degrees it points almost straight back and a little outward,
            // clear of the opening.
            float angle = s * 100f * MathUtil.Deg2Rad;
            doors.Add(new(s < 0 ? "Rear Door L" : "Rear Door R", Rebase(d.Build("door"), hinge, t.Name + (s < 0 ? " door L" : " door R")), hinge,
                new(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle))));
        }

        // The upper box starts 0.725 behind the nose to leave the bonnet low. Its centre height is
        // fixed at 1.65, so it reaches from 1.05 exactly to the roof when the roof is at 2.25.
        return new VehicleModel
        {
            Body = b.Build(t.Name + " body"), Headlights = lights.Build(t.Name + " lights"), TailLights = tail.Build(t.Name + " tail"),
            Wheel = WheelOf(t), Doors = doors,
            Colliders = [(new(0f, 0.7f, 0f), new(t.Width, 0.68f, t.Length)), (new(0f, 1.65f, 0.35f), new(t.Width, roof - 1.05f, t.Length - 0.75f))],
        };
    }

    // Bus: long, windows all along, a front door -----------------------------------------------

    private static VehicleModel Bus(VehicleTemplate t)
    {
        var p = t.Paint;
        float hw = t.Width / 2f, hl = t.Length / 2f, roof = t.Height;
        var b = new MeshBuilder();
        Vector2[] skirt = [new(-hl, 0.4f), new(-hl, 1.15f), new(hl, 1.15f), new(hl, 0.4f)];
        Prism(b, skirt, -hw, hw, p.Accent);
        Vector2[] upper = [new(-hl, 1.15f), new(-hl, roof - 0.12f), new(-hl + 0.15f, roof), new(hl - 0.15f, roof), new(hl, roof - 0.12f), new(hl, 1.15f)];
        Prism(b, upper, -hw, hw, p.Body, p.Body * 0.93f);
        float winTop = roof - 0.45f, winBottom = 1.35f;
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * (hw + 0.006f);
            // On the right the glass starts 1.55 behind the front to leave room for the door,
            // which ends at about 1.4; on the left it can start at 0.5.
            float start = s > 0 ? -hl + 1.55f : -hl + 0.5f;
            Vector2[] band = [new(start, winBottom), new(start, winTop), new(hl - 0.35f, winTop), new(hl - 0.35f, winBottom)];
            SidePane(b, band, x, 0f, p.Glass);
            // Body-coloured posts cut the single glass band into windows every 1.3. With a half
            // length of 5 the right band starts at -3.45 and gets posts from -2.15 to 4.35, six in
            // all, because the next would pass hl - 0.5.
            for (float z = start + 1.3f; z < hl - 0.5f; z += 1.3f)
                b.Box(new(s * (hw + 0.012f), (winTop + winBottom) / 2f, z), new(0.02f, winTop - winBottom + 0.02f, 0.1f), p.Body);
        }
        Quad(b, new(-hw + 0.1f, 1.1f, -hl - 0.006f), new(hw - 0.1f, 1.1f, -hl - 0.006f), new(hw - 0.1f, roof - 0.35f, -hl - 0.006f), new(-hw + 0.1f, roof - 0.35f, -hl - 0.006f), -Vector3.UnitZ, p.Glass);
        Quad(b, new(-hw + 0.3f, 1.9f, hl + 0.006f), new(hw - 0.3f, 1.9f, hl + 0.006f), new(hw - 0.3f, roof - 0.4f, hl + 0.006f), new(-hw + 0.3f, roof - 0.4f, hl + 0.006f), Vector3.UnitZ, p.Glass);
        // The doorway behind the door, dark inside.
        Quad(b, new(hw + 0.004f, 0.45f, -hl + 0.35f), new(hw + 0.004f, 0.45f, -hl + 1.4f), new(hw + 0.004f, roof - 0.4f, -hl + 1.4f), new(hw + 0.004f, roof - 0.4f, -hl + 0.35f), Vector3.UnitX, p.Interior);
        b.Box(new(0f, roof + 0.12f, 1.5f), new(1.6f, 0.25f, 2.2f), p.Trim * 1.6f);
        b.Box(new(0f, 0.5f, -hl - 0.04f), new(t.Width + 0.02f, 0.26f, 0.12f), p.Trim);
        b.Box(new(0f, 0.5f, hl + 0.04f), new(t.Width + 0.02f, 0.26f, 0.12f), p.Trim);
        Pair(b, hw + 0.12f, roof - 0.55f, -hl + 0.15f, new Vector3(0.08f, 0.32f, 0.12f), p.Trim);
        Arches(b, t, 1.15f, 0.4f);

        var lights = new MeshBuilder();
        Pair(lights, hw - 0.3f, 0.78f, -hl - 0.02f, new Vector3(0.36f, 0.16f, 0.05f), new Color(1f, 0.97f, 0.85f));
        // The amber strip above the windscreen is part of the headlight mesh and shares its state.
        lights.Box(new(0f, roof - 0.22f, -hl - 0.02f), new(1.7f, 0.22f, 0.04f), new Color(1f, 0.62f, 0.1f));
        var tail = new MeshBuilder();
        Pair(tail, hw - 0.18f, 0.95f, hl + 0.02f, new Vector3(0.2f, 0.45f, 0.04f), new Color(0.85f, 0.08f, 0.06f));

        // The hinge is at the front edge of the doorway, in the middle of the door's thickness.
        // Its height does not matter, as the door turns about a vertical axis.
        var hinge = new Vector3(hw + 0.02f, 0f, -hl + 0.35f);
        var d = new MeshBuilder();
        d.Box(new(hw + 0.02f, (0.45f + roof - 0.4f) / 2f, -hl + 0.35f + 0.525f), new(0.04f, roof - 0.85f, 1.03f), p.Trim * 1.5f);
        Quad(d, new(hw + 0.043f, 0.75f, -hl + 0.45f), new(hw + 0.043f, 0.75f, -hl + 1.3f), new(hw + 0.043f, roof - 0.5f, -hl + 1.3f), new(hw + 0.043f, roof - 0.5f, -hl + 0.45f), Vector3.UnitX, p.Glass);
        // The closed door runs back along +Z from the hinge, so a positive turn about Y swings its
        // rear edge out to the right; at 80 degrees it stands nearly square to the side.
        var doors = new List<DoorPart> { new("Door", Rebase(d.Build("door"), hinge, t.Name + " door"), hinge, new(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 80f * MathUtil.Deg2Rad))) };

        return new VehicleModel
        {
            Body = b.Build(t.Name + " body"), Headlights = lights.Build(t.Name + " lights"), TailLights = tail.Build(t.Name + " tail"),
            Wheel = WheelOf(t), Doors = doors,
            Colliders = [(new(0f, (0.45f + roof) / 2f, 0f), new(t.Width, roof - 0.45f, t.Length))],
        };
    }

    // Heavy truck: cab, chassis and a cargo box with two rear doors ------------------------------

    private static void Cab(MeshBuilder b, VehicleTemplate t, float front, float back, float roof, Color paint, Color stripe)
    {
        var p = t.Paint;
        float hw = t.Width / 2f;
        // Used by both the truck and the fire truck. The side windows end 1.0 behind the front and
        // the side panel reaches 1.55, so back must lie further behind front than that. Heights
        // below the roof are fixed, with the windscreen starting at 1.85.
        Vector2[] cab = [new(front, 0.6f), new(front, 1.85f), new(front + 0.18f, roof), new(back, roof), new(back, 0.6f)];
        Prism(b, cab, -hw, hw, paint, paint * 0.9f);
        // One normal serves both cab roofs: the exact slopes give about (-0.99, 0.16) for 2.95 and
        // (-0.98, 0.20) for 2.75.
        SlopePane(b, cab[1], cab[2], -hw, hw, 0.08f, new Vector2(-1f, 0.18f), p.Glass);
        Vector2[] win = [new(front + 0.15f, 1.75f), new(front + 0.3f, roof - 0.12f), new(front + 1.0f, roof - 0.12f), new(front + 1.0f, 1.75f)];
        SidePane(b, win, hw + 0.006f, 0.02f, p.Glass);
        SidePane(b, win, -hw - 0.006f, 0.02f, p.Glass);
        Vector2[] band = [new(front + 0.02f, 1.3f), new(front + 0.02f, 1.45f), new(back - 0.02f, 1.45f), new(back - 0.02f, 1.3f)];
        SidePane(b, band, hw + 0.004f, 0f, stripe);
        SidePane(b, band, -hw - 0.004f, 0f, stripe);
        b.Box(new(0f, 1.05f, front - 0.01f), new(1.5f, 0.6f, 0.04f), p.Trim * 0.45f);
        b.Box(new(0f, 0.62f, front - 0.1f), new(t.Width + 0.04f, 0.32f, 0.24f), p.Chrome * 0.9f);
        Pair(b, hw + 0.15f, 1.95f, front + 0.4f, new Vector3(0.06f, 0.4f, 0.1f), p.Trim);
        Pair(b, hw + 0.002f, 0.95f, front + 1.3f, new Vector3(0.02f, 0.5f, 0.5f), p.Trim * 0.6f);
    }

    private static VehicleModel Truck(VehicleTemplate t)
    {
        var p = t.Paint;
        float hw = t.Width / 2f, hl = t.Length / 2f;
        // The cargo box starts 0.2 behind the cab, and its underside is 0.04 above the chassis
        // beam, whose top is at 1.01.
        const float cabBack = -2.25f, boxFront = -2.05f, boxBottom = 1.05f;
        float roof = t.Height;
        var b = new MeshBuilder();
        Cab(b, t, -hl, cabBack, 2.95f, p.Accent, p.Chrome);
        b.Box(new(0f, 3.1f, -hl + 1.2f), new(t.Width - 0.1f, 0.3f, 1.6f), p.Accent * 0.92f);
        b.Box(new(0f, 0.8f, (cabBack + hl) / 2f), new(1.1f, 0.42f, hl - cabBack), p.Trim);
        Pair(b, hw - 0.3f, 0.8f, -0.7f, new Vector3(0.4f, 0.45f, 1.0f), p.Chrome * 0.8f);
        Vector2[] box = [new(boxFront, boxBottom), new(boxFront, roof), new(hl, roof), new(hl, boxBottom)];
        Prism(b, box, -hw, hw, p.Body);
        Vector2[] stripe = [new(boxFront + 0.3f, 1.5f), new(boxFront + 0.3f, 1.9f), new(hl - 0.3f, 1.9f), new(hl - 0.3f, 1.5f)];
        SidePane(b, stripe, hw + 0.004f, 0f, p.Accent);
        SidePane(b, stripe, -hw - 0.004f, 0f, p.Accent);
        // The dark opening lies 0.001 behind the inner face of the closed doors, so it must not be
        // moved outward without moving the doors.
        Quad(b, new(-hw + 0.05f, boxBottom + 0.05f, hl + 0.004f), new(hw - 0.05f, boxBottom + 0.05f, hl + 0.004f), new(hw - 0.05f, roof - 0.05f, hl + 0.004f), new(-hw + 0.05f, roof - 0.05f, hl + 0.004f), Vector3.UnitZ, p.Interior);
        b.Box(new(0f, 0.7f, hl - 0.05f), new(t.Width - 0.1f, 0.14f, 0.1f), p.Trim);
        // Mudguards go only over axles behind the vehicle's middle; those in front sit under the
        // cab.
        foreach (var z in t.Axles)
            if (z > 0f) Pair(b, hw - 0.1f, t.WheelRadius * 2f + 0.06f, z, new Vector3(0.3f, 0.05f, t.WheelRadius * 2.4f), p.Trim);
        Arches(b, t, 1.3f, 0.6f);

        var lights = new MeshBuilder();
        Pair(lights, hw - 0.28f, 0.95f, -hl - 0.02f, new Vector3(0.36f, 0.18f, 0.05f), new Color(1f, 0.97f, 0.85f));
        Pair(lights, 0.5f, 2.99f, -hl + 0.2f, new Vector3(0.14f, 0.06f, 0.06f), new Color(1f, 0.7f, 0.2f));
        var tail = new MeshBuilder();
        Pair(tail, hw - 0.25f, 0.7f, hl + 0.01f, new Vector3(0.3f, 0.12f, 0.04f), new Color(0.85f, 0.08f, 0.06f));

        var doors = RearDoors(t, hl + 0.03f, boxBottom + 0.04f, roof - 0.04f, hw);

        // Three boxes leave the gap between cab and cargo open above the chassis. The chassis box
        // is centred at z 1 with length 2 * hl - 2, so it runs from 2 - hl, under the cab, to the
        // tail: from -2.5 to 4.5 for a half length of 4.5.
        return new VehicleModel
        {
            Body = b.Build(t.Name + " body"), Headlights = lights.Build(t.Name + " lights"), TailLights = tail.Build(t.Name + " tail"),
            Wheel = WheelOf(t), Doors = doors,
            Colliders = [(new(0f, (0.55f + 2.95f) / 2f, (-hl + cabBack) / 2f), new(t.Width, 2.4f, cabBack + hl)), (new(0f, (boxBottom + roof) / 2f, (boxFront + hl) / 2f), new(t.Width, roof - boxBottom, hl - boxFront)), (new(0f, 0.8f, 1f), new(1.2f, 0.5f, hl * 2f - 2f))],
        };
    }

    /// <summary>
    /// Builds the left and then the right cargo door between the given heights. dz is the middle of
    /// the door's thickness, so the inner face lies 0.025 in front of it; the caller must keep that
    /// clear of the body's rear wall.
    /// </summary>
    private static List<DoorPart> RearDoors(VehicleTemplate t, float dz, float bottom, float top, float hw)
    {
        var p = t.Paint;
        var doors = new List<DoorPart>();
        float doorW = hw - 0.03f;
        for (int s = -1; s <= 1; s += 2)
        {
            var hinge = new Vector3(s * (hw - 0.02f), 0f, dz);
            var d = new MeshBuilder();
            d.Box(new(s * (0.01f + doorW / 2f), (bottom + top) / 2f, dz), new(doorW, top - bottom, 0.05f), p.Body * 0.96f);
            // Ribs start 0.5 above the bottom edge and stop 0.2 below the top. For a door from
            // 1.09 to 3.46 they land at 1.59, 2.29 and 2.99.
            for (float y = bottom + 0.5f; y < top - 0.2f; y += 0.7f)
                d.Box(new(s * (doorW / 2f), y, dz + 0.03f), new(doorW - 0.1f, 0.04f, 0.02f), p.Trim * 1.4f);
            d.Box(new(s * 0.1f, (bottom + top) / 2f, dz + 0.035f), new(0.05f, top - bottom - 0.2f, 0.03f), p.Chrome * 0.7f);
            // 105 degrees turns each door past straight back, so its free edge ends slightly
            // outside its hinge.
            doors.Add(new(s < 0 ? "Rear Door L" : "Rear Door R", Rebase(d.Build("door"), hinge, t.Name + (s < 0 ? " door L" : " door R")), hinge,
                new(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * 105f * MathUtil.Deg2Rad))));
        }
        return doors;
    }

    // Fire truck: red cab and body, ladder on top, a water cannon, a roller shutter that opens ----

    private static VehicleModel FireTruck(VehicleTemplate t)
    {
        var p = t.Paint;
        float hw = t.Width / 2f, hl = t.Length / 2f;
        const float cabBack = -1.95f;
        // The top of the body, which also carries the ladder, turntable and cannon. The cab has
        // its own fixed roof at 2.75.
        float roof = t.Height - 0.25f;
        var b = new MeshBuilder();
        Cab(b, t, -hl, cabBack, 2.75f, p.Body, p.Accent);
        Vector2[] body = [new(cabBack, 0.6f), new(cabBack, roof), new(hl, roof), new(hl, 0.6f)];
        Prism(b, body, -hw, hw, p.Body, p.Body * 0.85f);
        Vector2[] stripe = [new(cabBack, 1.3f), new(cabBack, 1.45f), new(hl, 1.45f), new(hl, 1.3f)];
        SidePane(b, stripe, hw + 0.004f, 0f, p.Accent);
        SidePane(b, stripe, -hw - 0.004f, 0f, p.Accent);
        // Roller shutters along both sides (the front right one opens).
        for (int s = -1; s <= 1; s += 2)
        {
            // Shutters are 1.5 wide with 0.2 between them. With a half length of 3.8 they start at
            // -1.7, 0 and 1.7.
            for (float z = cabBack + 0.25f; z < hl - 0.6f; z += 1.7f)
            {
                // Matches only the first position, cabBack + 0.25, on the right side. The 0.05
                // margin avoids comparing floats for equality.
                if (s > 0 && z < cabBack + 0.3f)
                {
                    // The one that opens: its doorway is dark, with hoses inside.
                    Quad(b, new(hw + 0.003f, 1.55f, z), new(hw + 0.003f, 1.55f, z + 1.5f), new(hw + 0.003f, roof - 0.2f, z + 1.5f), new(hw + 0.003f, roof - 0.2f, z), Vector3.UnitX, p.Interior);
                    b.Cylinder(new(hw + 0.012f, 2.05f, z + 0.42f), Vector3.UnitX, 0.3f, 0.012f, 12, new Color(0.95f, 0.8f, 0.15f), new Color(0.85f, 0.7f, 0.1f));
                    b.Cylinder(new(hw + 0.012f, 2.05f, z + 1.08f), Vector3.UnitX, 0.3f, 0.012f, 12, new Color(0.95f, 0.8f, 0.15f), new Color(0.85f, 0.7f, 0.1f));
                    // Skips the fixed shutter here, because the moving one is a mesh of its own,
                    // built further down for the same rectangle.
                    continue;
                }
                Vector2[] shutter = [new(z, 1.55f), new(z, roof - 0.2f), new(z + 1.5f, roof - 0.2f), new(z + 1.5f, 1.55f)];
                SidePane(b, shutter, s * (hw + 0.006f), 0f, p.Chrome * 0.85f);
                for (float y = 1.7f; y < roof - 0.25f; y += 0.18f)
                    b.Box(new(s * (hw + 0.01f), y, z + 0.75f), new(0.01f, 0.02f, 1.5f), p.Chrome * 0.6f);
            }
        }
        // Ladder on top, over the cab, with its turntable at the back.
        float ly = roof + 0.35f;
        Pair(b, 0.4f, ly, 0.2f, new Vector3(0.08f, 0.12f, t.Length - 0.6f), p.Chrome);
        for (float z = -hl + 0.6f; z < hl - 0.4f; z += 0.45f) b.Box(new(0f, ly, z), new(0.8f, 0.05f, 0.05f), p.Chrome * 0.9f);
        b.Cylinder(new(0f, roof + 0.12f, hl - 1.0f), Vector3.UnitY, 0.75f, 0.25f, 14, p.Trim * 2f);
        Pair(b, 0.4f, roof + 0.2f, -hl + 0.8f, new Vector3(0.08f, 0.5f, 0.08f), p.Trim);
        b.Box(new(0f, 0.7f, hl + 0.04f), new(t.Width - 0.1f, 0.16f, 0.1f), p.Chrome);
        Quad(b, new(-hw + 0.2f, 1.0f, hl + 0.004f), new(hw - 0.2f, 1.0f, hl + 0.004f), new(hw - 0.2f, roof - 0.2f, hl + 0.004f), new(-hw + 0.2f, roof - 0.2f, hl + 0.004f), Vector3.UnitZ, p.Chrome * 0.8f);
        Arches(b, t, 1.3f, 0.6f);

        var lights = new MeshBuilder();
        Pair(lights, hw - 0.28f, 0.95f, -hl - 0.02f, new Vector3(0.36f, 0.18f, 0.05f), new Color(1f, 0.97f, 0.85f));
        var beacons = new MeshBuilder();
        // Sits on the cab roof, 0.01 above it. The beacons are not rebased for long vehicles, so
        // they stay in vehicle space.
        beacons.Box(new(0f, 2.84f, -hl + 0.35f), new(1.7f, 0.16f, 0.26f), new Color(0.2f, 0.45f, 1f));
        Pair(beacons, hw - 0.1f, roof - 0.1f, hl - 0.1f, new Vector3(0.12f, 0.12f, 0.12f), new Color(0.2f, 0.45f, 1f));
        var tail = new MeshBuilder();
        Pair(tail, hw - 0.25f, 0.75f, hl + 0.01f, new Vector3(0.3f, 0.14f, 0.04f), new Color(0.85f, 0.08f, 0.06f));

        // The shutter rolls up into its top edge.
        float sz = cabBack + 0.25f;
        // The pivot has to be the top edge, because opening scales the mesh toward it. sz and the
        // heights must match the first right-hand slot of the loop above, or the shutter will miss
        // its doorway.
        var hinge = new Vector3(hw + 0.008f, roof - 0.2f, sz);
        var sh = new MeshBuilder();
        Vector2[] plate = [new(sz, 1.55f), new(sz, roof - 0.2f), new(sz + 1.5f, roof - 0.2f), new(sz + 1.5f, 1.55f)];
        SidePane(sh, plate, hw + 0.008f, 0f, p.Chrome * 0.9f);
        for (float y = 1.7f; y < roof - 0.25f; y += 0.18f) sh.Box(new(hw + 0.012f, y, sz + 0.75f), new(0.01f, 0.02f, 1.5f), p.Chrome * 0.6f);
        // Opening neither moves nor turns the shutter but squeezes its height to 8 percent. With
        // the roof at 2.75 it is 1.0 high closed and leaves a 0.08 strip at the top.
        var doors = new List<DoorPart> { new("Shutter", Rebase(sh.Build("shutter"), hinge, t.Name + " shutter"), hinge, new(Vector3.Zero, Quaternion.Identity, new Vector3(1f, 0.08f, 1f))) };

        // Water cannon: a turret on the roof with a barrel pointing forward.
        var turret = new MeshBuilder();
        // Turret and barrel are modelled around their own origins, so they need no Rebase. The
        // turret's base is at height 0 and stands on TurretPivot.
        turret.Cylinder(new(0f, 0.12f, 0f), Vector3.UnitY, 0.28f, 0.24f, 12, p.Chrome * 0.8f);
        turret.Box(new(0f, 0.32f, 0f), new(0.22f, 0.22f, 0.22f), p.Chrome * 0.7f);
        var barrel = new MeshBuilder();
        // The tube runs from the pivot to -0.9 and the nozzle ends at -1.01, which BarrelLength
        // rounds to 1.0; change them together.
        barrel.Cylinder(new(0f, 0f, -0.45f), Vector3.UnitZ, 0.07f, 0.9f, 10, p.Chrome);
        barrel.Cylinder(new(0f, 0f, -0.95f), Vector3.UnitZ, 0.1f, 0.12f, 10, p.Trim);

        // The full-length body box goes up to the roof, cab included; the narrow second box stands
        // for the ladder, from 0.15 to 0.45 above the roof. The cannon has no collider of its own
        // here.
        return new VehicleModel
        {
            Body = b.Build(t.Name + " body"), Headlights = lights.Build(t.Name + " lights"), TailLights = tail.Build(t.Name + " tail"),
            Beacons = beacons.Build(t.Name + " beacons"), Wheel = WheelOf(t), Doors = doors,
            TurretPivot = new Vector3(0f, roof, cabBack + 0.9f), Turret = turret.Build(t.Name + " turret"), Barrel = barrel.Build(t.Name + " barrel"),
            BarrelPivot = new Vector3(0f, 0.34f, 0f), BarrelLength = 1.0f,
            Colliders = [(new(0f, (0.55f + roof) / 2f, 0f), new(t.Width, roof - 0.55f, t.Length)), (new(0f, roof + 0.3f, 0f), new(1.0f, 0.3f, t.Length - 0.6f))],
        };
    }
}
