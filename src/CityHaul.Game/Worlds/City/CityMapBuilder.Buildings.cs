/*
 * Generates buildings for the city. FillArea cuts an area into lots, and Lot either plants a
 * Courtyard or sizes a footprint, draws a look and a height, and calls Building. Building records
 * the footprint, collider and map colour, then adds roof and facades as near geometry and a plain
 * shell as far geometry. Everything is appended to shared mesh sinks whose At and Level state must
 * be set before geometry goes in. Random draws come from shared state, so adding, removing or
 * reordering one changes what later draws produce. North is -Z and east is +X; a rectangle's
 * Center.Y holds a Z coordinate.
 */
using System.Numerics;
using CityHaul.Engine;

namespace CityHaul.Game.Worlds.City;

/// <summary>
/// Downtown is handled by the default arms of the switches in RandomLook, RandomHeight and
/// FillArea, so a value added here would be built as Downtown until it gets arms of its own.
/// </summary>
internal enum Zone { House, Mid, Downtown }

/// <summary>
/// Punched makes separate windows of WindowWidth. Ribbon and Curtain share one branch in Facade,
/// where panes fill the spacing except for a gap of 0.3 or 0.12.
/// </summary>
internal enum WindowPattern { Punched, Ribbon, Curtain }

/// <summary>How one building looks.</summary>
internal sealed record BuildingLook
{
    public required Color Wall { get; init; }
    public required Color Trim { get; init; }
    public required Color Roof { get; init; }
    public required Color Glass { get; init; }
    public WindowPattern Pattern { get; init; }
    public float FloorHeight { get; init; } = 3.1f;
    /// <summary>
    /// Zero is a mode, not just a height: Facade then treats all floors alike, adds a house door,
    /// and rounds the floor count instead of truncating it.
    /// </summary>
    public float GroundFloor { get; init; } = 4f;
    /// <summary>
    /// On upper floors this counts only for Punched; Ribbon and Curtain derive their pane width
    /// from WindowSpacing.
    /// </summary>
    public float WindowWidth { get; init; } = 1.5f;
    public float WindowHeight { get; init; } = 1.7f;
    public float WindowSpacing { get; init; } = 3.2f;
    public float LitChance { get; init; } = 0.4f;
    /// <summary>
    /// Chooses GableRoof over FlatRoof, so Crown has no effect when this is set.
    /// </summary>
    public bool Gable { get; init; }
    public bool Plinth { get; init; }
    public bool Shops { get; init; }
    /// <summary>
    /// Takes effect only on the front, and only with the Punched pattern.
    /// </summary>
    public bool Balconies { get; init; }
    /// <summary>
    /// A request, not a guarantee: FlatRoof also needs more than 8 units each way after taking 2
    /// off each edge.
    /// </summary>
    public bool Crown { get; init; }
    /// <summary>Leaves the front's ground floor bare (engine doors, dock doors are added by the site).</summary>
    public bool BlankFront { get; init; }
}

internal sealed partial class CityBuild
{
    private static readonly Color[] HouseWalls =
    [
        new(0.93f, 0.88f, 0.76f), new(0.95f, 0.94f, 0.90f), new(0.96f, 0.86f, 0.58f), new(0.93f, 0.70f, 0.60f),
        new(0.66f, 0.78f, 0.86f), new(0.68f, 0.84f, 0.72f), new(0.80f, 0.76f, 0.84f),
    ];
    private static readonly Color[] HouseRoofs =
    [
        new(0.72f, 0.33f, 0.24f), new(0.55f, 0.22f, 0.18f), new(0.38f, 0.40f, 0.45f), new(0.45f, 0.32f, 0.24f),
    ];
    private static readonly Color[] MidWalls =
    [
        new(0.80f, 0.48f, 0.36f), new(0.64f, 0.32f, 0.26f), new(0.86f, 0.76f, 0.58f), new(0.92f, 0.88f, 0.78f),
        new(0.90f, 0.74f, 0.40f), new(0.58f, 0.66f, 0.76f), new(0.64f, 0.74f, 0.62f), new(0.88f, 0.64f, 0.62f),
        new(0.74f, 0.86f, 0.88f),
    ];
    private static readonly Color[] TowerWalls =
    [
        new(0.80f, 0.80f, 0.80f), new(0.84f, 0.76f, 0.62f), new(0.42f, 0.44f, 0.48f), new(0.93f, 0.93f, 0.92f),
        new(0.56f, 0.64f, 0.72f),
    ];
    private static readonly Color[] Glasses =
    [
        new(0.22f, 0.33f, 0.47f), new(0.20f, 0.38f, 0.42f), new(0.16f, 0.19f, 0.25f), new(0.36f, 0.30f, 0.24f),
        new(0.40f, 0.54f, 0.66f),
    ];
    /// <summary>
    /// Picked once per awning rather than once per building, so one shop front can mix colours.
    /// </summary>
    private static readonly Color[] Awnings =
    [
        new(0.80f, 0.20f, 0.18f), new(0.16f, 0.46f, 0.30f), new(0.18f, 0.34f, 0.64f), new(0.92f, 0.62f, 0.12f),
        new(0.48f, 0.22f, 0.46f),
    ];

