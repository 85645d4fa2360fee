/*
 * Describes vehicles as plain data: each factory method returns a new template with its
 * dimensions, axles, paint and tuning. CreateDefault gathers them into a catalogue, which Default
 * builds on first use and then shares, and Find looks templates up by name. The tuning numbers
 * take effect in the VehicleController's physics step, where the chosen VehicleBehavior scales
 * several of them.
 */
using CityHaul.Engine;

namespace CityHaul.Packages.Vehicles;

/// <summary>
/// The vehicles on offer (<see cref="vehicles"/>, in the menu's order) and the fire truck the fire level uses.
/// <see cref="Default"/> is the stock catalogue: a city car, a pickup, a van, a bus and a heavy truck, each with
/// its own look and feel.
/// </summary>
public sealed class VehicleCatalogue
{
    /// <summary>
    /// Open to changes; editing the list of the shared Default changes it for everyone who reads
    /// it.
    /// </summary>
    public List<VehicleTemplate> vehicles = [];
    /// <summary>
    /// Null until an initializer sets it; Find copes with a catalogue that has none.
    /// </summary>
    public VehicleTemplate fireTruck = null!;

    /// <summary>
    /// Lazy runs CreateDefault once, at the first read of Default, even when several threads ask
    /// together.
    /// </summary>
    private static readonly Lazy<VehicleCatalogue> Stock = new(CreateDefault);

    /// <summary>The stock catalogue, shared (templates build their meshes once).</summary>
    public static VehicleCatalogue Default => Stock.Value;

    /// <summary>A template by name among the vehicles and the fire truck, or null.</summary>
    public VehicleTemplate? Find(string name)
    {
        // Names must match exactly, including case, and the first match in list order wins, so a
        // duplicate name hides the later template.
        foreach (var v in vehicles)
            if (v.Name == name) return v;
        return fireTruck?.Name == name ? fireTruck : null;
    }

    /// <summary>
    /// Each call builds separate templates, so the result can be altered without touching Default.
    /// The fire truck stays out of the list but can still be found by name.
    /// </summary>
    public static VehicleCatalogue CreateDefault() => new()
    {
        vehicles = [CityCar(), Pickup(), Van(), Bus(), HeavyTruck()],
        fireTruck = FireTruck(),
    };

    /// <summary>
    /// A string that does not parse gives white instead of an exception, so a mistyped colour shows
    /// up as white paint.
    /// </summary>
    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    /// <summary>
    /// Gear ratios run from first gear up. With driven wheels of radius 0.31, one m/s is about 120
    /// rpm times the gear ratio, so top gear (0.92) meets the 6800 redline near 221 km/h.
    /// </summary>
    public static VehicleTemplate CityCar() => new()
    {
        Name = "City Car", Style = VehicleStyle.CityCar,
        Speed = 0.85f, Acceleration = 0.9f, Handling = 0.95f, Braking = 0.9f, Price = 0,
        Mass = 1150f, Length = 3.9f, Width = 1.74f, Height = 1.48f,
        WheelRadius = 0.31f, WheelWidth = 0.21f, Axles = [-1.27f, 1.25f], Drive = DriveLayout.Front,
        Travel = 0.26f, Sag = 0.42f, CenterOfMassHeight = 0.42f, CenterOfMassZ = -0.2f,
        Paint = new VehiclePaint(Hex("#D7263D"), Hex("#F4F4F4"), Hex("#222326"), Hex("#1C2836"), Hex("#C9CDD2")),
        Tuning = new VehicleTuning
        {
            IdleRpm = 850f, RedlineRpm = 6800f, PeakTorque = 235f,
            GearRatios = [3.45f, 2.15f, 1.5f, 1.14f, 0.92f], FinalDrive = 3.9f,
            Drag = 0.6f, Downforce = 0.5f, Grip = 1.08f, BrakeStrength = 1.15f,
            MaxSteerAngle = 35f, SteerSpeed = 3.4f, AntiRoll = 9000f, ForceHeight = 0.4f,
        },
    };

