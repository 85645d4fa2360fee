using System.Numerics;
using CityHaul.Engine;

namespace CityHaul.Packages.Vehicles;

public enum VehicleStyle { CityCar, Pickup, Van, Bus, Truck, FireTruck }

public enum DriveLayout { Front, Rear, All }

/// <summary>A vehicle's colour scheme.</summary>
public sealed record VehiclePaint(Color Body, Color Accent, Color Trim, Color Glass, Color Rim)
{
    public Color Tyre { get; init; } = new(0.09f, 0.09f, 0.1f);
    public Color Interior { get; init; } = new(0.16f, 0.15f, 0.15f);
    public Color Chrome { get; init; } = new(0.78f, 0.8f, 0.83f);
}

/// <summary>
/// Everything needed to make one kind of vehicle: its bars for the vehicle screen, its price, its size, wheels,
/// mass and tuning, its look. <see cref="Instantiate"/> builds the whole thing: body, physics, controller,
/// model with spinning wheels, lights, sounds, and as first child the part that "open" animates.
/// </summary>
public sealed class VehicleTemplate
{
    private readonly object _modelGate = new();
    private VehicleModel? _model;

    public required string Name { get; init; }
    public VehicleStyle Style { get; init; }

    // Vehicle screen ------------------------------------------------------------
    /// <summary>Top speed bar, 0..1.</summary>
    public float Speed { get; init; }
    public float Acceleration { get; init; }
    public float Handling { get; init; }
    public float Braking { get; init; }
    /// <summary>Suggested price in cash.</summary>
    public int Price { get; init; }

    // Build -----------------------------------------------------------------------
    public float Mass { get; init; } = 1200f;
    public float Length { get; init; } = 4f;
    public float Width { get; init; } = 1.75f;
    public float Height { get; init; } = 1.5f;
    public float WheelRadius { get; init; } = 0.32f;
    public float WheelWidth { get; init; } = 0.22f;
    /// <summary>Axle positions along the length (local z, the nose is negative), front first; the first
    /// <see cref="SteerAxles"/> steer.</summary>
    public float[] Axles { get; init; } = [-1.25f, 1.25f];
    public int SteerAxles { get; init; } = 1;
    public DriveLayout Drive { get; init; } = DriveLayout.Rear;
    /// <summary>Suspension travel, metres.</summary>
    public float Travel { get; init; } = 0.3f;
    /// <summary>Share of the travel the springs sink under the vehicle's own weight.</summary>
    public float Sag { get; init; } = 0.4f;
    public float DampingRatio { get; init; } = 0.42f;
    /// <summary>Share of the front axle's braking (the rest goes to the others).</summary>
    public float FrontBrakeShare { get; init; } = 0.6f;
    /// <summary>Centre of mass: height above the ground and position along the length.</summary>
    public float CenterOfMassHeight { get; init; } = 0.45f;
    public float CenterOfMassZ { get; init; }
    public VehicleTuning Tuning { get; init; } = new();
    public required VehiclePaint Paint { get; init; }

    /// <summary>The wheel centres' distance apart across the vehicle: wheels sit flush with the body sides.</summary>
    public float Track => Width - WheelWidth + 0.02f;

    /// <summary>Builds the vehicle at a pose. Made inactive when <paramref name="active"/> is false, so a caller
    /// can set the controller up before it wakes.</summary>
    public GameObject Instantiate(Runtime runtime, Vector3 position, Quaternion rotation, bool active)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return VehicleAssembly.Build(this, runtime, position, rotation, active);
    }

    /// <summary>The model alone, for show: no physics, controller or sounds.</summary>
    public GameObject InstantiateDisplay(Runtime runtime, Transform? parent, bool active)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return VehicleAssembly.BuildDisplay(this, runtime, parent, active);
    }

    /// <summary>The meshes, made once per template and shared by every copy.</summary>
    internal VehicleModel Model
    {
        get
        {
            lock (_modelGate) return _model ??= VehicleModels.Build(this);
        }
    }

    /// <summary>The wheel layout with springs matched to the mass on each axle.</summary>
    internal List<WheelSetup> MakeWheels()
    {
        var list = new List<WheelSetup>();
        int axles = Axles.Length;
        float front = Axles[0];
        float rear = 0f;
        for (int a = SteerAxles; a < axles; a++) rear += Axles[a];
        rear = axles > SteerAxles ? rear / (axles - SteerAxles) : Axles[^1];
        // The weight splits between the steering and the other axles by where the centre of mass lies.
        float span = MathF.Max(0.5f, rear - front);
        float frontShare = Math.Clamp((rear - CenterOfMassZ) / span, 0.2f, 0.8f);
        int rearAxles = Math.Max(1, axles - SteerAxles);
        float g = 9.81f;
        float brakeFront = FrontBrakeShare / Math.Max(1, SteerAxles);
        float brakeRear = (1f - FrontBrakeShare) / rearAxles;
        for (int a = 0; a < axles; a++)
        {
            bool steer = a < SteerAxles;
            float axleMass = Mass * (steer ? frontShare / SteerAxles : (1f - frontShare) / rearAxles);
            float wheelMass = axleMass / 2f;
            float sag = Travel * Sag;
            float k = wheelMass * g / sag;
            float c = 2f * DampingRatio * MathF.Sqrt(k * wheelMass);
            bool driven = Drive == DriveLayout.All || (Drive == DriveLayout.Front ? steer : !steer);
            for (int side = -1; side <= 1; side += 2)
            {
                list.Add(new WheelSetup
                {
                    LocalPosition = new Vector3(side * Track / 2f, WheelRadius - sag, Axles[a]),
                    Radius = WheelRadius,
                    RestLength = Travel,
                    Spring = k,
                    Damper = c,
                    Steer = steer ? 1f : 0f,
                    Drive = driven ? 1f : 0f,
                    BrakeShare = steer ? brakeFront : brakeRear,
                    Handbrake = !steer,
                });
            }
        }
        return list;
    }

    public override string ToString() => Name;
}
