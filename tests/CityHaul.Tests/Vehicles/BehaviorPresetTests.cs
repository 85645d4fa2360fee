/*
 * Compares the handling presets by putting the same vehicle through the same hard turn under each.
 * HardTurn builds its own world per run, so no state carries over, and returns the sideways peak
 * and the remaining speed. The test checks only ratios and order between presets, not absolute
 * figures.
 */
using System.Numerics;

namespace CityHaul.Tests.Vehicles;

public class BehaviorPresetTests
{
    /// <summary>Peak sideways speed of the body in a hard turn at 65 km/h, and the speed left after it.</summary>
    private static (float slide, float speedAfter) HardTurn(string preset)
    {
        using var w = new DrivingWorld();
        // The preset is set before the vehicle is made. A name not in the list gives index -1.
        w.Kit.SetBehavior(w.Kit.BehaviorPresets.FindIndex(b => b.Name == preset));
        var v = w.Vehicle(DrivingWorld.Catalogue.vehicles[0]);
        w.Settle();
        v.Throttle = 1f;
        Assert.NotNull(w.Until(() => v.SpeedKmh >= 65f, 15));
        v.Throttle = 0.5f;
        v.Steer = 1f;
        float slide = 0f;
        for (int i = 0; i < 150; i++)
        {
            w.Rt.Step(DrivingWorld.FrameTime);
            // The part of the velocity along the car's right axis; the absolute value makes the
            // direction of the slide irrelevant.
            slide = MathF.Max(slide, MathF.Abs(Vector3.Dot(v.Body!.Velocity, v.Transform.Right)));
        }
        Assert.True(DrivingWorld.Upright(v) > 0.99f);
        return (slide, v.SpeedKmh);
    }

    [Fact]
    public void Arcade_grips_simulation_slips_more_and_drift_lets_the_tail_go()
    {
        var arcade = HardTurn("Arcade");
        var simulation = HardTurn("Simulation");
        var drift = HardTurn("Drift");
        Assert.True(simulation.slide > arcade.slide * 1.2f, $"arcade {arcade.slide:0.0}, simulation {simulation.slide:0.0} m/s sideways");
        Assert.True(drift.slide > simulation.slide * 1.5f, $"simulation {simulation.slide:0.0}, drift {drift.slide:0.0} m/s sideways");
        Assert.True(arcade.speedAfter > drift.speedAfter, "sliding scrubs speed");
    }
}