    /// <summary>
    /// Initialisers run in the order written, so swapping two lines that draw random values changes
    /// the looks that follow, even though the properties are independent.
    /// </summary>
    private BuildingLook RandomLook(Zone zone)
    {
        switch (zone)
        {
            case Zone.House:
            {
                // Held in a local so that the trim is a darker shade of the very colour picked.
                var wall = Pick(HouseWalls);
                return new BuildingLook
                {
                    Wall = wall, Trim = wall * 0.82f, Roof = Pick(HouseRoofs), Glass = Pick(Glasses) * 0.9f,
                    Pattern = WindowPattern.Punched, FloorHeight = 3f, GroundFloor = 0f, WindowWidth = 1.2f,
                    WindowHeight = 1.4f, WindowSpacing = Range(2.6f, 3.4f), LitChance = 0.45f, Gable = true,
                };
            }
            case Zone.Mid:
            {
                var wall = Pick(MidWalls);
                return new BuildingLook
                {
                    Wall = wall, Trim = wall * 0.72f, Roof = new Color(0.46f, 0.46f, 0.48f), Glass = Pick(Glasses),
                    Pattern = Chance(0.2f) ? WindowPattern.Ribbon : WindowPattern.Punched, FloorHeight = 3.1f, GroundFloor = 4f,
                    WindowWidth = Range(1.3f, 1.9f), WindowHeight = Range(1.5f, 1.9f), WindowSpacing = Range(2.8f, 3.6f),
                    LitChance = Range(0.3f, 0.55f), Plinth = true, Shops = Chance(0.7f), Balconies = Chance(0.35f),
                };
            }
            default:
            {
                var wall = Pick(TowerWalls);
                // Drawn first because pattern, window size and spacing must agree on it. A curtain
                // look also skips the draws for those values, so it uses fewer random numbers than
                // the others.
                bool curtain = Chance(0.45f);
                return new BuildingLook
                {
                    Wall = wall, Trim = wall * 0.75f, Roof = new Color(0.40f, 0.41f, 0.44f), Glass = Pick(Glasses),
                    Pattern = curtain ? WindowPattern.Curtain : (Chance(0.6f) ? WindowPattern.Ribbon : WindowPattern.Punched),
                    FloorHeight = 3.4f, GroundFloor = 5f, WindowWidth = curtain ? 2.2f : Range(1.5f, 2.0f),
                    WindowHeight = curtain ? 2.9f : 2.0f, WindowSpacing = curtain ? 2.35f : Range(1.9f, 2.6f),
                    LitChance = Range(0.35f, 0.6f), Plinth = true, Shops = Chance(0.5f), Crown = Chance(0.5f),
                };
            }
        }
    }

    /// <summary>
    /// Heights are a ground floor plus whole storeys, using the same 4 + 3.1 and 5 + 3.4 as
    /// RandomLook; change both together. Facade fits one storey fewer than the number drawn: 5
    /// gives 19.5 for Mid, and (19.5 - 0.6 - 4) / 3.1 = 4.8 truncates to 4 rows above the ground
    /// floor.
    /// </summary>
    private float RandomHeight(Zone zone, float distanceFromCentre) => zone switch
    {
        Zone.House => 6f,
        Zone.Mid => 4f + 3.1f * _rng.Next(3, distanceFromCentre < 150f ? 8 : 6),
        _ => 5f + 3.4f * _rng.Next(9, 20),
    };

    /// <summary>
    /// Fills a raised area with buildings on a grid of lots; lots that touch no edge of the area become
    /// courtyards or gardens. Fronts face the nearest edge of <paramref name="block"/> (a road).
    /// </summary>
    private void FillArea(AreaRect area, Zone zone, AreaRect block)
    {
        // The wished lot width; the count is rounded so lots fill the area exactly. A Mid area 60
        // wide gives 60 / 21 = 2.86, so 3 lots of about 20.
        float target = zone switch { Zone.House => 15.5f, Zone.Mid => 21f, _ => 31f };
        int nx = Math.Max(1, (int)MathF.Round(area.SizeX / target));
        int nz = Math.Max(1, (int)MathF.Round(area.SizeZ / target));
        var xs = Splits(area.MinX, area.MaxX, nx);
        var zs = Splits(area.MinZ, area.MaxZ, nz);
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
            {
                var cell = new AreaRect(xs[i], zs[k], xs[i + 1], zs[k + 1]);
                // Needs at least three lots in both directions; a 3 by 3 grid has one inner lot, a
                // 2 by 5 grid has none.
                bool inner = i > 0 && k > 0 && i < nx - 1 && k < nz - 1;
                if (inner) { Courtyard(cell, zone); continue; }
                Lot(cell, zone, block);
            }
    }

