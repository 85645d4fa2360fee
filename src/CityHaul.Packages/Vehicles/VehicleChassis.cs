using System.Numerics;
using CityHaul.Engine;

namespace CityHaul.Packages.Vehicles;

/// <summary>
/// The always-on half of a vehicle: each physics step it runs the <see cref="VehicleController"/>'s suspension,
/// tyres and brakes (with no input and the brakes on while the controller is disabled), and each frame it puts
/// the wheel models where the wheels are, spinning and steering. Keeping this apart is what lets the level
/// take control away (disable the controller) while the vehicle still stands on its wheels.
/// </summary>
public sealed class VehicleChassis : Component
{
    private VehicleController? _controller;

    public VehicleController? Controller => _controller ??= GetComponent<VehicleController>();

    protected override void FixedUpdate()
    {
        var c = Controller;
        if (c == null || c.IsDestroyed) return;
        c.StepPhysics(Time.FixedDeltaTime, c.IsActiveAndEnabled);
    }

    protected override void LateUpdate()
    {
        var c = Controller;
        if (c == null || c.IsDestroyed) return;
        var wheels = c.Wheels;
        var states = c.WheelStates;
        for (int i = 0; i < wheels.Count && i < states.Length; i++)
        {
            var w = wheels[i];
            var visual = w.Visual;
            if (visual == null || visual.GameObject.IsDestroyed) continue;
            ref readonly var s = ref states[i];
            visual.LocalPosition = w.LocalPosition + new Vector3(0f, s.Compression, 0f);
            // Steer about the vehicle's up axis, after the spin about the axle (forward roll is a negative turn about x).
            visual.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -s.SteerAngle) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -s.SpinAngle);
        }
    }
}
