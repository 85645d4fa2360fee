using System.Numerics;
using CityHaul.Engine;

namespace CityHaul.Game.Worlds.City;

/// <summary>
/// Where everything in the central park stands, in metres from the park's centre (x east, z south, y up from
/// the kerb top) unless a field says otherwise. The builder reads these; moving a bench is a change here.
/// </summary>
internal static class CentralParkLayout
{
    public static readonly Color PathColor = new(0.84f, 0.76f, 0.60f);
    public static readonly Color Stone = new(0.78f, 0.76f, 0.72f);

    /// <summary>Paths are painted this high above the kerb top.</summary>
    public const float PathLift = 0.03f;

    /// <summary>Half the width of the two cross paths from the four gates.</summary>
    public const float CrossHalfWidth = 2f;

    /// <summary>Trees and hedges keep this far off a path.</summary>
    public const float PathClearance = 1.5f;

    /// <summary>The square loop round the plaza: its centre line's distance from the centre, and half its width.</summary>
    public const float RingHalfSize = 19f;
    public const float RingHalfWidth = 1.5f;

    // The plaza and its fountain ------------------------------------------------

    public const float PlazaLift = 0.07f;
    public const float PlazaRadius = 8f;
    public const int PlazaSegments = 16;

    /// <summary>Side of the square kept clear of trees round the plaza.</summary>
    public const float PlazaClearSize = 19f;

    /// <summary>One tier of the fountain: a stone cylinder or a water disc, <see cref="Lift"/> above the plaza.</summary>
    public readonly record struct FountainPart(bool Water, float Lift, float Radius, float Height, int Segments, Color Color);

    /// <summary>The fountain, bottom up, in the order it is built.</summary>
    public static readonly FountainPart[] Fountain =
    [
        new(false, 0.3f, 4.2f, 0.6f, 16, Stone),
        new(true, 0.62f, 3.8f, 0f, 16, new Color(0.35f, 0.58f, 0.78f)),
        new(false, 1.2f, 0.5f, 1.6f, 8, Stone),
        new(false, 2.05f, 1.3f, 0.2f, 10, Stone),
        new(true, 2.16f, 1.15f, 0f, 10, new Color(0.45f, 0.68f, 0.86f)),
    ];

    /// <summary>The fountain's collider: centre above the plaza and size.</summary>
    public static readonly Vector3 FountainColliderLift = new(0, 0.5f, 0);
    public static readonly Vector3 FountainColliderSize = new(8f, 1f, 8f);

    // The pond ---------------------------------------------------------------------

    /// <summary>The pond's centre (north-west quarter).</summary>
    public static readonly Vector2 Pond = new(-10f, -10f);
    public static readonly Vector3 PondRimLift = new(0, 0.05f, 0);
    public const float PondRimRadius = 6.4f;
    public const float PondRimHeight = 0.2f;
    public static readonly Vector3 PondWaterLift = new(0, 0.16f, 0);
    public const float PondWaterRadius = 6f;
    public const int PondSegments = 14;
    public static readonly Color PondWater = new(0.30f, 0.52f, 0.72f);
    public const float PondClearSize = 15f;

    /// <summary>The island's tree, from the pond's centre, and its size.</summary>
    public static readonly Vector3 IslandTree = new(1.5f, 0.1f, 1f);
    public const float IslandTreeScale = 0.8f;

    // The café by the south road -------------------------------------------------

    /// <summary>The terrace's north-west corner; it reaches east to <see cref="TerraceMaxX"/> and south to the park's inner edge less <see cref="TerraceEdgeGap"/>.</summary>
    public static readonly Vector2 TerraceMin = new(6f, 21f);
    public const float TerraceMaxX = 28f;
    public const float TerraceEdgeGap = 0.5f;

    /// <summary>The kiosk's footprint corners and height.</summary>
    public static readonly Vector2 KioskMin = new(18f, 22f);
    public static readonly Vector2 KioskMax = new(27f, 27.5f);
    public const float KioskHeight = 3.6f;