    /// <summary>
    /// Returns n + 1 ascending cut positions from a to b. Each inner cut moves by at most 12% of a
    /// step, so neighbours stay at least 76% of a step apart and no lot can turn inside out.
    /// </summary>
    private float[] Splits(float a, float b, int n)
    {
        var s = new float[n + 1];
        // The ends are set exactly, without jitter, so that outer lots meet the area's edge.
        s[0] = a;
        s[n] = b;
        float step = (b - a) / n;
        for (int i = 1; i < n; i++) s[i] = a + step * i + Range(-0.12f, 0.12f) * step;
        return s;
    }

    /// <summary>
    /// Compares the gaps between the cell's edges and the matching edges of the block; the smallest
    /// gap gives the side facing the road.
    /// </summary>
    private static Side NearestSide(AreaRect cell, AreaRect block)
    {
        float n = cell.MinZ - block.MinZ, s = block.MaxZ - cell.MaxZ, w = cell.MinX - block.MinX, e = block.MaxX - cell.MaxX;
        float m = MathF.Min(MathF.Min(n, s), MathF.Min(w, e));
        // Exact comparison works because m is one of the four values unchanged. On a tie, as in
        // corner lots, the order is South, North, East, West: gaps of 3 to north and west give
        // North.
        return m == s ? Side.South : m == n ? Side.North : m == e ? Side.East : Side.West;
    }

    /// <summary>
    /// Turns one cell into a building. The front gets the setback, the opposite side the back
    /// margin, and the other two the gap.
    /// </summary>
    private void Lot(AreaRect cell, Zone zone, AreaRect block)
    {
        var front = NearestSide(cell, block);
        float gap = zone == Zone.House ? Range(2f, 3f) : Range(0.8f, 1.6f);
        float setback = zone == Zone.House ? Range(2.5f, 4f) : Range(0.3f, 1.5f);
        // Houses keep a garden at the back of their lot.
        float back = zone == Zone.House ? Range(3f, 5f) : gap;
        var fp = ShrinkLot(cell, front, setback, back, gap);
        // Margins can eat up a small cell. The limit of 5 also keeps later ranges in order, such
        // as the chimney's, which stays 1.5 from each wall.
        if (fp.SizeX < 5f || fp.SizeZ < 5f) { Courtyard(cell, zone); return; }
        // Distance from the world origin, which serves as the city centre for the height rules.
        float d = fp.Center.Length();
        var look = RandomLook(zone);
        float h = RandomHeight(zone, d);
        // Extra height comes in steps of 3.4, the Downtown floor height, so it adds whole storeys.
        if (zone == Zone.Downtown && d < 110f) h += 3.4f * _rng.Next(0, 6);
        Building(fp, h, front, look);
        if (zone == Zone.House)
        {
            // Garden trees behind the house.
            var garden = GardenOf(cell, fp, front);
            // The size test keeps at least 0.5 between the bounds after the 1 unit margins. It
            // comes before Chance, so a garden that is too small uses no random number.
            if (garden.SizeX > 2.5f && garden.SizeZ > 2.5f && Chance(0.8f))
                Tree(new Vector3(Range(garden.MinX + 1f, garden.MaxX - 1f), Curb, Range(garden.MinZ + 1f, garden.MaxZ - 1f)), Range(0.8f, 1.1f), Chance(0.3f));
        }
    }

    private static AreaRect ShrinkLot(AreaRect c, Side front, float setback, float back, float gap) => front switch
    {
        Side.North => new AreaRect(c.MinX + gap, c.MinZ + setback, c.MaxX - gap, c.MaxZ - back),
        Side.South => new AreaRect(c.MinX + gap, c.MinZ + back, c.MaxX - gap, c.MaxZ - setback),
        Side.West => new AreaRect(c.MinX + setback, c.MinZ + gap, c.MaxX - back, c.MaxZ - gap),
        _ => new AreaRect(c.MinX + back, c.MinZ + gap, c.MaxX - setback, c.MaxZ - gap),
    };

    /// <summary>
    /// The strip behind the building, over the full width of the cell, including the side gaps that
    /// ShrinkLot removed.
    /// </summary>
    private static AreaRect GardenOf(AreaRect c, AreaRect fp, Side front) => front switch
    {
        Side.North => new AreaRect(c.MinX, fp.MaxZ, c.MaxX, c.MaxZ),
        Side.South => new AreaRect(c.MinX, c.MinZ, c.MaxX, fp.MinZ),
        Side.West => new AreaRect(fp.MaxX, c.MinZ, c.MaxX, c.MaxZ),
        _ => new AreaRect(c.MinX, c.MinZ, fp.MinX, c.MaxZ),
    };

