using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Animation;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Game.Worlds.City;

namespace CityHaul.Game.Gameplay.City.Levels;

public static partial class CityLevels
{
    /// <summary>Checkpoint volume edge on a road: wide enough for a lane and a half, short enough to mean "here".</summary>
    private const float RoadCheckpointSize = 9f;

    /// <summary>Driving lesson: three checkpoints in order, then stop in the marked spot.</summary>
    private static partial LevelPlan Level1(CityLevelKit kit)
    {
        var activity = kit.Activity.GetComponent<Activity>()!;
        HandOver(kit, activity);
        var marks = kit.Map.Landmarks.Checkpoints;
        var timer = kit.Timer(240f);
        var complete = kit.Complete(timer);
        var plan = new LevelPlan { Index = kit.Index, Objective = "Follow the checkpoints, then park" };

        // The parking spot: its beacon hides while the player is in it and the stop check finishes the lesson.
        var bayMark = marks[3];
        var bay = kit.Checkpoint("ParkingSpot", bayMark.Position, 6f, static () => { });
        var check = kit.Runtime.CreateObject("StopCheck", kit.Activity.Transform, active: false);
        check.AddComponent<StopInZone>(s =>
        {
            s.zone = bay;
            s.halfSize = 3f;
            s.stopped.Bind(complete);
        });

        // Built backwards so every checkpoint knows the one it switches on.
        Action reached = () => { bay.SetActive(true); check.SetActive(true); };
        GameObject first = bay;
        var lesson = new GameObject[3];
        for (int i = 2; i >= 0; i--)
        {
            first = lesson[i] = kit.Checkpoint("Checkpoint" + (i + 1), marks[i].Position, RoadCheckpointSize, reached);
            var activate = first;
            reached = () => activate.SetActive(true);
        }
        var start = first;
        activity.OnStartEvent.Bind(() =>
        {
            start.SetActive(true);
            timer.GameObject.SetActive(true);
        });

        for (int i = 0; i < 3; i++)
        {
            var cp = lesson[i];
            plan.DriveTo(marks[i].Position, 4f, reached: () => kit.Reached(cp));
        }
        plan.DriveTo(bayMark.Position, 2f, stop: true);
        return plan;
    }

    /// <summary>Passenger pick-up: stop at one bus stop, wait while the passenger boards, drop off at the other.</summary>
    private static partial LevelPlan Level2(CityLevelKit kit)
    {
        var activity = kit.Activity.GetComponent<Activity>()!;
        HandOver(kit, activity);
        var l = kit.Map.Landmarks;
        var timer = kit.Timer(300f);
        var complete = kit.Complete(timer);

        var dropOff = kit.Checkpoint("BusStopB", l.BusStopB.Position, RoadCheckpointSize, complete);

        // The vehicle is held at the kerb while boarding runs.
        var marker = kit.Runtime.CreateObject("BoardingSpot", kit.Activity.Transform);
        marker.Transform.SetPositionAndRotation(l.BusStopA.Position + new Vector3(0, 0.3f, 0), l.BusStopA.Rotation);
        var hold = kit.Runtime.CreateObject("Boarding", kit.Activity.Transform, active: false);
        hold.AddComponent<ModelAnimator>(m => m.Transform_ = marker.Transform);

        bool boarded = false;
        var boarding = kit.Runtime.CreateObject("BoardingTime", kit.Activity.Transform);
        var trigger = boarding.AddComponent<Trigger>(t => { t.waitTime = 3f; t.OnPress = true; });
        trigger.Enter_Event.Bind(() => hold.SetActive(true));
        trigger.AfterEnterWait_Event.Bind(() =>
        {
            hold.SetActive(false);
            boarded = true;
            dropOff.SetActive(true);
        });

        var pickUp = kit.Checkpoint("BusStopA", l.BusStopA.Position, RoadCheckpointSize, trigger.HandButtonFunction);
        activity.OnStartEvent.Bind(() =>
        {
            pickUp.SetActive(true);
            timer.GameObject.SetActive(true);
        });

        return new LevelPlan { Index = kit.Index, Objective = "Pick up the passenger at the bus stop" }
            .DriveTo(l.BusStopA.Position, 3f, stop: true, reached: () => kit.Reached(pickUp))
            .WaitUntil(() => boarded, "passenger boarding")
            .DriveTo(l.BusStopB.Position, 4f, reached: () => kit.Reached(dropOff));
    }

