using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Game.Worlds.City;

namespace CityHaul.Tests.City;

/// <summary>The city and the same city at twice the area, built once for the tests below.</summary>
public sealed class ScaledCityFixture : IDisposable
{
    public Runtime Rt { get; } = new();
    public CityMap Normal { get; }
    public CityMap Double { get; }

    public ScaledCityFixture()
    {
        Normal = CityMapBuilder.Build(Rt);
        Double = CityMapBuilder.Build(Rt, new CityMapOptions { Scale = 2 });
    }

    public void Dispose() => Rt.Dispose();
}

/// <summary>
/// A bigger city is the same city with rings of ordinary blocks round it: everything a level uses stands
/// where it stood, and the added blocks follow the same rules.
/// </summary>
public sealed class CityScaleTests(ScaledCityFixture city) : IClassFixture<ScaledCityFixture>
{
    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 7)]
    [InlineData(3, 9)]
    [InlineData(4, 11)]
    [InlineData(9, 15)]
    public void The_scale_picks_the_odd_block_count_nearest_that_area(int scale, int blocks) =>
        Assert.Equal(blocks, new CityMapOptions { Scale = scale }.BlocksPerSide);

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void A_scale_out_of_range_is_refused(int scale) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new CityMapOptions { Scale = scale }.BlocksPerSide);

    [Fact]
    public void Every_level_place_stands_where_it_stands_in_the_normal_city()
    {
        var a = city.Normal.Landmarks;
        var b = city.Double.Landmarks;
        Assert.Equal(a.Points.OrderBy(p => p.Key), b.Points.OrderBy(p => p.Key));
        Assert.Equal(a.Checkpoints, b.Checkpoints);
        Assert.Equal(a.RouteLoop, b.RouteLoop);
        Assert.Equal(a.ParkingBays, b.ParkingBays);
        Assert.Equal(city.Normal.VehicleSpawnPoints, city.Double.VehicleSpawnPoints);
        Assert.Equal(a.BurningBuildingShell, b.BurningBuildingShell);
        Assert.Equal(a.Objects.Keys.Order(), b.Objects.Keys.Order());
        foreach (var (name, go) in a.Objects)
            Assert.Equal(go.Transform.Position, b.Objects[name].Transform.Position);
        Assert.Equal(city.Normal.Lots, city.Double.Lots);
        Assert.Equal(city.Normal.Parks, city.Double.Parks.Take(city.Normal.Parks.Count));
    }

    [Fact]
    public void The_normal_city_is_all_there_the_same_with_a_ring_of_blocks_round_it()
    {
        // The core draws from its own sequence: its buildings are the same ones, not just in the same places.
        var added = city.Double.Buildings.ToHashSet();
        Assert.All(city.Normal.Buildings, b => Assert.Contains(b, added));
        Assert.True(city.Double.Buildings.Count > 1.6 * city.Normal.Buildings.Count,
            $"{city.Double.Buildings.Count} buildings against {city.Normal.Buildings.Count}");
        Assert.Equal(8, city.Double.RoadXs.Length);
        Assert.Equal(city.Normal.RoadXs, city.Double.RoadXs[1..^1]);
        Assert.Equal(city.Normal.Min.X - 84f, city.Double.Min.X, 1e-3f);
        Assert.Equal(city.Normal.Max.Z + 84f, city.Double.Max.Z, 1e-3f);
        Assert.True(city.Double.LaneGraph.Lanes.Count > city.Normal.LaneGraph.Lanes.Count);
    }

    [Fact]
    public void Inside_the_normal_citys_ring_road_every_collider_is_the_same()
    {
        // Trees, lamps, benches and kerbs are placed by chance: the same ones mean the same sequence was drawn.
        static List<string> Inside(CityMap map)
        {
            var boxes = new List<BoxCollider>();
            map.Root.GetComponentsInChildren(boxes, includeInactive: true);
            return [.. boxes.Where(b => MathF.Abs(b.Center.X) < 200f && MathF.Abs(b.Center.Z) < 200f && b.Size.X < 300f)
                .Select(b => $"{b.GameObject.Name} {b.Center} {b.Size}").Order(StringComparer.Ordinal)];
        }
        var normal = Inside(city.Normal);
        Assert.True(normal.Count > 500, $"{normal.Count} colliders");
        Assert.Equal(normal, Inside(city.Double));
    }

    [Fact]
    public void Added_blocks_keep_the_block_rules_nothing_on_a_road_everything_inside_the_wall()
    {
        var map = city.Double;
        foreach (var b in map.Buildings)
        {
            Assert.DoesNotContain(map.Roads, r => r.Overlaps(b.Footprint));
            Assert.True(b.Footprint.MinX > map.Min.X && b.Footprint.MaxX < map.Max.X && b.Footprint.MinZ > map.Min.Z && b.Footprint.MaxZ < map.Max.Z,
                $"{b.Name} at {b.Footprint} is outside the wall");
            Assert.True(b.Height > 3f, $"{b.Name} is {b.Height} m high");
        }
        // The outer ring has buildings on every side.
        float outer = map.RoadXs[1];
        Assert.Contains(map.Buildings, b => b.Footprint.MaxX < outer);
        Assert.Contains(map.Buildings, b => b.Footprint.MinX > -outer);
        Assert.Contains(map.Buildings, b => b.Footprint.MaxZ < outer);
        Assert.Contains(map.Buildings, b => b.Footprint.MinZ > -outer);
    }
}
