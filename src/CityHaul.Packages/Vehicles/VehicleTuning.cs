namespace CityHaul.Packages.Vehicles;

/// <summary>
/// How a vehicle drives: engine, gearbox, brakes, steering, tyres, air. Shared by every vehicle made from one
/// template; the behaviour preset of the <see cref="VehicleKit"/> scales some of it for all vehicles at once.
/// </summary>
public sealed class VehicleTuning
{
    // Engine --------------------------------------------------------------

    public float IdleRpm { get; set; } = 900f;
    public float RedlineRpm { get; set; } = 6500f;
    /// <summary>Peak engine torque in newton metres.</summary>
    public float PeakTorque { get; set; } = 220f;
    /// <summary>Torque as a share of the peak at evenly spaced engine speeds from idle to redline.</summary>
    public float[] TorqueCurve { get; set; } = [0.62f, 0.8f, 0.93f, 1f, 0.97f, 0.88f, 0.74f];
    /// <summary>Engine speed a standing start holds while the clutch slips (as a share of the way from idle to redline).</summary>
    public float LaunchRpmShare { get; set; } = 0.35f;

    // Gearbox -------------------------------------------------------------

    public float[] GearRatios { get; set; } = [3.4f, 2.1f, 1.45f, 1.1f, 0.87f];
    public float ReverseRatio { get; set; } = 3.2f;
    public float FinalDrive { get; set; } = 3.9f;
    /// <summary>Share of engine torque that reaches the wheels.</summary>
    public float Efficiency { get; set; } = 0.85f;
    /// <summary>Engine speed that shifts up, as a share of the redline.</summary>
    public float ShiftUpShare { get; set; } = 0.9f;
    /// <summary>Engine speed that shifts down, as a share of the redline.</summary>
    public float ShiftDownShare { get; set; } = 0.42f;
    /// <summary>Seconds without drive while a gear changes.</summary>
    public float ShiftTime { get; set; } = 0.22f;
    /// <summary>Fastest the vehicle drives backwards, km/h.</summary>
    public float ReverseSpeedKmh { get; set; } = 30f;
    /// <summary>A governor: no drive above this speed (trucks, buses); 0 for none.</summary>
    public float SpeedLimitKmh { get; set; }
    /// <summary>Drag from the engine when coasting, as a share of the vehicle's weight at the redline.</summary>
    public float EngineBraking { get; set; } = 0.035f;

    // Brakes --------------------------------------------------------------

    /// <summary>Full brake force of all wheels together as a share of the vehicle's weight (1 stops at about 1 g).</summary>
    public float BrakeStrength { get; set; } = 1.1f;
    /// <summary>Handbrake force of the handbrake wheels together as a share of the vehicle's weight.</summary>
    public float HandbrakeStrength { get; set; } = 0.8f;

    // Steering ------------------------------------------------------------

    /// <summary>Wheel lock at walking pace, degrees.</summary>
    public float MaxSteerAngle { get; set; } = 34f;
    /// <summary>Share of the lock left at <see cref="SteerFalloffKmh"/> and above.</summary>
    public float HighSpeedSteerShare { get; set; } = 0.28f;
    public float SteerFalloffKmh { get; set; } = 110f;
    /// <summary>How fast the steering follows the input, full lock per second.</summary>
    public float SteerSpeed { get; set; } = 3.2f;
    /// <summary>How fast it comes back to centre when let go.</summary>
    public float SteerReturnSpeed { get; set; } = 5f;

    // Tyres ---------------------------------------------------------------

    /// <summary>Friction coefficient of the tyres on the road.</summary>
    public float Grip { get; set; } = 1.05f;
    /// <summary>Slip angle of the most sideways grip, degrees.</summary>
    public float PeakSlipAngle { get; set; } = 7f;
    /// <summary>Share of the peak grip left when sliding well past the peak.</summary>
    public float SlideGrip { get; set; } = 0.78f;
    /// <summary>Rear tyres' grip relative to the front (below 1 makes the tail livelier).</summary>
    public float RearGrip { get; set; } = 1f;
    /// <summary>Sideways grip a locked handbrake wheel keeps.</summary>
    public float HandbrakeGrip { get; set; } = 0.42f;
    /// <summary>Rolling resistance as a share of the load.</summary>
    public float RollingResistance { get; set; } = 0.014f;

    // Body ----------------------------------------------------------------

    /// <summary>Air drag, newtons per (m/s)².</summary>
    public float Drag { get; set; } = 0.5f;
    /// <summary>Downforce, newtons per (m/s)².</summary>
    public float Downforce { get; set; } = 0.6f;
    /// <summary>Anti-roll bar stiffness per axle, newtons per metre of difference between the two sides.</summary>
    public float AntiRoll { get; set; } = 9000f;
    /// <summary>
    /// Where tyre forces act, from the contact patch (0) up to the height of the centre of mass (1). Higher rolls
    /// the body less in corners: the usual way to keep a tall vehicle on its wheels.
    /// </summary>
    public float ForceHeight { get; set; } = 0.45f;
}