    /// <summary>Timed delivery: through the parking lot's barrier to the drop point inside.</summary>
    private static partial LevelPlan Level3(CityLevelKit kit)
    {
        var activity = kit.Activity.GetComponent<Activity>()!;
        HandOver(kit, activity);
        var l = kit.Map.Landmarks;
        var timer = kit.Timer(180f);
        var complete = kit.Complete(timer);
        var gate = l.BarrierGate1;

        var drop = kit.Checkpoint("DropPoint", l.ParkingLot.Position + l.ParkingLot.Forward * 4f, 6f, complete);
        // First to the barrier: on the road side of the boom, inside its trigger.
        var approach = GateApproach(gate, l.ParkingLot);
        var atGate = kit.Checkpoint("Barrier", approach, 6f, () => drop.SetActive(true));
        activity.OnStartEvent.Bind(() =>
        {
            // Only this level lifts the barrier; the gate belongs to the map.
            if (gate.GetComponent<OpenBarrieronEnter>() == null) gate.AddComponent<OpenBarrieronEnter>();
            atGate.SetActive(true);
            timer.GameObject.SetActive(true);
        });

        // The boom must be fully up before driving on.
        var gateAnimator = gate.GetComponent<Animator>();
        return new LevelPlan { Index = kit.Index, Objective = "Deliver the parcel inside the parking lot" }
            // Not to a stop: a long vehicle must already be swinging in when it gets there.
            .DriveTo(approach, 2f, reached: () => kit.Reached(atGate))
            .WaitUntil(() => gateAnimator == null || (gateAnimator.GetBool(OpenBarrieronEnter.animName) && !gateAnimator.IsMoving(OpenBarrieronEnter.animName)), "barrier")
            .DriveTo(l.ParkingLot.Position + l.ParkingLot.Forward * 4f, 3f, reached: () => kit.Reached(drop));
    }

    /// <summary>A point on the road in front of a barrier gate, within reach of its trigger volume.</summary>
    private static Vector3 GateApproach(GameObject gate, Landmark inside)
    {
        var colliders = new List<CityHaul.Engine.Physics.BoxCollider>();
        gate.GetComponents(colliders);
        var zone = colliders.Find(c => c.IsTrigger);
        var centre = zone != null ? gate.Transform.TransformPoint(zone.Center) : gate.Transform.Position;
        return new Vector3(centre.X, 0f, centre.Z) - inside.Forward * 4f;
    }

    /// <summary>Night drive: to the garage apron, wait for the door, drive in.</summary>
    private static partial LevelPlan Level4(CityLevelKit kit)
    {
        var activity = kit.Activity.GetComponent<Activity>()!;
        HandOver(kit, activity);
        var l = kit.Map.Landmarks;
        var gm = kit.Gm;
        var map = kit.Map;
        var night = new CitySkies().Night;
        var timer = kit.Timer(240f);
        var complete = kit.Complete(timer);
        var doorAnimator = l.GarageDoor.GetComponent<Animator>();

        var inside = kit.Checkpoint("GarageInside", l.GarageInside.Position, 6f, complete);
        bool doorOpen = false;
        var opening = kit.Runtime.CreateObject("DoorOpening", kit.Activity.Transform);
        // Long enough for the up-and-over door to clear the opening.
        var trigger = opening.AddComponent<Trigger>(t => { t.waitTime = 2f; t.OnPress = true; });
        trigger.Enter_Event.Bind(() => doorAnimator?.SetBool("open", true));
        trigger.AfterEnterWait_Event.Bind(() =>
        {
            doorOpen = true;
            inside.SetActive(true);
        });

        var apron = kit.Checkpoint("GarageApron", l.Garage.Position, 7f, trigger.HandButtonFunction);
        activity.OnStartEvent.Bind(() =>
        {
            gm.changeSkybox(night);
            map.SetNight(true);
            apron.SetActive(true);
            timer.GameObject.SetActive(true);
        });

        return new LevelPlan { Index = kit.Index, Objective = "Drive back to the garage" }
            .DriveTo(l.Garage.Position, 3f, stop: true, reached: () => kit.Reached(apron))
            .WaitUntil(() => doorOpen, "garage door")
            .DriveTo(l.GarageInside.Position, 3f, stop: true, reached: () => kit.Reached(inside));
    }

    /// <summary>Rain run: four checkpoints round the inner ring against the clock, on a slippery road.</summary>
    private static partial LevelPlan Level5(CityLevelKit kit)
    {
        var activity = kit.Activity.GetComponent<Activity>()!;
        HandOver(kit, activity);
        var loop = kit.Map.Landmarks.RouteLoop;
        var gm = kit.Gm;
        var overcast = new CitySkies().Overcast;
        var timer = kit.Timer(240f);
        var complete = kit.Complete(timer);
        var plan = new LevelPlan { Index = kit.Index, Objective = "Beat the clock through the rain" };

        // A quarter of the loop apart, starting an eighth in so the first is not at a corner.
        var points = new Vector3[4];
        for (int k = 0; k < points.Length; k++) points[k] = loop[(loop.Count / 8 + k * loop.Count / 4) % loop.Count];

        Action reached = complete;
        GameObject first = null!;
        var rain = new GameObject[points.Length];
        for (int k = points.Length - 1; k >= 0; k--)
        {
            first = rain[k] = kit.Checkpoint("RainCheckpoint" + (k + 1), points[k], RoadCheckpointSize, reached);
            var activate = first;
            reached = () => activate.SetActive(true);
        }
        var start = first;
        activity.OnStartEvent.Bind(() =>
        {
            gm.changeSkybox(overcast);
            gm.OnAndPlayParticle();
            gm.DragVpk(0.35f);
            start.SetActive(true);
            timer.GameObject.SetActive(true);
        });

        for (int k = 0; k < points.Length; k++)
        {
            var cp = rain[k];
            plan.DriveTo(points[k], 4f, reached: () => kit.Reached(cp));
        }
        return plan;
    }
}