    public static readonly BuildingLook CafeLook = new()
    {
        Wall = new Color(0.95f, 0.90f, 0.80f), Trim = new Color(0.35f, 0.55f, 0.40f), Roof = new Color(0.30f, 0.45f, 0.34f),
        Glass = new Color(0.30f, 0.42f, 0.50f), Pattern = WindowPattern.Punched, GroundFloor = 3.4f, Plinth = false,
        Shops = true, LitChance = 0.9f,
    };

    /// <summary>The striped awning over the kiosk's south front: stripes, their height, depth and the two colours.</summary>
    public const int AwningStripes = 6;
    public const float AwningY = 3.05f;
    public const float AwningOut = 0.8f;
    public const float AwningThickness = 0.12f;
    public const float AwningDepth = 1.6f;
    public static readonly Color AwningGreen = new(0.30f, 0.58f, 0.38f);
    public static readonly Color AwningWhite = new(0.96f, 0.96f, 0.92f);

    /// <summary>Café tables: the first one's place, the grid step, and where the rows stop (x from the centre; z from the park's inner edge).</summary>
    public static readonly Vector2 FirstTable = new(8.5f, 23f);
    public const float TableStep = 4f;
    public const float TablesEndX = 17f;
    public const float TablesEdgeGap = 1f;
    public static readonly Color[] Umbrellas = [new(0.92f, 0.36f, 0.28f), new(0.96f, 0.80f, 0.30f), new(0.30f, 0.62f, 0.74f)];

    /// <summary>The café's drop-off point on the south road, east of the centre.</summary>
    public const float CafeStopX = 20f;

    // The gate and hedges ------------------------------------------------------------

    /// <summary>The gate arch stands this far inside the park's south edge; its pillars this far either side of the path.</summary>
    public const float GateInset = 0.6f;
    public const float GatePillarX = 3.4f;
    public static readonly Color GatePillar = new(0.70f, 0.62f, 0.52f);
    public static readonly Color GateGreen = new(0.20f, 0.42f, 0.26f);

    /// <summary>Half the gap left in the hedges for each path.</summary>
    public const float HedgeGap = 4f;

    // Benches, lamps, trees and flowers ---------------------------------------------

    /// <summary>Along each cross path, benches from <see cref="BenchFrom"/> to short of <see cref="BenchTo"/> every <see cref="BenchStep"/>.</summary>
    public const float BenchFrom = 8f;
    public const float BenchTo = 28f;
    public const float BenchStep = 7f;
    public const float BenchAside = 2.9f;

    /// <summary>A lamp stands this much further along than its bench, and this far to the path's other side.</summary>
    public const float LampAlong = 3.5f;
    public const float LampAside = 2.6f;

    public const float TreeMargin = 1.5f;
    public const int TreeCount = 75;
    public const float TreeSpacing = 4.5f;

    /// <summary>Flower beds at the plaza's four corners: their distance from the centre along each axis, and their bed.</summary>
    public const float FlowerBedOffset = 6.5f;
    public static readonly Vector3 FlowerBedLift = new(0, 0.2f, 0);
    public static readonly Vector3 FlowerBedSize = new(3f, 0.4f, 3f);
    public static readonly Color FlowerSoil = new(0.35f, 0.26f, 0.18f);
    public static readonly Color FlowerLeaves = new(0.28f, 0.5f, 0.24f);
    public const int FlowersPerBed = 5;
    public const float FlowerSpread = 1.1f;
    public static readonly Color[] Flowers = [new(0.90f, 0.25f, 0.30f), new(0.96f, 0.82f, 0.20f), new(0.62f, 0.36f, 0.80f)];

    /// <summary>The bus stop on the north road: west of the centre, and inside the block's north edge.</summary>
    public const float BusStopX = -14f;
    public const float BusStopInset = 1.4f;
}