    /// <summary>An inner lot: trees and a bench or two on the yard.</summary>
    private void Courtyard(AreaRect cell, Zone zone)
    {
        // Keeps trees 3 units from the cell's edge; a cell under 8 units either way stays empty
        // and draws nothing.
        var inner = cell.Grown(-3f);
        if (inner.SizeX < 2f || inner.SizeZ < 2f) return;
        int trees = zone == Zone.Downtown ? 3 : 4;
        for (int t = 0; t < trees; t++)
            Tree(new Vector3(Range(inner.MinX, inner.MaxX), Curb, Range(inner.MinZ, inner.MaxZ)), Range(0.8f, 1.2f), zone == Zone.House && Chance(0.4f));
        if (zone != Zone.House) Bench(new Vector3(inner.Center.X, Curb, inner.Center.Y), Chance(0.5f) ? 0f : 90f);
    }

    private static Vector3 Outward(Side s) => s switch
    {
        Side.North => -Vector3.UnitZ,
        Side.South => Vector3.UnitZ,
        Side.West => -Vector3.UnitX,
        _ => Vector3.UnitX,
    };

    /// <summary>One building: shell with windows, roof, collider and minimap footprint.</summary>
    private BuildingInfo Building(AreaRect fp, float height, Side front, BuildingLook look, string? name = null, float baseY = 0.1f)
    {
        var c = fp.Center3();
        // Sets the position these sinks file the coming geometry under. _lamps is not among them,
        // so FlatRoof sets it before using it.
        _walls.At = c; _glass.At = c; _litGlass.At = c; _props.At = c;
        // The count is read before the building is added, so the first unnamed one is Building1.
        // The height recorded is the wall top, without parapet, gable or crown.
        var info = new BuildingInfo(name ?? $"Building{_buildings.Count + 1}", fp, height);
        _buildings.Add(info);
        // The collider is a plain box from 0 rather than baseY, and ends at the wall top, so
        // nothing on the roof collides through it.
        AddBoxMinMax(_colBuildings, new Vector3(fp.MinX, 0f, fp.MinZ), new Vector3(fp.MaxX, height, fp.MaxZ));
        _mapAreas.Add((fp, Color.Lerp(look.Wall, new Color(0.50f, 0.50f, 0.52f), 0.5f) * 0.85f));

        // The full building is for near views; past the far distance a coloured shell stands in (see FarShell).
        _walls.Level = MeshSink.Detail.NearOnly;
        _walls.BoxMinMax(new Vector3(fp.MinX, baseY, fp.MinZ), new Vector3(fp.MaxX, height, fp.MaxZ), look.Wall, look.Roof);
        float inset = 0f;
        if (look.Plinth)
        {
            // The plinth stands 0.15 proud of the wall. Facade gets the same inset, or its ground
            // floor windows would be buried inside the plinth.
            inset = 0.15f;
            var g = fp.Grown(inset);
            _walls.BoxMinMax(new Vector3(g.MinX, baseY, g.MinZ), new Vector3(g.MaxX, look.GroundFloor, g.MaxZ), look.Trim);
        }

        // Stays at top 0 for a gable, which FarShell reads as no crown.
        AreaRect crown = default;
        float crownTop = 0f;
        if (look.Gable) GableRoof(fp, height, look);
        else (crown, crownTop) = FlatRoof(fp, height, look);

        foreach (var side in (ReadOnlySpan<Side>)[Side.North, Side.South, Side.West, Side.East])
            Facade(fp, height, side, side == front, look, inset);

        _walls.Level = MeshSink.Detail.FarOnly;
        FarShell(fp, height, look, baseY, crown, crownTop);
        // The sink is shared, so Level must be put back, or wall geometry added after this
        // building would show only from afar.
        _walls.Level = MeshSink.Detail.Both;
        return info;
    }

    /// <summary>
    /// The building seen from afar: its box in a colour mixing wall and glass as much as the windows cover,
    /// with its roof (a gable, or a flat top with any crown). No windows, trim or roof clutter. Draws no random
    /// numbers, so the city is laid out the same with or without it.
    /// </summary>
    private void FarShell(AreaRect fp, float height, BuildingLook look, float baseY, AreaRect crown, float crownTop)
    {
        // Punched uses window area over the wall area of one bay: a house with 1.2 by 1.4 windows,
        // 3 apart on 3 high floors, gets 1.68 / 9 = 0.19. Wide Downtown windows can reach 4 / 6.46
        // = 0.62 and are held at 0.6.
        float glassShare = look.Pattern switch
        {
            WindowPattern.Curtain => 0.8f,
            WindowPattern.Ribbon => 0.5f,
            _ => Math.Clamp(look.WindowWidth * look.WindowHeight / (look.WindowSpacing * look.FloorHeight), 0f, 0.6f),
        };
        var facade = Color.Lerp(look.Wall, look.Glass, glassShare);
        // The 0.8 matches the parapet height in FlatRoof, so the outline keeps its height when the
        // shell takes over.
        float top = look.Gable ? height : height + 0.8f;
        _walls.Sides(new Vector3(fp.MinX, baseY, fp.MinZ), new Vector3(fp.MaxX, top, fp.MaxZ), facade);
        if (look.Gable) GableFaces(fp, height, look);
        else _walls.Flat(fp, top, look.Roof);
        // False for the 0 that means no crown. A real crown is at least 4 above the wall top and
        // so also clears the 0.8 parapet.
        if (crownTop > height)
        {
            _walls.Sides(new Vector3(crown.MinX, height, crown.MinZ), new Vector3(crown.MaxX, crownTop, crown.MaxZ), Color.Lerp(look.Wall, look.Glass, 0.45f));
            _walls.Flat(crown, crownTop, look.Roof);
        }
    }

