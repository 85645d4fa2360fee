using System.Numerics;
using CityHaul.Packages.Traffic;

namespace CityHaul.Game.Worlds.City;

internal sealed partial class CityBuild
{
    /// <summary>The point <see cref="Lane"/> to the right of a road centre point for traffic heading <paramref name="forward"/>.</summary>
    private static Vector3 LanePoint(Vector3 centre, Vector3 forward) => centre + new Vector3(-forward.Z, 0, forward.X) * Lane;

    private void FillLandmarks(CityMap map)
    {
        var l = map.Landmarks;
        foreach (var p in _landmarks) l.Add(p);
        foreach (var p in _bays) l.AddBay(p);
        foreach (var (name, go) in _objects) l.AddObject(name, go);
        l.BurningBuildingShell = _burningShell;

        // Spawn spots in the kerb lane of the avenue west of the park, heading north with the road clear ahead.
        var spawns = new List<Landmark>();
        float x = Road(2);
        for (int k = 0; k < 6; k++)
            spawns.Add(new Landmark($"VehicleSpawn{k + 1}", LanePoint(new Vector3(x, 0, 27f - 11f * k), -Vector3.UnitZ), 0f));
        map.VehicleSpawnPoints = spawns;
        l.Add(spawns[0] with { Name = "PlayerStart" });

        // Lesson route: north past the park, west, then right turns round the west and north districts and back.
        Vector3[] route =
        [
            new(x, 0, 27f), new(x, 0, Road(2)), new(Road(1), 0, Road(2)), new(Road(1), 0, Road(1)),
            new(Road(3), 0, Road(1)), new(Road(3), 0, Road(3)), new(x, 0, Road(3)), new(x, 0, 20f),
        ];
        int n = 0;
        for (int leg = 1; leg < route.Length; leg++)
        {
            var a = route[leg - 1];
            var b = route[leg];
            var dir = Vector3.Normalize(b - a);
            float heading = Landmark.HeadingOf(dir);
            if (leg == route.Length - 1)
            {
                l.AddCheckpoint(new Landmark($"Checkpoint{++n}", LanePoint(b, dir), heading));
                break;
            }
            if (leg == 1) continue;
            // Middle of every block passed on this leg.
            bool alongX = MathF.Abs(dir.X) > 0.5f;
            float from = alongX ? a.X : a.Z, to = alongX ? b.X : b.Z;
            var mids = new List<float>();
            for (int k = 0; k < _roads.Length - 1; k++)
            {
                float mid = (_roads[k] + _roads[k + 1]) / 2f;
                if (mid > MathF.Min(from, to) && mid < MathF.Max(from, to)) mids.Add(mid);
            }
            if (to < from) mids.Reverse();
            foreach (float m in mids)
            {
                var c = alongX ? new Vector3(m, 0, a.Z) : new Vector3(a.X, 0, m);
                l.AddCheckpoint(new Landmark($"Checkpoint{++n}", LanePoint(c, dir), heading));
            }
        }

        // Timed loop round the inner ring of avenues, clockwise with right turns only, a point every ~21 m.
        float r = Road(4);
        Vector3[] corners = [new(-r, 0, -r), new(r, 0, -r), new(r, 0, r), new(-r, 0, r)];
        for (int c = 0; c < 4; c++)
        {
            var a = corners[c];
            var b = corners[(c + 1) % 4];
            var dir = Vector3.Normalize(b - a);
            float len = Vector3.Distance(a, b);
            int steps = (int)MathF.Round(len / 21f);
            // Start at the corner's turn point (the inner corner of the two right lanes).
            for (int s = 0; s < steps; s++)
            {
                var centre = a + dir * (len * s / steps);
                var p = LanePoint(centre, dir);
                if (s == 0) p += dir * Lane;
                l.AddLoopPoint(p);
            }
        }
    }

    private void BuildPackages(CityMap map)
    {
        map.LaneGraph = LaneGraph.FromRoadGrid(_roads, _roads, -_roadEnd, _roadEnd, -_roadEnd, _roadEnd, Lane, Half, _o.SpeedLimit);
        // Areas in the order they were laid: blocks, then what stands on them.
        var mini = map.MinimapMap;
        foreach (var (rect, color) in _mapAreas) mini.AddArea(rect.Center, rect.Size, color);
        foreach (var road in _roadRects) mini.AddRoad(road.Center, road.Size);
    }
}
