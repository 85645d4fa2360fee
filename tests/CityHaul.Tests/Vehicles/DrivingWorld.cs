using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Tests.Vehicles;

/// <summary>A runtime with physics and the vehicle kit over a large flat road, stepped at 60 frames a second.</summary>
internal sealed class DrivingWorld : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    public DrivingWorld(bool ground = true)
    {
        Physics = Rt.AddSystem(new PhysicsSystem(Rt));
        Kit = VehicleKit.Install(Rt);
        if (ground) Box("road", new Vector3(0f, -0.5f, 0f), new Vector3(3000f, 1f, 3000f));
    }

    public Runtime Rt { get; } = new();
    public PhysicsSystem Physics { get; }
    public VehicleKit Kit { get; }
    public static VehicleCatalogue Catalogue => VehicleCatalogue.Default;

    /// <summary>A static box (road, wall, ramp), optionally tilted about x by <paramref name="pitchDegrees"/>.</summary>
    public GameObject Box(string name, Vector3 center, Vector3 size, float pitchDegrees = 0f)
    {
        var go = Rt.CreateObject(name);
        go.Transform.SetPositionAndRotation(center, MathUtil.Euler(pitchDegrees, 0f, 0f));
        go.AddComponent<BoxCollider>(b => b.Size = size);
        return go;
    }

    /// <summary>A vehicle driven by code (not the player's), facing -z (or turned by <paramref name="yawDegrees"/>).</summary>
    public VehicleController Vehicle(VehicleTemplate template, Vector3? at = null, float yawDegrees = 0f)
    {
        var go = template.Instantiate(Rt, at ?? Vector3.Zero, MathUtil.Euler(0f, yawDegrees, 0f), active: false);
        var vc = go.GetComponent<VehicleController>()!;
        vc.Controllable = false;
        go.SetActive(true);
        return vc;
    }

    public void Seconds(double seconds)
    {
        int frames = (int)Math.Round(seconds / FrameTime);
        for (int i = 0; i < frames; i++) Rt.Step(FrameTime);
    }

    /// <summary>Steps until <paramref name="done"/> or the time runs out; returns the seconds taken, or null.</summary>
    public double? Until(Func<bool> done, double maxSeconds)
    {
        double t = 0;
        while (t < maxSeconds)
        {
            Rt.Step(FrameTime);
            t += FrameTime;
            if (done()) return t;
        }
        return null;
    }

    /// <summary>Drops the vehicle onto its wheels and lets it settle.</summary>
    public void Settle(double seconds = 1.5) => Seconds(seconds);

    public static float Upright(VehicleController v) => v.Transform.Up.Y;

    public void Dispose() => Rt.Dispose();
}