    /// <summary>A flat roof with its parapet and clutter; returns the crown's footprint and top, if it has one (else top 0).</summary>
    private (AreaRect Crown, float Top) FlatRoof(AreaRect fp, float height, BuildingLook look)
    {
        const float t = 0.35f, h = 0.8f;
        var trim = look.Trim;
        _walls.BoxMinMax(new Vector3(fp.MinX, height, fp.MinZ), new Vector3(fp.MaxX, height + h, fp.MinZ + t), trim);
        _walls.BoxMinMax(new Vector3(fp.MinX, height, fp.MaxZ - t), new Vector3(fp.MaxX, height + h, fp.MaxZ), trim);
        // The west and east strips stop short by the parapet's thickness, because the north and
        // south strips already fill the corners.
        _walls.BoxMinMax(new Vector3(fp.MinX, height, fp.MinZ + t), new Vector3(fp.MinX + t, height + h, fp.MaxZ - t), trim);
        _walls.BoxMinMax(new Vector3(fp.MaxX - t, height, fp.MinZ + t), new Vector3(fp.MaxX, height + h, fp.MaxZ - t), trim);

        // Clutter stays 2 units from the edge; a footprint under 7 either way gets only the
        // parapet.
        var roof = fp.Grown(-2f);
        if (roof.SizeX < 3f || roof.SizeZ < 3f) return (default, 0f);
        if (look.Crown && roof.SizeX > 8f && roof.SizeZ > 8f)
        {
            // A set-back top floor with a glass band and a mast.
            var top = fp.Grown(-MathF.Min(fp.SizeX, fp.SizeZ) * 0.18f);
            // Drawn here and handed back through the returned top, because FarShell must show the
            // same crown without drawing again. The 18% is of the shorter side: on 20 by 30 each
            // edge moves in 3.6, leaving 12.8 by 22.8.
            float th = Range(4f, 8f);
            _walls.BoxMinMax(new Vector3(top.MinX, height, top.MinZ), new Vector3(top.MaxX, height + th, top.MaxZ), look.Wall, look.Roof);
            foreach (var side in (ReadOnlySpan<Side>)[Side.North, Side.South, Side.West, Side.East])
                Band(top, height + th * 0.5f, side, th * 0.45f, look.Glass);
            // Placed by its centre, so 4 up with length 8 makes the mast stand on the crown's
            // roof. The lamp's centre at 8.2 puts its base on the mast's tip.
            _props.Cylinder(new Vector3(top.Center.X, height + th + 4f, top.Center.Y), Vector3.UnitY, 0.15f, 8f, 5, new Color(0.6f, 0.6f, 0.62f));
            _lamps.At = _props.At;
            _lamps.Box(new Vector3(top.Center.X, height + th + 8.2f, top.Center.Y), new Vector3(0.4f, 0.4f, 0.4f), new Color(0.9f, 0.2f, 0.2f));
            return (top, height + th);
        }
        int units = _rng.Next(1, 4);
        var grey = new Color(0.62f, 0.63f, 0.65f);
        for (int u = 0; u < units; u++)
        {
            // Size is drawn before position, since the position range subtracts it to keep the
            // unit on the roof. The roof is at least 3 wide here, so the range from 1.5 is never
            // reversed.
            float w = Range(1.5f, MathF.Min(5f, roof.SizeX)), d = Range(1.5f, MathF.Min(5f, roof.SizeZ));
            float x = Range(roof.MinX, roof.MaxX - w), z = Range(roof.MinZ, roof.MaxZ - d);
            _walls.BoxMinMax(new Vector3(x, height, z), new Vector3(x + w, height + Range(1f, 2.6f), z + d), grey);
        }
        // Only taller buildings get a tank. Its legs are two crossed slabs from 0 to 2 above the
        // roof, and the tank spans 2 to 4.4.
        if (height > 20f && Chance(0.35f))
        {
            // Water tank on legs.
            var p = new Vector3(Range(roof.MinX + 1.5f, roof.MaxX - 1.5f), height, Range(roof.MinZ + 1.5f, roof.MaxZ - 1.5f));
            _props.Cylinder(p + new Vector3(0, 3.2f, 0), Vector3.UnitY, 1.3f, 2.4f, 8, new Color(0.52f, 0.38f, 0.28f));
            _props.Box(p + new Vector3(0, 1f, 0), new Vector3(1.8f, 2f, 0.2f), new Color(0.3f, 0.3f, 0.32f));
            _props.Box(p + new Vector3(0, 1f, 0), new Vector3(0.2f, 2f, 1.8f), new Color(0.3f, 0.3f, 0.32f));
        }
        return (default, 0f);
    }

