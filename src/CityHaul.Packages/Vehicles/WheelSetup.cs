using System.Numerics;
using CityHaul.Engine;

namespace CityHaul.Packages.Vehicles;

/// <summary>
/// One ray-cast wheel. <see cref="LocalPosition"/> is the wheel centre with the suspension fully extended, in the
/// vehicle's local frame; the ray starts <see cref="RestLength"/> above it and reaches down to the bottom of the
/// tyre, so compression runs from 0 (hanging) to <see cref="RestLength"/> (on the bump stop).
/// </summary>
public sealed class WheelSetup
{
    public Vector3 LocalPosition { get; set; }
    public float Radius { get; set; } = 0.34f;
    /// <summary>Suspension travel in metres.</summary>
    public float RestLength { get; set; } = 0.3f;
    /// <summary>Spring rate, newtons per metre of compression.</summary>
    public float Spring { get; set; } = 25000f;
    /// <summary>Damping, newtons per metre per second of compression speed.</summary>
    public float Damper { get; set; } = 2200f;
    /// <summary>Share of the steering angle this wheel takes: 1 for front wheels, 0 for fixed ones.</summary>
    public float Steer { get; set; }
    /// <summary>Share of the engine's force this wheel takes (relative to the other driven wheels); 0 is undriven.</summary>
    public float Drive { get; set; }
    /// <summary>Share of the brake force (relative to the other wheels).</summary>
    public float BrakeShare { get; set; } = 1f;
    /// <summary>The handbrake locks this wheel (the rear ones).</summary>
    public bool Handbrake { get; set; }
    /// <summary>The model that spins and steers; moved to the wheel's centre every frame.</summary>
    public Transform? Visual { get; set; }

    /// <summary>Left side (negative x): mirrors the hub so both sides look the same from outside.</summary>
    public bool IsLeft => LocalPosition.X < 0f;
}

/// <summary>What one wheel did in the last physics step: for models, effects and tests.</summary>
public struct WheelState
{
    public bool Grounded;
    /// <summary>Suspension compression in metres (0 hanging, rest length on the bump stop).</summary>
    public float Compression;
    /// <summary>Spin angle in radians (forward rolling is positive).</summary>
    public float SpinAngle;
    /// <summary>Steering angle in radians, positive to the right.</summary>
    public float SteerAngle;
    /// <summary>Rolling speed in radians per second.</summary>
    public float SpinRate;
    /// <summary>Speed of the ground under the tyre along the wheel, m/s (0 in the air).</summary>
    public float GroundSpeed;
    /// <summary>Load on the tyre in newtons.</summary>
    public float Load;
    /// <summary>Sideways sliding speed of the contact patch, metres per second.</summary>
    public float LateralSlip;
    /// <summary>How much of the tyre's grip is used (above 1 it slides).</summary>
    public float GripUsed;
    public Vector3 ContactPoint;
    public Vector3 ContactNormal;
    /// <summary>The surface under the wheel.</summary>
    public Engine.Physics.Collider? Ground;
}
