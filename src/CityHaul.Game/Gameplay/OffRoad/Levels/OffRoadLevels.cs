using System.Numerics;
using CityHaul.Game.Gameplay.City;
using CityHaul.Game.Gameplay.Levels;

namespace CityHaul.Game.Gameplay.OffRoad.Levels;

/// <summary>
/// The ten off-road levels. Each starts the vehicle at a place, runs a timer, and ends at a checkpoint with a
/// beacon and a minimap marker; five carry a load that fails the level when it falls off.
/// </summary>
public static class OffRoadLevels
{
    public const int Count = 10;

    /// <summary>Checkpoint edge at a destination: wide enough for a track and its verges.</summary>
    private const float GoalSize = 10f;
    private const float LoadSpeed = 20f / 3.6f;
    private const float RoughSpeed = 9f / 3.6f;

    public static LevelPlan Build(OffRoadLevelKit kit) => kit.Index switch
    {
        0 => Haul(kit, "Haul three crates from the quarry to the depot", LoadKind.Crates, 3, 420f,
            ("QuarryTrack", "Quarry", "Village"), ("Road", "Village", "Depot")),
        1 => Drive(kit, "Timed climb: reach the lookout before the clock runs out", 150f, ("LookoutTrack", "Depot", "Lookout")),
        2 => Haul(kit, "Deliver four barrels from the farm to the depot", LoadKind.Barrels, 4, 300f, ("FarmTrack", "Farm", "Depot")),
        3 => Drive(kit, "Cross the river at the ford and reach the farm", 220f, ("CampTrack", "Village", "FordJunction"), ("FordTrack", "FordJunction", "Farm")),
        4 => Haul(kit, "Bring two logs from the logging camp to the village", LoadKind.Logs, 2, 360f, ("CampTrack", "LoggingCamp", "Village")),
        5 => Night(kit),
        6 => Rain(kit),
        7 => RoadDelivery(kit),
        8 => Haul(kit, "Barrels over the rough quarry track to the village", LoadKind.Barrels, 2, 360f, ("QuarryTrack", "Quarry", "Village")),
        9 => Haul(kit, "Big haul: logs from the camp over the ford to the farm", LoadKind.Logs, 2, 480f,
            ("CampTrack", "LoggingCamp", "FordJunction"), ("FordTrack", "FordJunction", "Farm")),
        _ => throw new ArgumentOutOfRangeException(nameof(kit), "No such off-road level."),
    };

    /// <summary>Where a track leg begins or ends: a place, or the camp track's fork to the ford.</summary>
    private static Vector3 Point(OffRoadLevelKit kit, string name) =>
        name == "FordJunction" ? kit.Country.Tracks["FordTrack"][0] : kit.Country[name].Position;

    /// <summary>The route of the legs, in order, as points about 16 m apart.</summary>
    private static List<Vector3> Route(OffRoadLevelKit kit, (string Track, string From, string To)[] legs)
    {
        var route = new List<Vector3>();
        foreach (var (track, from, to) in legs)
        {
            var part = kit.Country.Route(track, Point(kit, from), Point(kit, to));
            if (track == "Road") part = KeepRight(part);
            if (route.Count > 0 && part.Count > 0) part.RemoveAt(0);
            route.AddRange(part);
        }
        return route;
    }

    /// <summary>Points of the road moved into the right-hand lane for the way they are driven.</summary>
    private static List<Vector3> KeepRight(List<Vector3> pts)
    {
        var result = new List<Vector3>(pts.Count);
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[Math.Max(0, i - 1)];
            var b = pts[Math.Min(pts.Count - 1, i + 1)];
            var d = Vector3.Normalize(new Vector3(b.X - a.X, 0, b.Z - a.Z));
            result.Add(pts[i] + new Vector3(-d.Z, 0, d.X) * Worlds.OffRoad.CountryBuilder.LaneOffset);
        }
        return result;
    }

    /// <summary>The common frame: start at the route's first point, timer, goal at its last point.</summary>
    private static (LevelPlan Plan, Action<Action> OnStart, LevelTimer Timer) Frame(OffRoadLevelKit kit, string objective, float seconds, List<Vector3> route, float speed)
    {
        var activity = kit.ActivityComponent;
        var tm = kit.Tm;
        var start = kit.StartMarker(route);
        var timer = kit.Timer(seconds);
        var complete = kit.Complete(timer);
        var goal = kit.Checkpoint("Goal", route[^1], GoalSize, complete);
        activity.OnStartEvent.Bind(() => tm.setPostion(start));
        activity.OnStartEvent.Bind(() => tm.ToggleCompleteVpk(true));
        activity.OnStartEvent.Bind(() => { goal.SetActive(true); timer.GameObject.SetActive(true); });
        var plan = new LevelPlan { Index = kit.Index, Objective = objective };
        for (int i = 1; i < route.Count - 1; i++) plan.DriveTo(route[i], 6f, maxSpeed: speed);
        plan.DriveTo(route[^1], 3f, stop: true, maxSpeed: speed);
        return (plan, action => activity.OnStartEvent.Bind(action), timer);
    }

    private static LevelPlan Drive(OffRoadLevelKit kit, string objective, float seconds, params (string, string, string)[] legs) =>
        Frame(kit, objective, seconds, Route(kit, legs), 0f).Plan;

    private static LevelPlan Haul(OffRoadLevelKit kit, string objective, LoadKind kind, int pieces, float seconds, params (string, string, string)[] legs)
    {
        var route = Route(kit, legs);
        bool rough = legs.Any(l => l.Item1 == "QuarryTrack");
        var (plan, onStart, _) = Frame(kit, objective, seconds, route, rough ? RoughSpeed : LoadSpeed);
        var load = kit.Load(kind, pieces);
        onStart(() => load.GameObject.SetActive(true));
        return plan;
    }

    private static LevelPlan Night(OffRoadLevelKit kit)
    {
        var (plan, onStart, _) = Frame(kit, "Night run: find the quarry in the dark", 260f, Route(kit, [("QuarryTrack", "Village", "Quarry")]), 0f);
        var sky = kit.Skies.Night;
        onStart(() => kit.Skies.Apply(kit.Runtime.Render, sky));
        onStart(() => kit.Tm.changeSkybox(sky));
        return plan;
    }

    private static LevelPlan Rain(OffRoadLevelKit kit)
    {
        var (plan, onStart, _) = Frame(kit, "Rain run: through the mud to the logging camp", 240f, Route(kit, [("CampTrack", "Village", "LoggingCamp")]), 0f);
        onStart(() => kit.Skies.Apply(kit.Runtime.Render, kit.Skies.Overcast));
        onStart(kit.Tm.OnAndPlayParticle);
        return plan;
    }

    private static LevelPlan RoadDelivery(OffRoadLevelKit kit)
    {
        var (plan, onStart, _) = Frame(kit, "Country road delivery: the fourth traffic hit fails", 260f, Route(kit, [("Road", "Depot", "Village")]), 0f);
        onStart(() =>
        {
            var player = kit.Tm.Player;
            if (player != null && player.GetComponent<GarbageCollision>() == null) player.AddComponent<GarbageCollision>();
        });
        return plan;
    }
}