    /// <summary>
    /// Adds to GableFaces what only near views need: undersides and perhaps a chimney. The
    /// chimney's random draws belong here, as FarShell calls GableFaces and must draw none.
    /// </summary>
    private void GableRoof(AreaRect fp, float height, BuildingLook look)
    {
        const float over = 0.4f;
        GableFaces(fp, height, look);
        bool ridgeX = fp.SizeX >= fp.SizeZ;
        float span = ridgeX ? fp.SizeZ : fp.SizeX;
        float rise = span * 0.38f;
        var r = fp.Grown(over);
        // These values repeat those in GableFaces and must change with them, or the undersides
        // would no longer follow the slopes. The undersides sit 0.05 lower with reversed corner
        // order, so they face down and do not coincide with the roof.
        float y0 = height - over * 0.76f, y1 = height + rise;
        if (ridgeX)
        {
            float zm = fp.Center.Y;
            // Undersides so the eaves are not see-through from below.
            _walls.Quad(new(r.MaxX, y0 - 0.05f, r.MaxZ), new(r.MinX, y0 - 0.05f, r.MaxZ), new(r.MinX, y1 - 0.05f, zm), new(r.MaxX, y1 - 0.05f, zm), look.Trim);
            _walls.Quad(new(r.MinX, y0 - 0.05f, r.MinZ), new(r.MaxX, y0 - 0.05f, r.MinZ), new(r.MaxX, y1 - 0.05f, zm), new(r.MinX, y1 - 0.05f, zm), look.Trim);
        }
        else
        {
            float xm = fp.Center.X;
            _walls.Quad(new(r.MaxX, y0 - 0.05f, r.MinZ), new(r.MaxX, y0 - 0.05f, r.MaxZ), new(xm, y1 - 0.05f, r.MaxZ), new(xm, y1 - 0.05f, r.MinZ), look.Trim);
            _walls.Quad(new(r.MinX, y0 - 0.05f, r.MaxZ), new(r.MinX, y0 - 0.05f, r.MinZ), new(xm, y1 - 0.05f, r.MinZ), new(xm, y1 - 0.05f, r.MaxZ), look.Trim);
        }
        if (Chance(0.5f))
        {
            // Chimney.
            var p = new Vector3(Range(fp.MinX + 1.5f, fp.MaxX - 1.5f), 0, Range(fp.MinZ + 1.5f, fp.MaxZ - 1.5f));
            // Starts at the wall top, with its lower part hidden in the roof, and ends 0.6 above
            // the ridge, so it shows wherever it lands on the slope.
            _walls.BoxMinMax(new Vector3(p.X - 0.4f, height, p.Z - 0.4f), new Vector3(p.X + 0.4f, y1 + 0.6f, p.Z + 0.4f), look.Trim);
        }
    }

    /// <summary>A gable roof's two slopes and its two end walls, as seen from outside.</summary>
    private void GableFaces(AreaRect fp, float height, BuildingLook look)
    {
        const float over = 0.4f;
        // The ridge follows the longer side, so the slopes cross the shorter one.
        bool ridgeX = fp.SizeX >= fp.SizeZ;
        float span = ridgeX ? fp.SizeZ : fp.SizeX;
        float rise = span * 0.38f;
        var r = fp.Grown(over);
        // The slope is 0.38 * span over half the span, or 0.76, so an overhang of 0.4 lowers the
        // eaves by 0.304 and the roof passes exactly through the wall top. With height 6 and span
        // 8, the eaves are at 5.696 and the ridge at 9.04.
        float y0 = height - over * 0.76f, y1 = height + rise;
        var roof = look.Roof;
        if (ridgeX)
        {
            float zm = fp.Center.Y;
            _walls.Quad(new(r.MinX, y0, r.MaxZ), new(r.MaxX, y0, r.MaxZ), new(r.MaxX, y1, zm), new(r.MinX, y1, zm), roof);
            _walls.Quad(new(r.MaxX, y0, r.MinZ), new(r.MinX, y0, r.MinZ), new(r.MinX, y1, zm), new(r.MaxX, y1, zm), roof);
            // The end wall stands on the footprint, not the overhang, and its tip is 0.304 below
            // the ridge so it stays under the slopes. Corners run counter-clockwise seen from
            // outside, as on the slopes.
            _walls.Triangle(new(fp.MaxX, height, fp.MaxZ), new(fp.MaxX, height, fp.MinZ), new(fp.MaxX, y1 - over * 0.76f, zm), look.Wall);
            _walls.Triangle(new(fp.MinX, height, fp.MinZ), new(fp.MinX, height, fp.MaxZ), new(fp.MinX, y1 - over * 0.76f, zm), look.Wall);
        }
        else
        {
            float xm = fp.Center.X;
            _walls.Quad(new(r.MaxX, y0, r.MaxZ), new(r.MaxX, y0, r.MinZ), new(xm, y1, r.MinZ), new(xm, y1, r.MaxZ), roof);
            _walls.Quad(new(r.MinX, y0, r.MinZ), new(r.MinX, y0, r.MaxZ), new(xm, y1, r.MaxZ), new(xm, y1, r.MinZ), roof);
            _walls.Triangle(new(fp.MinX, height, fp.MaxZ), new(fp.MaxX, height, fp.MaxZ), new(xm, y1 - over * 0.76f, fp.MaxZ), look.Wall);
            _walls.Triangle(new(fp.MaxX, height, fp.MinZ), new(fp.MinX, height, fp.MinZ), new(xm, y1 - over * 0.76f, fp.MinZ), look.Wall);
        }
    }

