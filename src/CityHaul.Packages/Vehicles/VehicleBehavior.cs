namespace CityHaul.Packages.Vehicles;

/// <summary>
/// A driving behaviour preset: scales the tuning of every vehicle for a feel (grippy and forgiving, heavy and
/// realistic, loose at the back). Chosen globally through <see cref="VehicleKit.SetBehavior"/>.
/// </summary>
public sealed record VehicleBehavior
{
    public required string Name { get; init; }
    /// <summary>Front tyre grip factor.</summary>
    public float FrontGrip { get; init; } = 1f;
    /// <summary>Rear tyre grip factor.</summary>
    public float RearGrip { get; init; } = 1f;
    /// <summary>Factor on the grip left past the peak slip: lower slides more.</summary>
    public float SlideGrip { get; init; } = 1f;
    /// <summary>Factor on the sideways grip of a locked handbrake wheel.</summary>
    public float HandbrakeGrip { get; init; } = 1f;
    /// <summary>Factor on the peak slip angle: higher is softer, more progressive.</summary>
    public float PeakSlipAngle { get; init; } = 1f;
    /// <summary>Factor on how quickly the steering follows the input.</summary>
    public float SteerSpeed { get; init; } = 1f;
    /// <summary>Factor on the anti-roll bars.</summary>
    public float AntiRoll { get; init; } = 1f;
    /// <summary>Added to the tuning's force height (0..1): higher rolls less.</summary>
    public float ForceHeight { get; init; }
    /// <summary>Factor on the vehicle's mass (a heavier feel: slower to turn and to stop).</summary>
    public float Mass { get; init; } = 1f;
    /// <summary>0..1: damps yaw beyond what the steering asks for, and rights a vehicle leaning far over.</summary>
    public float Stability { get; init; }
    /// <summary>0..1: turns the front wheels into a slide by themselves.</summary>
    public float CounterSteer { get; init; }

    /// <summary>Grippy and stable, forgiving: the default.</summary>
    public static VehicleBehavior Arcade { get; } = new()
    {
        Name = "Arcade", FrontGrip = 1.12f, RearGrip = 1.15f, SlideGrip = 1.08f, SteerSpeed = 1.25f, AntiRoll = 1.4f,
        ForceHeight = 0.2f, Stability = 0.8f, CounterSteer = 0.3f,
    };

    /// <summary>Heavier, softer tyres that let go more, no helpers.</summary>
    public static VehicleBehavior Simulation { get; } = new()
    {
        Name = "Simulation", FrontGrip = 0.94f, RearGrip = 0.92f, SlideGrip = 0.85f, PeakSlipAngle = 1.25f,
        SteerSpeed = 0.85f, Mass = 1.18f, AntiRoll = 0.9f,
    };

    /// <summary>A loose rear that swings out under power and on the handbrake.</summary>
    public static VehicleBehavior Drift { get; } = new()
    {
        Name = "Drift", FrontGrip = 1.05f, RearGrip = 0.9f, SlideGrip = 0.7f, HandbrakeGrip = 0.7f, SteerSpeed = 1.3f,
        AntiRoll = 1.2f, ForceHeight = 0.15f, Stability = 0.45f, CounterSteer = 1f,
    };
}
