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
    private const float RoughSpeed = 7f / 3.6f;

    public static LevelPlan Build(OffRoadLevelKit kit) => kit.Index switch
    {
        0 => Haul(kit, "Haul three crates from the quarry to the depot", LoadKind.Crates, 3, 420f,
            ("QuarryTrack", "Quarry", "Village"), ("Road", "Village", "Depot")),
        1 => Climb(kit),
        2 => Haul(kit, "Deliver four barrels from the farm to the depot", LoadKind.Barrels, 4, 300f, ("FarmTrack", "Farm", "Depot")),
        3 => Drive(kit, "Cross the river at the ford and reach the farm", 180f, ("FordTrack", "FordJunction", "Farm")),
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
            var part = kit.Country.Route(track, Point(kit, from), Point(kit, to), step: 8f);
            if (track == "Road") part = KeepRight(part);
            if (route.Count > 0 && part.Count > 0)
            {
                // Round the fork: a long vehicle cannot turn on the spot where two tracks meet.
                var join = part[0];
                while (route.Count > 1 && Flat(route[^1], join) < 9f) route.RemoveAt(route.Count - 1);
                while (part.Count > 1 && Flat(part[0], join) < 9f) part.RemoveAt(0);
            }
            route.AddRange(part);
        }
        return route;
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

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
    private static (LevelPlan Plan, Action<Action> OnStart, LevelTimer Timer) Frame(OffRoadLevelKit kit, string objective, float seconds, List<Vector3> route, Func<Vector3, float> speed)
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
        for (int i = 1; i < route.Count - 1; i++) plan.DriveTo(route[i], 4f, maxSpeed: speed(route[i]));
        plan.DriveTo(route[^1], 3f, stop: true, maxSpeed: speed(route[^1]));
        return (plan, action => activity.OnStartEvent.Bind(action), timer);
    }

    private static LevelPlan Drive(OffRoadLevelKit kit, string objective, float seconds, params (string, string, string)[] legs) =>
        Frame(kit, objective, seconds, Route(kit, legs), AnySpeed).Plan;

    private static float AnySpeed(Vector3 _) => 0f;

    /// <summary>With a load: slow on the rough stretch (and a little before it), steady elsewhere.</summary>
    private static Func<Vector3, float> LoadSpeedFor(OffRoadLevelKit kit)
    {
        var (centre, length) = kit.Country.RoughGround;
        return p => Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(centre.X, 0, centre.Z)) < length / 2f + 14f ? RoughSpeed : LoadSpeed;
    }

    private static LevelPlan Haul(OffRoadLevelKit kit, string objective, LoadKind kind, int pieces, float seconds, params (string, string, string)[] legs)
    {
        var route = Route(kit, legs);
        var (plan, onStart, _) = Frame(kit, objective, seconds, route, LoadSpeedFor(kit));
        var load = kit.Load(kind, pieces);
        onStart(() => load.GameObject.SetActive(true));
        return plan;
    }

    /// <summary>The timed climb starts at the foot of the lookout track, clear of the road through the depot.</summary>
    private static LevelPlan Climb(OffRoadLevelKit kit)
    {
        var route = Route(kit, [("LookoutTrack", "Depot", "Lookout")]);
        route.RemoveRange(0, 4);
        return Frame(kit, "Timed climb: reach the lookout before the clock runs out", 150f, route, AnySpeed).Plan;
    }

    private static LevelPlan Night(OffRoadLevelKit kit)
    {
        var (plan, onStart, _) = Frame(kit, "Night run: find the quarry in the dark", 260f, Route(kit, [("QuarryTrack", "Village", "Quarry")]), AnySpeed);
        var sky = kit.Skies.Night;
        onStart(() => kit.Skies.Apply(kit.Runtime.Render, sky));
        onStart(() => kit.Tm.changeSkybox(sky));
        return plan;
    }

    private static LevelPlan Rain(OffRoadLevelKit kit)
    {
        var (plan, onStart, _) = Frame(kit, "Rain run: through the mud to the logging camp", 240f, Route(kit, [("CampTrack", "Village", "LoggingCamp")]), AnySpeed);
        onStart(() => kit.Skies.Apply(kit.Runtime.Render, kit.Skies.Overcast));
        onStart(kit.Tm.OnAndPlayParticle);
        return plan;
    }

    private static LevelPlan RoadDelivery(OffRoadLevelKit kit)
    {
        var (plan, onStart, _) = Frame(kit, "Country road delivery: the fourth traffic hit fails", 260f, Route(kit, [("Road", "Depot", "Village")]), AnySpeed);
        onStart(() =>
        {
            var player = kit.Tm.Player;
            if (player != null && player.GetComponent<GarbageCollision>() == null) player.AddComponent<GarbageCollision>();
        });
        return plan;
    }
}
