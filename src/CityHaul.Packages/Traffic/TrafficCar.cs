using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;

namespace CityHaul.Packages.Traffic;

public enum TrafficCarState : byte
{
    /// <summary>In the pool: hidden and parked out of the world until the manager needs it.</summary>
    Parked,
    /// <summary>On its lane, driven by the manager.</summary>
    Driving,
    /// <summary>Knocked off its lane by a hard hit: a free body until it is put back or recycled.</summary>
    Knocked,
    /// <summary>Being cleared out of the way: it passes through everything and blinks out, then goes back to the pool.</summary>
    Clearing,
}

/// <summary>Why a driving car is slower than its lane allows.</summary>
public enum TrafficWait : byte
{
    None,
    /// <summary>Keeping its distance to the car ahead.</summary>
    Car,
    /// <summary>Held at a junction's stop line: a crossing movement, or no room on the road beyond.</summary>
    Junction,
    /// <summary>Behind the player (directly, or queued behind cars that are).</summary>
    Player,
    /// <summary>Behind a knocked car.</summary>
    Wreck,
}

/// <summary>
/// A car of the traffic. Its <see cref="TrafficManager"/> moves it along its lane every physics step (a kinematic
/// body through MovePosition/MoveRotation, so hits with the player reach both sides' collision callbacks).
/// Objects of the car are tagged <see cref="TrafficManager.TrafficTag"/>.
/// </summary>
public sealed class TrafficCar : Component
{
    // Route: the lanes after the current one, planned ahead so junction requests and lookahead can see them.
    internal const int RouteCapacity = 6;
    internal readonly Lane?[] Route = new Lane?[RouteCapacity];
    internal int RouteCount;
    internal Lane? PrevLane;

    internal TrafficManager? Owner;
    internal Rigidbody Body = null!;
    internal MeshRenderer[] Renderers = [];
    internal SpotLight? Headlight;
    internal Collider[] Colliders = [];
    /// <summary>Seconds since clearing began (<see cref="TrafficCarState.Clearing"/>).</summary>
    internal float ClearingTime;
    internal int PoolIndex;
    internal uint Rng;
    internal float DriverFactor = 1f;
    internal Vector3 ParkPosition;

    // Junction bookkeeping.
    internal Lane? HeldLane;
    internal Lane? HeldExit;
    internal Lane? WaitLane;
    internal double WaitSince;
    internal long WaitStep;
    internal Lane? WaitExit;
    internal float NoRoomTime;

    internal float KnockedTime;
    internal float GiveUpTime;

    public TrafficCarState State { get; internal set; }
    public bool IsDriving => State == TrafficCarState.Driving;

    /// <summary>The lane the car's centre is on (null while parked or knocked).</summary>
    public Lane? Lane { get; internal set; }

    /// <summary>Distance of the car's centre along <see cref="Lane"/>.</summary>
    public float DistanceAlong { get; internal set; }

    /// <summary>Metres per second along the lane.</summary>
    public float Speed { get; internal set; }

    public TrafficWait Wait { get; internal set; }

    /// <summary>Seconds the car has stood still without a break.</summary>
    public float StoppedTime { get; internal set; }

    /// <summary>Metres driven since the car last came out of the pool.</summary>
    public float Odometer { get; internal set; }

    /// <summary>Counts the times the car came out of the pool; tells one life of a pooled car from the next.</summary>
    public int Life { get; internal set; }

    /// <summary>Model variant (colour) given to the car factory.</summary>
    public int Variant { get; internal set; }

    /// <summary>Collisions with bodies that are not traffic (the player's vehicle, mostly).</summary>
    public int HitCount { get; private set; }

    public TrafficManager? Manager => Owner;

    /// <summary>The lane the car drives onto next.</summary>
    public Lane? NextLane => RouteCount > 0 ? Route[0] : null;

    /// <summary>The junction the car holds a way through (it may still be approaching it).</summary>
    public Junction? ReservedJunction => HeldLane?.Junction;

    public Rigidbody Rigidbody => Body;

    protected override void OnCollisionEnter(Collision collision)
    {
        // Other traffic and the ground or walls (a knocked car lands and slides) are not hits.
        if (collision.Rigidbody == null || collision.GameObject.GetComponentInParent<TrafficCar>() != null) return;
        HitCount++;
        Owner?.OnCarHit(this, collision);
    }

    protected override void OnDestroy() => Owner?.OnCarDestroyed(this);

    internal float NextRandom()
    {
        // xorshift32: each car its own repeatable stream.
        uint x = Rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        Rng = x == 0 ? 0x9E3779B9u : x;
        return (Rng >> 8) * (1f / 16777216f);
    }

    internal void ClearRoute()
    {
        Array.Clear(Route);
        RouteCount = 0;
        PrevLane = null;
    }

    internal void PopRoute()
    {
        for (int i = 1; i < RouteCount; i++) Route[i - 1] = Route[i];
        Route[--RouteCount] = null;
    }
}