    /// <summary>
    /// RearGrip applies to the wheels that do not steer, on top of the behaviour's factor: under
    /// Arcade the rear gets 0.98 * 1.15 = 1.127 against 1.12 in front.
    /// </summary>
    public static VehicleTemplate Pickup() => new()
    {
        Name = "Pickup", Style = VehicleStyle.Pickup,
        Speed = 0.75f, Acceleration = 0.72f, Handling = 0.7f, Braking = 0.75f, Price = 2500,
        Mass = 1950f, Length = 5.1f, Width = 1.92f, Height = 1.86f,
        WheelRadius = 0.4f, WheelWidth = 0.28f, Axles = [-1.62f, 1.58f], Drive = DriveLayout.All,
        Travel = 0.34f, Sag = 0.4f, CenterOfMassHeight = 0.62f, CenterOfMassZ = -0.35f,
        Paint = new VehiclePaint(Hex("#24498A"), Hex("#E5E7EA"), Hex("#2A2C30"), Hex("#1A2430"), Hex("#9DA3AA")),
        Tuning = new VehicleTuning
        {
            IdleRpm = 750f, RedlineRpm = 5400f, PeakTorque = 390f,
            GearRatios = [3.7f, 2.25f, 1.5f, 1.1f, 0.86f], FinalDrive = 3.73f,
            Drag = 1.0f, Downforce = 0.3f, Grip = 1.0f, BrakeStrength = 1.0f, RearGrip = 0.98f,
            MaxSteerAngle = 33f, SteerSpeed = 2.9f, AntiRoll = 16000f, ForceHeight = 0.5f,
        },
    };

    /// <summary>
    /// ForceHeight offsets the high centre of mass: with Arcade's 0.2 added, tyre forces act 75% of
    /// the way up from the contact point to it, which leaves less leverage to roll the van.
    /// </summary>
    public static VehicleTemplate Van() => new()
    {
        Name = "Delivery Van", Style = VehicleStyle.Van,
        Speed = 0.65f, Acceleration = 0.58f, Handling = 0.6f, Braking = 0.65f, Price = 5000,
        Mass = 2300f, Length = 5.0f, Width = 1.96f, Height = 2.3f,
        WheelRadius = 0.36f, WheelWidth = 0.23f, Axles = [-1.72f, 1.62f], Drive = DriveLayout.Rear,
        Travel = 0.3f, Sag = 0.42f, CenterOfMassHeight = 0.7f, CenterOfMassZ = -0.2f,
        Paint = new VehiclePaint(Hex("#F2F2EE"), Hex("#F07A17"), Hex("#2B2D31"), Hex("#1B2633"), Hex("#B5BAC0")),
        Tuning = new VehicleTuning
        {
            IdleRpm = 750f, RedlineRpm = 5200f, PeakTorque = 340f,
            GearRatios = [3.9f, 2.35f, 1.55f, 1.12f, 0.88f], FinalDrive = 3.9f,
            Drag = 1.2f, Downforce = 0.2f, Grip = 0.98f, BrakeStrength = 0.95f,
            MaxSteerAngle = 34f, SteerSpeed = 2.7f, AntiRoll = 20000f, ForceHeight = 0.55f,
        },
    };

    /// <summary>
    /// At full throttle in first gear the engine revs to at least 600 + 2000 * 0.45 = 1500 rpm,
    /// where the torque curve already gives its full 1. The speed limit fades the drive over its
    /// last 5 km/h: half the force at 92.5, none at 95.
    /// </summary>
    public static VehicleTemplate Bus() => new()
    {
        Name = "City Bus", Style = VehicleStyle.Bus,
        Speed = 0.45f, Acceleration = 0.3f, Handling = 0.35f, Braking = 0.45f, Price = 9000,
        Mass = 11000f, Length = 11f, Width = 2.5f, Height = 3.05f,
        WheelRadius = 0.5f, WheelWidth = 0.3f, Axles = [-3.45f, 2.9f], Drive = DriveLayout.Rear,
        Travel = 0.3f, Sag = 0.42f, CenterOfMassHeight = 0.95f, CenterOfMassZ = 0.2f, FrontBrakeShare = 0.45f,
        Paint = new VehiclePaint(Hex("#F3C623"), Hex("#1F5C8C"), Hex("#2A2B2E"), Hex("#18222C"), Hex("#AEB4BA")),
        Tuning = new VehicleTuning
        {
            IdleRpm = 600f, RedlineRpm = 2600f, PeakTorque = 850f, LaunchRpmShare = 0.45f,
            TorqueCurve = [0.75f, 0.95f, 1f, 1f, 0.94f, 0.82f],
            GearRatios = [4.8f, 2.9f, 1.9f, 1.35f, 1f], FinalDrive = 4.9f, ShiftTime = 0.45f,
            SpeedLimitKmh = 95f, ReverseSpeedKmh = 15f, EngineBraking = 0.05f,
            Drag = 3.2f, Downforce = 0f, Grip = 0.92f, BrakeStrength = 0.8f, HandbrakeStrength = 0.5f,
            MaxSteerAngle = 38f, HighSpeedSteerShare = 0.35f, SteerFalloffKmh = 80f, SteerSpeed = 2.0f,
            AntiRoll = 160000f, ForceHeight = 0.65f,
        },
    };