    /// <summary>Where a facade is: its plane, its horizontal extent and its outward normal.</summary>
    private static (Vector3 Normal, Vector3 Along, Vector3 Mid, float Width) FaceOf(AreaRect fp, Side side)
    {
        // Mid lies at height 0, so callers add the height they want. Along points to +X or +Z
        // whichever way the face looks, so a positive offset is not always to a viewer's right.
        var n = Outward(side);
        var c = fp.Center;
        return side switch
        {
            Side.North => (n, Vector3.UnitX, new Vector3(c.X, 0, fp.MinZ), fp.SizeX),
            Side.South => (n, Vector3.UnitX, new Vector3(c.X, 0, fp.MaxZ), fp.SizeX),
            Side.West => (n, Vector3.UnitZ, new Vector3(fp.MinX, 0, c.Y), fp.SizeZ),
            _ => (n, Vector3.UnitZ, new Vector3(fp.MaxX, 0, c.Y), fp.SizeZ),
        };
    }

    private void Facade(AreaRect fp, float height, Side side, bool front, BuildingLook look, float plinthInset)
    {
        var (n, along, mid, width) = FaceOf(fp, side);
        // Keeps panes just in front of the wall; in the same plane the two would flicker.
        const float lift = 0.08f;

        // Ground floor: shop windows and a door on the front, plain windows elsewhere.
        bool bare = front && look.BlankFront;
        // A bare front skips this block only; the rows above the ground floor are still added.
        if (look.GroundFloor > 0f && !bare)
        {
            var gmid = mid + n * (plinthInset + lift);
            if (front && look.Shops)
            {
                // A front 18 wide gives 18 / 5.5 = 3 bays of 6, centred at -6, 0 and 6, with the
                // door in the middle one. A front under 11 has a single bay, which becomes the
                // door, so it has no shop window or awning.
                int shops = Math.Max(1, (int)(width / 5.5f));
                float step = width / shops;
                for (int s = 0; s < shops; s++)
                {
                    float off = -width / 2f + step * (s + 0.5f);
                    var p = gmid + along * off;
                    bool door = s == shops / 2;
                    if (door) Window(p + new Vector3(0, 1.3f, 0), n, 1.8f, 2.5f, look.Glass * 0.55f, lit: false);
                    else Window(p + new Vector3(0, 1.65f, 0), n, step - 1.2f, 2.5f, look.Glass * 1.15f, lit: Chance(0.75f));
                    if (!door && look.Pattern != WindowPattern.Curtain)
                    {
                        // Awning over the shop window.
                        var a = p + n * 0.6f + new Vector3(0, 3.35f, 0);
                        // Boxes are aligned to the axes, so the long side must be swapped by hand
                        // for west and east faces.
                        var size = side is Side.North or Side.South ? new Vector3(step - 0.8f, 0.15f, 1.2f) : new Vector3(1.2f, 0.15f, step - 0.8f);
                        _props.Box(a, size, Pick(Awnings));
                    }
                }
            }
            else
            {
                if (front) Window(gmid + new Vector3(0, 1.3f, 0), n, 2.2f, 2.6f, look.Glass * 0.55f, lit: false);
                // Leaves 1 unit free at each end. A wall 18 wide at spacing 3.2 gives 5 windows,
                // at -6.4 to 6.4; a wall too narrow gives 0 and the loop does not run.
                int count = (int)((width - 2f) / look.WindowSpacing);
                for (int w = 0; w < count; w++)
                {
                    float off = -((count - 1) * look.WindowSpacing) / 2f + w * look.WindowSpacing;
                    // Leaves room for the 2.2 wide door at the centre.
                    if (front && MathF.Abs(off) < 2.2f) continue;
                    Window(gmid + along * off + new Vector3(0, 2.1f, 0), n, look.WindowWidth, look.WindowHeight, look.Glass, Chance(look.LitChance * 0.6f));
                }
            }
        }
        else if (front && !bare && look.GroundFloor == 0f)
        {
            // House door with a small canopy.
            Window(mid + n * lift + new Vector3(0, 1.25f, 0), n, 1.1f, 2.2f, new Color(0.36f, 0.24f, 0.16f), lit: false);
            _props.Box(mid + n * 0.5f + new Vector3(0, 2.55f, 0), side is Side.North or Side.South ? new Vector3(1.8f, 0.12f, 1f) : new Vector3(1f, 0.12f, 1.8f), look.Trim);
        }

        // Upper floors (every floor for a house).
        var wmid = mid + n * lift;
        bool balconyFace = front && look.Balconies;
        // A house of 6 with floors of 3 gets 2 rows, rounded so float error cannot lose one.
        // Otherwise 0.6 is kept free under the roof and a part floor is dropped.
        int floors = look.GroundFloor == 0f
            ? (int)MathF.Round(height / look.FloorHeight)
            : (int)((height - 0.6f - look.GroundFloor) / look.FloorHeight);
        for (int floor = 0; floor < floors; floor++)
        {
            float y = look.GroundFloor + floor * look.FloorHeight;
            float cy = y + look.FloorHeight * 0.55f;
            if (look.GroundFloor == 0f && front && floor == 0)
            {
                // Ground floor of a house: windows either side of the door.
                Window(wmid + along * (-width * 0.3f) + new Vector3(0, cy, 0), n, look.WindowWidth, look.WindowHeight, look.Glass, Chance(look.LitChance));
                Window(wmid + along * (width * 0.3f) + new Vector3(0, cy, 0), n, look.WindowWidth, look.WindowHeight, look.Glass, Chance(look.LitChance));
                continue;
            }
            if (look.Pattern == WindowPattern.Punched)
            {
                int count = Math.Max(1, (int)((width - 1.5f) / look.WindowSpacing));
                // About three floors in ten stay wholly dark. The 1.3 on lit floors nearly makes
                // up for it, since 0.7 * 1.3 = 0.91 of LitChance overall.
                bool floorLit = Chance(0.7f);
                for (int w = 0; w < count; w++)
                {
                    float off = -((count - 1) * look.WindowSpacing) / 2f + w * look.WindowSpacing;
                    var p = wmid + along * off + new Vector3(0, cy, 0);
                    Window(p, n, look.WindowWidth, look.WindowHeight, look.Glass, floorLit && Chance(look.LitChance * 1.3f));
                    if (balconyFace && w % 2 == 0)
                    {
                        // The slab is 1.2 deep and centred 0.6 out, so it starts at the window
                        // plane, 0.1 below the sill. The rail stands another 0.55 out, just inside
                        // the slab's outer edge.
                        var b = p + n * 0.6f - new Vector3(0, look.WindowHeight / 2f + 0.1f, 0);
                        bool ns = side is Side.North or Side.South;
                        _walls.Box(b, ns ? new Vector3(look.WindowWidth + 1f, 0.15f, 1.2f) : new Vector3(1.2f, 0.15f, look.WindowWidth + 1f), look.Trim);
                        var rail = b + n * 0.55f + new Vector3(0, 0.5f, 0);
                        _walls.Box(rail, ns ? new Vector3(look.WindowWidth + 1f, 0.9f, 0.06f) : new Vector3(0.06f, 0.9f, look.WindowWidth + 1f), look.Trim * 0.8f);
                    }
                }
            }
            else
            {
                float pane = look.WindowSpacing;
                int count = Math.Max(1, (int)((width - 1.2f) / pane));
                bool floorLit = Chance(0.75f);
                // Lit panes come in runs: offices light up room by room.
                int left = 0;
                // Lit and left are reset for each floor, so a run of lit panes never carries on to
                // the floor above.
                bool lit = false;
                for (int w = 0; w < count; w++)
                {
                    if (left == 0)
                    {
                        lit = floorLit && Chance(look.LitChance);
                        // Drawn for dark runs too, even on a floor that is all dark, so such a
                        // floor still uses random numbers.
                        left = lit ? _rng.Next(2, 6) : _rng.Next(1, 4);
                    }
                    left--;
                    float off = -((count - 1) * pane) / 2f + w * pane;
                    Window(wmid + along * off + new Vector3(0, cy, 0), n, pane - (look.Pattern == WindowPattern.Curtain ? 0.12f : 0.3f),
                        look.WindowHeight, look.Glass, lit);
                }
            }
        }
    }

    /// <summary>A horizontal glass band round a crown.</summary>
    private void Band(AreaRect fp, float cy, Side side, float h, Color glass)
    {
        var (n, _, mid, width) = FaceOf(fp, side);
        // Here cy is a height in the world, as FaceOf's mid lies at 0. Chance is drawn per call,
        // so each side of a crown lights up on its own.
        Window(mid + n * 0.08f + new Vector3(0, cy, 0), n, width - 0.8f, h, glass, Chance(0.5f));
    }

    /// <summary>
    /// Adds one pane centred on the given point, which the caller must already have moved clear of
    /// the wall. Doors come through here too, as unlit panes in a darker or wooden colour.
    /// </summary>
    private void Window(Vector3 center, Vector3 normal, float w, float h, Color glass, bool lit)
    {
        var sink = lit ? _litGlass : _glass;
        // _glass.At is the one that counts: whoever adds windows must set it first, and lit panes
        // take their position from it.
        sink.At = _glass.At;
        sink.Facade(center, normal, w, h, glass);
    }
}
