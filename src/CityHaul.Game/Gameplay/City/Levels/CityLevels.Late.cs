using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Effects;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Engine.Timeline;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Packages.Traffic;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Game.Gameplay.City.Levels;

public static partial class CityLevels
{
    /// <summary>Seconds the chase's opening fly-over lasts.</summary>
    public const float ChaseCutsceneSeconds = 3f;

    /// <summary>Cars around the player in the rush-hour level.</summary>
    public const int RushHourDensity = 40;

    /// <summary>Level 6: a short fly-over, then a chase round four checkpoints of the inner loop.</summary>
    private static partial LevelPlan Level6(CityLevelKit kit)
    {
        var gm = kit.Gm;
        var activity = kit.Activity.GetComponent<Activity>()!;
        HandOver(kit, activity);
        var timer = kit.Timer(240f);
        var complete = kit.Complete(timer);

        var loop = kit.Map.Landmarks.RouteLoop;
        var stops = new Vector3[4];
        // Two points past each corner: on the straight, where a long vehicle is out of its turn.
        for (int i = 0; i < stops.Length; i++) stops[i] = loop[(i * loop.Count / stops.Length + 2) % loop.Count];
        var checkpoints = Chain(kit, "ChasePoint", stops, 8f, complete);

        // The fly-over: the cutscene camera sweeps down onto the start over a few seconds.
        var start = kit.Map.Landmarks.PlayerStart;
        var asset = new TimelineAsset("ChaseIntro", ChaseCutsceneSeconds);
        if (gm.cutsceneCamera is { } cam)
        {
            var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, start.Heading * MathUtil.Deg2Rad);
            var back = -start.Forward;
            asset.Add(new TransformTrack(cam.Transform))
                .AddKey(0, start.Position + back * 40f + new Vector3(0, 30f, 0), look * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -35f * MathUtil.Deg2Rad))
                .AddKey(ChaseCutsceneSeconds, start.Position + back * 9f + new Vector3(0, 4f, 0), look * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -12f * MathUtil.Deg2Rad));
            if (cam.GetComponent<Camera>() is { } camera) asset.Add(new CameraTrack()).AddShot(camera, 0, ChaseCutsceneSeconds);
        }

        bool cutsceneOver = false;
        var relay = kit.Runtime.CreateObject("ChaseIntroEvents", kit.Activity.Transform);
        var events = relay.AddComponent<TimelineEventsFixed>(e => e.playDirector = gm.playDirector);
        events.OnEnd.Bind(() =>
        {
            // Other levels' content never plays this director, but a second stop must not restart the chase.
            if (cutsceneOver) return;
            cutsceneOver = true;
            gm.cutsceneCamera?.SetActive(false);
            gm.ToggleCompleteVpk(true);
            gm.ToggleVpkComponent(true);
            checkpoints[0].SetActive(true);
            timer.GameObject.SetActive(true);
        });

        activity.OnStartEvent.Bind(() =>
        {
            gm.ToggleToPlayTimeLine();
            gm.ToggleVpkComponent(false);
            gm.TimeLineAsset(asset);
            gm.play();
        });

        var plan = new LevelPlan { Index = kit.Index, Objective = "Chase through the checkpoints" };
        plan.WaitUntil(() => cutsceneOver, "the opening fly-over");
        DriveThrough(plan, kit, stops, checkpoints);
        return plan;
    }

    /// <summary>Level 7: the fire truck answers the alarm and puts the burning building out.</summary>
    private static partial LevelPlan Level7(CityLevelKit kit)
    {
        var gm = kit.Gm;
        var activity = kit.Activity.GetComponent<Activity>()!;
        HandOver(kit, activity);
        var timer = kit.Timer(300f);
        var complete = kit.Complete(timer);
        var marks = kit.Map.Landmarks;
        var zone = marks.BurningBuilding;

        var fire = MakeFire(kit, FacadePoint(marks.BurningBuildingShell.Footprint, zone.Position));
        fire.Out.Bind(complete);
        var arrive = kit.Checkpoint("FireZone", zone.Position, 9f, () => fire.Douseable = true);

        activity.OnStartEvent.Bind(() =>
        {
            arrive.SetActive(true);
            timer.GameObject.SetActive(true);
            var cannon = gm.Player?.GetComponent<WaterCannon>();
            if (cannon != null) cannon.Hit += fire.Douse;
            // A respawned fire truck brings its own cannon.
            gm.PlayerReplaced += (_, fresh) =>
            {
                var next = fresh.GetComponent<WaterCannon>();
                if (next != null) next.Hit += fire.Douse;
            };
        });

        var plan = new LevelPlan { Index = kit.Index, Objective = "Put out the fire at the burning building" };
        plan.DriveTo(zone.Position, 3f, stop: true, reached: () => kit.Reached(arrive));
        plan.SprayAt(fire.Transform, () => fire.IsOut);
        return plan;
    }

    /// <summary>Level 8: autumn in the park; a horn at the gate opens the way to the café.</summary>
    private static partial LevelPlan Level8(CityLevelKit kit)
    {
        var gm = kit.Gm;
        var activity = kit.Activity.GetComponent<Activity>()!;
        HandOver(kit, activity);
        var timer = kit.Timer(300f);
        var complete = kit.Complete(timer);
        var marks = kit.Map.Landmarks;

        var cafe = kit.Checkpoint("ParkCafe", marks.ParkCafe.Position, 8f, complete);
        bool hornWanted = false;
        var gate = kit.Checkpoint("ParkGate", marks.ParkGate.Position, 8f, () =>
        {
            hornWanted = true;
            kit.ShowObjective("Sound the horn to open the gate");
        });

        activity.OnStartEvent.Bind(() =>
        {
            gm.LeavesParticlesPlay();
            gate.SetActive(true);
            timer.GameObject.SetActive(true);
            Action opened = () =>
            {
                if (!hornWanted) return;
                hornWanted = false;
                cafe.SetActive(true);
                kit.ShowObjective("Deliver to the park cafe");
            };
            if (gm.playerVehicle != null) gm.playerVehicle.HornSounded += opened;
            // The gate listens to whichever vehicle the player drives, also after a respawn.
            gm.PlayerReplaced += (_, fresh) =>
            {
                var next = fresh.GetComponent<VehicleController>();
                if (next != null) next.HornSounded += opened;
            };
        });

        var plan = new LevelPlan { Index = kit.Index, Objective = "Deliver to the park cafe" };
        plan.DriveTo(marks.ParkGate.Position, 3f, stop: true, reached: () => kit.Reached(gate));
        plan.Horn();
        plan.DriveTo(marks.ParkCafe.Position, reached: () => kit.Reached(cafe));
        return plan;
    }

    /// <summary>Level 9: three close checkpoints through rush-hour traffic against a tight clock.</summary>
    private static partial LevelPlan Level9(CityLevelKit kit)
    {
        var activity = kit.Activity.GetComponent<Activity>()!;
        HandOver(kit, activity);
        var timer = kit.Timer(150f);
        var complete = kit.Complete(timer);

        var route = kit.Map.Landmarks.Checkpoints;
        var stops = new Vector3[3];
        for (int i = 0; i < stops.Length; i++) stops[i] = route[i].Position;
        var checkpoints = Chain(kit, "RushPoint", stops, 8f, complete);

        activity.OnStartEvent.Bind(() =>
        {
            // The traffic manager is made before the levels, so it is in the scene by the time a level starts.
            var traffic = kit.Runtime.Objects.FindFirst<TrafficManager>();
            if (traffic != null) traffic.Density = RushHourDensity;
            checkpoints[0].SetActive(true);
            timer.GameObject.SetActive(true);
        });

        var plan = new LevelPlan { Index = kit.Index, Objective = "Beat the rush hour to three checkpoints" };
        DriveThrough(plan, kit, stops, checkpoints);
        return plan;
    }

    /// <summary>Level 10: a tour of four stops across town; the cargo shifts at the second one.</summary>
    private static partial LevelPlan Level10(CityLevelKit kit)
    {
        var gm = kit.Gm;
        var activity = kit.Activity.GetComponent<Activity>()!;
        HandOver(kit, activity);
        var timer = kit.Timer(420f);
        var complete = kit.Complete(timer);
        var marks = kit.Map.Landmarks;
        // All on open roads or forecourts: the depot sits behind a barrier that only the delivery level lifts.
        Vector3[] stops = [marks.GasStationLane.Position, marks.BusStopB.Position, marks.BusStopA.Position, marks.ParkCafe.Position];

        // The shake is only on for its jolt, so the follow camera is left alone the rest of the time.
        var shake = gm.vpk.Camera.AddComponent<CameraShake>(s => s.Enabled = false);
        var jolt = kit.Runtime.CreateObject("CargoShift", kit.Activity.Transform).AddComponent<Trigger>(t => { t.OnPress = true; t.waitTime = 0.7f; });
        jolt.Enter_Event.Bind(() =>
        {
            shake.Enabled = true;
            shake.shakeDuration = 0.6f;
        });
        jolt.AfterEnterWait_Event.Bind(() => shake.Enabled = false);

        var checkpoints = Chain(kit, "TourStop", stops, 8f, complete, onReached: i =>
        {
            if (i == 1) jolt.HandButtonFunction();
        });

        activity.OnStartEvent.Bind(() =>
        {
            checkpoints[0].SetActive(true);
            timer.GameObject.SetActive(true);
        });

        var plan = new LevelPlan { Index = kit.Index, Objective = "Make the final tour of four stops" };
        DriveThrough(plan, kit, stops, checkpoints);
        return plan;
    }

    /// <summary>The plan's drives through a chain of checkpoints, each done when its checkpoint fires.</summary>
    private static void DriveThrough(LevelPlan plan, LevelKit kit, Vector3[] stops, GameObject[] checkpoints)
    {
        for (int i = 0; i < stops.Length; i++)
        {
            var cp = checkpoints[i];
            plan.DriveTo(stops[i], reached: () => kit.Reached(cp));
        }
    }

    /// <summary>Checkpoints that switch on one after another; the last runs <paramref name="done"/>.</summary>
    private static GameObject[] Chain(CityLevelKit kit, string name, Vector3[] points, float size, Action done, Action<int>? onReached = null)
    {
        var list = new GameObject[points.Length];
        for (int i = points.Length - 1; i >= 0; i--)
        {
            int index = i;
            var next = i + 1 < points.Length ? list[i + 1] : null;
            list[i] = kit.Checkpoint(name + (i + 1), points[i], size, () =>
            {
                onReached?.Invoke(index);
                if (next != null) next.SetActive(true);
                else done();
            });
        }
        return list;
    }

    /// <summary>The point on the footprint's edge nearest <paramref name="from"/> (the facade facing it).</summary>
    private static Vector3 FacadePoint(Worlds.City.AreaRect footprint, Vector3 from) =>
        new(Math.Clamp(from.X, footprint.MinX, footprint.MaxX), 0f, Math.Clamp(from.Z, footprint.MinZ, footprint.MaxZ));

    private static Fire MakeFire(CityLevelKit kit, Vector3 facade)
    {
        var go = kit.Runtime.CreateObject("Fire", kit.Activity.Transform);
        // The object sits at the middle of the blaze, which is where a driver (or the bot) aims.
        go.Transform.Position = facade + new Vector3(0, 4f, 0);
        // A generous volume straddling the wall so the water finds it from the zone.
        var volume = go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(7f, 8f, 7f); });
        var flames = go.AddComponent<ParticleEffect>(p =>
        {
            p.Shape = EmitterShape.Box;
            p.BoxCenter = new Vector3(0f, -2f, 0f);
            p.BoxSize = new Vector3(5f, 3f, 5f);
            p.EmissionRate = 120f;
            p.MaxParticles = 300;
            p.Lifetime = 1.2f;
            p.StartSpeed = 3f;
            p.Direction = Vector3.UnitY;
            p.GravityFactor = -0.2f;
            p.StartSize = 0.8f;
            p.StartColor = new Color(1f, 0.7f, 0.15f, 0.9f);
            p.EndColor = new Color(0.6f, 0.1f, 0.05f, 0.2f);
            p.PlayOnAwake = true;
        });
        return go.AddComponent<Fire>(f => { f.volume = volume; f.flames = flames; });
    }
}