    /// <summary>
    /// Three axles make six wheels. In top gear 90 km/h is only about 2110 rpm, so the speed limit,
    /// not the redline, holds the truck back. An upshift cuts the drive for ShiftTime, a downshift
    /// for half of it.
    /// </summary>
    public static VehicleTemplate HeavyTruck() => new()
    {
        Name = "Heavy Truck", Style = VehicleStyle.Truck,
        Speed = 0.4f, Acceleration = 0.22f, Handling = 0.28f, Braking = 0.38f, Price = 14000,
        Mass = 13000f, Length = 8.6f, Width = 2.5f, Height = 3.6f,
        WheelRadius = 0.52f, WheelWidth = 0.32f, Axles = [-3.15f, 2.1f, 3.45f], Drive = DriveLayout.Rear,
        Travel = 0.3f, Sag = 0.4f, CenterOfMassHeight = 1.0f, CenterOfMassZ = -0.3f, FrontBrakeShare = 0.4f,
        Paint = new VehiclePaint(Hex("#E9E9E4"), Hex("#2E7D4F"), Hex("#26282B"), Hex("#18222C"), Hex("#B0B5BB")),
        Tuning = new VehicleTuning
        {
            IdleRpm = 600f, RedlineRpm = 2500f, PeakTorque = 1000f, LaunchRpmShare = 0.45f,
            TorqueCurve = [0.7f, 0.95f, 1f, 1f, 0.92f, 0.78f],
            GearRatios = [6.2f, 4.1f, 2.8f, 1.95f, 1.4f, 1f], FinalDrive = 4.6f, ShiftTime = 0.5f,
            SpeedLimitKmh = 90f, ReverseSpeedKmh = 12f, EngineBraking = 0.06f,
            Drag = 3.8f, Downforce = 0f, Grip = 0.9f, BrakeStrength = 0.75f, HandbrakeStrength = 0.5f,
            MaxSteerAngle = 36f, HighSpeedSteerShare = 0.32f, SteerFalloffKmh = 75f, SteerSpeed = 1.9f,
            AntiRoll = 180000f, ForceHeight = 0.65f,
        },
    };

    /// <summary>
    /// The six torque points are spread evenly from idle to redline, here 410 rpm apart: 0.72 at
    /// 650, 0.95 at 1060, 1 at 1470. Changing either engine speed therefore moves the whole curve.
    /// </summary>
    public static VehicleTemplate FireTruck() => new()
    {
        Name = "Fire Truck", Style = VehicleStyle.FireTruck,
        Speed = 0.5f, Acceleration = 0.35f, Handling = 0.35f, Braking = 0.45f, Price = 0,
        Mass = 10500f, Length = 8.2f, Width = 2.5f, Height = 3.3f,
        WheelRadius = 0.5f, WheelWidth = 0.3f, Axles = [-2.85f, 1.85f, 3.15f], Drive = DriveLayout.Rear,
        Travel = 0.3f, Sag = 0.4f, CenterOfMassHeight = 0.95f, CenterOfMassZ = -0.4f, FrontBrakeShare = 0.45f,
        Paint = new VehiclePaint(Hex("#C8161D"), Hex("#F5F5F0"), Hex("#242528"), Hex("#18222C"), Hex("#C0C4C9")),
        Tuning = new VehicleTuning
        {
            IdleRpm = 650f, RedlineRpm = 2700f, PeakTorque = 1000f, LaunchRpmShare = 0.45f,
            TorqueCurve = [0.72f, 0.95f, 1f, 1f, 0.93f, 0.8f],
            GearRatios = [5.4f, 3.4f, 2.3f, 1.6f, 1.2f, 0.95f], FinalDrive = 4.4f, ShiftTime = 0.45f,
            SpeedLimitKmh = 110f, ReverseSpeedKmh = 14f, EngineBraking = 0.05f,
            Drag = 3.3f, Downforce = 0f, Grip = 0.92f, BrakeStrength = 0.85f, HandbrakeStrength = 0.55f,
            MaxSteerAngle = 37f, HighSpeedSteerShare = 0.33f, SteerFalloffKmh = 80f, SteerSpeed = 2.1f,
            AntiRoll = 150000f, ForceHeight = 0.65f,
        },
    };
}
